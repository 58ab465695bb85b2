namespace DNS;

public sealed class DnsMessage
{
    public ushort Flags = 0x0100;
    public DnsQuestion? Questions;
    public List<DnsRecord>? AnswerRecords;
    public ushort TransactionID;
    public byte Key;

    public ReturnCode ReturnCode
    {
        get => (ReturnCode)(Flags & 0x0F);
        set => Flags = (ushort)(Flags & ~0x0F | (ushort)value & 0x0F);
    }

    /// <summary>The truncation bit: a UDP answer that did not fit.</summary>
    public bool Truncated => (Flags & 0x0200) != 0;

    /// <summary>Writes the message at the offset; the number of bytes written.</summary>
    public int Encode(byte[] buffer, int offset)
    {
        var pos = DnsWriter.WriteUInt16(buffer, offset, TransactionID);
        pos = DnsWriter.WriteUInt16(buffer, pos, Flags);
        pos = DnsWriter.WriteUInt16(buffer, pos, Questions != null ? 1 : 0);
        pos = DnsWriter.WriteUInt16(buffer, pos, AnswerRecords?.Count ?? 0);
        pos = DnsWriter.WriteInt32(buffer, pos, 0);
        if (Questions != null)
            pos = Questions.Encode(buffer, pos);
        if (AnswerRecords != null)
        {
            foreach (var r in AnswerRecords)
                pos = r.Encode(buffer, pos);
        }
        return pos - offset;
    }

    /// <summary>Parses the message that fills the array from the offset.</summary>
    public static DnsMessage Parse(byte[] bytes, int offset) => Parse(bytes.AsSpan(offset));

    /// <summary>
    /// Parses one message; every read stays inside it, and pointers count from its start. A
    /// malformed message fails with <see cref="FormatException"/>.
    /// </summary>
    public static DnsMessage Parse(ReadOnlySpan<byte> message)
    {
        var reader = new DnsReader(message);
        var result = new DnsMessage
        {
            TransactionID = reader.ReadUInt16(),
            Flags = reader.ReadUInt16(),
        };
        var questions = reader.ReadUInt16();
        var answers = reader.ReadUInt16();
        reader.Skip(4);
        for (var i = 0; i < questions; i++)
        {
            var name = reader.ReadName();
            var type = (RecordType)reader.ReadUInt16();
            reader.Skip(2);
            result.Questions = new DnsQuestion(name, type);
        }
        // Each record takes at least 11 bytes, which bounds the list by what was received.
        result.AnswerRecords = new List<DnsRecord>(Math.Min((int)answers, (reader.Length - reader.Position) / 11));
        for (var i = 0; i < answers; i++)
        {
            var record = new DnsRecord { Name = reader.ReadName(), RecordType = (RecordType)reader.ReadUInt16() };
            reader.Skip(2);
            record.TimeToLive = reader.ReadInt32();
            record.RecordDataLength = reader.ReadUInt16();
            var start = reader.Position;
            if (record.RecordDataLength > 0)
                record.ParseRecordData(reader, start, record.RecordDataLength);
            reader.Position = start;
            reader.Skip(record.RecordDataLength);
            result.AnswerRecords.Add(record);
        }
        return result;
    }
}
