using System.IO.Compression;
using System.Net.Http.Headers;

/// <summary>
/// The body of an HTTP reply as its sender meant it. The downloads ask for no content encoding,
/// yet a server may compress its replies all the same: what the reply declares is decoded, and a
/// coding that cannot be decoded fails the download rather than storing the coded bytes.
/// </summary>
static class ReplyEncoding
{
    /// <summary>The decoded body; <paramref name="body"/> itself when the reply is not encoded.</summary>
    public static Stream Decode(HttpContentHeaders headers, Stream body)
    {
        var codings = headers.ContentEncoding;
        if (codings.Count == 0) return body;
        if (codings.Count > 1) throw new InvalidDataException("a reply in more than one content encoding: " + PeerText.Printable(string.Join(", ", codings), 40));
        var coding = codings.First().Trim();
        if (coding.Equals("identity", StringComparison.OrdinalIgnoreCase)) return body;
        if (coding.Equals("gzip", StringComparison.OrdinalIgnoreCase) || coding.Equals("x-gzip", StringComparison.OrdinalIgnoreCase))
            return new GZipStream(body, CompressionMode.Decompress);
        // HTTP's "deflate" is the zlib format.
        if (coding.Equals("deflate", StringComparison.OrdinalIgnoreCase)) return new ZLibStream(body, CompressionMode.Decompress);
        if (coding.Equals("br", StringComparison.OrdinalIgnoreCase)) return new BrotliStream(body, CompressionMode.Decompress);
        throw new InvalidDataException("a reply in an unknown content encoding: " + PeerText.Printable(coding, 40));
    }
}
