using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

// The penalty score of a masked symbol.
public partial class QRCode
{
    // The matrix is scored as bit lines, one per row with module j in bit j, so that each rule
    // works on 64 modules at a time: along the rows by shifting a line, down the columns by
    // combining neighbouring lines. One word per line serves while a finder-like pattern ending
    // four modules past the edge still fits in it (versions 1-10).
    private int EvaluateMaskPattern() => dim <= 60 ? ScoreLines<ShortLine>() : ScoreLines<LongLine>();

    private int ScoreLines<T>() where T : unmanaged, IModuleLine<T>
    {
        int n = dim;
        Span<T> rows = stackalloc T[n];
        for (int i = 0; i < n; i++)
            rows[i] = T.FromRow(symbol.AsSpan(i * n, n));

        var runStarts = T.First(n - 4);
        var finderStarts = T.First(n - 6);
        var blockStarts = T.First(n - 1);
        var all = T.First(n);
        int score = 0;
        int dark = 0;

        // Rows: runs, finder-like patterns, 2 x 2 blocks with the row below.
        for (int i = 0; i < n; i++)
        {
            var line = rows[i];
            dark += line.PopCount();
            var same = ~(line ^ line.Next(1));
            score += RunScore(same, same.Previous(), runStarts);

            var light = ~line;
            var match = ~line.Previous() & line & light.Next(1) & line.Next(2) & line.Next(3) & line.Next(4)
                & light.Next(5) & line.Next(6) & light.Next(7) & light.Next(8) & light.Next(9) & light.Next(10);
            score += 40 * (match & finderStarts).PopCount();

            if (i < n - 1)
            {
                var sameBelow = ~(line ^ rows[i + 1]);
                score += 3 * (sameBelow & sameBelow.Next(1) & same & blockStarts).PopCount();
            }
        }

        // Columns, all at once: bit j of each line below stands for column j.
        var sameAbove = default(T);
        for (int i = 0; i <= n - 5; i++)
        {
            var sameDown = ~(rows[i] ^ rows[i + 1]);
            var five = sameDown & ~(rows[i + 1] ^ rows[i + 2]) & ~(rows[i + 2] ^ rows[i + 3])
                & ~(rows[i + 3] ^ rows[i + 4]) & all;
            score += five.PopCount() + 2 * (five & ~sameAbove).PopCount();
            sameAbove = sameDown;
        }
        for (int i = 0; i <= n - 7; i++)
        {
            var match = ~At(rows, i - 1) & rows[i] & ~rows[i + 1] & rows[i + 2] & rows[i + 3] & rows[i + 4]
                & ~rows[i + 5] & rows[i + 6] & ~At(rows, i + 7) & ~At(rows, i + 8) & ~At(rows, i + 9)
                & ~At(rows, i + 10);
            score += 40 * match.PopCount();
        }

        int p = 100 * dark / (n * n);
        score += 10 * (Math.Abs(p - 50) / 5);
        return score;

        // Lines outside the matrix read light.
        static T At(Span<T> rows, int k) => (uint)k < (uint)rows.Length ? rows[k] : default;
    }

    // A run of m >= 5 modules of one colour scores m - 2: one point for each of its m - 4 windows
    // of five equal modules, and two more for the window that starts the run. same has bit k set
    // when modules k and k + 1 are equal, sameBefore when modules k - 1 and k are.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RunScore<T>(T same, T sameBefore, T runStarts) where T : unmanaged, IModuleLine<T>
    {
        var five = same & same.Next(1) & same.Next(2) & same.Next(3) & runStarts;
        return five.PopCount() + 2 * (five & ~sameBefore).PopCount();
    }

    /// One row of modules, module k in bit k; bits past the row's end are 0.
    private interface IModuleLine<T> where T : unmanaged, IModuleLine<T>
    {
        /// The first count modules set.
        static abstract T First(int count);

        /// The BLACK flags of one row of the matrix.
        static abstract T FromRow(ReadOnlySpan<byte> row);

        /// Bit k holds module k + d (0 past the end), for d in 1..63.
        T Next(int d);

        /// Bit k holds module k - 1 (0 before the start).
        T Previous();

        int PopCount();

        static abstract T operator &(T a, T b);

        static abstract T operator ^(T a, T b);

        static abstract T operator ~(T a);
    }

    // BLACK (bit 1) of 16 modules at a time, moved to the top bit of each byte.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong BlackBits16(ReadOnlySpan<byte> row, int j) =>
        Vector128.ExtractMostSignificantBits(Vector128.ShiftLeft(Vector128.Create(row.Slice(j, 16)), 6));

    private readonly struct ShortLine(ulong w) : IModuleLine<ShortLine>
    {
        private readonly ulong w = w;

        public static ShortLine First(int count) => new(count <= 0 ? 0 : count >= 64 ? ulong.MaxValue : (1UL << count) - 1);

        public static ShortLine FromRow(ReadOnlySpan<byte> row)
        {
            ulong w = 0;
            int j = 0;
            for (; j + 16 <= row.Length; j += 16)
                w |= BlackBits16(row, j) << j;
            for (; j < row.Length; j++)
                w |= (ulong)((row[j] >> 1) & 1) << j;
            return new ShortLine(w);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ShortLine Next(int d) => new(w >> d);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ShortLine Previous() => new(w << 1);

        public int PopCount() => BitOperations.PopCount(w);

        public static ShortLine operator &(ShortLine a, ShortLine b) => new(a.w & b.w);

        public static ShortLine operator ^(ShortLine a, ShortLine b) => new(a.w ^ b.w);

        public static ShortLine operator ~(ShortLine a) => new(~a.w);
    }

    /// Up to 192 modules in three words.
    private readonly struct LongLine(ulong w0, ulong w1, ulong w2) : IModuleLine<LongLine>
    {
        private readonly ulong w0 = w0, w1 = w1, w2 = w2;

        public static LongLine First(int count)
        {
            static ulong Word(int bits) => bits <= 0 ? 0 : bits >= 64 ? ulong.MaxValue : (1UL << bits) - 1;
            return new LongLine(Word(count), Word(count - 64), Word(count - 128));
        }

        public static LongLine FromRow(ReadOnlySpan<byte> row)
        {
            Span<ulong> w = stackalloc ulong[3];
            w.Clear();
            int j = 0;
            for (; j + 16 <= row.Length; j += 16)
                w[j >> 6] |= BlackBits16(row, j) << (j & 63);
            for (; j < row.Length; j++)
                w[j >> 6] |= (ulong)((row[j] >> 1) & 1) << (j & 63);
            return new LongLine(w[0], w[1], w[2]);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public LongLine Next(int d) => new((w0 >> d) | (w1 << (64 - d)), (w1 >> d) | (w2 << (64 - d)), w2 >> d);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public LongLine Previous() => new(w0 << 1, (w1 << 1) | (w0 >> 63), (w2 << 1) | (w1 >> 63));

        public int PopCount() => BitOperations.PopCount(w0) + BitOperations.PopCount(w1) + BitOperations.PopCount(w2);

        public static LongLine operator &(LongLine a, LongLine b) => new(a.w0 & b.w0, a.w1 & b.w1, a.w2 & b.w2);

        public static LongLine operator ^(LongLine a, LongLine b) => new(a.w0 ^ b.w0, a.w1 ^ b.w1, a.w2 ^ b.w2);

        public static LongLine operator ~(LongLine a) => new(~a.w0, ~a.w1, ~a.w2);
    }
}
