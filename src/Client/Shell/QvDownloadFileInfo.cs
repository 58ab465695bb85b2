/// <summary>One file of a download list: a row of the file list, or one the client logic made.</summary>
public class QvDownloadFileInfo
{
    /// <summary>The file name (the text after the last "/" of the listed path).</summary>
    public string mName = null!;

    public string mUrl = null!;

    /// <summary>The listed MD5 text.</summary>
    public string mMd5 = null!;

    public int mSize;

    /// <summary>The running job of this file, null when none.</summary>
    public HttpDownloadFile? mDownloader;
}
