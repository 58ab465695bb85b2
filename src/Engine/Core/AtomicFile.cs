namespace Engine;

/// <summary>Files replaced whole: a reader (or a crash mid-write) sees the old content or the new, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes beside the target, flushes to disk and moves the new file into place; with
    /// <paramref name="keepBackup"/> the old file is kept as ".bak" first. A failed write leaves no
    /// temporary file behind.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepBackup = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            if (keepBackup && File.Exists(path)) File.Copy(path, path + ".bak", overwrite: true);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }
}
