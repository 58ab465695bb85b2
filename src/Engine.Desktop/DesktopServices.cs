using Engine.Desktop.Assets;
using Engine.Desktop.Audio;
using Engine.Desktop.Platform;
using Engine.Desktop.Text;
using SkiaSharp;

namespace Engine.Desktop;

/// <summary>The desktop's image decoder, sound and address opener, installed into the engine.</summary>
public static class DesktopServices
{
    /// <summary>Installs everything; the returned sound backend (null when silent) is closed with the window.</summary>
    public static RaylibAudio? Install()
    {
        SkiaImageDecoder.Install();
        DesktopUrlOpener.Install();
        return RaylibAudio.Install();
    }

    /// <summary>
    /// The font chain for a label's font name that the shipped fonts do not cover: a font made from
    /// bytes under that name, or the font of that name in an open resource pack; null when neither.
    /// </summary>
    public static FontChain? ResolvePackFont(string name)
    {
        var font = Font.FindLoaded(name) ?? AssetBundle.FindLoadedAsset(name, typeof(Font)) as Font;
        if (font is null || !font.hasData)
            return null;
        using var data = SKData.CreateCopy(font.Data.Span);
        var face = SKTypeface.FromData(data);
        if (face is null)
        {
            Debug.LogWarning($"Font \"{name}\" could not be read; its labels use the default fonts");
            return null;
        }
        return new FontChain([face]);
    }
}
