using LocalServers;
using Client.Tests.Shell;

namespace Client.Tests.EndToEnd;

/// <summary>
/// The first run against real servers: nginx serves the file tree (configuration, file list and
/// the files by MD5) and dnsmasq answers the boot host's TXT record; the game server is the
/// project's own.
/// </summary>
public sealed class RealPeerStartupTests : FirstRun
{
    readonly string m_tree = Directory.CreateTempSubdirectory("shell-tree-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(m_tree, recursive: true); } catch (IOException) { }
    }

    [NeedsFact("apt-get install nginx dnsmasq-base; .ci/run does", "nginx", "dnsmasq")]
    public void AFirstRunReachesTheTableThroughNginxAndDnsmasq()
    {
        using var nginx = RealPeer.Nginx(m_tree);
        var files = $"http://127.0.0.1:{nginx.Port}/";
        // The tree as a file server keeps it: raw-deflated configuration and list, each file under its MD5.
        Directory.CreateDirectory(Path.Combine(m_tree, "config"));
        Directory.CreateDirectory(Path.Combine(m_tree, "list"));
        File.WriteAllBytes(Path.Combine(m_tree, "config", "Android_fish"),
            FileServer.Deflate(System.Text.Encoding.UTF8.GetBytes(Stack.ConfigText() + "FileServer=" + files + "\n")));
        File.WriteAllBytes(Path.Combine(m_tree, "list", "Android_fish"), FileServer.Deflate(Stack.FileList(out var byMd5)));
        foreach (var (md5, body) in byMd5) File.WriteAllBytes(Path.Combine(m_tree, md5), body);
        using var dns = RealPeer.Dnsmasq(LocalStack.BootName, files);
        DNS.DnsSettings.Resolvers = "127.0.0.1:" + dns.Port;

        Boot();
        RunToTable();

        Assert.Contains("query[TXT] " + LocalStack.BootName, dns.Log);
        var served = nginx.Log;
        foreach (var path in new[] { "config/Android_fish", "list/Android_fish", ModuleMd5, PackMd5 })
        {
            Assert.Contains("\"GET /" + path + " HTTP/1.1\" 200 ", served);
            Assert.Equal(0, Stack.Files.Hits(path));
        }
    }
}
