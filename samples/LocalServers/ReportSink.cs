/*
 * Listens on a TCP port and turns what each connection sends into one text, decompressed and read
 * as UTF-8. The constructor starts the accept loop, which hands each client to a pool thread, so a
 * slow sender doesn't hold up the next. Finished texts go into a concurrent queue and then to
 * Received, whose handlers run on that pool thread.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LocalServers;

/// <summary>Receives start-up error reports: one raw-deflated text per connection, kept in arrival order.</summary>
public sealed class ReportSink : IDisposable
{
    public const int DefaultPort = 9696;

    readonly TcpListener m_listener;
    readonly ConcurrentQueue<string> m_reports = new();

    public ReportSink(IPAddress address, int port = DefaultPort)
    {
        m_listener = new TcpListener(address, port);
        m_listener.Start();
        // Read back from the listener, because port 0 makes the system choose a free one.
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public string[] Reports => m_reports.ToArray();

    public event Action<string>? Received;

    async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Dispose stops the listener, which makes the pending accept throw; that is how
                // the loop ends.
                return;
            }
            _ = Task.Run(() => Read(client));
        }
    }

    void Read(TcpClient client)
    {
        using (client)
        {
            try
            {
                // Limits each blocking read to 10 seconds; a timeout surfaces as an IOException
                // and leaves no report.
                client.ReceiveTimeout = 10_000;
                using var inflate = new DeflateStream(client.GetStream(), CompressionMode.Decompress);
                using var reader = new StreamReader(inflate, Encoding.UTF8);
                var text = reader.ReadToEnd();
                m_reports.Enqueue(text);
                Received?.Invoke(text);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or SocketException)
            {
                // A sender that broke off or sent no deflate stream leaves no report.
            }
        }
    }

    public void Dispose() => m_listener.Stop();
}
