using System.Net;

namespace DNS;

/// <summary>The answer of the real-IP lookup: the address, and the key and time of its second record.</summary>
public sealed class RealIPInfo
{
    public IPAddress? ipaddr;
    public ulong addrkey;
    public uint time;
    public uint notused;
}
