using System.Globalization;
using System.Text;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace DNS;

public sealed partial class DnsClient
{
    /// <summary>Longest inflated configuration or file list; a larger one is refused as corrupt.</summary>
    public static int MaxInflatedSize = 64 << 20;

    /// <summary>How long one start-up download may take before it fails.</summary>
    public static TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    const int MaxTextValue = 1024;

    static readonly HttpClient s_http = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The configuration text: raw-deflated on the server, UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string DownloadConfig(string url)
    {
        var bytes = DownloadInflated(url);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The rows of the file list, each an array of value texts in stream order.</summary>
    public static List<string[]> DownloadFileList(string url) => ReadFileList(DownloadInflated(url));

    internal static List<string[]> ReadFileList(byte[] inflated)
    {
        var rows = new List<string[]>();
        using var reader = new BinaryReader(new MemoryStream(inflated));
        var text = new byte[MaxTextValue];
        var values = new List<string>();
        while (true)
        {
            values.Clear();
            ReadValues(reader, text, values);
            if (values.Count == 0)
                return rows;
            rows.Add(values.ToArray());
        }
    }

    /// <summary>Appends the values of one row up to its 0 tag; the end of the stream first fails.</summary>
    public static void ReadValues(BinaryReader reader, byte[] text, List<string> values)
    {
        while (ReadValue(reader, text) is { } value)
            values.Add(value);
    }

    /// <summary>One tagged value as text; null for the 0 tag that ends a row.</summary>
    public static string? ReadValue(BinaryReader reader, byte[] text)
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
                var size = lead < 0x80 ? 1 : lead is >= 0xC0 and < 0xE0 ? 2 : lead is >= 0xE0 and < 0xF0 ? 3 : 0;
                if (size == 0)
                    throw new InvalidDataException("file-list character of more than 3 bytes");
                text[0] = lead;
                for (var i = 1; i < size; i++)
                    text[i] = reader.ReadByte();
                return Encoding.UTF8.GetString(text, 0, size);
            case 6:
                var md5 = reader.ReadBytes(16);
                if (md5.Length < 16)
                    throw new EndOfStreamException();
                return Convert.ToHexString(md5);
            default:
                return "";
        }
    }

    /// <summary>
    /// GETs the URL and inflates the raw-deflate body. A body cut short (no final block), an empty
    /// one, one that inflates past <see cref="MaxInflatedSize"/>, an HTTP error status or a
    /// transfer slower than <see cref="DownloadTimeout"/> all fail.
    /// </summary>
    internal static byte[] DownloadInflated(string url)
    {
        using var cts = new CancellationTokenSource(DownloadTimeout);
        try
        {
            using var response = s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            using var body = response.Content.ReadAsStream(cts.Token);
            return Inflate(body, cts.Token);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"download of {url} took longer than {DownloadTimeout.TotalSeconds:0} s");
        }
    }

    internal static byte[] Inflate(Stream body, CancellationToken token = default)
    {
        var inflater = new Inflater(noHeader: true);
        var input = new byte[16384];
        var chunk = new byte[65536];
        var output = new MemoryStream();
        while (!inflater.IsFinished)
        {
            if (inflater.IsNeedingInput)
            {
                var n = body.ReadAsync(input, token).AsTask().GetAwaiter().GetResult();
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
            if (output.Length + produced > MaxInflatedSize)
                throw new InvalidDataException($"inflated body exceeds {MaxInflatedSize} bytes");
            output.Write(chunk, 0, produced);
            if (produced == 0 && !inflater.IsNeedingInput && !inflater.IsFinished && inflater.IsNeedingDictionary)
                throw new InvalidDataException("corrupt deflate stream");
        }
        return output.ToArray();
    }
}
