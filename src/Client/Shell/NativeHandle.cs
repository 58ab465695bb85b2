using Engine;

/// <summary>Calls into the platform side of the app.</summary>
public static class NativeHandle
{
    /// <summary>
    /// Asks the platform for a picture stored under <paramref name="fileName"/>; the answer is a
    /// message to the object and method named, carrying a result name.
    /// </summary>
    public static void SettingAvaterFormMobile(string objectName, string methodName, string fileName, ENUM_PHOTOTYPE type)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(methodName) || string.IsNullOrEmpty(fileName))
        {
            Debug.LogError("NativeHandle::SettingAvaterFormMobile params is invalid");
            return;
        }
        PicturePicker.Pick(objectName, methodName, fileName);
    }

    /// <summary>The badge-clearing hook; there is no badge on this platform.</summary>
    public static void NativeClearBadge()
    {
    }
}
