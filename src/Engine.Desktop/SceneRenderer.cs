using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

using RlColor = Raylib_cs.Color;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// Draws what the engine's draw list holds: camera backgrounds, UI images (sprite or plain
/// colour) and text labels, in the list's order. Text is laid out at the canvas's pixel scale and
/// the picture is then mapped onto the label's quad, so scale and rotation tweens do not re-shape.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly UiDrawList _list = new();
    private readonly RaylibText _text = new();
    private readonly TextureUploads _textures = new();
    private readonly FontChain _defaultFonts;
    private readonly Dictionary<string, FontChain> _fonts;
    private readonly HashSet<string> _unknownFonts = [];

    /// <param name="defaultFonts">The chain for labels that name no font, or one not in <paramref name="fonts"/>.</param>
    /// <param name="fonts">Chains by font name.</param>
    public SceneRenderer(FontChain defaultFonts, IReadOnlyDictionary<string, FontChain>? fonts = null)
    {
        _defaultFonts = defaultFonts;
        _fonts = fonts is null ? [] : new Dictionary<string, FontChain>(fonts, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>How many times a label was shaped and rasterised.</summary>
    public long TextRenders => _text.Renders;

    /// <summary>Draws the current scene; meant to be the engine loop's draw hook.</summary>
    public void Draw()
    {
        _list.Build();
        foreach (ref var item in CollectionsMarshal.AsSpan(_list.Items))
        {
            switch (item.Kind)
            {
                case UiDrawKind.Clear:
                    var r = item.ScreenRect;
                    Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToRaylib(item.Color));
                    break;
                case UiDrawKind.Image when item.Image is { } image:
                    DrawImage(image, ref item);
                    break;
                case UiDrawKind.Text when item.Text is { } label:
                    DrawText(label, ref item);
                    break;
            }
        }
    }

    /// <summary>Ends the frame for the caches: what has not been drawn for a while is freed.</summary>
    public void EndFrame()
    {
        _text.EndFrame();
        _textures.EndFrame();
    }

    private void DrawImage(UiImage image, ref UiDrawItem item)
    {
        var tint = ToRaylib(item.Color);
        if (tint.A == 0)
            return;
        var sprite = image.sprite;
        if (sprite == null || sprite.texture == null)
        {
            Quads.Draw(Quads.White, V(item.Corner0), V(item.Corner1), V(item.Corner2), V(item.Corner3), 0, 0, 1, 1, tint);
            return;
        }
        var texture = sprite.texture;
        var gpu = _textures.Get(texture);
        var rect = sprite.rect;
        float w = texture.width, h = texture.height;
        // Texture rows are stored bottom first, so v grows upwards in the picture.
        Quads.Draw(gpu.Id, V(item.Corner0), V(item.Corner1), V(item.Corner2), V(item.Corner3),
            rect.xMin / w, rect.yMax / h, rect.xMax / w, rect.yMin / h, tint);
    }

    private void DrawText(UiText label, ref UiDrawItem item)
    {
        var tint = ToRaylib(item.Color);
        if (tint.A == 0 || label.text.Length == 0 || label.fontSize <= 0)
            return;
        var rect = label.rectTransform.rect;
        var scale = item.Scale > 0 ? item.Scale : 1f;
        var boxWidth = (int)MathF.Round(rect.width * scale);
        var boxHeight = (int)MathF.Round(rect.height * scale);
        var style = new TextStyle(
            label.fontSize * scale,
            Horizontal(label.alignment),
            Vertical(label.alignment),
            Wrap: label.horizontalOverflow == HorizontalWrapMode.Wrap,
            LineSpacing: label.lineSpacing,
            Truncate: label.verticalOverflow == VerticalWrapMode.Truncate,
            Bold: label.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic: label.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic);
        if (!_text.TryGet(FontsFor(label.fontName), label.text, style, boxWidth, boxHeight, out var cached))
            return;

        var bl = V(item.Corner0);
        var tl = V(item.Corner1);
        var tr = V(item.Corner2);
        var across = tr - tl;
        var down = bl - tl;
        if (MathF.Abs(down.X) < 0.01f && MathF.Abs(across.Y) < 0.01f
            && MathF.Abs(across.X - boxWidth) < 0.5f && MathF.Abs(down.Y - boxHeight) < 0.5f)
        {
            // Upright at its own scale: whole pixels keep the glyphs as sharp as they were drawn.
            Raylib.DrawTexture(cached.Texture, (int)MathF.Round(tl.X) + cached.OffsetX, (int)MathF.Round(tl.Y) + cached.OffsetY, tint);
            return;
        }
        // Scaled, rotated or mirrored: map the picture's box coordinates onto the label's quad.
        var ux = across / Math.Max(boxWidth, 1);
        var uy = down / Math.Max(boxHeight, 1);
        Vector2 At(float x, float y) => tl + ux * x + uy * y;
        float x0 = cached.OffsetX, y0 = cached.OffsetY, x1 = x0 + cached.Width, y1 = y0 + cached.Height;
        Quads.Draw(cached.Texture.Id, At(x0, y1), At(x0, y0), At(x1, y0), At(x1, y1), 0, 0, 1, 1, tint);
    }

    private FontChain FontsFor(string name)
    {
        if (name.Length == 0)
            return _defaultFonts;
        if (_fonts.TryGetValue(name, out var chain))
            return chain;
        if (_unknownFonts.Add(name))
            Debug.LogWarning($"Font \"{name}\" is not known here; its labels use the default fonts");
        return _defaultFonts;
    }

    private static HorizontalAlign Horizontal(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAlign.Center,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => HorizontalAlign.Right,
        _ => HorizontalAlign.Left,
    };

    private static VerticalAlign Vertical(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => VerticalAlign.Middle,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => VerticalAlign.Bottom,
        _ => VerticalAlign.Top,
    };

    private static Vector2 V(Engine.Vector2 v) => new(v.x, v.y);

    private static RlColor ToRaylib(Engine.Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public void Dispose()
    {
        _text.Dispose();
        _textures.Dispose();
    }
}
