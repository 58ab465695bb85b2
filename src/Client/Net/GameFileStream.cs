/// <summary>
/// The bytes of one file-server transfer of a known length over a request's connection: a read
/// stream for a download, a write stream for an upload.
/// </summary>
public sealed class GameFileStream : Stream
{
    public readonly GameFileRequest m_req;
    public readonly System.Net.Sockets.Socket? m_sock;
    public readonly long m_length;
    public long m_done;
    public readonly bool m_recv;
    public readonly RC4? m_rc4;

    byte[]? m_scratch;
    bool m_closed;

    public GameFileStream(GameFileRequest req, long length, bool recv)
    {
        ArgumentNullException.ThrowIfNull(req);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        m_req = req;
        m_sock = req.m_socket;
        m_length = length;
        m_recv = recv;
        m_rc4 = recv ? req.m_rc4_recv : req.m_rc4_send;
    }

    public override bool CanRead => m_recv;
    public override bool CanWrite => !m_recv;
    public override bool CanSeek => false;
    public override long Length => m_length;

    public override long Position
    {
        get => m_done;
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Flush() => throw new NotSupportedException();

    /// <summary>Up to count bytes of the file; 0 at its end, 0 or less when the socket ended early.</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        if (!m_recv)
            throw new NotSupportedException();
        var n = (int)Math.Min(count, m_length - m_done);
        if (n <= 0)
            return 0;
        var got = m_req.ReadData(buffer, offset, n);
        if (got <= 0)
            return got;
        m_done += got;
        return got;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        if (m_recv)
            throw new NotSupportedException();
        if (count > m_length - m_done)
            throw new IOException("大小错误");
        // The caller's bytes stay as they were: the cipher works on our own copy.
        if (m_scratch == null || m_scratch.Length < count)
            m_scratch = new byte[Math.Max(count, 4096)];
        Buffer.BlockCopy(buffer, offset, m_scratch, 0, count);
        m_req.SendOwned(m_scratch, count);
        m_done += count;
    }

    protected override void Dispose(bool disposing)
    {
        if (!m_closed)
        {
            m_closed = true;
            // An unfinished transfer leaves bytes in flight: the connection cannot carry another command.
            if (m_done < m_length)
                m_req.Close();
        }
        base.Dispose(disposing);
    }
}
