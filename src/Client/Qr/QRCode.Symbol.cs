/*
 * Builds the symbol as one byte per module, stored row by row, with separate flag bits for data,
 * black and function modules. FillFunctionPattern comes first: it sets dim, allocates the matrix
 * and marks the modules that placement and masking must leave alone. FillCodeWord then walks the
 * free modules and stores the codeword bits as DATA, from which SelectMaskPattern derives the
 * BLACK bits. FillFormatInfo comes last, since it encodes the mask that was chosen.
 */
using System.Runtime.Intrinsics;

// The module matrix: function patterns, codeword placement, masking and format information.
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

        // Light separators along the inner sides of the three finder patterns, marked as function
        // modules so that no data lands there.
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

        // The timing patterns must follow the alignment patterns: drawn earlier, they would mark
        // the centres in row and column 6 as function modules, and those patterns would be
        // skipped. Where the two overlap they agree, both being black at even positions.
        for (int k = QR_DIM_FINDER + 1; k <= dim - 9; k++)
        {
            byte v = (k & 1) == 0 ? F1 : F0;
            set_symbol(k, QR_DIM_TIMING, v);
            set_symbol(QR_DIM_TIMING, k, v);
        }

        // Reserves the format and version modules as light function modules; FillFormatInfo
        // blackens them once the mask is known.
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

    /// <summary>
    /// Negative coordinates count from the far edge: with dim 21, -8 becomes 13 while 8 stays 8.
    /// </summary>
    private int Row(Coord c) => (dim + c.ypos) % dim;

    private int Col(Coord c) => (dim + c.xpos) % dim;

    /// <summary>
    /// Bits go in most significant first. Modules left over after the last codeword keep a DATA bit
    /// of 0 but are still masked.
    /// </summary>
    private void FillCodeWord()
    {
        InitPosition();
        int total = qr_vertable[version].totalwords;
        for (int w = 0; w < total; w++)
        {
            int word = codeword[w];
            for (int bit = 7; bit >= 0; bit--)
            {
                add_symbol(ypos, xpos, (byte)((word >> bit) & QR_MM_DATA));
                // No step after the last bit: there may be no free module left, and the search
                // would leave the matrix.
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

    /// <summary>
    /// Zigzags through columns two modules wide: left, then right and one row on. From (20, 20),
    /// row first, it goes to (20, 19) and then (19, 20). Past the top or bottom edge it turns round
    /// and moves to the next pair on the left, and it repeats until it meets a module that is not a
    /// function module.
    /// </summary>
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

    /// <summary>
    /// A masktype of 0 or more is used as given. Otherwise each mask is applied and scored, the
    /// lowest score wins, and on a tie the lower number stays.
    /// </summary>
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
        // The matrix still holds the last mask tried, so the winner must be applied again.
        ApplyMaskPattern(masktype);
    }

    private void ApplyMaskPattern(int type)
    {
        // Every mask repeats every 12 rows and every 6 columns: the first 12 rows work out their
        // conditions for 6 columns and repeat them along the row, as the BLACK bit to toggle,
        // and later rows reuse them.
        Span<byte> flips = stackalloc byte[12 * dim];
        var blackBit = Vector128.Create(QR_MM_BLACK);
        var dataBit = Vector128.Create(QR_MM_DATA);
        var funcBit = Vector128.Create(QR_MM_FUNC);
        for (int i = 0; i < dim; i++)
        {
            var flip = flips.Slice(i % 12 * dim, dim);
            if (i < 12)
            {
                for (int j = 0; j < 6; j++)
                    flip[j] = MaskCondition(type, i, j) ? QR_MM_BLACK : (byte)0;
                // Doubles the filled part on each pass; its length stays a multiple of 6, so the
                // copies keep the pattern in phase.
                for (int len = 6; len < dim; len *= 2)
                    flip[..Math.Min(len, dim - len)].CopyTo(flip[len..]);
            }

            var row = symbol.AsSpan(i * dim, dim);
            // 16 modules at a time; the last 16 overlap the ones before, which masking them twice
            // does not change.
            for (int k = 0; ; k += 16)
            {
                // dim is at least 21, so a full vector fits in each row.
                k = Math.Min(k, dim - 16);
                var v = Vector128.Create(row.Slice(k, 16));
                var data = v & dataBit;
                // BLACK is rebuilt from DATA rather than toggled, so a new mask simply replaces
                // the previous one. Doubling moves DATA (1) to the BLACK position (2): a data bit
                // of 1 under a flip gives light, a 0 gives black.
                var masked = (v & ~blackBit) | ((data + data) ^ Vector128.Create(flip.Slice(k, 16)));
                var func = Vector128.Equals(v & funcBit, funcBit);
                Vector128.ConditionalSelect(func, v, masked).CopyTo(row[k..]);
                if (k == dim - 16)
                    break;
            }
        }
    }

    /// <summary>
    /// i is the row and j the column. Type 4 repeats after 4 rows and types 5 to 7 after 6 at most,
    /// hence the 12 rows kept by the caller.
    /// </summary>
    private static bool MaskCondition(int type, int i, int j) => type switch
    {
        0 => (i + j) % 2 == 0,
        1 => i % 2 == 0,
        2 => j % 3 == 0,
        3 => (i + j) % 3 == 0,
        4 => (i / 2 + j / 3) % 2 == 0,
        5 => i * j % 2 + i * j % 3 == 0,
        6 => (i * j % 2 + i * j % 3) % 2 == 0,
        _ => ((i + j) % 2 + i * j % 3) % 2 == 0,
    };

    /// <summary>
    /// Needs masktype settled. The XOR with 8 turns the level order L, M, Q, H into the format
    /// codes 1, 0, 3, 2. Level L with mask 0 gives data 0x2000, remainder 0x3D6 and the final word
    /// 0x77C4.
    /// </summary>
    private void FillFormatInfo()
    {
        int data = (((int)eclevel * 8) ^ 8 | masktype) << 10;
        int rem = data;
        // Polynomial division by 0x537, clearing bits 14 to 10; the ten bits that remain are the
        // check bits.
        for (int b = 14; b >= 10; b--)
        {
            if ((rem & (1 << b)) != 0)
                rem ^= 0x537 << (b - 10);
        }
        int word = (data + rem) ^ 0x5412;

        // Only 1 bits are written, ORed into modules that must still be light from
        // FillFunctionPattern. Each bit goes to two places.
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

    /// <summary>
    /// Replaces all flags of the module in row i, column j, whereas add_symbol keeps those already
    /// set.
    /// </summary>
    private void set_symbol(int i, int j, byte v) => symbol[j + i * dim] = v;

    private void add_symbol(int i, int j, byte v) => symbol[j + i * dim] |= v;

    private void remove_symbol(int i, int j, byte v) => symbol[j + i * dim] &= (byte)~v;

    private void xor_symbol(int i, int j, byte v) => symbol[j + i * dim] ^= v;

    private bool IsBlack(int i, int j) => (symbol[j + i * dim] & QR_MM_BLACK) != 0;

    private bool IsData(int i, int j) => (symbol[j + i * dim] & QR_MM_DATA) != 0;

    private bool IsFunc(int i, int j) => (symbol[j + i * dim] & QR_MM_FUNC) != 0;
}
