/*
 * Keeps a dictionary from element name to UIObject and answers requests by name. AddUI only
 * records a path; the scene is searched when FindUI or a typed lookup asks the UIObject for its
 * object. Setters and getters go through these lookups, so an unknown name logs an error and the
 * call does nothing or returns null or an empty string. Clicks come back here: a UIObject builds
 * trigger and layer names and has PlayAnimeByState play them on the root.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Named UI elements below one root object: registered by name and path, found on first use and
/// cached; lookups by kind, setters, button sounds and animator triggers.
/// </summary>
public class UIManager
{
    public Dictionary<string, UIObject> mObjectList = new(StringComparer.Ordinal);
    public GameObject mRoot;

    /// <summary>
    /// Read when a UIObject is constructed, so a new value reaches only elements registered
    /// afterwards.
    /// </summary>
    public static string mDefaultSound = "anniu_1";

    public static readonly string[] TriggerNameList =
    [
        "IniteState_Trigger", "BegingState_Trigger", "RunTimeState_1_Trigger", "RunTimeState_2_Trigger",
        "RunTimeState_3_Trigger", "RunTimeState_4_Trigger", "EndUpState_Trigger", "CloseSate_Trigger",
    ];

    public UIManager(GameObject root) => mRoot = root;

    /// <summary>
    /// The first registration of a name wins: a second one logs both paths and leaves the existing
    /// element in place. The path is not checked here, so a wrong one shows up only on first use.
    /// </summary>
    public void AddUI(string name, string path)
    {
        if (name is null)
        {
            Debug.LogError("UI:" + path + " <==> (no name)");
            return;
        }
        if (mObjectList.TryGetValue(name, out var existing))
        {
            Debug.LogError("UI:" + path + " <==> " + existing.mPath);
            return;
        }
        mObjectList.Add(name, new UIObject(this, name, path));
    }

    /// <summary>
    /// Returns the registration without searching the scene, so a tag, sound or click action can be
    /// set before the element's object is found.
    /// </summary>
    public UIObject? Find(string name)
    {
        if (name is not null && mObjectList.TryGetValue(name, out var ui)) return ui;
        Debug.LogError("UI NOT FOUND:" + name);
        return null;
    }

    public GameObject? FindUI(string name)
    {
        if (name is not null && mObjectList.TryGetValue(name, out var ui)) return ui.GetObject();
        // The root answers to its own name without being registered, which PlayAnime and the
        // button toggles rely on; a registration under that name is tried first.
        if (name is not null && mRoot != null && name == mRoot.name) return mRoot;
        Debug.LogError("UI NOT FOUND:" + name);
        return null;
    }

    public RectTransform? FindTransform(string name) => FindUI(name) is { } go ? go.GetComponent<RectTransform>() : null;

    public Button? FindButton(string name) => FindUI(name) is { } go ? go.GetComponent<Button>() : null;

    public Text? FindText(string name) => FindUI(name) is { } go ? go.GetComponent<Text>() : null;

    public Image? FindImage(string name) => FindUI(name) is { } go ? go.GetComponent<Image>() : null;

    public InputField? FindInput(string name) => FindUI(name) is { } go ? go.GetComponent<InputField>() : null;

    public void SetText(string UIname, string text)
    {
        if (FindText(UIname) is { } t) t.text = text;
    }

    /// <summary>
    /// An empty result can mean an empty text as well as a missing element.
    /// </summary>
    public string GetText(string UIname) => FindText(UIname) is { } t ? t.text : "";

    public void SetImage(string UIname, Sprite image)
    {
        if (FindImage(UIname) is { } i) i.sprite = image;
    }

    public void SetInput(string UIname, string text)
    {
        if (FindInput(UIname) is { } f) f.text = text;
    }

    public string GetInput(string UIname) => FindInput(UIname) is { } f ? f.text : "";

    public void SetTag(string UIname, object tag)
    {
        if (Find(UIname) is { } ui) ui.mTag = tag;
    }

    public object? GetTag(string UIname) => Find(UIname)?.mTag;

    /// <summary>Sets the click sound and once-only flag and attaches the click handler (once per button).</summary>
    public void SetupButton(string name, string audioName, bool once)
    {
        var ui = Find(name);
        if (ui is null) return;
        // An empty sound name keeps the present one, whereas SetButtonSound stores whatever it is
        // given.
        if (!string.IsNullOrEmpty(audioName)) ui.mAudioName = audioName;
        ui.mButtonOnce = once;
        var button = ui.GetObject()!.GetComponent<Button>()!;
        ui.Listen(button);
    }

    public void SetupButton(string name, Action call)
    {
        if (Find(name) is { } ui) ui.mButtonClick = call;
    }

    public void SetButtonSound(string name, string soundName)
    {
        if (Find(name) is { } ui) ui.mAudioName = soundName;
    }

    public void SetButtonCloseSound(string name)
    {
        if (Find(name) is { } ui) ui.mAudioName = "button_closed";
    }

    /// <summary>Sets the trigger <paramref name="State"/> with layer <paramref name="SelfName"/> weighted fully and the other upper layers at 0.99.</summary>
    public void PlayAnimeByState(string UIname, string State, string SelfName)
    {
        var go = FindUI(UIname);
        if (go is null)
        {
            Debug.LogError("Can Not Find:" + UIname);
            return;
        }
        var animator = go.GetComponent<Animator>();
        if (animator is null) return;
        // Starts at 1, so the weight of the base layer, index 0, is left alone.
        for (var i = 1; i < animator.layerCount; i++)
            animator.SetLayerWeight(i, animator.GetLayerName(i) == SelfName ? 1f : 0.99f);
        animator.SetTrigger(State);
    }

    /// <summary>Sets the state trigger of state 1 to 8.</summary>
    public void PlayAnimeByState(string UIname, int State)
    {
        var go = FindUI(UIname);
        if (go is null)
        {
            Debug.LogError("Can Not Find:" + UIname);
            return;
        }
        // States count from 1 but the array from 0: state 1 fires IniteState_Trigger and state 8
        // CloseSate_Trigger. Any other state throws once an animator is found.
        if (go.GetComponent<Animator>() is { } animator) animator.SetTrigger(TriggerNameList[State - 1]);
    }

    /// <summary>
    /// The animator is the root's, not the element's: "Bag" with true sets the trigger
    /// "Bag_Trigger_Open" and gives the layer "BagButtonLayer" full weight.
    /// </summary>
    public void PlayAnime(string UIname, bool Behavor) =>
        PlayAnimeByState(mRoot.name, UIname + (Behavor ? "_Trigger_Open" : "_Trigger_Close"), UIname + "ButtonLayer");

    public void OnReOpen_Click(string UIName) => Find(UIName)?.ReOpenOnceClick();
}
