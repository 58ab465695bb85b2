using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The crash log: error and exception entries of this run, appended by one writer under a lock
/// (the engine delivers entries on whatever thread logged them), capped in size.
/// </summary>
sealed class CrashLog : IDisposable
{
    public const long DefaultCap = 4 << 20;
    const string FullNotice = "[crash log full: later entries dropped]\r\n";

    readonly object _lock = new();
    readonly string _path;
    readonly long _cap;
    FileStream? _file;
    bool _full;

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
            _file?.Dispose();
            _file = null;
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
        var text = string.Format(CultureInfo.InvariantCulture, "[{0}][{1}]{2}\r\n{3}\r\n",
            DateTime.Now.ToString(CultureInfo.InvariantCulture), type, message, stackTrace);
        var bytes = Encoding.UTF8.GetBytes(text);
        lock (_lock)
        {
            if (_full) return;
            try
            {
                _file ??= new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                if (_file.Length + bytes.Length > _cap)
                {
                    _file.Write(Encoding.UTF8.GetBytes(FullNotice));
                    _full = true;
                }
                else
                {
                    _file.Write(bytes);
                }
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A crash log that cannot be written must not stop the logging it records; the next
                // entry opens the file again.
                _file?.Dispose();
                _file = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
