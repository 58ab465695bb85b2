using Engine;

/// <summary>Purchase entry points of a platform plug-in this build does not have.</summary>
public static class WNIOSPlugin
{
    public static void InitIAP()
    {
    }

    public static void IAPPay(string productId)
    {
    }

    public static bool CheckCanBuy() => false;
}

/// <summary>Picture picking of a platform plug-in this build does not have: the callback is never called.</summary>
public static class ImagePickerPlugin
{
    public static void PickImage(int maxSize, Action<Texture2D> callback)
    {
    }
}

/// <summary>Push-notification registration; there is no push service on this platform.</summary>
public sealed class RemoteNotifycationRigister : Behaviour
{
    public static void Register()
    {
    }
}

/// <summary>Editor-set texts a scene can carry for a platform plug-in call.</summary>
public sealed class TZPlugin : Behaviour
{
    public string CallFun = "";
    public string CallParameter = "";
}
