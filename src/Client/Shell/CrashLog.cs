using System.Globalization;
using System.Text;
using Engine;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// The crash log: error and exception entries of this run, appended by one writer under a lock
/// (the engine delivers entries on whatever thread logged them), capped in size. Each entry goes
/// to the file in one write, so a crash right after it loses nothing.
/// </summary>
sealed class CrashLog : IDisposable
{
    public const long DefaultCap = 4 << 20;
    static readonly byte[] FullNotice = Encoding.UTF8.GetBytes("[crash log full: later entries dropped]\r\n");

    readonly object _lock = new();
    readonly string _path;
    readonly long _cap;
    SafeFileHandle? _file;
    long _length;
    bool _full;
    char[] _text = new char[1024];
    byte[] _bytes = new byte[3072];

    public CrashLog(string path, long cap = DefaultCap)
    {
        _path = path;
        _cap = cap;
    }

    public string Path => _path;

    /// <summary>Deletes the file of an earlier run.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            Close();
            _full = false;
            try
            {
                File.Delete(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    public void Write(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        lock (_lock)
        {
            if (_full) return;
            var count = Format(message ?? "", stackTrace ?? "", type);
            try
            {
                if (_file is null)
                {
                    _file = File.OpenHandle(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                    _length = RandomAccess.GetLength(_file);
                }
                if (_length + count > _cap)
                {
                    Append(FullNotice);
                    _full = true;
                }
                else
                {
                    Append(_bytes.AsSpan(0, count));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A crash log that cannot be written must not stop the logging it records; the next
                // entry opens the file again.
                Close();
            }
        }
    }

    void Append(ReadOnlySpan<byte> bytes)
    {
        RandomAccess.Write(_file!, bytes, _length);
        _length += bytes.Length;
    }

    /// <summary>"[time][level]message\r\nstack\r\n" as UTF-8 in the reused buffer; its length.</summary>
    int Format(string message, string stackTrace, LogType type)
    {
        var level = type == LogType.Error ? "Error" : "Exception";
        var need = 32 + level.Length + message.Length + stackTrace.Length + 8;
        if (_text.Length < need) _text = new char[need * 2];
        var t = _text.AsSpan();
        var n = 0;
        t[n++] = '[';
        DateTime.Now.TryFormat(t[n..], out var written, default, CultureInfo.InvariantCulture);
        n += written;
        t[n++] = ']';
        t[n++] = '[';
        level.CopyTo(t[n..]);
        n += level.Length;
        t[n++] = ']';
        message.CopyTo(t[n..]);
        n += message.Length;
        t[n++] = '\r';
        t[n++] = '\n';
        stackTrace.CopyTo(t[n..]);
        n += stackTrace.Length;
        t[n++] = '\r';
        t[n++] = '\n';
        var max = Encoding.UTF8.GetMaxByteCount(n);
        if (_bytes.Length < max) _bytes = new byte[max];
        return Encoding.UTF8.GetBytes(t[..n], _bytes);
    }

    void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    public void Dispose()
    {
        lock (_lock) Close();
    }
}
