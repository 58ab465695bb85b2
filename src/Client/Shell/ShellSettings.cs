/// <summary>
/// Addresses the shell is built with. Each has a default that works on a fresh machine against
/// the local servers, and an environment variable that replaces it.
/// </summary>
public static class ShellSettings
{
    /// <summary>Boot hosts whose DNS TXT records name the file server ("SHELL_BOOT_HOSTS", comma-separated).</summary>
    public static string[] BootHosts { get; set; } = List("SHELL_BOOT_HOSTS", "boot.shell-client.invalid");

    /// <summary>The test server that replaces the boot hosts when the entry component's localServer is on ("SHELL_LOCAL_SERVER").</summary>
    public static string LocalServer { get; set; } = Value("SHELL_LOCAL_SERVER", "127.0.0.1");

    /// <summary>The report server of the start-up error report ("SHELL_REPORT_HOST"); its port is 9696.</summary>
    public static string ReportHost { get; set; } = Value("SHELL_REPORT_HOST", "127.0.0.1");

    /// <summary>The base URL of the client logic's step reports ("SHELL_STEP_URL").</summary>
    public static string StepReportUrl { get; set; } = Value("SHELL_STEP_URL", "http://127.0.0.1:8018/step/");

    /// <summary>
    /// The most bytes one download job may bring ("SHELL_MAX_DOWNLOAD_BYTES"): well above any module
    /// or pack, so only a body that never ends reaches it, and fails there.
    /// </summary>
    public static long MaxDownloadBytes { get; set; } = DefaultMaxDownloadBytes;

    public const long DefaultMaxDownloadBytes = 1L << 30;

    /// <summary>
    /// Settings the network layer keeps, taken from the environment when given there:
    /// "SHELL_DNS_RESOLVERS" (ip[:port],...), "SHELL_NET_CIPHER_TABLES" and "SHELL_FILE_SERVER_KEYS"
    /// (hexadecimal tables shared with the servers), and "SHELL_MAX_DOWNLOAD_BYTES". A malformed value
    /// is logged and the default kept.
    /// </summary>
    public static void ApplyEnvironment()
    {
        Apply("SHELL_MAX_DOWNLOAD_BYTES", v => MaxDownloadBytes = ByteCount(v));
        Apply("SHELL_DNS_RESOLVERS", v => DNS.DnsSettings.Resolvers = v);
        Apply("SHELL_NET_CIPHER_TABLES", NetCipherSettings.Load);
        Apply("SHELL_FILE_SERVER_KEYS", GameFileKeySettings.Load);
    }

    static void Apply(string variable, Action<string> set)
    {
        if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } value) return;
        try
        {
            set(value);
        }
        catch (FormatException e)
        {
            Engine.Debug.LogError(variable + " is not used: " + e.Message);
        }
    }

    // Jobs count their bytes in 32 bits.
    static long ByteCount(string text) =>
        long.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is > 0 and <= int.MaxValue
            ? n
            : throw new FormatException("a byte count from 1 to " + int.MaxValue + " is needed, not " + text);

    static string Value(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v ? v.Trim() : fallback;

    static string[] List(string variable, string fallback)
    {
        var items = Value(variable, fallback).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return items.Length > 0 ? items : [fallback];
    }
}
