namespace DNS;

public sealed partial class DnsClient
{
    /// <summary>The Base93 digits, printable ASCII in an order of our own; both ends share it.</summary>
    public const string TextChars = "@h]H!mKE>2WP9JZv.1aGkU&'oI;~bT`rY4e\"{3SMQ|(8AVn,s=0gBzD}[)C$l%yw<F*-c+i7?d^/#q5jpfXL_NuROx:6t";

    /// <summary>Longest byte string the codec takes: its cost grows with the square of the length.</summary>
    public const int MaxBase93Bytes = 8192;

    /// <summary>Longest text the codec takes (the digits of <see cref="MaxBase93Bytes"/> bytes).</summary>
    public const int MaxBase93Text = 10030;

    static readonly sbyte[] s_digitOf = BuildDigitTable();

    static sbyte[] BuildDigitTable()
    {
        var table = new sbyte[128];
        Array.Fill(table, (sbyte)-1);
        for (var i = 0; i < TextChars.Length; i++)
            table[TextChars[i]] = (sbyte)i;
        return table;
    }

    /// <summary>
    /// The bytes, read as a big-endian unsigned number, in base 93, least significant digit first.
    /// The caller's array is left as it was.
    /// </summary>
    public static string ToBase93String(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxBase93Bytes)
            throw new ArgumentException($"Base93 takes at most {MaxBase93Bytes} bytes", nameof(bytes));
        var start = bytes.AsSpan().IndexOfAnyExcept((byte)0);
        if (start < 0)
            return bytes.Length == 0 ? "" : TextChars[0].ToString();

        // The same digits BigDiv gives one at a time, four per pass: the number is held in 32-bit
        // words and divided by 93^4, so each pass does a quarter of the work on a quarter of the words.
        const uint Quad = 93 * 93 * 93 * 93;
        var significant = bytes.AsSpan(start);
        var count = (significant.Length + 3) / 4;
        Span<uint> words = stackalloc uint[count];
        var lead = significant.Length - (count - 1) * 4;
        uint w = 0;
        for (var i = 0; i < lead; i++)
            w = w << 8 | significant[i];
        words[0] = w;
        for (var i = 1; i < count; i++)
            words[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(significant.Slice(lead + (i - 1) * 4));

        var digits = new char[significant.Length * 5 / 4 + 8];
        var n = 0;
        var first = 0;
        while (first < count)
        {
            ulong remainder = 0;
            for (var i = first; i < count; i++)
            {
                var current = remainder << 32 | words[i];
                words[i] = (uint)(current / Quad);
                remainder = current % Quad;
            }
            while (first < count && words[first] == 0)
                first++;
            var r = (uint)remainder;
            if (first < count)
            {
                for (var k = 0; k < 4; k++)
                {
                    digits[n++] = TextChars[(int)(r % 93)];
                    r /= 93;
                }
            }
            else
            {
                // The last pass: only the digits that are significant.
                do
                {
                    digits[n++] = TextChars[(int)(r % 93)];
                    r /= 93;
                }
                while (r > 0);
            }
        }
        return new string(digits, 0, n);
    }

    /// <summary>The byte string of a Base93 text, without leading zero bytes.</summary>
    public static byte[] FromBase93String(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxBase93Text)
            throw new ArgumentException($"Base93 takes at most {MaxBase93Text} characters", nameof(text));
        if (text.Length == 0)
            return [];
        var acc = new byte[text.Length];
        var length = 0;
        for (var i = text.Length - 1; i >= 0; i--)
        {
            if (length > 0)
                BigMul(acc, 93, ref length);
            var c = text[i];
            var digit = c < 128 ? s_digitOf[c] : -1;
            if (digit < 0)
                throw new FormatException("无效的数据");
            BigAdd(acc, (byte)digit, ref length);
        }
        var result = acc[..length];
        Array.Reverse(result);
        return result;
    }

    /// <summary>
    /// Divides the big-endian number in the first <paramref name="length"/> bytes by the divisor in
    /// place; the quotient starts at element 0 without leading zero bytes, and length becomes its
    /// byte count. The remainder.
    /// </summary>
    public static int BigDiv(byte[] bytes, int divisor, ref int length)
    {
        var remainder = 0;
        var written = 0;
        for (var i = 0; i < length; i++)
        {
            remainder = remainder << 8 | bytes[i];
            if (written == 0 && remainder < divisor)
                continue;
            bytes[written++] = (byte)(remainder / divisor);
            remainder %= divisor;
        }
        length = written;
        return remainder;
    }

    /// <summary>Multiplies the little-endian number in the first length bytes by the factor in place.</summary>
    public static void BigMul(byte[] bytes, int factor, ref int length)
    {
        var carry = 0;
        for (var i = 0; i < length; i++)
        {
            var v = bytes[i] * factor + carry;
            bytes[i] = (byte)v;
            carry = v >> 8;
        }
        while (carry > 0)
        {
            bytes[length++] = (byte)carry;
            carry >>= 8;
        }
    }

    /// <summary>Adds the addend (its low 8 bits) to the little-endian number in place.</summary>
    public static void BigAdd(byte[] bytes, int addend, ref int length)
    {
        var carry = addend & 0xFF;
        var i = 0;
        do
        {
            var v = bytes[i] + carry;
            bytes[i] = (byte)v;
            carry = v >> 8;
            i++;
        }
        while (carry > 0);
        if (i > length)
            length = i;
    }
}
