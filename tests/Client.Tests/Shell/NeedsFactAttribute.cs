namespace Client.Tests.Shell;

/// <summary>
/// A fact that needs programs or files of the machine (a server from Debian's packages, a device
/// file); where one is missing it is skipped, saying what to install, never passed silently.
/// </summary>
public sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(string install, params string[] needed)
    {
        var missing = needed.Where(n => Find(n) is null).ToArray();
        if (missing.Length > 0) Skip = $"needs {string.Join(" and ", missing)} ({install})";
    }

    /// <summary>The full path of a program on the PATH (or in the system folders), or of a file named by its full path; null when there is none.</summary>
    public static string? Find(string needed)
    {
        if (Path.IsPathRooted(needed)) return File.Exists(needed) ? needed : null;
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/sbin"]);
        return folders.Select(f => Path.Combine(f, needed)).FirstOrDefault(File.Exists);
    }
}
