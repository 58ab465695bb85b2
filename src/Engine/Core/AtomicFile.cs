namespace Engine;

/// <summary>Files replaced whole: a reader (or a crash mid-write) sees the old content or the new, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>Writes beside the target, flushes to disk, keeps the old file as ".bak" and moves the new one into place.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Copy(path, path + ".bak", overwrite: true);
        File.Move(tmp, path, overwrite: true);
    }
}
