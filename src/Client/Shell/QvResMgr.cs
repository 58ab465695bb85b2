using Engine;
using EngineObject = Engine.Object;

/// <summary>
/// The resource manager: named groups of packs, one table from lower-case asset name to the
/// assets of that name (newest first), and loads of assets by name and kind.
/// </summary>
public static class QvResMgr
{
    /// <summary>Names the scene object that holds the built-in templates, and their group.</summary>
    public const string LocoalResList = "QvResLoader";

    /// <summary>
    /// AddGroup keeps names unique here. The built-in group made by Init is not added, so FindGroup
    /// and RemoveGroup do not reach it.
    /// </summary>
    public static List<QvResGroup> mGroupList = new();

    /// <summary>The per-frame steps of the groups being loaded.</summary>
    public static Action? mUpdate;

    /// <summary>
    /// The comparer is ordinal, so a lookup has to lower-case its name first. Each value is the
    /// head of a chain, and RemoveGroup drops a key whose chain becomes empty.
    /// </summary>
    public static Dictionary<string, QvResObject> mObjects = new(StringComparer.Ordinal);

    public static int mMaxActiveGroupCount = 100;

    public static void Init()
    {
        // Runs backwards because RemoveGroup takes the group out of this list.
        for (var i = mGroupList.Count - 1; i >= 0; i--) RemoveGroup(mGroupList[i].mName);
        mUpdate = null;
        // Built-in entries belong to no listed group, so the loop above leaves them for this
        // clear.
        mObjects.Clear();
        var loader = GameObject.Find(LocoalResList)?.GetComponent<QvResLoader>();
        if (loader == null)
        {
            Debug.LogError("NOT FOUND LocoalResList");
            return;
        }
        var files = new string[loader.prefabs.Count];
        var group = new QvResGroup(LocoalResList, true, files);
        for (var i = 0; i < files.Length; i++)
        {
            var template = loader.prefabs[i];
            if (template == null)
            {
                Debug.LogError("Missing Local Resource.");
                continue;
            }
            files[i] = template.name;
            // Templates have no pack, so two whose names differ only in case share one entry, and
            // the later template replaces the earlier.
            var entry = AddObject(template.name, null, group);
            if (entry is not null) entry.mObject = template;
        }
    }

    // ---- groups

    public static void AddGroup(string name, string[] files, bool top_group)
    {
        // A group that exists keeps its files and top flag; a repeated call only renews its load
        // time.
        var group = FindGroup(name);
        if (group is null)
        {
            group = new QvResGroup(name, top_group, FilterFileList(files));
            mGroupList.Add(group);
        }
        group.mLoadTime = Time.Now;
    }

    /// <summary>The names that end in ".assetbundle" (the same array when all do).</summary>
    public static string[] FilterFileList(string[] names)
    {
        foreach (var n in names)
            if (!n.EndsWith(".assetbundle", StringComparison.Ordinal))
                return Array.FindAll(names, m => m.EndsWith(".assetbundle", StringComparison.Ordinal));
        return names;
    }

    public static QvResGroup? FindGroup(string name) => mGroupList.Find(g => g.mName == name);

    public static void LoadGroup(string name, Action<float>? onProgress, Action? onComplate)
    {
        var group = FindGroup(name);
        // Neither callback runs when the group is missing.
        if (group is null) Debug.LogError("Group NOT FOUND:" + name);
        else group.Load(onProgress, onComplate);
    }

    public static void RemoveGroup(string name)
    {
        var group = FindGroup(name);
        if (group is null) return;
        group.Unload();
        mGroupList.Remove(group);
        // Walks a copy of the keys, since the loop removes and reassigns entries.
        foreach (var key in mObjects.Keys.ToArray())
        {
            // Relinks the entries of other groups in their old order: with X from the removed
            // group, A -> X -> B becomes A -> B.
            QvResObject? head = null, tail = null;
            for (var e = mObjects[key]; e is not null; e = e.mNext)
            {
                if (e.mGroup == group) continue;
                if (head is null) head = e;
                else tail!.mNext = e;
                tail = e;
            }
            if (head is null) mObjects.Remove(key);
            else
            {
                // The last kept entry may still point at a removed one, so the chain is cut here.
                tail!.mNext = null;
                mObjects[key] = head;
            }
        }
    }

    /// <summary>Beyond the limit of registered groups, unloads the oldest ones that are not top groups.</summary>
    public static void UnloadNotNeededGroup()
    {
        var count = mGroupList.Count;
        if (count <= mMaxActiveGroupCount) return;
        mGroupList.Sort(GroupCompare);
        for (var i = 0; i < count - mMaxActiveGroupCount; i++)
            if (!mGroupList[i].mTopGroup) mGroupList[i].Unload();
    }

    /// <summary>Top groups first, then the oldest load time first.</summary>
    public static int GroupCompare(QvResGroup a, QvResGroup b)
    {
        if (a.mTopGroup != b.mTopGroup) return a.mTopGroup ? -1 : 1;
        // Ticks / 10000 are milliseconds. The casts and the subtraction may wrap, yet the sign is
        // right while the two times lie less than 2^31 ms, about 24.8 days, apart.
        return unchecked((int)(a.mLoadTime.Ticks / 10000) - (int)(b.mLoadTime.Ticks / 10000));
    }

    // ---- names

    /// <summary>Registers one asset name for a group; a name that another pack registered already is warned of, and the newest wins.</summary>
    public static QvResObject? AddObject(string name, AssetBundle? bundle, QvResGroup group)
    {
        if (name is null)
        {
            Debug.LogError("AddObject: name is null");
            return null;
        }
        var key = name.ToLowerInvariant();
        if (key == "assetbundlemanifest") return null;
        if (!mObjects.TryGetValue(key, out var head))
            return mObjects[key] = NewObject(key, bundle, group);
        if (SameBundle(head.mAssetBundle, bundle)) return head;
        for (QvResObject prev = head, e = head.mNext!; e is not null; prev = e, e = e.mNext!)
        {
            if (!SameBundle(e.mAssetBundle, bundle)) continue;
            prev.mNext = e.mNext;
            e.mNext = head;
            return mObjects[key] = e;
        }
        Debug.LogWarning("资源重名:" + head.mGroup.mName + "." + key + " <--> " + group.mName + "." + key);
        var entry = NewObject(key, bundle, group);
        entry.mNext = head;
        return mObjects[key] = entry;
    }

    // An unloaded pack compares as none.
    static bool SameBundle(AssetBundle? a, AssetBundle? b) => ReferenceEquals(a ? a : null, b ? b : null);

    public static QvResObject NewObject(string name, AssetBundle? bundle, QvResGroup group) =>
        new() { mName = name, mAssetBundle = bundle, mGroup = group };

    /// <summary>Runs the steps of the loading groups; one that fails is logged and does not stop the others.</summary>
    public static void Update()
    {
        // A step may change mUpdate while it runs. The delegate read here is immutable, so such a
        // change counts from the next call.
        var update = mUpdate;
        if (update is null) return;
        if (update.HasSingleTarget)
        {
            Step(update);
            return;
        }
        // Invoked one by one, because a plain call of the combined delegate would stop at the
        // first exception.
        foreach (var step in update.GetInvocationList()) Step((Action)step);

        static void Step(Action step)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    // ---- loads

    static EngineObject? Find(string name, Type kind, bool exact, string word, out QvResObject? from)
    {
        from = null;
        if (name is null || !mObjects.TryGetValue(name.ToLowerInvariant(), out var head))
        {
            Debug.LogError(word + " NOT FOUND:" + name);
            return null;
        }
        for (var e = head; e is not null; e = e.mNext)
        {
            // A missing asset or one of the wrong kind leads on to the next older entry, so a
            // newer pack's texture does not hide an older pack's audio of the same name.
            var o = e.Load(kind);
            if (o == null || (exact ? o.GetType() != kind : !kind.IsInstanceOfType(o))) continue;
            from = e;
            return o;
        }
        Debug.LogError(word + " LOAD FAIL:" + name);
        return null;
    }

    static T? Find<T>(string name, string word, bool exact = true) where T : EngineObject =>
        Find(name, typeof(T), exact, word, out _) as T;

    public static GameObject? LoadGameObject(string name) => Instantiate(name, null, default);

    public static GameObject? LoadGameObject(string name, Vector3 position) => Instantiate(name, position, Quaternion.identity);

    public static GameObject? LoadGameObject(string name, Vector3 position, Quaternion rotation) => Instantiate(name, position, rotation);

    /// <summary>
    /// A null position picks the overload that takes only the template, and rotation is then
    /// ignored. Find has already logged the reason when this gives null.
    /// </summary>
    static GameObject? Instantiate(string name, Vector3? position, Quaternion rotation)
    {
        if (Find(name, typeof(GameObject), true, "GameObject", out var from) is not GameObject template) return null;
        var instance = position is { } p ? EngineObject.Instantiate(template, p, rotation) : EngineObject.Instantiate(template);
        // A built-in template's copy takes the caller's name; a pack's keeps the engine's copy name.
        if (from!.mAssetBundle == null) instance.name = name;
        return instance;
    }

    public static Sprite? LoadSprite(string name) => Find<Sprite>(name, "Sprite");

    public static AudioClip? LoadAudio(string name) => Find<AudioClip>(name, "Audio");

    public static Font? LoadFont(string name) => Find<Font>(name, "Font");

    public static Texture2D? LoadTexture2D(string name) => Find<Texture2D>(name, "Texture2D");

    /// <summary>
    /// Accepts subclasses too. QvResObject.Load reuses its last object only on an exact type match,
    /// so a subclass is asked of the pack again at each call.
    /// </summary>
    public static Material? LoadMaterial(string name) => Find<Material>(name, "Material", exact: false);

    public static AnimationClip? LoadAnimationClip(string name) => Find<AnimationClip>(name, "AnimationClip");

    public static RuntimeAnimatorController? LoadRuntimeAnimatorController(string name) =>
        Find<RuntimeAnimatorController>(name, "RuntimeAnimatorController", exact: false);

    public static EngineObject? LoadObject(string name, Type type) => Find(name, type, false, "Object", out _);
}
