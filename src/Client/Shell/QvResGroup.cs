using Engine;

/// <summary>A named group of pack files from the file cache, opened one after another with progress and completion callbacks.</summary>
public class QvResGroup
{
    public string mName;

    /// <summary>A top group is never unloaded by the trim.</summary>
    public bool mTopGroup;

    /// <summary>Cache names of the group's packs; for the built-in group, the template names.</summary>
    public string[] mFiles;

    public DateTime mLoadTime;

    /// <summary>One slot per file (empty when it was not found or did not open); null while not loaded.</summary>
    public AssetBundle?[]? mAssetBundles;

    public AssetBundleCreateRequest? mLoadRequest;

    public int mLoadIndex;

    public Action<float>? mUpdateProgress;

    public Action? mComplate;

    readonly Action m_step;
    bool m_loading;

    public QvResGroup(string name, bool top, string[] files)
    {
        mName = name;
        mTopGroup = top;
        mFiles = files;
        mLoadTime = Time.Now;
        m_step = Update;
    }

    /// <summary>Opens the group's packs; a caller that comes while they are still opening is told when they are done.</summary>
    public void Load(Action<float>? progress, Action? complete)
    {
        mLoadTime = Time.Now;
        QvResMgr.UnloadNotNeededGroup();
        if (mFiles.Length == 0)
        {
            complete?.Invoke();
            return;
        }
        if (mAssetBundles is null)
        {
            mAssetBundles = new AssetBundle?[mFiles.Length];
            mUpdateProgress = progress;
            mComplate = complete;
            mLoadIndex = 0;
            m_loading = true;
            QvResMgr.mUpdate += m_step;
            StartNextDownLoad();
            return;
        }
        if (m_loading)
        {
            mUpdateProgress += progress;
            mComplate += complete;
            return;
        }
        foreach (var bundle in mAssetBundles)
            if (bundle != null) LoadAllAsset(bundle);
        complete?.Invoke();
    }

    void StartNextDownLoad()
    {
        var name = mFiles[mLoadIndex];
        if (name.EndsWith(".assetbundle", StringComparison.Ordinal) && QvFileMgr.FindFile(name) is { } file)
        {
            Debug.Log("加载资源：" + name);
            mLoadRequest = AssetBundle.LoadFromFileAsync(file.mLocalPath);
        }
        else Debug.LogError("资源没找到:" + name);
    }

    /// <summary>The per-frame step of a loading group.</summary>
    public void Update()
    {
        if (!m_loading) return;
        var request = mLoadRequest;
        mUpdateProgress?.Invoke((mLoadIndex + (request?.progress ?? 0f)) / mFiles.Length);
        // The progress callback may have unloaded the group.
        if (!m_loading || request != mLoadRequest) return;
        if (request is not null)
        {
            if (!request.isDone) return;
            var bundle = request.assetBundle;
            mAssetBundles![mLoadIndex] = bundle;
            if (bundle != null) LoadAllAsset(bundle);
            mLoadRequest = null;
        }
        mLoadIndex++;
        if (mLoadIndex < mFiles.Length)
        {
            StartNextDownLoad();
            return;
        }
        mUpdateProgress = null;
        StopLoading();
        var complete = mComplate;
        mComplate = null;
        complete?.Invoke();
    }

    void StopLoading()
    {
        mLoadRequest = null;
        m_loading = false;
        QvResMgr.mUpdate -= m_step;
    }

    /// <summary>Registers every asset name of the pack for this group.</summary>
    public void LoadAllAsset(AssetBundle bundle)
    {
        foreach (var path in bundle.GetAllAssetNames())
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            var dot = name.LastIndexOf('.');
            if (dot > 0) name = name[..dot];
            QvResMgr.AddObject(name, bundle, this);
        }
    }

    /// <summary>Closes the group's packs and destroys what was loaded from them; an open still running is abandoned.</summary>
    public void Unload()
    {
        if (m_loading)
        {
            // The pack being opened is closed as soon as it arrives; nobody waits for this load any more.
            mLoadRequest?.completed += static op => ((AssetBundleCreateRequest)op).assetBundle?.Unload(true);
            mUpdateProgress = null;
            mComplate = null;
            StopLoading();
        }
        if (mAssetBundles is null) return;
        foreach (var bundle in mAssetBundles)
            if (bundle != null) bundle.Unload(true);
        mAssetBundles = null;
    }
}
