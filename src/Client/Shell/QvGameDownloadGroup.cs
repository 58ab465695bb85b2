using Engine;

/// <summary>
/// A set of files fetched into the persistent folder, with one progress figure and one completion.
/// Files the cache holds with their listed MD5 are skipped; a file replaces the one under its name
/// only with its listed MD5, and a body the job refused (another MD5, longer than listed) is
/// fetched again a few times, then recorded in <see cref="mFailedFiles"/>, as is a file whose
/// download failed.
/// </summary>
public class QvGameDownloadGroup
{
    /// <summary>How often a file that arrived with another MD5 is fetched again.</summary>
    public const int MD5_RETRIES = 2;

    public int mID;

    /// <summary>The rows that needed a download, in list order.</summary>
    public QvDownloadFileInfo[] mFiles;

    public Action<float>? mUpdateProgress;

    public Action? mComplated;

    /// <summary>Sum of the listed sizes of <see cref="mFiles"/>.</summary>
    public long mTotalSize;

    /// <summary>Sum of the sizes of the rows already collected.</summary>
    public long mDoneSize;

    public bool mDone;

    public bool mStoped;

    /// <summary>Rows that could not be fetched with their listed MD5 (or under their name at all); empty when all went well.</summary>
    public List<QvDownloadFileInfo> mFailedFiles = new();

    readonly Dictionary<QvDownloadFileInfo, int> m_retries = new(ReferenceEqualityComparer.Instance);

    public QvGameDownloadGroup(int id, List<QvDownloadFileInfo> list)
    {
        var kept = new List<QvDownloadFileInfo>();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var row = list[i];
            // A name the folder cannot hold is not looked up: it is refused (and logged) once, below.
            var usable = QvFileMgr.IsPlainName(row.mName) && !ShellFiles.IsOwnName(row.mName);
            if (usable && QvFileMgr.CheckHaveLocalData(row.mName, row.mMd5))
            {
                list.RemoveAt(i);
                continue;
            }
            mTotalSize += row.mSize;
            kept.Add(row);
            var path = QvFileMgr.LocalPathFor(row.mName);
            if (path is null)
            {
                // A name that cannot be a file here is never fetched: it counts as ended, and failed.
                mDoneSize += row.mSize;
                mFailedFiles.Add(row);
                continue;
            }
            row.mDownloader = HttpDownloader.DownloadFile(row.mUrl, path, row.mSize, row.mMd5);
        }
        kept.Reverse();
        mID = id;
        mFiles = kept.ToArray();
    }

    public void Update()
    {
        var final = true;
        foreach (var row in mFiles)
        {
            var job = row.mDownloader;
            if (job is null) continue;
            final = false;
            if (!job.mIsDone) continue;
            var entry = QvFileMgr.AddFile(job.nName, true);
            if (string.IsNullOrEmpty(row.mMd5) || (entry is not null && FileHash.SameMd5(entry.mMd5, row.mMd5)))
            {
                Collect(row, job);
                continue;
            }
            // A transfer that failed has had its attempts already; a body that arrived wrong is fetched again.
            var wrongBody = job.Succeeded || job.BodyRejected;
            m_retries.TryGetValue(row, out var tries);
            if (wrongBody && tries < MD5_RETRIES)
            {
                m_retries[row] = tries + 1;
                Debug.LogWarning($"文件校验失败，重新下载:{row.mName}");
                row.mDownloader = HttpDownloader.DownloadFile(row.mUrl, job.mPath, row.mSize, row.mMd5);
                continue;
            }
            Debug.LogError(wrongBody ? "文件校验失败:" + row.mName : "文件下载失败:" + row.mName + " (" + job.FailReason + ")");
            mFailedFiles.Add(row);
            Collect(row, job);
        }
        mUpdateProgress?.Invoke(GetProgress());
        if (!final) return;
        QvGameDownloader.RemoveGroup(this);
        mDone = true;
        mStoped = true;
        mComplated?.Invoke();
    }

    void Collect(QvDownloadFileInfo row, HttpDownloadFile job)
    {
        mDoneSize += job.mTotalSize;
        row.mDownloader = null;
    }

    public float GetProgress()
    {
        if (mTotalSize == 0) return 1f;
        long done = mDoneSize;
        foreach (var row in mFiles)
            if (row.mDownloader is { } job) done += job.mDoneSize;
        return (float)((double)done / mTotalSize);
    }

    public float GetSubProgress() => GetProgress();

    public bool IsNeedDownload() => mFiles.Length > 0;

    public bool IsDone() => mDone;

    public bool IsStoped() => mStoped;

    public void Stop()
    {
        mStoped = true;
        foreach (var row in mFiles) row.mDownloader?.Stop();
        QvGameDownloader.RemoveGroup(this);
    }
}
