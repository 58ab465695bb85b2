/*
 * Turns a raw-deflated file list into download entries in three calls: OldInflate unpacks the
 * bytes, OldReadFileList splits them into rows of text values, and OldLoadResList maps the rows to
 * entries. The calls share no state; each takes the finished result of the one before. Malformed
 * data ends the parse with an exception, except that short rows are dropped and unknown tags read
 * as empty text.
 */
using System.Globalization;
using System.Text;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace Bench.Shell;

/// <summary>
/// The OLD file-list parse, kept as it was before the list got its bounds (inflated whole into
/// memory, then read row by row, then every row with three values made a download-list entry),
/// as the baseline of <see cref="FileListBench"/>. Not used by the shell.
/// </summary>
static class OldFileListParse
{
    const int MaxTextValue = 1024;
    const int MaxInflatedSize = 64 << 20;

    public static QvDownloadFileInfo[] OldLoadResList(List<string[]> rows, string server)
    {
        var infos = new List<QvDownloadFileInfo>(rows.Count);
        foreach (var row in rows)
        {
            if (row.Length <= 2) continue;
            var path = row[0];
            var slash = path.LastIndexOf('/');
            // "res/packs/a.bin" gives the name "a.bin". A size that is not an int throws and ends
            // the whole parse. The URL is joined without a separator, so server must bring its own
            // trailing slash.
            infos.Add(new QvDownloadFileInfo
            {
                mName = slash < 0 ? path : path[(slash + 1)..],
                mSize = int.Parse(row[1], NumberStyles.Integer, CultureInfo.InvariantCulture),
                mMd5 = row[2],
                mUrl = server + row[2],
            });
        }
        return infos.ToArray();
    }

    /// <summary>
    /// Tag 0 ends a row, and a row with no values ends the list: bytes 4, 5 0 0 0, 0, 0 give one
    /// row holding "5". Data that stops before that empty row throws EndOfStreamException.
    /// </summary>
    public static List<string[]> OldReadFileList(byte[] inflated)
    {
        var rows = new List<string[]>();
        using var reader = new BinaryReader(new MemoryStream(inflated));
        var text = new byte[MaxTextValue];
        var values = new List<string>();
        while (true)
        {
            values.Clear();
            while (OldReadValue(reader, text) is { } value)
                values.Add(value);
            if (values.Count == 0)
                return rows;
            rows.Add(values.ToArray());
        }
    }

    static string? OldReadValue(BinaryReader reader, byte[] text)
    {
        var tag = reader.ReadByte();
        switch (tag)
        {
            case 0:
                return null;
            case 2:
                var n = 0;
                while (true)
                {
                    var b = reader.ReadByte();
                    if (b == 0)
                        break;
                    // Tested after the terminator, so a text of exactly 1024 bytes still passes.
                    if (n == text.Length)
                        throw new InvalidDataException($"file-list text longer than {text.Length} bytes");
                    text[n++] = b;
                }
                return Encoding.UTF8.GetString(text, 0, n);
            case 3:
                return reader.ReadByte().ToString(CultureInfo.InvariantCulture);
            case 4:
                return reader.ReadInt32().ToString(CultureInfo.InvariantCulture);
            case 5:
                var lead = reader.ReadByte();
                // The lead byte gives the UTF-8 length: 0x41 is 1, 0xC3 is 2, 0xE4 is 3; 0x80 to
                // 0xBF and 0xF0 up give 0 and are refused.
                var size = lead < 0x80 ? 1 : lead is >= 0xC0 and < 0xE0 ? 2 : lead is >= 0xE0 and < 0xF0 ? 3 : 0;
                if (size == 0)
                    throw new InvalidDataException("file-list character of more than 3 bytes");
                text[0] = lead;
                for (var i = 1; i < size; i++)
                    text[i] = reader.ReadByte();
                return Encoding.UTF8.GetString(text, 0, size);
            case 6:
                var md5 = reader.ReadBytes(16);
                // ReadBytes returns a short array at the end of the stream instead of throwing.
                if (md5.Length < 16)
                    throw new EndOfStreamException();
                return Convert.ToHexString(md5);
            default:
                return "";
        }
    }

    public static byte[] OldInflate(Stream body)
    {
        var inflater = new Inflater(noHeader: true);
        var input = new byte[16384];
        var chunk = new byte[65536];
        var output = new MemoryStream();
        while (!inflater.IsFinished)
        {
            // The input buffer is reused, so it is refilled only once the inflater has used up the
            // last block.
            if (inflater.IsNeedingInput)
            {
                var n = body.Read(input);
                if (n <= 0)
                    throw new InvalidDataException("deflate stream ends before its final block");
                inflater.SetInput(input, 0, n);
            }
            int produced;
            try
            {
                produced = inflater.Inflate(chunk);
            }
            catch (ICSharpCode.SharpZipLib.SharpZipBaseException e)
            {
                throw new InvalidDataException("corrupt deflate stream: " + e.Message, e);
            }
            // Checked before the write, so output never grows past 64 MiB; exactly that size is
            // accepted.
            if (output.Length + produced > MaxInflatedSize)
                throw new InvalidDataException($"inflated body exceeds {MaxInflatedSize} bytes");
            output.Write(chunk, 0, produced);
            if (produced == 0 && !inflater.IsNeedingInput && !inflater.IsFinished && inflater.IsNeedingDictionary)
                throw new InvalidDataException("corrupt deflate stream");
        }
        return output.ToArray();
    }
}
