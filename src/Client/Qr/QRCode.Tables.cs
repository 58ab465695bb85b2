// Constants and the standard's tables, built once when the class is first used.
public partial class QRCode
{
    /// <summary>
    /// Other code relies on these values: BLACK is twice DATA, which masking uses, and BLACK sits
    /// in bit 1, which scoring and the BMP writer shift out.
    /// </summary>
    private const byte QR_MM_DATA = 1, QR_MM_BLACK = 2, QR_MM_FUNC = 4;
    /// <summary>
    /// A light and a black function module: FUNC alone, and FUNC with BLACK.
    /// </summary>
    private const byte F0 = 4, F1 = 6;
    private const int QR_VER_MAX = 40;
    private const int QR_MPT_MAX = 8;
    /// <summary>
    /// The last versions with the first and the second set of count widths; see MakeVertable.
    /// </summary>
    private const int VERPOINT1 = 9, VERPOINT2 = 26;
    /// <summary>
    /// Upper limits for the quiet zone in modules and for the pixels per module. The BMP writer's
    /// 32-bit accumulator depends on the second staying small.
    /// </summary>
    private const int QR_SEP_MAX = 16, QR_MAG_MAX = 16;
    private const int QR_DIM_SEP = 4;
    /// <summary>
    /// 62 is 14 bytes of file header, 40 of info header and 8 of palette, so it must change with
    /// BmpWriteHeader. 3780 pixels per metre is about 96 per inch.
    /// </summary>
    private const int QRCNV_BMP_OFFBITS = 62, QRCNV_BMP_BISIZE = 40, QRCNV_BMP_PPM = 3780;
    /// <summary>
    /// The pad codewords 0xEC and 0x11, written in turn beginning with the first.
    /// </summary>
    private const int PADWORD1 = 236, PADWORD2 = 17;
    /// <summary>
    /// Length of the work array for the Reed-Solomon division. It must exceed the longest
    /// remainder, 30 codewords in RsBlockTable; a larger array only makes the window return to the
    /// front less often.
    /// </summary>
    private const int QR_RSD_MAX = 123;
    private const int QR_DIM_FINDER = 7, QR_DIM_ALIGN = 5;
    /// <summary>
    /// Row and column of the timing patterns, counted from 0.
    /// </summary>
    private const int QR_DIM_TIMING = 6;
    /// <summary>
    /// Bits in the format word and in the version word. Their position lists hold twice as many
    /// entries, as each word is placed twice.
    /// </summary>
    private const int QR_FIN_MAX = 15, QR_VIN_MAX = 18;

    // Buffer sizes of the largest symbol: data codewords of 40-L, error-correction codewords of
    // 40-H, all codewords of version 40.
    private const int QR_DWD_MAX = 2956, QR_ECW_MAX = 2430, QR_CWD_MAX = 3706;

    /// <summary>
    /// A group of rsbnum blocks of equal size. totalwords and datawords count the codewords of a
    /// single block, and their difference is its number of error-correction codewords.
    /// </summary>
    private readonly struct RSBlock(int rsbnum, int totalwords, int datawords, int ecnum)
    {
        public readonly int rsbnum = rsbnum;
        public readonly int totalwords = totalwords;
        public readonly int datawords = datawords;
        public readonly int ecnum = ecnum;
    }

    /// <summary>
    /// One error-correction level of one version. datawords is the sum over all blocks, unlike the
    /// field of that name in RSBlock; capacity is indexed by mode, and nrsb counts groups of
    /// blocks, not blocks.
    /// </summary>
    private readonly struct ECLevel(int datawords, int[] capacity, int nrsb, RSBlock[] rsb)
    {
        public readonly int datawords = datawords;
        public readonly int[] capacity = capacity;
        public readonly int nrsb = nrsb;
        public readonly RSBlock[] rsb = rsb;
    }

    /// <summary>
    /// What one version needs: nlen holds the width of the count field by mode, ecl the levels in
    /// the order L, M, Q, H, and aploc the aplnum alignment centres, used for rows and columns
    /// alike.
    /// </summary>
    private readonly struct Vertable(int version, int dimension, int totalwords, int remainedbits, int[] nlen,
        ECLevel[] ecl, int aplnum, int[] aploc)
    {
        public readonly int version = version;
        public readonly int dimension = dimension;
        public readonly int totalwords = totalwords;
        public readonly int remainedbits = remainedbits;
        public readonly int[] nlen = nlen;
        public readonly ECLevel[] ecl = ecl;
        public readonly int aplnum = aplnum;
        public readonly int[] aploc = aploc;
    }

    /// <summary>
    /// Takes the row first. Negative values count back from the bottom or right edge, so one list
    /// serves all sizes; Row and Col resolve them against dim.
    /// </summary>
    private readonly struct Coord(int y, int x)
    {
        public readonly int ypos = y;
        public readonly int xpos = x;
    }

    // Error-correction blocks of each version, levels L, M, Q and H: for each block size the
    // number of blocks, codewords per block, data codewords per block and correctable codewords,
    // the shorter blocks first.
    private static readonly int[][][] RsBlockTable =
    [
        /*  0 */ [[], [], [], []],
        /*  1 */ [[1, 26, 19, 2], [1, 26, 16, 4], [1, 26, 13, 6], [1, 26, 9, 8]],
        /*  2 */ [[1, 44, 34, 4], [1, 44, 28, 8], [1, 44, 22, 11], [1, 44, 16, 14]],
        /*  3 */ [[1, 70, 55, 7], [1, 70, 44, 13], [2, 35, 17, 9], [2, 35, 13, 11]],
        /*  4 */ [[1, 100, 80, 10], [2, 50, 32, 9], [2, 50, 24, 13], [4, 25, 9, 8]],
        /*  5 */ [[1, 134, 108, 13], [2, 67, 43, 12],
                   [2, 33, 15, 9, 2, 34, 16, 9], [2, 33, 11, 11, 2, 34, 12, 11]],
        /*  6 */ [[2, 86, 68, 9], [4, 43, 27, 8], [4, 43, 19, 12], [4, 43, 15, 14]],
        /*  7 */ [[2, 98, 78, 10], [4, 49, 31, 9],
                   [2, 32, 14, 9, 4, 33, 15, 9], [4, 39, 13, 13, 1, 40, 14, 13]],
        /*  8 */ [[2, 121, 97, 12], [2, 60, 38, 11, 2, 61, 39, 11],
                   [4, 40, 18, 11, 2, 41, 19, 11], [4, 40, 14, 13, 2, 41, 15, 13]],
        /*  9 */ [[2, 146, 116, 15], [3, 58, 36, 11, 2, 59, 37, 11],
                   [4, 36, 16, 10, 4, 37, 17, 10], [4, 36, 12, 12, 4, 37, 13, 12]],
        /* 10 */ [[2, 86, 68, 9, 2, 87, 69, 9], [4, 69, 43, 13, 1, 70, 44, 13],
                   [6, 43, 19, 12, 2, 44, 20, 12], [6, 43, 15, 14, 2, 44, 16, 14]],
        /* 11 */ [[4, 101, 81, 10], [1, 80, 50, 15, 4, 81, 51, 15],
                   [4, 50, 22, 14, 4, 51, 23, 14], [3, 36, 12, 12, 8, 37, 13, 12]],
        /* 12 */ [[2, 116, 92, 12, 2, 117, 93, 12], [6, 58, 36, 11, 2, 59, 37, 11],
                   [4, 46, 20, 13, 6, 47, 21, 13], [7, 42, 14, 14, 4, 43, 15, 14]],
        /* 13 */ [[4, 133, 107, 13], [8, 59, 37, 11, 1, 60, 38, 11],
                   [8, 44, 20, 12, 4, 45, 21, 12], [12, 33, 11, 11, 4, 34, 12, 11]],
        /* 14 */ [[3, 145, 115, 15, 1, 146, 116, 15], [4, 64, 40, 12, 5, 65, 41, 12],
                   [11, 36, 16, 10, 5, 37, 17, 10], [11, 36, 12, 12, 5, 37, 13, 12]],
        /* 15 */ [[5, 109, 87, 11, 1, 110, 88, 11], [5, 65, 41, 12, 5, 66, 42, 12],
                   [5, 54, 24, 15, 7, 55, 25, 15], [11, 36, 12, 12, 7, 37, 13, 12]],
        /* 16 */ [[5, 122, 98, 12, 1, 123, 99, 12], [7, 73, 45, 14, 3, 74, 46, 14],
                   [15, 43, 19, 12, 2, 44, 20, 12], [3, 45, 15, 15, 13, 46, 16, 15]],
        /* 17 */ [[1, 135, 107, 14, 5, 136, 108, 14], [10, 74, 46, 14, 1, 75, 47, 14],
                   [1, 50, 22, 14, 15, 51, 23, 14], [2, 42, 14, 14, 17, 43, 15, 14]],
        /* 18 */ [[5, 150, 120, 15, 1, 151, 121, 15], [9, 69, 43, 13, 4, 70, 44, 13],
                   [17, 50, 22, 14, 1, 51, 23, 14], [2, 42, 14, 14, 19, 43, 15, 14]],
        /* 19 */ [[3, 141, 113, 14, 4, 142, 114, 14], [3, 70, 44, 13, 11, 71, 45, 13],
                   [17, 47, 21, 13, 4, 48, 22, 13], [9, 39, 13, 13, 16, 40, 14, 13]],
        /* 20 */ [[3, 135, 107, 14, 5, 136, 108, 14], [3, 67, 41, 13, 13, 68, 42, 13],
                   [15, 54, 24, 15, 5, 55, 25, 15], [15, 43, 15, 14, 10, 44, 16, 14]],
        /* 21 */ [[4, 144, 116, 14, 4, 145, 117, 14], [17, 68, 42, 13],
                   [17, 50, 22, 14, 6, 51, 23, 14], [19, 46, 16, 15, 6, 47, 17, 15]],
        /* 22 */ [[2, 139, 111, 14, 7, 140, 112, 14], [17, 74, 46, 14],
                   [7, 54, 24, 15, 16, 55, 25, 15], [34, 37, 13, 12]],
        /* 23 */ [[4, 151, 121, 15, 5, 152, 122, 15], [4, 75, 47, 14, 14, 76, 48, 14],
                   [11, 54, 24, 15, 14, 55, 25, 15], [16, 45, 15, 15, 14, 46, 16, 15]],
        /* 24 */ [[6, 147, 117, 15, 4, 148, 118, 15], [6, 73, 45, 14, 14, 74, 46, 14],
                   [11, 54, 24, 15, 16, 55, 25, 15], [30, 46, 16, 15, 2, 47, 17, 15]],
        /* 25 */ [[8, 132, 106, 13, 4, 133, 107, 13], [8, 75, 47, 14, 13, 76, 48, 14],
                   [7, 54, 24, 15, 22, 55, 25, 15], [22, 45, 15, 15, 13, 46, 16, 15]],
        /* 26 */ [[10, 142, 114, 14, 2, 143, 115, 14], [19, 74, 46, 14, 4, 75, 47, 14],
                   [28, 50, 22, 14, 6, 51, 23, 14], [33, 46, 16, 15, 4, 47, 17, 15]],
        /* 27 */ [[8, 152, 122, 15, 4, 153, 123, 15], [22, 73, 45, 14, 3, 74, 46, 14],
                   [8, 53, 23, 15, 26, 54, 24, 15], [12, 45, 15, 15, 28, 46, 16, 15]],
        /* 28 */ [[3, 147, 117, 15, 10, 148, 118, 15], [3, 73, 45, 14, 23, 74, 46, 14],
                   [4, 54, 24, 15, 31, 55, 25, 15], [11, 45, 15, 15, 31, 46, 16, 15]],
        /* 29 */ [[7, 146, 116, 15, 7, 147, 117, 15], [21, 73, 45, 14, 7, 74, 46, 14],
                   [1, 53, 23, 15, 37, 54, 24, 15], [19, 45, 15, 15, 26, 46, 16, 15]],
        /* 30 */ [[5, 145, 115, 15, 10, 146, 116, 15], [19, 75, 47, 14, 10, 76, 48, 14],
                   [15, 54, 24, 15, 25, 55, 25, 15], [23, 45, 15, 15, 25, 46, 16, 15]],
        /* 31 */ [[13, 145, 115, 15, 3, 146, 116, 15], [2, 74, 46, 14, 29, 75, 47, 14],
                   [42, 54, 24, 15, 1, 55, 25, 15], [23, 45, 15, 15, 28, 46, 16, 15]],
        /* 32 */ [[17, 145, 115, 15], [10, 74, 46, 14, 23, 75, 47, 14],
                   [10, 54, 24, 15, 35, 55, 25, 15], [19, 45, 15, 15, 35, 46, 16, 15]],
        /* 33 */ [[17, 145, 115, 15, 1, 146, 116, 15], [14, 74, 46, 14, 21, 75, 47, 14],
                   [29, 54, 24, 15, 19, 55, 25, 15], [11, 45, 15, 15, 46, 46, 16, 15]],
        /* 34 */ [[13, 145, 115, 15, 6, 146, 116, 15], [14, 74, 46, 14, 23, 75, 47, 14],
                   [44, 54, 24, 15, 7, 55, 25, 15], [59, 46, 16, 15, 1, 47, 17, 15]],
        /* 35 */ [[12, 151, 121, 15, 7, 152, 122, 15], [12, 75, 47, 14, 26, 76, 48, 14],
                   [39, 54, 24, 15, 14, 55, 25, 15], [22, 45, 15, 15, 41, 46, 16, 15]],
        /* 36 */ [[6, 151, 121, 15, 14, 152, 122, 15], [6, 75, 47, 14, 34, 76, 48, 14],
                   [46, 54, 24, 15, 10, 55, 25, 15], [2, 45, 15, 15, 64, 46, 16, 15]],
        /* 37 */ [[17, 152, 122, 15, 4, 153, 123, 15], [29, 74, 46, 14, 14, 75, 47, 14],
                   [49, 54, 24, 15, 10, 55, 25, 15], [24, 45, 15, 15, 46, 46, 16, 15]],
        /* 38 */ [[4, 152, 122, 15, 18, 153, 123, 15], [13, 74, 46, 14, 32, 75, 47, 14],
                   [48, 54, 24, 15, 14, 55, 25, 15], [42, 45, 15, 15, 32, 46, 16, 15]],
        /* 39 */ [[20, 147, 117, 15, 4, 148, 118, 15], [40, 75, 47, 14, 7, 76, 48, 14],
                   [43, 54, 24, 15, 22, 55, 25, 15], [10, 45, 15, 15, 67, 46, 16, 15]],
        /* 40 */ [[19, 148, 118, 15, 6, 149, 119, 15], [18, 75, 47, 14, 31, 76, 48, 14],
                   [34, 54, 24, 15, 34, 55, 25, 15], [20, 45, 15, 15, 61, 46, 16, 15]],
    ];

    // Alignment-pattern centre rows and columns.
    private static readonly int[][] AlignTable =
    [
        [], [],
        [6, 18], [6, 22], [6, 26], [6, 30], [6, 34],
        [6, 22, 38], [6, 24, 42], [6, 26, 46], [6, 28, 50], [6, 30, 54], [6, 32, 58], [6, 34, 62],
        [6, 26, 46, 66], [6, 26, 48, 70], [6, 26, 50, 74], [6, 30, 54, 78], [6, 30, 56, 82], [6, 30, 58, 86],
        [6, 34, 62, 90],
        [6, 28, 50, 72, 94], [6, 26, 50, 74, 98], [6, 30, 54, 78, 102], [6, 28, 54, 80, 106],
        [6, 32, 58, 84, 110], [6, 30, 58, 86, 114], [6, 34, 62, 90, 118],
        [6, 26, 50, 74, 98, 122], [6, 30, 54, 78, 102, 126], [6, 26, 52, 78, 104, 130],
        [6, 30, 56, 82, 108, 134], [6, 34, 60, 86, 112, 138], [6, 30, 58, 86, 114, 142],
        [6, 34, 62, 90, 118, 146],
        [6, 30, 54, 78, 102, 126, 150], [6, 24, 50, 76, 102, 128, 154], [6, 28, 54, 80, 106, 132, 158],
        [6, 32, 58, 84, 110, 136, 162], [6, 26, 54, 82, 110, 138, 166], [6, 30, 58, 86, 114, 142, 170],
    ];

    /// <summary>
    /// Indexed by version, with -1 below 7, where symbols carry no version information. Each word
    /// is the version in the upper 6 bits followed by 12 check bits: 0x07C94 &gt;&gt; 12 is 7.
    /// </summary>
    private static readonly int[] qr_verinfo =
    [
        -1, -1, -1, -1, -1, -1, -1,
        0x07C94, 0x085BC, 0x09A99, 0x0A4D3, 0x0BBF6, 0x0C762, 0x0D847, 0x0E60D, 0x0F928, 0x10B78,
        0x1145D, 0x12A17, 0x13532, 0x149A6, 0x15683, 0x168C9, 0x177EC, 0x18EC4, 0x191E1, 0x1AFAB,
        0x1B08E, 0x1CC1A, 0x1D33F, 0x1ED75, 0x1F250, 0x209D5, 0x216F0, 0x228BA, 0x2379F, 0x24B0B,
        0x2542E, 0x26A64, 0x27541, 0x28C69,
    ];

    /// <summary>
    /// The 4-bit mode indicators, indexed by mode.
    /// </summary>
    private static readonly int[] qr_modeid = [1, 2, 4, 8];

    private static readonly sbyte[] qr_alnumtable = MakeAlnumTable();
    /// <summary>
    /// These two must stay above qr_gftable: static initialisers run in textual order, and
    /// MakeGfTables fills both arrays while it builds its own result.
    /// </summary>
    private static readonly byte[] qr_exp2fac = new byte[256];
    private static readonly byte[] qr_fac2exp = new byte[256];
    private static readonly byte[][] qr_gftable = MakeGfTables();
    /// <summary>
    /// Must stay below RsBlockTable and AlignTable, which MakeVertable reads; placed above them it
    /// would find null.
    /// </summary>
    private static readonly Vertable[] qr_vertable = MakeVertable();

    /// <summary>
    /// Row by row, as PutPattern copies it. Its entries carry the FUNC flag, so drawing the pattern
    /// also reserves its modules.
    /// </summary>
    private static readonly byte[] qr_finderpattern =
    [
        F1, F1, F1, F1, F1, F1, F1,
        F1, F0, F0, F0, F0, F0, F1,
        F1, F0, F1, F1, F1, F0, F1,
        F1, F0, F1, F1, F1, F0, F1,
        F1, F0, F1, F1, F1, F0, F1,
        F1, F0, F0, F0, F0, F0, F1,
        F1, F1, F1, F1, F1, F1, F1,
    ];

    /// <summary>
    /// The middle row and column alternate black and light, in step with a timing pattern that
    /// crosses them.
    /// </summary>
    private static readonly byte[] qr_alignpattern =
    [
        F1, F1, F1, F1, F1,
        F1, F0, F0, F0, F1,
        F1, F0, F1, F0, F1,
        F1, F0, F0, F0, F1,
        F1, F1, F1, F1, F1,
    ];

    // Bit i of the format word goes to entry i of the first list (column 8) and entry 15 + i of the
    // second (row 8).
    private static readonly Coord[] qr_fmtinfopos =
    [
        new(0, 8), new(1, 8), new(2, 8), new(3, 8), new(4, 8), new(5, 8), new(7, 8), new(8, 8),
        new(-7, 8), new(-6, 8), new(-5, 8), new(-4, 8), new(-3, 8), new(-2, 8), new(-1, 8),
        new(8, -1), new(8, -2), new(8, -3), new(8, -4), new(8, -5), new(8, -6), new(8, -7), new(8, -8),
        new(8, 7), new(8, 5), new(8, 4), new(8, 3), new(8, 2), new(8, 1), new(8, 0),
    ];

    /// <summary>
    /// The module in row dim - 8, column 8, which is black in every symbol whatever the format word
    /// says.
    /// </summary>
    private static readonly Coord qr_fmtblackpos = new(-8, 8);

    // Bit i of the version word goes to entry i of the first list (above the bottom-left finder)
    // and entry 18 + i of the second (left of the top-right finder).
    private static readonly Coord[] qr_verinfopos = MakeVerinfoPos();

    /// <summary>
    /// A character's value is its place in the string: '0' is 0, 'A' is 10 and ':' is 44. All other
    /// bytes, lower-case letters among them, keep -1 and are refused by Alnum.
    /// </summary>
    private static sbyte[] MakeAlnumTable()
    {
        var table = new sbyte[256];
        Array.Fill(table, (sbyte)-1);
        const string chars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ $%*+-./:";
        for (int i = 0; i < chars.Length; i++)
            table[chars[i]] = (sbyte)i;
        return table;
    }

    // Fills the antilogarithm and logarithm tables of GF(256) over 0x11D, then the generator
    // polynomials (x - a^0)...(x - a^(n-1)) with their coefficients below the leading term as
    // exponents of a, highest degree first.
    private static byte[][] MakeGfTables()
    {
        // x runs through the powers of a = 2, each being the previous one doubled.
        int x = 1;
        for (int e = 0; e < 255; e++)
        {
            qr_exp2fac[e] = (byte)x;
            qr_fac2exp[x] = (byte)e;
            x <<= 1;
            // Brings the value back under 256: the step from a^7 = 128 gives 256 ^ 0x11D = 29, so
            // qr_exp2fac[8] is 29 and qr_fac2exp[29] is 8. qr_fac2exp[0] is never set, as zero has
            // no logarithm, and users of the table must test for zero first.
            if (x >= 256)
                x ^= 0x11D;
        }
        // a^255 is 1 again, since the powers repeat after 255 steps.
        qr_exp2fac[255] = 1;

        // Entry n is the generator for n error-correction codewords, from 0 to 68. The largest has
        // 69 coefficients with its leading 1, which is the size of poly.
        var tables = new byte[69][];
        Span<byte> poly = stackalloc byte[69];
        for (int n = 0; n < tables.Length; n++)
        {
            // poly holds the coefficients as field elements, poly[0] the leading 1.
            poly.Clear();
            poly[0] = 1;
            // Each pass multiplies poly by (x - a^r); in this field subtraction is XOR.
            for (int r = 0; r < n; r++)
            {
                byte root = qr_exp2fac[r];
                // Runs downwards so that poly[k - 1] still holds its value from before this pass
                // when it is used.
                for (int k = r + 1; k > 0; k--)
                    poly[k] ^= Multiply(poly[k - 1], root);
            }
            var g = new byte[n];
            // The leading 1 is left out, as the division cancels that term by sliding its window.
            // For n = 2 the product is x^2 + 3x + 2, stored as the exponents 25 and 1.
            for (int k = 0; k < n; k++)
                g[k] = qr_fac2exp[poly[k + 1]];
            tables[n] = g;
        }
        return tables;
    }

    /// <summary>
    /// Multiplies by adding logarithms modulo 255: 2 times 128 is a^(1 + 7) = a^8 = 29. Zero is
    /// handled apart because it has no logarithm.
    /// </summary>
    private static byte Multiply(byte a, byte b) =>
        a == 0 || b == 0 ? (byte)0 : qr_exp2fac[(qr_fac2exp[a] + qr_fac2exp[b]) % 255];

    /// <summary>
    /// Expands RsBlockTable and AlignTable into one entry per version, adding the sums and
    /// capacities that follow from them.
    /// </summary>
    private static Vertable[] MakeVertable()
    {
        int[] noCapacity = [0, 0, 0, 0];
        var table = new Vertable[QR_VER_MAX + 1];
        var none = new ECLevel(0, noCapacity, 0, []);
        // An empty entry 0 lets the version number serve directly as the index.
        table[0] = new Vertable(0, 0, 0, 0, [0, 0, 0, 0], [none, none, none, none], 0, []);

        for (int v = 1; v <= QR_VER_MAX; v++)
        {
            // Widths of the count field for numeric, alphanumeric, byte and kanji mode. They grow
            // at versions 10 and 27, so the same text can need more bits in a larger version.
            int[] nlen = v <= VERPOINT1 ? [10, 9, 8, 8] : v <= VERPOINT2 ? [12, 11, 16, 10] : [14, 13, 16, 12];
            var levels = new ECLevel[4];
            int totalwords = 0;
            for (int l = 0; l < 4; l++)
            {
                int[] row = RsBlockTable[v][l];
                // Four numbers describe one group, so a row of eight gives two groups, shorter
                // blocks first. MakeCodeWord relies on that order.
                var rsb = new RSBlock[row.Length / 4];
                int datawords = 0;
                // Started afresh for each level. The four levels of a version share the same
                // total, so the value left by the last one holds for the version: version 5 has 1
                // * 134 for L and 2 * 33 + 2 * 34 = 134 for H.
                totalwords = 0;
                for (int b = 0; b < rsb.Length; b++)
                {
                    rsb[b] = new RSBlock(row[4 * b], row[4 * b + 1], row[4 * b + 2], row[4 * b + 3]);
                    datawords += rsb[b].rsbnum * rsb[b].datawords;
                    totalwords += rsb[b].rsbnum * rsb[b].totalwords;
                }
                levels[l] = new ECLevel(datawords, Capacities(datawords * 8, nlen), rsb.Length, rsb);
            }
            // Four modules more per side with each version: 21 for version 1 and 177 for version
            // 40.
            int dimension = 17 + 4 * v;
            int[] aploc = AlignTable[v];
            table[v] = new Vertable(v, dimension, totalwords, RemainderBits(v), nlen, levels, aploc.Length, aploc);
        }
        return table;
    }

    /// <summary>
    /// Modules that remain once all codewords are placed. The arms are tried from top to bottom, so
    /// each upper bound starts where the previous arm ends; versions 2 to 6 give 7.
    /// </summary>
    private static int RemainderBits(int v) => v switch
    {
        1 => 0,
        <= 6 => 7,
        <= 13 => 0,
        <= 20 => 3,
        <= 27 => 4,
        <= 34 => 3,
        _ => 0,
    };

    // Characters of each mode (numeric, alphanumeric, byte, kanji) that fit the data bits after
    // the mode indicator and the count indicator.
    private static int[] Capacities(int bits, int[] nlen)
    {
        // For 19 data codewords in version 1 there are 152 bits. Numeric mode has 138 free, which
        // is 13 groups of three digits and 8 bits for two more, 41 in all; the other modes get 25,
        // 17 and 10.
        var capacity = new int[4];
        for (int m = 0; m < 4; m++)
        {
            int free = bits - 4 - nlen[m];
            // A remainder too small for a full group may still hold part of one: 7 bits for two
            // digits, 4 for one digit, 6 for one alphanumeric character.
            capacity[m] = m switch
            {
                0 => free / 10 * 3 + (free % 10 >= 7 ? 2 : free % 10 >= 4 ? 1 : 0),
                1 => free / 11 * 2 + (free % 11 >= 6 ? 1 : 0),
                2 => free / 8,
                _ => free / 13,
            };
        }
        return capacity;
    }

    /// <summary>
    /// Two blocks of 18 modules, each the other with rows and columns swapped. Bit 0 lies at row
    /// dim - 11, column 0, and bit 17 at row dim - 9, column 5; the second block has them at (0,
    /// dim - 11) and (5, dim - 9).
    /// </summary>
    private static Coord[] MakeVerinfoPos()
    {
        var pos = new Coord[2 * QR_VIN_MAX];
        for (int i = 0; i < QR_VIN_MAX; i++)
        {
            pos[i] = new Coord(-11 + i % 3, i / 3);
            pos[QR_VIN_MAX + i] = new Coord(i / 3, -11 + i % 3);
        }
        return pos;
    }
}
