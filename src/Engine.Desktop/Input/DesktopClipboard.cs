using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>The window system's clipboard, as the engine's clipboard.</summary>
public sealed class DesktopClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
