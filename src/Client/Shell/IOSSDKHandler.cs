/*
 * Sends picture and payment requests through static methods and takes the answers as text messages
 * on an instance. Callbacks wait in static fields, one slot per kind of answer, so a newer request
 * replaces the waiting one. AttachHost must have put the component on the object named
 * "InitObject" before a picture answer arrives.
 */
using Engine;

/// <summary>Receives the platform's picture and payment results on "InitObject".</summary>
public sealed class IOSSDKHandler : Behaviour
{
    public delegate void OnPayCallback(string text);

    /// <summary>
    /// Must stay a plain file name, since the picker answers a path with eResult_Failed.
    /// </summary>
    public const string AvaterPicName = "BYAvaterimage.png";

    public static Action? m_PicCallBack;
    public static OnPayCallback? m_PaySuccess;
    public static OnPayCallback? m_PayFild;

    public static void AttachHost(GameObject host)
    {
        if (host == null) return;
        if (host.GetComponent<IOSSDKHandler>() == null) host.AddComponent<IOSSDKHandler>();
    }

    public static void OpenCamra(Action callback)
    {
        m_PicCallBack = callback;
        NativeHandle.SettingAvaterFormMobile("InitObject", "OnAvaterCallBack", AvaterPicName, ENUM_PHOTOTYPE.eType_Camra);
    }

    public static void OpenPhoto(Action callback)
    {
        m_PicCallBack = callback;
        NativeHandle.SettingAvaterFormMobile("InitObject", "OnAvaterCallBack", AvaterPicName, ENUM_PHOTOTYPE.eType_Photo);
    }

    public void OnAvaterCallBack(string result)
    {
        Debug.Log(result);
        // Any other answer (cancel, failure) keeps the callback for a later reply.
        if (result == nameof(ENUM_AVATAR_RESULT.eResult_Success)) m_PicCallBack?.Invoke();
    }

    public static void OnPayShop(OnPayCallback success, OnPayCallback failure, string productId)
    {
        m_PaySuccess = success;
        m_PayFild = failure;
        WNIOSPlugin.IAPPay(productId);
    }

    public void OnIAPResultSuccess(string text)
    {
        Debug.Log("支付成功:" + text);
        // Copied before clearing, and cleared before the call, so a callback that starts another
        // purchase keeps its new handlers.
        var callback = m_PaySuccess;
        ClearPay();
        callback?.Invoke(text);
    }

    public void OnIAPResultFailed(string text)
    {
        Debug.LogError("支付失败:" + text);
        var callback = m_PayFild;
        ClearPay();
        callback?.Invoke(text);
    }

    /// <summary>
    /// Drops both handlers together, because either outcome ends the purchase.
    /// </summary>
    static void ClearPay()
    {
        m_PaySuccess = null;
        m_PayFild = null;
    }
}
