using Engine;

/// <summary>The wait indicator shown while the game-server connection is restored.</summary>
public class RecounnectEffect : Behaviour
{
    public static bool IsOpened;
    public static GameObject? mSelf;

    public static void CloseReconnect()
    {
        IsOpened = false;
        if (mSelf != null) Destroy(mSelf);
        mSelf = null;
    }
}
