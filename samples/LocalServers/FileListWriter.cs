using System.Buffers.Binary;
using System.Text;

namespace LocalServers;

/// <summary>The file list as the start-up reads it: per file its path, size and MD5 as tagged values, a row of its own 0 ending it.</summary>
public static class FileListWriter
{
    public static byte[] Write(IEnumerable<(string Path, int Size, byte[] Md5)> rows)
    {
        var list = new MemoryStream();
        Span<byte> size = stackalloc byte[4];
        foreach (var (path, length, md5) in rows)
        {
            list.WriteByte(2);
            list.Write(Encoding.UTF8.GetBytes(path));
            list.WriteByte(0);
            list.WriteByte(4);
            BinaryPrimitives.WriteInt32LittleEndian(size, length);
            list.Write(size);
            list.WriteByte(6);
            list.Write(md5);
            list.WriteByte(0);
        }
        list.WriteByte(0);
        return list.ToArray();
    }
}
