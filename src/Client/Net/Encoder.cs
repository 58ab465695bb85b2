/// <summary>
/// DES in electronic-codebook mode over byte arrays, in place, under a key made from a password.
/// The password rule, the byte order of each block and the walk from the end of the data are what
/// the other side depends on. Our own DES, because the framework's refuses weak keys (the empty
/// password gives the all-zero key, which must work).
/// </summary>
public sealed class Encoder
{
    // Subkeys: round n uses m_key[2n] (high 24 bits of its 48) and m_key[2n + 1] (low 24 bits).
    readonly uint[] m_key = new uint[32];

    // Left rotations of the key halves, one for each of the 16 iterations.
    static readonly byte[] ks_tab = [1, 1, 2, 2, 2, 2, 2, 2, 1, 2, 2, 2, 2, 2, 2, 1];

    // Permuted choice 2: the 48 bits of a subkey from the 56 of the rotated halves.
    static readonly byte[] p2_tab =
    [
        14, 17, 11, 24, 1, 5, 3, 28, 15, 6, 21, 10, 23, 19, 12, 4, 26, 8, 16, 7, 27, 20, 13, 2,
        41, 52, 31, 37, 47, 55, 30, 40, 51, 45, 33, 48, 44, 49, 39, 56, 34, 53, 46, 42, 50, 36, 29, 32,
    ];

    static readonly byte[] PC1 =
    [
        57, 49, 41, 33, 25, 17, 9, 1, 58, 50, 42, 34, 26, 18, 10, 2, 59, 51, 43, 35, 27, 19, 11, 3, 60, 52, 44, 36,
        63, 55, 47, 39, 31, 23, 15, 7, 62, 54, 46, 38, 30, 22, 14, 6, 61, 53, 45, 37, 29, 21, 13, 5, 28, 20, 12, 4,
    ];

    static readonly byte[] IP =
    [
        58, 50, 42, 34, 26, 18, 10, 2, 60, 52, 44, 36, 28, 20, 12, 4, 62, 54, 46, 38, 30, 22, 14, 6, 64, 56, 48, 40, 32, 24, 16, 8,
        57, 49, 41, 33, 25, 17, 9, 1, 59, 51, 43, 35, 27, 19, 11, 3, 61, 53, 45, 37, 29, 21, 13, 5, 63, 55, 47, 39, 31, 23, 15, 7,
    ];

    static readonly byte[] FP =
    [
        40, 8, 48, 16, 56, 24, 64, 32, 39, 7, 47, 15, 55, 23, 63, 31, 38, 6, 46, 14, 54, 22, 62, 30, 37, 5, 45, 13, 53, 21, 61, 29,
        36, 4, 44, 12, 52, 20, 60, 28, 35, 3, 43, 11, 51, 19, 59, 27, 34, 2, 42, 10, 50, 18, 58, 26, 33, 1, 41, 9, 49, 17, 57, 25,
    ];

    static readonly byte[] E =
    [
        32, 1, 2, 3, 4, 5, 4, 5, 6, 7, 8, 9, 8, 9, 10, 11, 12, 13, 12, 13, 14, 15, 16, 17,
        16, 17, 18, 19, 20, 21, 20, 21, 22, 23, 24, 25, 24, 25, 26, 27, 28, 29, 28, 29, 30, 31, 32, 1,
    ];

    static readonly byte[] P = [16, 7, 20, 21, 29, 12, 28, 17, 1, 15, 23, 26, 5, 18, 31, 10, 2, 8, 24, 14, 32, 27, 3, 9, 19, 13, 30, 6, 22, 11, 4, 25];

    static readonly byte[,] S =
    {
        { 14, 4, 13, 1, 2, 15, 11, 8, 3, 10, 6, 12, 5, 9, 0, 7, 0, 15, 7, 4, 14, 2, 13, 1, 10, 6, 12, 11, 9, 5, 3, 8, 4, 1, 14, 8, 13, 6, 2, 11, 15, 12, 9, 7, 3, 10, 5, 0, 15, 12, 8, 2, 4, 9, 1, 7, 5, 11, 3, 14, 10, 0, 6, 13 },
        { 15, 1, 8, 14, 6, 11, 3, 4, 9, 7, 2, 13, 12, 0, 5, 10, 3, 13, 4, 7, 15, 2, 8, 14, 12, 0, 1, 10, 6, 9, 11, 5, 0, 14, 7, 11, 10, 4, 13, 1, 5, 8, 12, 6, 9, 3, 2, 15, 13, 8, 10, 1, 3, 15, 4, 2, 11, 6, 7, 12, 0, 5, 14, 9 },
        { 10, 0, 9, 14, 6, 3, 15, 5, 1, 13, 12, 7, 11, 4, 2, 8, 13, 7, 0, 9, 3, 4, 6, 10, 2, 8, 5, 14, 12, 11, 15, 1, 13, 6, 4, 9, 8, 15, 3, 0, 11, 1, 2, 12, 5, 10, 14, 7, 1, 10, 13, 0, 6, 9, 8, 7, 4, 15, 14, 3, 11, 5, 2, 12 },
        { 7, 13, 14, 3, 0, 6, 9, 10, 1, 2, 8, 5, 11, 12, 4, 15, 13, 8, 11, 5, 6, 15, 0, 3, 4, 7, 2, 12, 1, 10, 14, 9, 10, 6, 9, 0, 12, 11, 7, 13, 15, 1, 3, 14, 5, 2, 8, 4, 3, 15, 0, 6, 10, 1, 13, 8, 9, 4, 5, 11, 12, 7, 2, 14 },
        { 2, 12, 4, 1, 7, 10, 11, 6, 8, 5, 3, 15, 13, 0, 14, 9, 14, 11, 2, 12, 4, 7, 13, 1, 5, 0, 15, 10, 3, 9, 8, 6, 4, 2, 1, 11, 10, 13, 7, 8, 15, 9, 12, 5, 6, 3, 0, 14, 11, 8, 12, 7, 1, 14, 2, 13, 6, 15, 0, 9, 10, 4, 5, 3 },
        { 12, 1, 10, 15, 9, 2, 6, 8, 0, 13, 3, 4, 14, 7, 5, 11, 10, 15, 4, 2, 7, 12, 9, 5, 6, 1, 13, 14, 0, 11, 3, 8, 9, 14, 15, 5, 2, 8, 12, 3, 7, 0, 4, 10, 1, 13, 11, 6, 4, 3, 2, 12, 9, 5, 15, 10, 11, 14, 1, 7, 6, 0, 8, 13 },
        { 4, 11, 2, 14, 15, 0, 8, 13, 3, 12, 9, 7, 5, 10, 6, 1, 13, 0, 11, 7, 4, 9, 1, 10, 14, 3, 5, 12, 2, 15, 8, 6, 1, 4, 11, 13, 12, 3, 7, 14, 10, 15, 6, 8, 0, 5, 9, 2, 6, 11, 13, 8, 1, 4, 10, 7, 9, 5, 0, 15, 14, 2, 3, 12 },
        { 13, 2, 8, 4, 6, 15, 11, 1, 10, 9, 3, 14, 5, 0, 12, 7, 1, 15, 13, 8, 10, 3, 7, 4, 12, 5, 6, 11, 0, 14, 9, 2, 7, 11, 4, 1, 9, 12, 14, 2, 0, 6, 10, 13, 15, 3, 5, 8, 2, 1, 14, 7, 4, 10, 8, 13, 15, 12, 9, 0, 3, 5, 6, 11 },
    };

    // The S-boxes combined with the P permutation: sx_tab[box][six input bits] is the box's output
    // already moved to its place in the round function's result.
    static readonly uint[][] sx_tab = BuildSpTables(); // after S and P, which it reads

    public Encoder()
    {
    }

    /// <summary>Makes the DES key from the password and computes the subkeys.</summary>
    public void SetPasswd(string passwd)
    {
        ArgumentNullException.ThrowIfNull(passwd);
        // Padded with NULs to a multiple of 4, always at least one.
        var padded = passwd.Length + 4 - passwd.Length % 4;
        uint Word(int i)
        {
            uint C(int k) => k < passwd.Length ? passwd[k] : 0u;
            return C(i + 3) << 24 | C(i + 2) << 16 | C(i + 1) << 8 | C(i);
        }
        if (padded % 8 == 0)
            SetKey(Word(4), Word(0));
        else
            SetKey(Word(0), 0);
    }

    /// <summary>Key schedule of the key whose 8 bytes are l0 then l1, each little-endian.</summary>
    public void SetKey(uint l0, uint l1)
    {
        var key = (ulong)System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(l0) << 32
                  | System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(l1);
        var cd = Permute(key, 64, PC1);
        var c = (uint)(cd >> 28) & 0x0FFFFFFF;
        var d = (uint)cd & 0x0FFFFFFF;
        for (var n = 0; n < 16; n++)
        {
            for (var r = 0; r < ks_tab[n]; r++)
            {
                c = (c << 1 | c >> 27) & 0x0FFFFFFF;
                d = (d << 1 | d >> 27) & 0x0FFFFFFF;
            }
            var k = Permute((ulong)c << 28 | d, 56, p2_tab);
            m_key[2 * n] = (uint)(k >> 24);
            m_key[2 * n + 1] = (uint)k & 0xFFFFFF;
        }
    }

    /// <summary>
    /// Enciphers in place the whole 8-byte blocks of the first <paramref name="len"/> bytes,
    /// counted back from position len; the leading len mod 8 bytes stay as they are.
    /// </summary>
    public void Encrypt(byte[] data, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, data.Length);
        Span<byte> e = stackalloc byte[8];
        for (var pos = len - 8; pos >= 0; pos -= 8)
        {
            var block = data.AsSpan(pos, 8);
            var l = ReadBig(block);
            var r = ReadBig(block[4..]);
            DoEncrypt(ref l, ref r);
            WriteBig(e, l);
            WriteBig(e[4..], r);
            for (var i = 0; i < 4; i++)
            {
                block[i] = e[3 - i];
                block[4 + i] = e[7 - i];
            }
        }
    }

    /// <summary>Deciphers in place the whole 8-byte blocks of the array, counted back from its end.</summary>
    public void Decrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Span<byte> c = stackalloc byte[8];
        for (var pos = data.Length - 8; pos >= 0; pos -= 8)
        {
            var block = data.AsSpan(pos, 8);
            for (var i = 0; i < 4; i++)
            {
                c[i] = block[3 - i];
                c[4 + i] = block[7 - i];
            }
            var l = ReadBig(c);
            var r = ReadBig(c[4..]);
            DoDecrypt(ref l, ref r);
            WriteBig(block, l);
            WriteBig(block[4..], r);
        }
    }

    static uint ReadBig(ReadOnlySpan<byte> b) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b);

    static void WriteBig(Span<byte> b, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b, v);

    /// <summary>One block, as the big-endian words of its two halves.</summary>
    public void DoEncrypt(ref uint l, ref uint r)
    {
        ip(ref l, ref r);
        for (var n = 0; n < 16; n++)
        {
            round(ref l, r, n);
            (l, r) = (r, l);
        }
        fp(ref r, ref l);
        (l, r) = (r, l);
    }

    public void DoDecrypt(ref uint l, ref uint r)
    {
        ip(ref l, ref r);
        for (var n = 15; n >= 0; n--)
        {
            round(ref l, r, n);
            (l, r) = (r, l);
        }
        fp(ref r, ref l);
        (l, r) = (r, l);
    }

    static void ip(ref uint l, ref uint r)
    {
        var v = Permute((ulong)l << 32 | r, 64, IP);
        l = (uint)(v >> 32);
        r = (uint)v;
    }

    static void fp(ref uint l, ref uint r)
    {
        var v = Permute((ulong)l << 32 | r, 64, FP);
        l = (uint)(v >> 32);
        r = (uint)v;
    }

    void round(ref uint l, uint r, int n)
    {
        var e = Permute(r, 32, E) ^ ((ulong)m_key[2 * n] << 24 | m_key[2 * n + 1]);
        uint f = 0;
        for (var i = 0; i < 8; i++)
            f |= sx_tab[i][(int)(e >> (42 - 6 * i)) & 63];
        l ^= f;
    }

    // Bit k of a table entry counts from 1 at the most significant of the input's bits.
    static ulong Permute(ulong input, int inBits, byte[] table)
    {
        ulong output = 0;
        foreach (var bit in table)
            output = output << 1 | (input >> (inBits - bit)) & 1;
        return output;
    }

    static uint[][] BuildSpTables()
    {
        var tables = new uint[8][];
        for (var box = 0; box < 8; box++)
        {
            tables[box] = new uint[64];
            for (var six = 0; six < 64; six++)
            {
                var row = (six >> 4 & 2) | (six & 1);
                var col = six >> 1 & 15;
                var nibble = (ulong)S[box, row * 16 + col] << (28 - 4 * box);
                tables[box][six] = (uint)Permute(nibble, 32, P);
            }
        }
        return tables;
    }
}
