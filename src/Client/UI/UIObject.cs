/*
 * Stands for one named element from registration to click. GetObject resolves the path below the
 * manager's root; UIManager.SetupButton passes the button found there to Listen, which hooks up
 * OnClickEvent. A click then plays the sound, moves the open/close toggle and, unless the object
 * is guarded, runs mButtonClick.
 */
using Engine;
using Engine.UI;

/// <summary>One registered UI element: its path, cached object, click sound, open/close toggle and click action.</summary>
public class UIObject
{
    public UIManager mManager;
    public string mName;
    public string mPath;
    public GameObject? mObject;
    public bool mButtonStatus;
    internal bool mButtonOnce;
    public string mAudioName;
    public Action? mButtonClick;
    public object? mTag;

    // The button the click handler is attached to; setting up again attaches nothing more.
    Button? m_Listening;
    Action? m_Handler;

    public UIObject(UIManager manager, string name, string path)
    {
        mManager = manager;
        mName = name;
        mPath = path;
        mAudioName = UIManager.mDefaultSound;
    }

    /// <summary>
    /// A cached object that compares equal to null is searched for again. When the path is null or
    /// finds nothing, the root stands in if this element bears the root's name; otherwise an error
    /// is logged and null returned.
    /// </summary>
    public GameObject? GetObject()
    {
        if (mObject != null) return mObject;
        var root = mManager.mRoot;
        var t = mPath is null ? null : root.transform.Find(mPath);
        if (t is null)
        {
            if (mName != root.name)
            {
                Debug.LogError("UI NOT FOUND:" + mPath);
                mObject = null;
                return null;
            }
            t = root.transform;
        }
        mObject = t.gameObject;
        return mObject;
    }

    public void PlayAudio() => AudioManager.PlayEffect(mAudioName);

    public void OnClick() => OnClick(false);

    /// <summary>
    /// Clicks alternate between open and close while mButtonOnce is false. With it true, the first
    /// click opens and later ones change nothing until ReOpenOnceClick closes the toggle.
    /// </summary>
    public void OnClick(bool Ischangelayer)
    {
        if (!mButtonStatus)
        {
            mButtonStatus = true;
            PlayToggle("_Trigger_Open");
        }
        else if (!mButtonOnce)
        {
            mButtonStatus = false;
            PlayToggle("_Trigger_Close");
        }
    }

    public void ReOpenOnceClick()
    {
        if (!mButtonStatus) return;
        mButtonStatus = false;
        PlayToggle("_Trigger_Close");
    }

    void PlayToggle(string suffix) => mManager.PlayAnimeByState(mManager.mRoot.name, mName + suffix, mName + "ButtonLayer");

    public GameObject CloneObject()
    {
        var original = GetObject()!;
        var copy = Engine.Object.Instantiate(original);
        copy.SetActive(true);
        copy.transform.SetParent(original.transform.parent, false);
        copy.transform.localScale = Vector3.one;
        copy.transform.position = Vector3.zero;
        // Set last, so for a RectTransform the anchored position replaces the world-origin
        // placement above.
        if (copy.transform is RectTransform rect) rect.anchoredPosition3D = Vector3.zero;
        return copy;
    }

    /// <summary>
    /// A repeated call with the same button returns early, so one click does not run the handler
    /// twice; a different button gets the handler as well.
    /// </summary>
    internal void Listen(Button button)
    {
        var click = button.onClick;
        if (ReferenceEquals(m_Listening, button)) return;
        m_Handler ??= OnClickEvent;
        click.AddListener(m_Handler);
        m_Listening = button;
    }

    internal void OnClickEvent()
    {
        PlayAudio();
        OnClick(false);
        // A guarded click has already played its sound and moved the toggle; it is counted, and
        // only mButtonClick is withheld.
        if (IsGuarded(mObject))
        {
            InitGame.hackClickCount++;
            return;
        }
        mButtonClick?.Invoke();
    }

    /// <summary>Whether the object or one of its parents is held in a click-guard list.</summary>
    static bool IsGuarded(GameObject? go)
    {
        for (var t = go != null ? go.transform : null; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (InitGame.inactiveObjects.Contains(o) || InitGame.disabledObjects.Contains(o) || InitGame.disinteractableObjects.Contains(o))
                return true;
        }
        return false;
    }
}
