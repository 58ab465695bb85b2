namespace DNS;

public sealed class DnsQuestion
{
    public string Name;
    public RecordType RecordType;

    public DnsQuestion(string name, RecordType recordType)
    {
        Name = name;
        RecordType = recordType;
    }

    /// <summary>Writes name, type and class 1; the new position.</summary>
    public int Encode(byte[] buffer, int position)
    {
        position = DnsWriter.WriteName(buffer, position, Name);
        position = DnsWriter.WriteUInt16(buffer, position, (ushort)RecordType);
        return DnsWriter.WriteUInt16(buffer, position, 1);
    }

    /// <summary>Whether an answer's question is this one (names compare without case and trailing dot).</summary>
    internal bool Matches(DnsQuestion other)
    {
        static string Plain(string n) => n.EndsWith('.') ? n[..^1] : n;
        return RecordType == other.RecordType
            && string.Equals(Plain(DnsWriter.Validate(Name)), Plain(other.Name), StringComparison.OrdinalIgnoreCase);
    }

    public override string ToString() => Name + " " + RecordType;
}
