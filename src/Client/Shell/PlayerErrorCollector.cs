using System.Globalization;
using System.IO.Compression;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.UI;
using RPC;

/// <summary>
/// The start-up error report: what start-up reached, how often it tried, the last failure, the
/// device and the build, sent once per run (again only after a failed send) to the report server
/// as raw-deflated compact LJson over one TCP connection.
/// </summary>
public static class PlayerErrorCollector
{
    public static int try_count;
    public static string machine = "";
    public static string host = ShellSettings.ReportHost;
    public static int port = 9696;
    public static string? os;
    public static byte status;
    public static string timeFmt = "yyyy-MM-dd HH:mm:ss";
    public static string? last_exception;
    public static Text? progressText;

    static int s_uploaded;
    static long s_lastFailedSend; // tick of the last failed send; 0 when none failed

    /// <summary>A report has been asked for and its send has not failed.</summary>
    public static bool uploaded
    {
        get => Volatile.Read(ref s_uploaded) != 0;
        set => Volatile.Write(ref s_uploaded, value ? 1 : 0);
    }

    /// <summary>How long after a failed send the next request waits, so a dead report server is not hammered.</summary>
    internal static TimeSpan RetryPause = TimeSpan.FromSeconds(30);

    /// <summary>Connect and write time-outs of the send.</summary>
    internal static TimeSpan SendTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Raised on the sending thread after each send, with its outcome; for tests and tools.</summary>
    internal static event Action<bool>? Sent;

    static readonly string[] StatusNames =
        ["解析DNS", "下载配置", "加载配置", "获取IP信息", "下载资源列表", "加载资源列表", "下载主DLL", "加载主DLL", "下载资源"];

    public static void Init(Text? label)
    {
        os = RuntimeInformation.OSDescription;
        machine = MD5Mod.CreateMD5(KBUDID.GetUDID());
        progressText = label;
        if (!Preferences.HasKey("install")) Preferences.SetString("install", Now());
    }

    public static void MainDllLoaded() => Preferences.SetString("last_ok", Now());

    static string Now() => DateTime.Now.ToString(timeFmt, CultureInfo.InvariantCulture);

    public static byte GetPlat() => Application.platform switch
    {
        RuntimePlatform.WindowsPlayer => 3,
        RuntimePlatform.IPhonePlayer => 1,
        RuntimePlatform.Android => 2,
        _ => 0,
    };

    public static string GetStatusString(byte code) =>
        code is >= 1 and <= 9 ? StatusNames[code - 1] : "未知状态码";

    /// <summary>Asks for the report; only the first request of a run (or the first after a failed send) acts.</summary>
    public static void CollectData()
    {
        var failedAt = Volatile.Read(ref s_lastFailedSend);
        if (failedAt != 0 && Environment.TickCount64 - failedAt < (long)RetryPause.TotalMilliseconds) return;
        if (Interlocked.CompareExchange(ref s_uploaded, 1, 0) != 0) return;
        var captured = status;
        // May run on the start-up thread: the build touches the engine, so it goes to the main thread.
        MainThread.Post(() =>
        {
            var host = InitGame.mInitGameHost;
            if (host == null) BuildAndSend(captured);
            else DelayRun.Add(host, () => BuildAndSend(captured));
        });
    }

    static void BuildAndSend(byte captured)
    {
        var code = machine.Length > 0 ? machine : MD5Mod.CreateMD5(KBUDID.GetUDID());
        var report = Build(captured, code, out var errorCode);
        if (progressText != null) progressText.text = "网络错误:0x" + errorCode.ToString("X8", CultureInfo.InvariantCulture);
        SendToServer(Encoding.UTF8.GetBytes(report.ToString() ?? ""));
    }

    internal static LJsonObject Build(byte captured, string machineCode, out uint errorCode)
    {
        var lastOk = Preferences.HasKey("last_ok") ? Preferences.GetString("last_ok") : null;
        errorCode = RPCClient.MakeErrorCode(GetPlat(), captured, lastOk is not null, machineCode);
        var report = new LJsonObject();
        report.AddValue("code", errorCode.ToString("X8", CultureInfo.InvariantCulture));
        report.AddValue("pack", InitGame.mInstance == null ? "" : InitGame.mInstance.RootName);
        report.AddValue("status", (int)captured);
        report.AddValue("plat", PlatformName());
        report.AddValue("OS", os);
        report.AddValue("machine", machineCode);
        report.AddValue("build", BuildTimer.GetBuildTime());
        report.AddValue("install", Preferences.HasKey("install") ? Preferences.GetString("install") : Now());
        report.AddValue("last_ok", lastOk);
        report.AddValue("try_count", try_count);
        report.AddValue("exception", last_exception);
        report.AddValue("startup", Time.realtimeSinceStartup);
        return report;
    }

    static string PlatformName() => Application.platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "IPhonePlayer",
        var p => p.ToString(),
    };

    public static void SendToServer(byte[] bytes) => ThreadPool.QueueUserWorkItem(_ => RunClient(bytes));

    public static void RunClient(byte[] bytes)
    {
        var ok = false;
        try
        {
            using var client = new TcpClient();
            using (var connecting = new CancellationTokenSource(SendTimeout))
                client.ConnectAsync(host, port, connecting.Token).AsTask().GetAwaiter().GetResult();
            client.SendTimeout = (int)SendTimeout.TotalMilliseconds;
            using (var deflate = new DeflateStream(client.GetStream(), CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(bytes);
            client.Client.Shutdown(SocketShutdown.Send);
            ok = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever went wrong (the connection, or a host or port the settings got wrong), the
            // report is only not sent: this runs on a pool thread, where a throw ends the process.
            Volatile.Write(ref s_lastFailedSend, Math.Max(1, Environment.TickCount64));
            uploaded = false;
        }
        Sent?.Invoke(ok);
    }

    internal static void ResetForTests()
    {
        try_count = 0;
        machine = "";
        os = null;
        status = 0;
        last_exception = null;
        progressText = null;
        uploaded = false;
        Volatile.Write(ref s_lastFailedSend, 0);
        host = ShellSettings.ReportHost;
        port = 9696;
    }
}
