using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Client.Tests.Shell;

namespace Client.Tests.EndToEnd;

/// <summary>
/// Servers from Debian's packages, run by the test as an ordinary program would: a configuration,
/// pid file and logs in a folder of their own, a loopback port above 1024, and no daemon mode, so
/// the test's process handle ends them.
/// </summary>
sealed class RealPeer : IDisposable
{
    readonly Process m_process;

    RealPeer(Process process, int port, string folder, string log)
    {
        m_process = process;
        Port = port;
        Folder = folder;
        LogPath = log;
    }

    public int Port { get; }

    public string Folder { get; }

    public string LogPath { get; }

    public string Log => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    /// <summary>nginx serving <paramref name="root"/> on 127.0.0.1, without compression, each request in its access log.</summary>
    public static RealPeer Nginx(string root)
    {
        var folder = Directory.CreateTempSubdirectory("shell-nginx-").FullName;
        var port = FreePort();
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{folder}}/access.log;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        // -e: the error log before the configuration is read, which would be a system path otherwise.
        var peer = Start("nginx", ["-e", Path.Combine(folder, "error.log"), "-p", folder, "-c", config], port, folder, Path.Combine(folder, "access.log"));
        peer.WaitUntil(() => Accepts(port), "nginx to accept connections", Path.Combine(folder, "error.log"));
        return peer;
    }

    /// <summary>dnsmasq answering on 127.0.0.1 (UDP and TCP) with one TXT record and nothing else, each query in its log.</summary>
    public static RealPeer Dnsmasq(string name, string text)
    {
        var folder = Directory.CreateTempSubdirectory("shell-dnsmasq-").FullName;
        var port = FreePort(udpToo: true);
        var log = Path.Combine(folder, "dnsmasq.log");
        var peer = Start("dnsmasq",
        [
            "--keep-in-foreground", "--conf-file=/dev/null", "--port=" + port, "--listen-address=127.0.0.1", "--bind-interfaces",
            "--no-resolv", "--no-hosts", "--no-poll", "--pid-file=" + Path.Combine(folder, "dnsmasq.pid"),
            // It drops to "nobody" unless told to stay the user it is.
            "--user=" + Environment.UserName, "--log-queries", "--log-facility=" + log, "--txt-record=" + name + "," + text,
        ], port, folder, log);
        peer.WaitUntil(() => peer.Log.Contains("started, version"), "dnsmasq to start", log);
        return peer;
    }

    static RealPeer Start(string program, string[] args, int port, string folder, string log)
    {
        var path = NeedsFactAttribute.Find(program) ?? throw new InvalidOperationException(program + " is not installed");
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new RealPeer(process, port, folder, log);
    }

    void WaitUntil(Func<bool> ready, string what, string errors)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!ready())
        {
            if (m_process.HasExited || DateTime.UtcNow > deadline)
            {
                var said = File.Exists(errors) ? File.ReadAllText(errors) : "";
                Dispose();
                throw new InvalidOperationException($"still waiting for {what}: {said}");
            }
            Thread.Sleep(20);
        }
    }

    static bool Accepts(int port)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>A loopback port nobody listens on now (for TCP, and for UDP too when asked).</summary>
    static int FreePort(bool udpToo = false)
    {
        for (var i = 0; ; i++)
        {
            var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            var port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                if (!udpToo) return port;
                using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException) when (i < 20)
            {
            }
            finally
            {
                tcp.Stop();
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!m_process.HasExited)
            {
                m_process.Kill();
                m_process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        m_process.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
