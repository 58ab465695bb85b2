using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// The file cache: a table of the files in the persistent data folder with their MD5 texts, kept in
/// the index "QvFiles.lst", and downloads into that folder whose finished files reach their
/// callbacks on the main thread, one per frame. Callers are on the main thread.
/// </summary>
public static class QvFileMgr
{
    /// <summary>Name -> entry; also the lock of the table.</summary>
    public static Dictionary<string, QvFileInfo> mFiles = new(StringComparer.Ordinal);

    /// <summary>Name -> pending download; also the lock of the pending table.</summary>
    public static Dictionary<string, QvDownloadInfo> mDownloadFiles = new(StringComparer.Ordinal);

    public static MD5 mMD5Provider = MD5.Create();

    public static string mFileListName = "QvFiles.lst";

    // The index is written at most once per frame; a save asked for again in the same frame waits for Update.
    static int s_savedFrame = -1;
    static bool s_savePending;

    static QvFileMgr() => AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushFileList();

    public static void Init(GameObject? host)
    {
        LoadFileList();
        RemoveStaleParts();
    }

    /// <summary>
    /// Deletes the temporary files that killed runs left beside their targets. A transfer of a live
    /// process holds its file open, shared for reading only, so it cannot be opened exclusively: it
    /// is left alone.
    /// </summary>
    internal static void RemoveStaleParts()
    {
        string[] parts;
        try
        {
            parts = Directory.GetFiles(Application.persistentDataPath, "*" + ShellFiles.PartSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var part in parts)
        {
            try
            {
                using (new FileStream(part, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1)) { }
                File.Delete(part);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use, or gone already.
            }
        }
    }

    // ---- names

    /// <summary>Whether a name from a file list or a URL may be used as a file name: no folders, nothing special.</summary>
    internal static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..") return false;
        foreach (var c in name)
            if (c is '/' or '\\' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>
    /// The file of that name in the persistent folder, or null (logged) when the name is not a plain
    /// file name or names one of the shell's own files.
    /// </summary>
    internal static string? LocalPathFor(string? name)
    {
        if (name is not null && ShellFiles.IsOwnName(name))
        {
            Debug.LogError("壳程序自己的文件不能下载或缓存:" + PeerText.Printable(name));
            return null;
        }
        if (IsPlainName(name))
        {
            var folder = Path.GetFullPath(Application.persistentDataPath);
            var path = GamePath.PersitPath + name;
            var full = Path.GetFullPath(path);
            if (full.StartsWith(folder, StringComparison.Ordinal) && full.Length > folder.Length
                && (full[folder.Length] == Path.DirectorySeparatorChar || folder.EndsWith(Path.DirectorySeparatorChar)))
                return path;
        }
        // The name may come from a server: no line of its own making reaches the log.
        Debug.LogError("文件名无效:" + PeerText.Printable(name));
        return null;
    }

    // ---- the index

    public static void LoadFileList()
    {
        s_savedFrame = -1;
        s_savePending = false;
        lock (mFiles) mFiles.Clear();
        try
        {
            var inPack = Application.streamingAssetsPath;
            foreach (var line in File.ReadAllLines(GamePath.PersitPath + mFileListName, Encoding.UTF8))
            {
                var f = line.Split('#');
                if (f.Length < 5 || !File.Exists(f[4])) continue;
                var entry = new QvFileInfo
                {
                    mName = f[0],
                    mMd5 = f[1],
                    mSize = long.Parse(f[2], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture),
                    mTime = long.Parse(f[3], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture),
                    mLocalPath = f[4],
                    mChecked = f[4].StartsWith(inPack, StringComparison.Ordinal),
                    mCache = true,
                };
                lock (mFiles) mFiles.Add(entry.mName, entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException or ArgumentException)
        {
            // A missing or damaged index keeps what was read so far; files found later are indexed again.
        }
    }

    /// <summary>Writes the index, or, when it was written already this frame, once more at the next <see cref="Update"/>.</summary>
    public static void SaveFileList()
    {
        if (Time.frameCount == s_savedFrame)
        {
            s_savePending = true;
            return;
        }
        WriteFileList();
    }

    static void FlushFileList()
    {
        if (s_savePending) WriteFileList();
    }

    static void WriteFileList()
    {
        s_savedFrame = Time.frameCount;
        s_savePending = false;
        var text = new StringBuilder();
        lock (mFiles)
        {
            foreach (var e in mFiles.Values)
            {
                // A "#" or a line break would tear the line apart, and a name opening with U+FEFF would be
                // read back as a byte-order mark and another name: such an entry stays in memory only.
                if (!e.mCache || !Representable(e.mName) || e.mName.StartsWith('\uFEFF') || !Representable(e.mMd5) || !Representable(e.mLocalPath)) continue;
                text.Append(e.mName).Append('#').Append(e.mMd5).Append('#')
                    .Append(e.mSize.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('#')
                    .Append(e.mTime.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('#')
                    .Append(e.mLocalPath).Append('\n');
            }
        }
        var path = GamePath.PersitPath + mFileListName;
        try
        {
            // Written beside the index and renamed over it: a kill mid-write leaves the previous index whole.
            AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text.ToString()), keepBackup: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError("保存文件列表失败:" + e.Message);
        }

        static bool Representable(string? s) => s is not null && s.AsSpan().IndexOfAny('#', '\n', '\r') < 0;
    }

    // ---- entries

    public static QvFileInfo? FindFile(string name)
    {
        if (name is null) return null;
        lock (mFiles)
        {
            return mFiles.TryGetValue(name, out var entry) ? entry : AddFile(name, true);
        }
    }

    public static QvFileInfo? AddFile(string name, bool cache)
    {
        var path = LocalPathFor(name);
        return path is null ? null : AddFilePrivate(path, name, cache);
    }

    /// <summary>As <see cref="AddFile(string, bool)"/>; the URL is not used.</summary>
    public static QvFileInfo? AddFile(string name, string url, bool cache) => AddFile(name, cache);

    public static QvFileInfo? AddFilePrivate(string path, string name, bool cache)
    {
        long size, ticks;
        try
        {
            // Read before hashing: a change after this point shows as a new time and is hashed again.
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            size = info.Length;
            ticks = info.LastWriteTime.Ticks;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        var hash = HashFile(path);
        if (hash is null) return null;
        QvFileInfo entry;
        lock (mFiles)
        {
            if (!mFiles.TryGetValue(name, out entry!))
            {
                entry = new QvFileInfo { mName = name };
                mFiles.Add(name, entry);
            }
        }
        entry.mLocalPath = path;
        entry.mMd5 = hash;
        entry.mSize = size;
        entry.mTime = ticks;
        entry.mChecked = true;
        entry.mCache = cache;
        if (cache) SaveFileList();
        return entry;
    }

    public static string? HashFile(string path)
    {
        lock (mMD5Provider) return FileHash.Md5Text(path, mMD5Provider);
    }

    /// <summary>Checks an entry against its file: hashed again when its size or time changed; null (and dropped) when it cannot be read.</summary>
    public static QvFileInfo? CheckFile(QvFileInfo entry)
    {
        try
        {
            var info = new FileInfo(entry.mLocalPath);
            if (info.Exists)
            {
                var size = info.Length;
                var ticks = info.LastWriteTime.Ticks;
                if (size != entry.mSize || ticks != entry.mTime)
                {
                    var hash = HashFile(entry.mLocalPath);
                    if (hash is null) return Drop(entry);
                    entry.mMd5 = hash;
                    entry.mSize = size;
                    entry.mTime = ticks;
                }
                entry.mChecked = true;
                return entry;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return Drop(entry);

        static QvFileInfo? Drop(QvFileInfo entry)
        {
            RemoveFile(entry.mName, entry.mCache);
            return null;
        }
    }

    /// <summary>Forgets the entry; the file itself stays.</summary>
    public static void RemoveFile(string name, bool cache)
    {
        bool removed;
        lock (mFiles) removed = mFiles.Remove(name);
        if (cache && removed) SaveFileList();
    }

    /// <summary>Whether the file is held with this MD5 (compared ignoring case). An entry with another MD5 is dropped.</summary>
    public static bool CheckHaveLocalData(string name, string md5)
    {
        var entry = FindFile(name);
        if (entry is null) return false;
        if (!FileHash.SameMd5(entry.mMd5, md5))
        {
            RemoveFile(name, entry.mCache);
            return false;
        }
        if (entry.mChecked) return true;
        var checkedEntry = CheckFile(entry);
        return checkedEntry is not null && FileHash.SameMd5(checkedEntry.mMd5, md5);
    }

    static QvFileInfo? Validated(string name)
    {
        var entry = FindFile(name);
        if (entry is null) return null;
        return entry.mChecked ? entry : CheckFile(entry);
    }

    public static Stream? OpenRead(string name) =>
        Validated(name) is { } entry ? new FileStream(entry.mLocalPath, FileMode.Open, FileAccess.Read, FileShare.Read) : null;

    public static byte[]? ReadAllBytes(string name) => Validated(name)?.GetBytes();

    public static string? ReadAllText(string name) => Validated(name)?.GetText();

    // ---- downloads

    /// <summary>Starts the download of the URL's file into the persistent folder, or joins the one pending for that name.</summary>
    public static void DownloadFile(string url, QvFileDownloadComplate? callback, bool cache)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        var local = LocalPathFor(name);
        if (local is null)
        {
            // Nothing can be fetched under that name; the caller hears at once.
            callback?.Invoke(null);
            return;
        }
        lock (mDownloadFiles)
        {
            if (mDownloadFiles.TryGetValue(name, out var pending))
            {
                if (pending.mUrl != url) Debug.LogError("同一文件有不同URL:" + name);
                pending.mCallback += callback;
                return;
            }
            mDownloadFiles.Add(name, new QvDownloadInfo
            {
                mName = name,
                mLocalPath = local,
                mUrl = url,
                mCache = cache,
                mCallback = callback,
                mDownloader = HttpDownloader.DownloadFile(url, local),
            });
        }
    }

    /// <summary>Shows an image file in a UI image: the cached copy at once, else after its download.</summary>
    public static void AttachImage(Image image, string url)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        var entry = FindFile(name);
        if (entry is not null)
        {
            entry.LoadImage(image);
            return;
        }
        DownloadFile(url, info =>
        {
            if (info is not null) info.LoadImage(image);
            else Debug.LogError("Image Download Fail.");
        }, false);
    }

    /// <summary>Once per frame: a save that waited is written, and at most one finished download reaches its callbacks.</summary>
    public static void Update()
    {
        if (s_savePending && Time.frameCount != s_savedFrame) WriteFileList();
        if (mDownloadFiles.Count == 0) return;
        QvDownloadInfo? done = null;
        lock (mDownloadFiles)
        {
            foreach (var pending in mDownloadFiles.Values)
            {
                if (!pending.mDownloader.mIsDone) continue;
                done = pending;
                break;
            }
            if (done is not null) mDownloadFiles.Remove(done.mName);
        }
        if (done is null) return;
        var entry = AddFile(done.mName, done.mCache);
        if (done.mCallback is null) return;
        // One failing callback does not keep the others from hearing.
        foreach (QvFileDownloadComplate callback in done.mCallback.GetInvocationList())
        {
            try
            {
                callback(entry);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
