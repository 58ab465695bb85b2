/*
 * Keeps two static registries, scene objects by name and game states by name, and builds the
 * interface on top of the first. The canvas helpers reach the canvas through GetCanves, so
 * "UICamera" must be registered before any of them can work; until then they log an error and do
 * nothing. The attach methods all end in Attach, which loads a template and places it under a
 * parent. States are registered with AddGameState and entered with InvokeState, which calls the
 * callbacks and tracks the current name.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The client shell: a registry of named scene objects and of named game states, the main-canvas
/// helpers, the guest flag and the machine code.
/// </summary>
public sealed class ClientMain
{
    public const string UIMainObject = "UICamera";
    public const string CanvesName = "Canvas";
    public const float GameUI_ScenceWight = 1136.0f;
    public const float GameUI_ScenceHight = 640.0f;
    public const string LocalResPoolName = "LRP";

    public static readonly List<GameMianObject> MainObjectPool = new();
    /// <summary>
    /// AddGameState keeps names unique here, unlike in MainObjectPool.
    /// </summary>
    public static readonly List<GameState> GameStatePool = new();
    /// <summary>
    /// Null until the first state has been entered.
    /// </summary>
    public static string? WhenStateName;
    public static bool IsGuest = true;

    static ClientMain? s_instance;

    ClientMain()
    {
    }

    public static ClientMain Instance => s_instance ??= new ClientMain();

    /// <summary>Appends an entry; names may repeat and the first one wins on lookup.</summary>
    public static void AddGameObjectInClientMain(GameObject obj, string name) =>
        MainObjectPool.Add(new GameMianObject { Name = name, m_Object = obj == null ? null : obj.transform });

    /// <summary>
    /// The entry found may hold a null m_Object, so callers check that as well.
    /// </summary>
    public static GameMianObject? GetGameObject(string name)
    {
        foreach (var entry in MainObjectPool)
            if (entry.Name == name) return entry;
        return null;
    }

    /// <summary>The child "Canvas" of the registered "UICamera".</summary>
    public static Transform? GetCanves()
    {
        // A missing entry, a null transform and a missing child all end in the same error and a
        // null result.
        var camera = GetGameObject(UIMainObject)?.m_Object;
        var canvas = camera == null ? null : camera.Find(CanvesName);
        if (canvas == null)
        {
            Debug.LogError("The Game Main Canves Has Null");
            return null;
        }
        return canvas;
    }

    public static GameObject? AttachUIToCanves(string UIName)
    {
        var canvas = GetCanves();
        return canvas == null ? null : Attach(canvas, UIName, canvas.rotation, anchored: true);
    }

    public static GameObject? AttachUIToCanves_Noanchored(string UIName)
    {
        var canvas = GetCanves();
        return canvas == null ? null : Attach(canvas, UIName, canvas.rotation, anchored: false);
    }

    /// <summary>
    /// Passes no rotation, so the object keeps the one it has after reparenting.
    /// </summary>
    public static GameObject? AttachUIToCanves(Transform? Host, string UIName) =>
        Host == null ? null : Attach(Host, UIName, null, anchored: true);

    /// <summary>
    /// Rotate is in degrees and applies relative to Host.
    /// </summary>
    public static GameObject? AttachUIToCanves(Transform? Host, string UIName, Vector3 Rotate) =>
        Host == null ? null : Attach(Host, UIName, Quaternion.Euler(Rotate), anchored: true);

    static GameObject? Attach(Transform parent, string name, Quaternion? rotation, bool anchored)
    {
        var go = QvResMgr.LoadGameObject(name);
        if (go == null) return null;
        go.name = name;
        var t = go.transform;
        // Reparenting with true preserves the world placement, so the local values must be set
        // after it, not before.
        t.SetParent(parent, true);
        t.localPosition = Vector3.zero;
        t.localScale = Vector3.one;
        if (rotation is { } r) t.localRotation = r;
        if (anchored && t is RectTransform rect)
        {
            // A zero sizeDelta makes the rectangle as large as its anchors span: stretched over a
            // 1136 by 640 parent it fills it, while anchors at a single point give it no size.
            rect.anchoredPosition = Vector2.zero;
            rect.sizeDelta = Vector2.zero;
        }
        return go;
    }

    public static void AttachCanvesToCamera() => AttachCanvesToCamera(Camera.main);

    public static void AttachCanvesToCamera(Camera? camera)
    {
        var canvasTransform = GetCanves();
        if (canvasTransform == null) return;
        if (Camera.main == null)
        {
            Debug.LogError("The Scence Has No Main Camera");
            return;
        }
        var canvas = canvasTransform.GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = camera;
        }
        canvasTransform.localRotation = Quaternion.identity;
        var scaler = canvasTransform.GetComponent<CanvasScaler>();
        if (scaler != null)
        {
            scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
            // A match of 1 scales by height alone: a screen 1280 high gives a factor of 2 against
            // the reference 640, whatever its width.
            scaler.matchWidthOrHeight = 1f;
            scaler.referenceResolution = new Vector2(GameUI_ScenceWight, GameUI_ScenceHight);
        }
    }

    /// <summary>Registers a state, replacing one of the same name.</summary>
    public static void AddGameState(GameState state)
    {
        // The current state is tracked by name, so replacing it means the new object's OnLeave is
        // called on the next change.
        GameStatePool.RemoveAll(s => s.mName == state.mName);
        GameStatePool.Add(state);
    }

    public static GameState? FindStateByName(string? name)
    {
        foreach (var state in GameStatePool)
            if (state.mName == name) return state;
        return null;
    }

    /// <summary>
    /// Returns false, with no callback run, if the state is already current or is not registered.
    /// Going from "Login" to "Game" calls Login's OnLeave with "Game", then Game's OnEnter with
    /// "Login".
    /// </summary>
    public static bool InvokeState(string? name)
    {
        if (name == WhenStateName) return false;
        var next = FindStateByName(name);
        if (next is null) return false;
        // What OnEnter receives when there is no registered state to leave.
        var previous = "First_State";
        var old = FindStateByName(WhenStateName);
        if (old is not null)
        {
            old.OnLeave?.Invoke(next.mName);
            previous = old.mName;
        }
        // OnEnter is required, while OnLeave may be null. WhenStateName changes after both, so
        // GetWhenState still gives the old name inside the callbacks.
        next.OnEnter!(previous);
        WhenStateName = next.mName;
        return true;
    }

    public static string? GetWhenState() => WhenStateName;

    public static bool IsGuestMod() => IsGuest;

    public static void SetGusetMod(bool guest) => IsGuest = guest;

    public static string GetMachineCode() => MD5Mod.CreateMD5(KBUDID.GetUDID());
}
