using Engine;
using Engine.UI;

/// <summary>One cached file: where it lies, its MD5 text, and its size and last-write time when it was hashed.</summary>
public class QvFileInfo
{
    /// <summary>The key: the file's name without folder.</summary>
    public string mName = "";

    public string mLocalPath = "";

    /// <summary>32 upper-case hex digits.</summary>
    public string mMd5 = "";

    public long mSize;

    /// <summary>Last-write time (local) in 100 ns ticks.</summary>
    public long mTime;

    /// <summary>Validated against the file in this run, or needs no validation.</summary>
    public bool mChecked;

    /// <summary>Written to the index file.</summary>
    public bool mCache = true;

    public byte[] GetBytes() => File.ReadAllBytes(mLocalPath);

    /// <summary>The file's text: UTF-8 unless a byte-order mark says otherwise.</summary>
    public string GetText() => File.ReadAllText(mLocalPath);

    /// <summary>Decodes the file into a texture the size of the image's rectangle and shows it as the image's sprite.</summary>
    public void LoadImage(Image? image)
    {
        if (image == null) return;
        var size = image.rectTransform.sizeDelta;
        // The decoder replaces the size; a texture needs at least one pixel to start with.
        var texture = new Texture2D(Math.Max(1, (int)size.x), Math.Max(1, (int)size.y), TextureFormat.BGRA32, false);
        texture.LoadImage(GetBytes());
        texture.mipMapBias = -10;
        image.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        image.SetAllDirty();
    }
}

/// <summary>Receives a finished download's entry, or null when the downloaded file cannot be indexed.</summary>
public delegate void QvFileDownloadComplate(QvFileInfo? info);

/// <summary>One pending download of the file cache.</summary>
public class QvDownloadInfo
{
    public string mName = "";

    /// <summary>Persistent folder + "/" + name.</summary>
    public string mLocalPath = "";

    public string mUrl = "";

    /// <summary>Index the file with its cache flag set.</summary>
    public bool mCache;

    public HttpDownloadFile mDownloader = null!;

    /// <summary>The combined callbacks, called in the order they were added.</summary>
    public QvFileDownloadComplate? mCallback;
}
