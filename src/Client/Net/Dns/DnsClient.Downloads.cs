using System.Globalization;
using System.Text;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace DNS;

public sealed partial class DnsClient
{
    /// <summary>Longest inflated configuration or file list; a larger one is refused as corrupt.</summary>
    public static int MaxInflatedSize = 64 << 20;

    /// <summary>Most rows of one file list: ten tiny bytes a row would otherwise make millions of them.</summary>
    public static int MaxFileListRows = 500_000;

    /// <summary>Most values of one file-list row (the shell reads three).</summary>
    public static int MaxRowValues = 1024;

    /// <summary>Most memory the rows of one file list may take, counted as the strings and arrays they are made of.</summary>
    public static long MaxFileListMemory = 128L << 20;

    /// <summary>How long one start-up download may take before it fails.</summary>
    public static TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    const int MaxTextValue = 1024;

    static readonly HttpClient s_http = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    // Tag 3 gives one of 256 texts; they are made once.
    static readonly string[] s_bytes = Enumerable.Range(0, 256).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The configuration text: raw-deflated on the server, UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string DownloadConfig(string url)
    {
        var bytes = DownloadInflated(url);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The rows of the file list, each an array of value texts in stream order.</summary>
    public static List<string[]> DownloadFileList(string url) => Download(url, ReadDeflatedFileList);

    /// <summary>The rows of a raw-deflated file list, read as it inflates.</summary>
    internal static List<string[]> ReadDeflatedFileList(Stream body, CancellationToken token = default)
    {
        using var inflated = new InflatingStream(body, token);
        var rows = ReadFileList(inflated);
        // What follows the end is not read, but the stream must still be whole.
        var rest = new byte[4096];
        while (inflated.Read(rest) > 0) { }
        return rows;
    }

    internal static List<string[]> ReadFileList(byte[] inflated) => ReadFileList(new MemoryStream(inflated));

    /// <summary>
    /// The rows up to the empty one that ends the list. Bounded in rows, values and memory, since a
    /// small body may inflate to millions of tiny rows.
    /// </summary>
    internal static List<string[]> ReadFileList(Stream inflated)
    {
        var rows = new List<string[]>();
        using var reader = new BinaryReader(inflated, Encoding.UTF8, leaveOpen: true);
        var text = new byte[MaxTextValue];
        var values = new List<string>();
        long memory = 0;
        while (true)
        {
            values.Clear();
            ReadValues(reader, text, values);
            if (values.Count == 0)
                return rows;
            if (rows.Count == MaxFileListRows)
                throw new InvalidDataException($"file list of more than {MaxFileListRows} rows");
            memory += RowMemory(values);
            if (memory > MaxFileListMemory)
                throw new InvalidDataException($"file list rows take more than {MaxFileListMemory} bytes");
            rows.Add(values.ToArray());
        }
    }

    // A row's array and strings as the runtime lays them out, near enough.
    static long RowMemory(List<string> values)
    {
        long bytes = 24 + 8L * values.Count;
        foreach (var v in values) bytes += 24 + 2L * v.Length;
        return bytes;
    }

    /// <summary>Appends the values of one row up to its 0 tag; the end of the stream first fails.</summary>
    public static void ReadValues(BinaryReader reader, byte[] text, List<string> values)
    {
        while (ReadValue(reader, text) is { } value)
        {
            if (values.Count == MaxRowValues)
                throw new InvalidDataException($"file-list row of more than {MaxRowValues} values");
            values.Add(value);
        }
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
                var n = reader.BaseStream is InflatingStream inflating ? inflating.ReadText(text) : ReadText(reader, text);
                return Encoding.UTF8.GetString(text, 0, n);
            case 3:
                return s_bytes[reader.ReadByte()];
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
                Span<byte> md5 = stackalloc byte[16];
                if (reader.BaseStream.ReadAtLeast(md5, 16, throwOnEndOfStream: false) < 16)
                    throw new EndOfStreamException();
                return Convert.ToHexString(md5);
            default:
                return "";
        }
    }

    /// <summary>The bytes of a tag-2 text up to its 0 byte, which is read too; their count.</summary>
    static int ReadText(BinaryReader reader, byte[] text)
    {
        var n = 0;
        while (true)
        {
            var b = reader.ReadByte();
            if (b == 0)
                return n;
            if (n == text.Length)
                throw TextTooLong(text.Length);
            text[n++] = b;
        }
    }

    static InvalidDataException TextTooLong(int max) => new($"file-list text longer than {max} bytes");

    /// <summary>
    /// GETs the URL and inflates the raw-deflate body. A body cut short (no final block), an empty
    /// one, one that inflates past <see cref="MaxInflatedSize"/>, an HTTP error status or a
    /// transfer slower than <see cref="DownloadTimeout"/> all fail.
    /// </summary>
    internal static byte[] DownloadInflated(string url) => Download(url, Inflate);

    /// <summary>GETs the URL and hands its body, decoded as the reply declares, to <paramref name="read"/>, within the time limit.</summary>
    static T Download<T>(string url, Func<Stream, CancellationToken, T> read)
    {
        using var cts = new CancellationTokenSource(DownloadTimeout);
        try
        {
            using var response = s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            using var raw = response.Content.ReadAsStream(cts.Token);
            using var body = ReplyEncoding.Decode(response.Content.Headers, raw);
            return read(body, cts.Token);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"download of {url} took longer than {DownloadTimeout.TotalSeconds:0} s");
        }
    }

    internal static byte[] Inflate(Stream body, CancellationToken token = default)
    {
        using var inflated = new InflatingStream(body, token);
        var output = new MemoryStream();
        inflated.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>The inflated bytes of a raw-deflate body, as they come; the inflater's faults are the stream's <see cref="InvalidDataException"/>.</summary>
    sealed class InflatingStream(Stream body, CancellationToken token) : Stream
    {
        readonly Inflater m_inflater = new(noHeader: true);
        readonly byte[] m_input = new byte[16384];
        readonly byte[] m_output = new byte[65536];
        int m_at;
        int m_end;
        long m_total;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (m_at == m_end && !Fill()) return 0;
            var n = Math.Min(buffer.Length, m_end - m_at);
            m_output.AsSpan(m_at, n).CopyTo(buffer);
            m_at += n;
            return n;
        }

        public override int ReadByte() => m_at < m_end || Fill() ? m_output[m_at++] : -1;

        /// <summary>As <see cref="DnsClient.ReadText(BinaryReader, byte[])"/>, a run of the inflated bytes at a time.</summary>
        public int ReadText(byte[] text)
        {
            var n = 0;
            while (true)
            {
                if (m_at == m_end && !Fill())
                    throw new EndOfStreamException();
                var run = m_output.AsSpan(m_at, m_end - m_at);
                var end = run.IndexOf((byte)0);
                var take = end < 0 ? run.Length : end;
                if (n + take > text.Length)
                    throw TextTooLong(text.Length);
                run[..take].CopyTo(text.AsSpan(n));
                n += take;
                m_at += take;
                if (end >= 0)
                {
                    m_at++;
                    return n;
                }
            }
        }

        bool Fill()
        {
            m_at = m_end = 0;
            while (!m_inflater.IsFinished)
            {
                // Output may still be pending after the last input byte was taken: more input is
                // read only once the inflater can give nothing without it.
                int produced;
                try
                {
                    produced = m_inflater.Inflate(m_output);
                }
                catch (Exception e) when (e is ICSharpCode.SharpZipLib.SharpZipBaseException or IndexOutOfRangeException)
                {
                    // A corrupt block header can send the inflater's tables out of range.
                    throw new InvalidDataException("corrupt deflate stream: " + e.Message, e);
                }
                m_total += produced;
                if (m_total > MaxInflatedSize)
                    throw new InvalidDataException($"inflated body exceeds {MaxInflatedSize} bytes");
                if (produced > 0)
                {
                    m_end = produced;
                    return true;
                }
                if (m_inflater.IsFinished)
                    break;
                if (!m_inflater.IsNeedingInput)
                    throw new InvalidDataException("corrupt deflate stream");
                var n = body.ReadAsync(m_input, token).AsTask().GetAwaiter().GetResult();
                if (n <= 0)
                    throw new InvalidDataException("deflate stream ends before its final block");
                m_inflater.SetInput(m_input, 0, n);
            }
            return false;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => m_total - (m_end - m_at); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
