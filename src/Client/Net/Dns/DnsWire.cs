using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace DNS;

/// <summary>
/// Reads one received message: every read is bounded by the bytes received, and compression
/// pointers count from the message's own start (after the length prefix on TCP).
/// </summary>
internal ref struct DnsReader
{
    internal const string BadName = "Domain name could not be parsed. Invalid message?";
    internal const string DotInLabel = "DNS label holds a dot";

    readonly ReadOnlySpan<byte> m_message;
    public int Position;

    public DnsReader(ReadOnlySpan<byte> message)
    {
        m_message = message;
        Position = 0;
    }

    public readonly int Length => m_message.Length;

    public readonly ReadOnlySpan<byte> Slice(int start, int length) =>
        start >= 0 && length >= 0 && length <= m_message.Length - start
            ? m_message.Slice(start, length)
            : throw new FormatException("DNS message ends inside a field");

    public ushort ReadUInt16()
    {
        var v = BinaryPrimitives.ReadUInt16BigEndian(Slice(Position, 2));
        Position += 2;
        return v;
    }

    public int ReadInt32()
    {
        var v = BinaryPrimitives.ReadInt32BigEndian(Slice(Position, 4));
        Position += 4;
        return v;
    }

    public void Skip(int count)
    {
        Slice(Position, count);
        Position += count;
    }

    /// <summary>
    /// A name at the current position; the position moves past the bytes the name occupies here.
    /// A pointer must lead strictly backwards, so a loop cannot form; at most 126 labels and
    /// pointers come before the end.
    /// </summary>
    public string ReadName()
    {
        // Names are built in a stack buffer, so parsing allocates only the name itself; a name that
        // outgrows it (pointers can chain many labels) moves to a pooled array.
        Span<char> initial = stackalloc char[256];
        var name = initial;
        char[]? rented = null;
        var length = 0;
        var pos = Position;
        var end = -1;
        var steps = 0;
        var limit = pos;
        try
        {
            while (true)
            {
                var len = Slice(pos, 1)[0];
                if (len == 0)
                {
                    if (end < 0)
                        end = pos + 1;
                    break;
                }
                if (++steps > 126)
                    throw new FormatException(BadName);
                if (len >= 192)
                {
                    var target = (len & 0x3F) << 8 | Slice(pos + 1, 1)[0];
                    if (end < 0)
                        end = pos + 2;
                    if (target >= limit)
                        throw new FormatException(BadName);
                    limit = target;
                    pos = target;
                    continue;
                }
                if (len >= 64)
                    throw new FormatException("Unsupported extended dns label");
                var label = Slice(pos + 1, len);
                // A dot inside a label would read as two labels, and a name is compared and
                // written again by its text.
                if (label.IndexOf((byte)'.') >= 0)
                    throw new FormatException(DotInLabel);
                if (length + len + 1 > name.Length)
                {
                    var bigger = System.Buffers.ArrayPool<char>.Shared.Rent(name.Length * 2 + len + 1);
                    name[..length].CopyTo(bigger);
                    if (rented != null)
                        System.Buffers.ArrayPool<char>.Shared.Return(rented);
                    rented = bigger;
                    name = bigger;
                }
                if (length > 0)
                    name[length++] = '.';
                foreach (var b in label)
                    name[length++] = b < 128 ? (char)b : '?';
                pos += 1 + len;
            }
            Position = end;
            return new string(name[..length]);
        }
        finally
        {
            if (rented != null)
                System.Buffers.ArrayPool<char>.Shared.Return(rented);
        }
    }
}

/// <summary>Writes query and answer messages into a caller's buffer, refusing what would not fit.</summary>
internal static class DnsWriter
{
    static readonly IdnMapping s_idn = new();

    static Span<byte> Room(byte[] buffer, int position, int count) =>
        position >= 0 && count <= buffer.Length - position
            ? buffer.AsSpan(position, count)
            : throw new ArgumentException("DNS message does not fit its buffer");

    public static int WriteUInt16(byte[] buffer, int position, int value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(Room(buffer, position, 2), (ushort)value);
        return position + 2;
    }

    public static int WriteInt32(byte[] buffer, int position, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(Room(buffer, position, 4), value);
        return position + 4;
    }

    public static int WriteBytes(byte[] buffer, int position, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Room(buffer, position, bytes.Length));
        return position + bytes.Length;
    }

    /// <summary>
    /// Checks a name (labels of 1 to 63 bytes, 255 bytes on the wire, at most one trailing dot,
    /// IDN for non-ASCII text) and gives the form that goes on the wire.
    /// </summary>
    public static string Validate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var ascii = name;
        foreach (var c in name)
        {
            if (c >= 128)
            {
                try
                {
                    ascii = s_idn.GetAscii(name.EndsWith('.') ? name[..^1] : name);
                }
                catch (ArgumentException e)
                {
                    throw new ArgumentException("invalid domain name: " + name, nameof(name), e);
                }
                break;
            }
        }
        if (ascii.EndsWith('.'))
            ascii = ascii[..^1];
        if (ascii.Length == 0)
            throw new ArgumentException("invalid domain name: empty", nameof(name));
        // Labels plus their length bytes plus the final zero.
        if (ascii.Length + 2 > 255)
            throw new ArgumentException("invalid domain name: longer than 255 bytes", nameof(name));
        var start = 0;
        while (start <= ascii.Length)
        {
            var dot = ascii.IndexOf('.', start);
            var length = (dot < 0 ? ascii.Length : dot) - start;
            if (length is < 1 or > 63)
                throw new ArgumentException("invalid domain name: each label holds 1 to 63 characters: " + name, nameof(name));
            if (dot < 0)
                break;
            start = dot + 1;
        }
        return ascii;
    }

    public static int WriteName(byte[] buffer, int position, string name)
    {
        var ascii = Validate(name);
        foreach (var label in ascii.Split('.'))
        {
            Room(buffer, position, 1)[0] = (byte)label.Length;
            position = WriteBytes(buffer, position + 1, Encoding.ASCII.GetBytes(label));
        }
        Room(buffer, position, 1)[0] = 0;
        return position + 1;
    }
}
