using Engine;

/// <summary>
/// The files the shell keeps in the data folder for itself. A server names files to download,
/// and none of these may be one of them: a list that could overwrite the preferences, the cache
/// index or a pending purchase would own the client.
/// </summary>
static class ShellFiles
{
    public const string CrashLogName = "ClientCrashLog.Log";

    /// <summary>The suffix of a download's file while it is on its way (see <see cref="HttpDownloadFile"/>).</summary>
    public const string PartSuffix = ".part";

    static readonly string[] Fixed = [Preferences.FileName, CrashLogName, PendingPurchases.FileName, KBUDID.DeviceIdFile];

    // What AtomicFile leaves beside a file it replaces.
    static readonly string[] Beside = [".tmp", ".bak"];

    /// <summary>Whether the name (without folder) is one of the shell's own files, in any letter case.</summary>
    public static bool IsOwnName(string name)
    {
        if (name.EndsWith(PartSuffix, StringComparison.OrdinalIgnoreCase)) return true;
        // The index's name is a field the client logic may change.
        if (Is(name, QvFileMgr.mFileListName)) return true;
        foreach (var own in Fixed)
            if (Is(name, own)) return true;
        return false;
    }

    static bool Is(string name, string own)
    {
        if (!name.StartsWith(own, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = name.AsSpan(own.Length);
        if (rest.Length == 0) return true;
        foreach (var suffix in Beside)
            if (rest.Equals(suffix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether the path names one of the shell's own files in the data folder.</summary>
    public static bool IsOwnFile(string path)
    {
        string full, folder;
        try
        {
            full = Path.GetFullPath(path);
            folder = Path.GetFullPath(Application.persistentDataPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        var dir = Path.GetDirectoryName(full);
        return dir is not null && string.Equals(Path.TrimEndingDirectorySeparator(dir), Path.TrimEndingDirectorySeparator(folder), StringComparison.Ordinal)
            && IsOwnName(Path.GetFileName(full));
    }
}
