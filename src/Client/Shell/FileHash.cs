using System.Buffers;
using System.Security.Cryptography;

/// <summary>MD5 texts of files, as the cache and the download jobs compare them.</summary>
static class FileHash
{
    const int ChunkSize = 1 << 20;

    /// <summary>
    /// The MD5 of the file's bytes as 32 upper-case hex digits, or null when it cannot be read. The
    /// file is opened so that others may go on reading, writing or deleting it.
    /// </summary>
    public static string? Md5Text(string path, HashAlgorithm md5)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            md5.Initialize();
            int n;
            while ((n = file.Read(buffer, 0, ChunkSize)) > 0) md5.TransformBlock(buffer, 0, n, null, 0);
            md5.TransformFinalBlock(buffer, 0, 0);
            return Convert.ToHexString(md5.Hash!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static bool SameMd5(string? a, string? b) => a is not null && b is not null && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
