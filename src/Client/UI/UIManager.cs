using Engine;
using Engine.UI;

/// <summary>A registry of named UI elements below one root, looked up by path on first use.</summary>
public class UIManager
{
    public Dictionary<string, UIObject> mObjectList = new(StringComparer.Ordinal);
    public GameObject mRoot;

    public static readonly string[] TriggerNameList =
    [
        "IniteState_Trigger", "BegingState_Trigger", "RunTimeState_1_Trigger", "RunTimeState_2_Trigger",
        "RunTimeState_3_Trigger", "RunTimeState_4_Trigger", "EndUpState_Trigger", "CloseSate_Trigger",
    ];

    public UIManager(GameObject root) => mRoot = root;

    public void AddUI(string name, string path)
    {
        if (mObjectList.TryGetValue(name, out var known))
        {
            Debug.LogError("UI:" + path + " <==> " + known.mPath);
            return;
        }
        mObjectList.Add(name, new UIObject(this, name, path));
    }

    public UIObject? Find(string name)
    {
        if (mObjectList.TryGetValue(name, out var ui)) return ui;
        Debug.LogError("UI NOT FOUND:" + name);
        return null;
    }

    public GameObject? FindUI(string name)
    {
        if (mObjectList.TryGetValue(name, out var ui)) return ui.GetObject();
        if (name == mRoot.name) return mRoot;
        Debug.LogError("UI NOT FOUND:" + name);
        return null;
    }

    public RectTransform? FindTransform(string name) => FindUI(name)?.transform as RectTransform;

    public Image? FindImage(string name) => FindUI(name) is { } go ? go.GetComponent<Image>() : null;

    public void SetImage(string UIname, Sprite image)
    {
        if (FindImage(UIname) is { } img) img.sprite = image;
    }

    public void PlayAnimeByState(string UIname, string State, string SelfName)
    {
        var go = FindUI(UIname);
        if (go == null)
        {
            Debug.LogError("Can Not Find:" + UIname);
            return;
        }
        var animator = go.GetComponent<Animator>();
        if (animator == null) return;
        for (var i = 1; i < animator.layerCount; i++)
            animator.SetLayerWeight(i, animator.GetLayerName(i) == SelfName ? 1f : 0.99f);
        animator.SetTrigger(State);
    }

    public void PlayAnimeByState(string UIname, int State)
    {
        var go = FindUI(UIname);
        if (go == null)
        {
            Debug.LogError("Can Not Find:" + UIname);
            return;
        }
        go.GetComponent<Animator>()?.SetTrigger(TriggerNameList[State - 1]);
    }
}

/// <summary>One registered element: its name, its path below the root and the object found there.</summary>
public class UIObject
{
    public UIManager mManager;
    public string mName;
    public string mPath;
    public GameObject? mObject;

    public UIObject(UIManager manager, string name, string path)
    {
        mManager = manager;
        mName = name;
        mPath = path;
    }

    public GameObject? GetObject()
    {
        if (mObject != null) return mObject;
        var root = mManager.mRoot.transform;
        var found = root.Find(mPath);
        if (found == null)
        {
            if (mName != mManager.mRoot.name)
            {
                Debug.LogError("UI NOT FOUND:" + mPath);
                return null;
            }
            found = root;
        }
        mObject = found.gameObject;
        return mObject;
    }
}
