using Engine;

/// <summary>
/// The wait indicator shown while the game-server connection is restored: a spinning point, or a
/// script hook called every frame instead.
/// </summary>
public class RecounnectEffect : Behaviour
{
    public static bool IsOpened;
    public static GameObject? mSelf;
    public static string? mHookClass;
    public static string? mHookMethod;

    Transform? mAnime;

    // Each opening counts; a hook that failed is not called again in the same opening, so its
    // failure is logged once rather than every frame.
    static int s_opening;
    static int s_failedOpening = -1;

    /// <summary>Shows the indicator, reusing the one already shown.</summary>
    public static void InitReCounnectEffect()
    {
        IsOpened = true;
        s_opening++;
        var go = GameObject.Find("WaitSystem") ?? ClientMain.AttachUIToCanves("WaitSystem");
        if (go == null) return;
        // One component per indicator: a second opening must not double the spin or the hook calls.
        var effect = go.GetComponent<RecounnectEffect>() ?? go.AddComponent<RecounnectEffect>();
        effect.Init(go);
        var tips = GameObject.Find(ClientMain.UIMainObject)?.transform.Find("TipsCanvas");
        if (tips != null && tips.GetComponent<Engine.UI.Canvas>() is { } canvas)
        {
            canvas.sortingOrder = 1000000;
            go.transform.SetParent(tips, true);
        }
    }

    public void Init(GameObject go)
    {
        mSelf = go;
        mAnime = go.transform.Find("Point");
    }

    public static void CloseReconnect()
    {
        IsOpened = false;
        if (mSelf != null) Destroy(mSelf);
        mSelf = null;
    }

    protected override void Update()
    {
        if (!IsOpened) return;
        if (mHookClass != null)
        {
            CallHook();
            return;
        }
        if (mAnime != null) mAnime.Rotate(0f, 0f, Time.deltaTime * 300f, Space.Self);
    }

    static void CallHook()
    {
        if (s_failedOpening == s_opening) return;
        var type = vm_environment.GetType(mHookClass!);
        var method = type?.GetMethod(mHookMethod ?? "", 0);
        if (method == null)
        {
            Debug.LogWarning(type == null ? "Type NOT FOUND:" + mHookClass : "Method NOT FOUND:" + mHookClass + "::" + mHookMethod);
            s_failedOpening = s_opening;
            return;
        }
        try
        {
            method.Invoke(null, null);
        }
        catch (Exception e)
        {
            Debug.LogError("RecounnectEffect hook " + mHookClass + "::" + mHookMethod + " failed: " + e.Message);
            s_failedOpening = s_opening;
        }
    }
}
