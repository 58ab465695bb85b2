using System.Net.Sockets;

internal static class SocketClose
{
    /// <summary>
    /// Shuts a socket down both ways and closes it, ignoring failures of either: the peer may be
    /// gone already, and a close must never fail its caller.
    /// </summary>
    internal static void Quietly(Socket sock, bool shutdownOnlyWhenConnected = false)
    {
        try
        {
            if (!shutdownOnlyWhenConnected || sock.Connected)
                sock.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
        }
        try
        {
            sock.Close();
        }
        catch (Exception)
        {
        }
    }
}
