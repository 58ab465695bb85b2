/*
 * Gives DNS record types the numbers they carry in messages.
 */
namespace DNS;

public enum RecordType : ushort
{
    Invalid = 0,
    A = 1,
    Text = 16,
    Key = 25,
    Aaaa = 28,
}
