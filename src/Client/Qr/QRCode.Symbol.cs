/// The module matrix: function patterns, codeword placement, masking and format information.
public partial class QRCode
{
    private void FillFunctionPattern()
    {
        ref readonly var vt = ref qr_vertable[version];
        dim = vt.dimension;
        symbol = new byte[dim * dim];

        PutPattern(0, 0, qr_finderpattern, QR_DIM_FINDER);
        PutPattern(0, dim - QR_DIM_FINDER, qr_finderpattern, QR_DIM_FINDER);
        PutPattern(dim - QR_DIM_FINDER, 0, qr_finderpattern, QR_DIM_FINDER);

        for (int k = 0; k <= QR_DIM_FINDER; k++)
        {
            set_symbol(k, QR_DIM_FINDER, QR_MM_FUNC);
            set_symbol(QR_DIM_FINDER, k, QR_MM_FUNC);
            set_symbol(k, dim - 8, QR_MM_FUNC);
            set_symbol(dim - 8, k, QR_MM_FUNC);
            set_symbol(dim - 1 - k, QR_DIM_FINDER, QR_MM_FUNC);
            set_symbol(QR_DIM_FINDER, dim - 1 - k, QR_MM_FUNC);
        }

        // Centres inside a finder pattern are already function modules, which leaves those three out.
        for (int a = 0; a < vt.aplnum; a++)
        {
            for (int b = 0; b < vt.aplnum; b++)
            {
                int r = vt.aploc[a], c = vt.aploc[b];
                if (!IsFunc(r, c))
                    PutPattern(r - QR_DIM_ALIGN / 2, c - QR_DIM_ALIGN / 2, qr_alignpattern, QR_DIM_ALIGN);
            }
        }

        for (int k = QR_DIM_FINDER + 1; k <= dim - 9; k++)
        {
            byte v = (k & 1) == 0 ? F1 : F0;
            set_symbol(k, QR_DIM_TIMING, v);
            set_symbol(QR_DIM_TIMING, k, v);
        }

        foreach (var p in qr_fmtinfopos)
            add_symbol(Row(p), Col(p), QR_MM_FUNC);
        add_symbol(Row(qr_fmtblackpos), Col(qr_fmtblackpos), QR_MM_FUNC);
        if (qr_verinfo[version] != -1)
        {
            foreach (var p in qr_verinfopos)
                add_symbol(Row(p), Col(p), QR_MM_FUNC);
        }
    }

    private void PutPattern(int top, int left, byte[] pattern, int side)
    {
        for (int i = 0; i < side; i++)
            Array.Copy(pattern, i * side, symbol, (top + i) * dim + left, side);
    }

    private int Row(Coord c) => (dim + c.ypos) % dim;

    private int Col(Coord c) => (dim + c.xpos) % dim;

    private void FillCodeWord()
    {
        InitPosition();
        int total = qr_vertable[version].totalwords;
        for (int w = 0; w < total; w++)
        {
            int word = codeword[w];
            for (int bit = 7; bit >= 0; bit--)
            {
                if (((word >> bit) & 1) != 0)
                    add_symbol(ypos, xpos, QR_MM_DATA);
                if (w != total - 1 || bit != 0)
                    NextPosition();
            }
        }
    }

    private void InitPosition()
    {
        ypos = dim - 1;
        xpos = dim - 1;
        xdir = -1;
        ydir = -1;
    }

    private void NextPosition()
    {
        do
        {
            xpos += xdir;
            if (xdir > 0)
                ypos += ydir;
            xdir = -xdir;
            if (ypos < 0 || ypos >= dim)
            {
                ydir = -ydir;
                ypos += ydir;
                xpos -= 2;
                // The vertical timing pattern takes column 6 out of the two-module columns.
                if (xpos == QR_DIM_TIMING)
                    xpos--;
            }
        }
        while (IsFunc(ypos, xpos));
    }

    private void SelectMaskPattern()
    {
        if (masktype >= 0)
        {
            ApplyMaskPattern(masktype);
            return;
        }

        int best = 0, bestScore = int.MaxValue;
        for (int type = 0; type < QR_MPT_MAX; type++)
        {
            ApplyMaskPattern(type);
            int score = EvaluateMaskPattern();
            if (score < bestScore)
            {
                best = type;
                bestScore = score;
            }
        }
        masktype = best;
        ApplyMaskPattern(masktype);
    }

    private void ApplyMaskPattern(int type)
    {
        var s = symbol;
        for (int i = 0; i < dim; i++)
        {
            int row = i * dim;
            for (int j = 0; j < dim; j++)
            {
                int v = s[row + j];
                if ((v & QR_MM_FUNC) != 0)
                    continue;
                int flip = type switch
                {
                    0 => (i + j) & 1,
                    1 => i & 1,
                    2 => j % 3,
                    3 => (i + j) % 3,
                    4 => (i / 2 + j / 3) & 1,
                    5 => (i * j & 1) + i * j % 3,
                    6 => ((i * j & 1) + i * j % 3) & 1,
                    _ => (((i + j) & 1) + i * j % 3) & 1,
                };
                // The mask toggles where its condition value is 0.
                int black = (v & QR_MM_DATA) ^ (flip == 0 ? 1 : 0);
                s[row + j] = (byte)((v & ~QR_MM_BLACK) | (black << 1));
            }
        }
    }

    private int EvaluateMaskPattern()
    {
        var s = symbol;
        int n = dim;
        int score = 0;
        int dark = 0;

        // Light-dark-light... patterns are matched on a 12-module window: a light module (or the
        // edge) before, dark-light-dark-dark-dark-light-dark, then four light modules, modules
        // beyond the edge reading light.
        const int finderWindow = 0b0_1011101_0000;
        const int windowMask = 0xFFF;

        for (int i = 0; i < n; i++)
        {
            int row = i * n;
            int run = 0, last = -1, window = 0;
            for (int j = 0; j < n; j++)
            {
                int c = (s[row + j] >> 1) & 1;
                dark += c;
                if (c == last)
                {
                    run++;
                }
                else
                {
                    if (run >= 5)
                        score += run - 2;
                    run = 1;
                    last = c;
                }
                window = ((window << 1) | c) & windowMask;
                if (window == finderWindow)
                    score += 40;
            }
            if (run >= 5)
                score += run - 2;
            for (int t = 0; t < 4; t++)
            {
                window = (window << 1) & windowMask;
                if (window == finderWindow)
                    score += 40;
            }
        }

        for (int j = 0; j < n; j++)
        {
            int run = 0, last = -1, window = 0;
            for (int i = 0; i < n; i++)
            {
                int c = (s[i * n + j] >> 1) & 1;
                if (c == last)
                {
                    run++;
                }
                else
                {
                    if (run >= 5)
                        score += run - 2;
                    run = 1;
                    last = c;
                }
                window = ((window << 1) | c) & windowMask;
                if (window == finderWindow)
                    score += 40;
            }
            if (run >= 5)
                score += run - 2;
            for (int t = 0; t < 4; t++)
            {
                window = (window << 1) & windowMask;
                if (window == finderWindow)
                    score += 40;
            }
        }

        for (int i = 0; i < n - 1; i++)
        {
            int top = i * n, bottom = top + n;
            for (int j = 0; j < n - 1; j++)
            {
                int all = s[top + j] & s[top + j + 1] & s[bottom + j] & s[bottom + j + 1];
                int any = s[top + j] | s[top + j + 1] | s[bottom + j] | s[bottom + j + 1];
                if (((all ^ ~any) & QR_MM_BLACK) != 0)
                    score += 3;
            }
        }

        int p = 100 * dark / (n * n);
        score += 10 * (Math.Abs(p - 50) / 5);
        return score;
    }

    private void FillFormatInfo()
    {
        int data = (((int)eclevel * 8) ^ 8 | masktype) << 10;
        int rem = data;
        for (int b = 14; b >= 10; b--)
        {
            if ((rem & (1 << b)) != 0)
                rem ^= 0x537 << (b - 10);
        }
        int word = (data + rem) ^ 0x5412;

        for (int i = 0; i < QR_FIN_MAX; i++)
        {
            if (((word >> i) & 1) == 0)
                continue;
            add_symbol(Row(qr_fmtinfopos[i]), Col(qr_fmtinfopos[i]), QR_MM_BLACK);
            add_symbol(Row(qr_fmtinfopos[QR_FIN_MAX + i]), Col(qr_fmtinfopos[QR_FIN_MAX + i]), QR_MM_BLACK);
        }
        add_symbol(Row(qr_fmtblackpos), Col(qr_fmtblackpos), QR_MM_BLACK);

        int verinfo = qr_verinfo[version];
        if (verinfo == -1)
            return;
        for (int i = 0; i < QR_VIN_MAX; i++)
        {
            if (((verinfo >> i) & 1) == 0)
                continue;
            add_symbol(Row(qr_verinfopos[i]), Col(qr_verinfopos[i]), QR_MM_BLACK);
            add_symbol(Row(qr_verinfopos[QR_VIN_MAX + i]), Col(qr_verinfopos[QR_VIN_MAX + i]), QR_MM_BLACK);
        }
    }

    private void set_symbol(int i, int j, byte v) => symbol[j + i * dim] = v;

    private void add_symbol(int i, int j, byte v) => symbol[j + i * dim] |= v;

    private void remove_symbol(int i, int j, byte v) => symbol[j + i * dim] &= (byte)~v;

    private void xor_symbol(int i, int j, byte v) => symbol[j + i * dim] ^= v;

    private bool IsBlack(int i, int j) => (symbol[j + i * dim] & QR_MM_BLACK) != 0;

    private bool IsData(int i, int j) => (symbol[j + i * dim] & QR_MM_DATA) != 0;

    private bool IsFunc(int i, int j) => (symbol[j + i * dim] & QR_MM_FUNC) != 0;
}
