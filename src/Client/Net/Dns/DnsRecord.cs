/*
 * Holds one DNS resource record and converts its data between wire bytes and typed fields. On
 * receipt, DnsMessage.Parse fills in the header fields and calls ParseRecordData, which picks the
 * target field by RecordType, so the type must be set first. Encode goes the other way, writing
 * header and data into the caller's buffer and returning the position where the next record
 * starts.
 */
using System.Net;
using System.Text;

namespace DNS;

public sealed class DnsRecord
{
    public string Name = "";
    public RecordType RecordType;
    public ushort RecordDataLength;
    public int TimeToLive;
    public IPAddress? Address;
    public string? TextData;
    /// <summary>
    /// When set, Encode writes these bytes as they are and ignores Address and TextData, whatever
    /// the type.
    /// </summary>
    public byte[]? Data;

    /// <summary>Writes the record; the data length is filled in after the data. The new position.</summary>
    public int Encode(byte[] buffer, int position)
    {
        position = DnsWriter.WriteName(buffer, position, Name);
        position = DnsWriter.WriteUInt16(buffer, position, (ushort)RecordType);
        position = DnsWriter.WriteUInt16(buffer, position, 1);
        position = DnsWriter.WriteInt32(buffer, position, TimeToLive);
        var lengthAt = position;
        position = DnsWriter.WriteUInt16(buffer, position, 0);
        var start = position;
        if (Data != null)
        {
            position = DnsWriter.WriteBytes(buffer, position, Data);
        }
        else if (RecordType is RecordType.A or RecordType.Aaaa && Address != null)
        {
            position = DnsWriter.WriteBytes(buffer, position, Address.GetAddressBytes());
        }
        else if (RecordType == RecordType.Text && TextData != null)
        {
            var text = Encoding.UTF8.GetBytes(TextData);
            // Each string has a one-byte length, so 300 bytes go out as 255 and 45, taking 302
            // with the length bytes.
            for (var i = 0; i < text.Length; i += 255)
            {
                var piece = text.AsSpan(i, Math.Min(255, text.Length - i));
                position = DnsWriter.WriteBytes(buffer, position, [(byte)piece.Length]);
                position = DnsWriter.WriteBytes(buffer, position, piece);
            }
        }
        else
        {
            throw new InvalidOperationException("No Data for " + RecordType);
        }
        RecordDataLength = (ushort)(position - start);
        DnsWriter.WriteUInt16(buffer, lengthAt, RecordDataLength);
        return position;
    }

    /// <summary>Reads the record data of <paramref name="length"/> bytes from <paramref name="start"/>.</summary>
    public void ParseRecordData(byte[] bytes, int start, int length) => ParseRecordData(new DnsReader(bytes), start, length);

    /// <summary>
    /// The reader is a by-value copy and start counts from the beginning of the message, so the
    /// caller's Position does not move.
    /// </summary>
    internal void ParseRecordData(DnsReader reader, int start, int length)
    {
        var data = reader.Slice(start, length);
        switch (RecordType)
        {
            case RecordType.Aaaa:
                Address = new IPAddress(Exactly(data, 16));
                break;
            case RecordType.A:
                Address = new IPAddress(Exactly(data, 4));
                break;
            case RecordType.Text:
                // The character-strings are joined as bytes first: one character may span two of them.
                var joined = data.Length <= 512 ? stackalloc byte[data.Length] : new byte[data.Length];
                var n = 0;
                var pos = 0;
                while (pos < data.Length)
                {
                    var len = data[pos];
                    // With 5 bytes left, a length byte of 4 just fits and 5 throws.
                    if (len > data.Length - pos - 1)
                        throw new FormatException("TXT string runs past its record");
                    data.Slice(pos + 1, len).CopyTo(joined[n..]);
                    n += len;
                    pos += 1 + len;
                }
                TextData = Encoding.UTF8.GetString(joined[..n]);
                break;
            default:
                // Copied because the slice is only a view of the received buffer; compression
                // pointers inside stay unresolved.
                Data = data.ToArray();
                break;
        }
    }

    /// <summary>
    /// IPAddress takes 4 or 16 bytes, so without this check a 16-byte A record would pass as IPv6.
    /// </summary>
    static ReadOnlySpan<byte> Exactly(ReadOnlySpan<byte> data, int size) =>
        data.Length == size ? data : throw new FormatException($"address record of {data.Length} bytes, not {size}");
}
