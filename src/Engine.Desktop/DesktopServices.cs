using Engine.Desktop.Assets;
using Engine.Desktop.Audio;
using Engine.Desktop.Platform;

namespace Engine.Desktop;

/// <summary>The desktop's image decoder, sound, clipboard and address opener, installed into the engine.</summary>
public static class DesktopServices
{
    /// <summary>Installs everything; the returned sound backend (null when silent) is closed with the window.</summary>
    public static RaylibAudio? Install()
    {
        SkiaImageDecoder.Install();
        DesktopPlatform.Install();
        return RaylibAudio.Install();
    }
}
