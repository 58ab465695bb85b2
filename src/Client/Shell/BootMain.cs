/// <summary>What the start-up sequence keeps for the network layer: the servers, the time and the address key.</summary>
public static class BootMain
{
    /// <summary>Seconds to add to the local Unix time to get the server's; set by the client logic.</summary>
    public static uint mTimeDiff;

    /// <summary>The address key for the connection hello; set by the client logic.</summary>
    public static ulong mAddrKey;

    public static HostAddress[]? mServers;

    /// <summary>The next server to use.</summary>
    public static int mServerIndex;

    /// <summary>The server at <see cref="mServerIndex"/>; the index then moves on, wrapping to the first.</summary>
    public static HostAddress SelectServer()
    {
        var servers = mServers;
        if (servers == null || servers.Length == 0)
            throw new InvalidOperationException("no game server is configured");
        // A later, shorter list may leave the index past its end.
        var index = (uint)mServerIndex < (uint)servers.Length ? mServerIndex : 0;
        mServerIndex = index + 1 == servers.Length ? 0 : index + 1;
        return servers[index];
    }

    /// <summary>The server's Unix time in seconds, modulo 2^32.</summary>
    public static uint GetServerTime() => unchecked(mTimeDiff + NetClock.UnixTime());
}
