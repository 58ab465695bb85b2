using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// Draws what the engine's draw list holds, in the list's order: camera backgrounds, textured
/// quads (images, raw images), meshes (filled, sliced and effect images, sprites, lines, particles),
/// text labels and their shadows, each clipped to its mask and drawn through its material's effect
/// shader. A camera with a post pass draws into an image first, which then goes to the screen
/// through the pass's material. Text is laid out at the canvas's pixel scale and the picture is
/// then mapped onto the label's quad, so scale and rotation tweens do not re-shape.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly UiDrawList _list = new();
    private readonly RaylibText _text = new();
    private readonly TextureUploads _textures = new();
    private readonly SpriteSheets _sheets = new();
    private readonly VertexHelper _mesh = new();
    private readonly AtlasTexture _atlas = new(new GlyphAtlas());
    private UI.FontStyle[] _styles = new UI.FontStyle[64];
    private EffectShaders? _effects;
    private RenderTexture2D _postTarget;
    private Camera? _postCamera;
    private Camera? _lastCamera;
    private bool _clipping;
    private readonly FontChain _defaultFonts;
    private readonly Dictionary<string, FontChain> _fonts;
    private readonly HashSet<string> _unknownFonts = [];
    private readonly List<FontChain> _resolvedFonts = [];
    private readonly HashSet<string> _unresolvedFonts = [];
    private int _packOpenings = -1;

    /// <param name="defaultFonts">The chain for labels that name no font, or one not in <paramref name="fonts"/>.</param>
    /// <param name="fonts">Chains by font name.</param>
    public SceneRenderer(FontChain defaultFonts, IReadOnlyDictionary<string, FontChain>? fonts = null)
    {
        _defaultFonts = defaultFonts;
        _fonts = fonts is null ? [] : new Dictionary<string, FontChain>(fonts, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Asked for a font name that the renderer does not know (a font of a resource pack); the
    /// chain it returns is kept for that name and disposed with the renderer.
    /// </summary>
    public Func<string, FontChain?>? FontResolver { get; set; }

    /// <summary>How many times a label was shaped and rasterised.</summary>
    public long TextRenders => _text.Renders;

    /// <summary>The effect shaders that compiled.</summary>
    public int EffectCount => Effects.Count;

    private EffectShaders Effects => _effects ??= new EffectShaders();

    /// <summary>Draws the current scene; meant to be the engine loop's draw hook.</summary>
    public void Draw()
    {
        _list.Build();
        foreach (ref var item in CollectionsMarshal.AsSpan(_list.Items))
        {
            if (!ReferenceEquals(item.Camera, _lastCamera))
            {
                // Each camera's picture has its own stencil: masks are set up again in it.
                ApplyMask(0);
                SwitchCamera(item.Camera);
                _lastCamera = item.Camera;
            }
            if (item.Kind != UiDrawKind.Clear)
                ApplyMask(item.MaskItem);
            if (item.Invisible)
                continue;
            Clip(ref item);
            switch (item.Kind)
            {
                case UiDrawKind.Clear:
                    var r = item.ScreenRect;
                    Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToRaylib(item.Color));
                    break;
                case UiDrawKind.Image:
                    DrawQuad(ref item);
                    break;
                case UiDrawKind.Mesh:
                    DrawMesh(ref item);
                    break;
                case UiDrawKind.Text when item.Text is { } label:
                    if (!DrawLabelsFromMeshes || !DrawLabel(label, ref item))
                        DrawText(label, ref item);
                    break;
                case UiDrawKind.Text when item.Source is TextMesh mesh:
                    DrawTextMesh(mesh, ref item);
                    break;
            }
        }
        Unclip();
        ApplyMask(0);
        SwitchCamera(null);
        _lastCamera = null;
    }

    private int _maskApplied;
    private readonly List<int> _maskChain = [];
    private RlShader _shapeShader;

    /// <summary>
    /// Makes the stencil hold the shapes of the mask chain ending at list position
    /// <paramref name="maskItem"/> - 1 (0: no mask): each mask graphic's alpha, inside those above it.
    /// </summary>
    private void ApplyMask(int maskItem)
    {
        if (maskItem == _maskApplied || !Stencil.Available)
            return;
        Rlgl.DrawRenderBatchActive();
        _maskApplied = maskItem;
        if (maskItem == 0)
        {
            Stencil.Off();
            return;
        }
        _maskChain.Clear();
        var items = CollectionsMarshal.AsSpan(_list.Items);
        for (var m = maskItem; m != 0; m = items[m - 1].MaskItem)
            _maskChain.Add(m - 1);
        // The stencil is cleared whole: the scissor is off until the next item sets its clip again.
        Unclip();
        Stencil.BeginShapes();
        if (_shapeShader.Id == 0)
            _shapeShader = Raylib.LoadShaderFromMemory(null, ShapeFragment);
        Raylib.BeginShaderMode(_shapeShader);
        for (var level = 0; level < _maskChain.Count; level++)
        {
            Stencil.Shape(level);
            var shape = items[_maskChain[_maskChain.Count - 1 - level]];
            // The shape is the graphic's coverage, whatever its colour or whether it is shown.
            shape.Material = null;
            shape.Color = Engine.Color.white;
            shape.Alpha = 1f;
            if (shape.Kind == UiDrawKind.Mesh)
                DrawMesh(ref shape);
            else if (shape.Kind == UiDrawKind.Image)
                DrawQuad(ref shape);
            else
                Quads.Draw(Quads.White, V(shape.Corner0), V(shape.Corner1), V(shape.Corner2), V(shape.Corner3), 0, 0, 1, 1, RlColor.White);
            Rlgl.DrawRenderBatchActive();
        }
        Raylib.EndShaderMode();
        Stencil.EndShapes(_maskChain.Count);
    }

    // Writes nothing but lets the stencil see only where the mask graphic covers.
    private const string ShapeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < 0.01) discard;
            finalColor = c;
        }
        """;

    /// <summary>Starts or ends a camera's post pass as the list moves from one camera's items to the next.</summary>
    private void SwitchCamera(Camera? camera)
    {
        if (_postCamera is not null)
        {
            Unclip();
            var pass = _postCamera.GetComponent<CameraPostPass>();
            Raylib.EndTextureMode();
            pass?.OnRenderImage();
            var material = pass?.material;
            var t = _postTarget.Texture;
            var usesEffect = Effects.Begin(material, t.Width, t.Height, false);
            // Only the camera's viewport goes back. A camera that clears to an opaque colour replaces
            // what is under it (the image's alpha is not a coverage then); otherwise it blends.
            var opaque = _postCamera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox && _postCamera.backgroundColor.a >= 1f;
            if (opaque)
            {
                Rlgl.SetBlendFactors(1, 0, 0x8006);
                Raylib.BeginBlendMode(BlendMode.Custom);
            }
            var view = _postCamera.pixelRect;
            var top = t.Height - view.yMax;
            // Render targets are stored upside down.
            Raylib.DrawTextureRec(t, new Rectangle(view.x, t.Height - top - view.height, view.width, -view.height), new Vector2(view.x, top), RlColor.White);
            if (opaque)
                Raylib.EndBlendMode();
            if (usesEffect)
                Effects.End(material!);
            _postCamera = null;
        }
        if (camera?.GetComponent<CameraPostPass>() is { enabled: true, material: not null })
        {
            Unclip();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            if (_postTarget.Id == 0 || _postTarget.Texture.Width != w || _postTarget.Texture.Height != h)
            {
                if (_postTarget.Id != 0)
                    Raylib.UnloadRenderTexture(_postTarget);
                _postTarget = Raylib.LoadRenderTexture(w, h);
            }
            Raylib.BeginTextureMode(_postTarget);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            _postCamera = camera;
        }
    }

    private void Clip(ref UiDrawItem item)
    {
        if (!item.HasClip)
        {
            Unclip();
            return;
        }
        var c = item.Clip;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
        _clipping = true;
    }

    private void Unclip()
    {
        if (!_clipping)
            return;
        Raylib.EndScissorMode();
        _clipping = false;
    }

    /// <summary>Ends the frame for the caches: what has not been drawn for a while is freed.</summary>
    public void EndFrame()
    {
        _text.EndFrame();
        _textures.EndFrame();
        _sheets.EndFrame();
    }

    /// <summary>The item's GPU texture (white when it has none), with its material's effect begun; true when an effect is to be ended.</summary>
    private bool BeginTexture(ref UiDrawItem item, out uint id)
    {
        var texture = item.Texture;
        id = Quads.White;
        int tw = 1, th = 1;
        if (texture != null)
        {
            var gpu = _textures.Get(texture);
            (id, tw, th) = (gpu.Id, gpu.Width, gpu.Height);
        }
        return Effects.Begin(item.Material, tw, th, texture == null);
    }

    private void DrawQuad(ref UiDrawItem item)
    {
        var tint = ToRaylib(item.Color);
        if (tint.A == 0)
            return;
        if (item.Texture is { } picture && Effects.IsPlain(item.Material) && DrawPicture(ref item, picture, tint))
            return;
        var effect = BeginTexture(ref item, out var id);
        var uv = item.Uv;
        // Texture rows are stored bottom first, so v grows upwards in the picture.
        Quads.Draw(id, V(item.Corner0), V(item.Corner1), V(item.Corner2), V(item.Corner3), uv.xMin, uv.yMax, uv.xMax, uv.yMin, tint);
        if (effect)
            Effects.End(item.Material!);
    }

    /// <summary>
    /// A plain quad of a picture: from the picture's place on a sprite sheet when it has one, so
    /// that sprites drawn one after another share a draw, and cut to the picture's visible
    /// texels, so that its transparent margin costs no fill. False when the quad does not show a
    /// range inside a clamped picture; it is then drawn whole from the picture's own texture.
    /// </summary>
    private bool DrawPicture(ref UiDrawItem item, Engine.Texture2D picture, RlColor tint)
    {
        var uv = item.Uv;
        if (picture.wrapMode != TextureWrapMode.Clamp || !(uv.xMin >= 0f && uv.yMin >= 0f && uv.xMax <= 1f && uv.yMax <= 1f && uv.xMin < uv.xMax && uv.yMin < uv.yMax))
            return false;
        int w = picture.width, h = picture.height;
        uint id;
        // Texels of the drawn texture are (x + u * w) / size across, (y + v * h) / size up.
        float x, y, size;
        VisibleTexels visible;
        if (_sheets.TryGet(picture, out var place))
            (id, x, y, size, visible) = (place.Texture, place.X, place.Y, SpriteSheets.Size, place.Visible);
        else
        {
            id = _textures.Get(picture).Id;
            (x, y, size, visible) = (0f, 0f, 0f, _textures.Visible(picture));
        }
        float u0 = MathF.Max(uv.xMin, (float)visible.X0 / w), u1 = MathF.Min(uv.xMax, (float)visible.X1 / w);
        float v0 = MathF.Max(uv.yMin, (float)visible.Y0 / h), v1 = MathF.Min(uv.yMax, (float)visible.Y1 / h);
        if (u0 >= u1 || v0 >= v1)
            return true;
        // The quad is a parallelogram: its corners at those fractions of its sides.
        var origin = item.Corner0;
        var across = (item.Corner3 - origin) / uv.width;
        var up = (item.Corner1 - origin) / uv.height;
        Vector2 At(float u, float v) => V(origin + across * (u - uv.xMin) + up * (v - uv.yMin));
        float S(float t, float offset, int extent) => size == 0f ? t : (offset + t * extent) / size;
        Quads.Draw(id, At(u0, v0), At(u0, v1), At(u1, v1), At(u1, v0), S(u0, x, w), S(v1, y, h), S(u1, x, w), S(v0, y, h), tint);
        return true;
    }

    /// <summary>Triangles of a graphic's or a renderer's mesh, mapped to the screen by the item's axes.</summary>
    private void DrawMesh(ref UiDrawItem item)
    {
        var source = item.Mesh;
        if (source is null)
            return;
        _mesh.Clear();
        source.FillMesh(_mesh);
        var indices = _mesh.Indices;
        if (indices.Count == 0)
            return;
        // A graphic's vertex colours carry its colour; the state tint and the groups' fade come on top.
        var mul = item.Graphic is { } g ? g.m_StateTint : Engine.Color.white;
        mul.a *= item.Alpha;
        var effect = BeginTexture(ref item, out var id);
        var verts = _mesh.Vertices;
        // Each triangle goes out as a quad with its last corner repeated: the window library keeps a
        // texture only for quads when the drawing mode changes.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            var a = ToScreen(ref item, verts[indices[i]]);
            var b = ToScreen(ref item, verts[indices[i + 1]]);
            var c = ToScreen(ref item, verts[indices[i + 2]]);
            // The window culls clockwise triangles; meshes may wind either way (or be mirrored).
            var cross = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
            var (second, third) = cross > 0 ? (i + 2, i + 1) : (i + 1, i + 2);
            Emit(verts[indices[i]], a, mul);
            Emit(verts[indices[second]], second == i + 1 ? b : c, mul);
            Emit(verts[indices[third]], third == i + 1 ? b : c, mul);
            Emit(verts[indices[third]], third == i + 1 ? b : c, mul);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (effect)
            Effects.End(item.Material!);
    }

    private static Engine.Vector2 ToScreen(ref UiDrawItem item, UIVertex v) =>
        item.Origin + item.AxisX * v.position.x + item.AxisY * v.position.y;

    private static void Emit(UIVertex v, Engine.Vector2 p, Engine.Color mul)
    {
        var c = Tinted(v.color, mul);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
        Rlgl.Vertex2f(p.x, p.y);
    }

    /// <summary>A vertex colour times a tint.</summary>
    private static RlColor Tinted(Color32 c, Engine.Color mul) => new(Mul(c.r, mul.r), Mul(c.g, mul.g), Mul(c.b, mul.b), Mul(c.a, mul.a));

    private static byte Mul(byte b, float f) => (byte)Math.Clamp(MathF.Round(b * f), 0f, 255f);

    /// <summary>
    /// Whether labels are drawn from their meshes (the default). Off, each label is laid out and
    /// shaped on its own and drawn as one picture, without what mesh effects moved or recoloured:
    /// the earlier way, kept as the peer of the frame benchmark.
    /// </summary>
    public bool DrawLabelsFromMeshes { get; set; } = true;

    /// <summary>How many glyphs were put into the atlas.</summary>
    public long GlyphsRasterised => _atlas.Atlas.Rasterised;

    /// <summary>
    /// Draws a label from its built mesh: each character's quad, where its mesh effects put it and
    /// in its vertex colours, shows that character's glyph from the atlas, so letter spacing,
    /// gradients and rich-text colour and bold look as the mesh says. A shadow or outline copy draws
    /// the same quads in its effect colour. False when the mesh is not one quad per character (an
    /// effect added or removed vertices); the label is then drawn whole.
    /// </summary>
    private bool DrawLabel(UiText label, ref UiDrawItem item)
    {
        var text = label.text;
        if (text.Length == 0 || label.fontSize <= 0)
            return true;
        label.PopulateMesh(_mesh, skipShadows: true);
        var verts = _mesh.Vertices;
        if (verts.Count != text.Length * 4)
            return false;
        if (_styles.Length < text.Length)
            _styles = new UI.FontStyle[Math.Max(text.Length, _styles.Length * 2)];
        var styles = _styles.AsSpan(0, text.Length);
        if (label.supportRichText && text.IndexOf('<') >= 0)
            RichText.ScanStyles(text, styles, label.fontStyle);
        else
            styles.Fill(label.fontStyle);
        var mul = label.m_StateTint;
        mul.a *= item.Alpha;
        var copyColor = ToRaylib(item.Color);
        if (item.IsEffectCopy && copyColor.A == 0)
            return true;
        var chain = FontsFor(label.fontName);
        var scale = item.Scale > 0 ? item.Scale : 1f;
        var size = label.fontSize;
        var margin = GlyphAtlas.Margin(size);
        var texture = _atlas.Id;
        var inv = 1f / _atlas.Atlas.Size;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        for (var q = 0; q < text.Length; q++)
        {
            var cp = GlyphAtlas.CodePointAt(text, q);
            if (cp == 0 || char.IsControl((char)Math.Min(cp, 0xFFFF)) || cp == ' ')
                continue;
            var a = verts[4 * q];
            var b = verts[4 * q + 1];
            var c = verts[4 * q + 2];
            var d = verts[4 * q + 3];
            if (a.position == c.position)
                continue;
            var style = styles[q];
            var bold = style is UI.FontStyle.Bold or UI.FontStyle.BoldAndItalic;
            var italic = style is UI.FontStyle.Italic or UI.FontStyle.BoldAndItalic;
            var before = _atlas.Atlas.Generation;
            if (!_atlas.Atlas.TryGet(chain, cp, size, scale, bold, italic, out var g))
                continue;
            if (_atlas.Atlas.Generation != before)
            {
                // The sheet started over: the batch so far went out, and the texture is re-bound.
                Rlgl.End();
                texture = _atlas.Id;
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Normal3f(0, 0, 1);
            }
            // The quad spans the glyph's box; the atlas picture spans the box and its margin.
            var boxW = g.Right - g.Left - 2f * margin;
            var boxH = g.Top - g.Bottom - 2f * margin;
            if (boxW <= 0f || boxH <= 0f)
                continue;
            var ux = (Engine.Vector3)((d.position - a.position) * (margin / boxW));
            var uy = (Engine.Vector3)((b.position - a.position) * (margin / boxH));
            var pa = ToScreen(ref item, a.position - ux - uy);
            var pb = ToScreen(ref item, b.position - ux + uy);
            var pc = ToScreen(ref item, c.position + ux + uy);
            var pd = ToScreen(ref item, d.position + ux - uy);
            float u0 = g.X * inv, u1 = (g.X + g.Width) * inv, v0 = g.Y * inv, v1 = (g.Y + g.Height) * inv;
            RlColor ca, cb, cc, cd;
            if (item.IsEffectCopy)
                ca = cb = cc = cd = copyColor;
            else
                (ca, cb, cc, cd) = (Tinted(a.color, mul), Tinted(b.color, mul), Tinted(c.color, mul), Tinted(d.color, mul));
            Quads.Corners(V(pa), V(pb), V(pc), V(pd), u0, v0, u1, v1, ca, cb, cc, cd);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    private static Engine.Vector2 ToScreen(ref UiDrawItem item, Engine.Vector3 p) => item.Origin + item.AxisX * p.x + item.AxisY * p.y;

    private void DrawText(UiText label, ref UiDrawItem item)
    {
        var rect = label.rectTransform.rect;
        var style = new TextStyle(
            label.fontSize * (item.Scale > 0 ? item.Scale : 1f),
            Horizontal(label.alignment),
            Vertical(label.alignment),
            Wrap: label.horizontalOverflow == HorizontalWrapMode.Wrap,
            LineSpacing: label.lineSpacing,
            Truncate: label.verticalOverflow == VerticalWrapMode.Truncate,
            Bold: label.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic: label.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic);
        // Colour effects on the label's mesh (gradients) tint the picture corner by corner.
        _colorSource = !item.IsEffectCopy && label.HasOwnMeshModifiers ? label : null;
        DrawTextBlock(label.supportRichText ? Shown(label.text) : label.text, label.fontName, style, rect.width, rect.height, ref item);
        _colorSource = null;
    }

    private readonly Dictionary<string, string> _stripped = new(StringComparer.Ordinal);

    /// <summary>A rich text without its tags; the tags' colours are not drawn here, the label's colour is.</summary>
    private string Shown(string text)
    {
        if (text.IndexOf('<') < 0 || !RichText.HasTags(text))
            return text;
        if (!_stripped.TryGetValue(text, out var shown))
        {
            if (_stripped.Count > 512)
                _stripped.Clear();
            _stripped[text] = shown = RichText.Strip(text);
        }
        return shown;
    }

    private UiText? _colorSource;

    /// <summary>
    /// Draws the label's picture (box coordinates <paramref name="x0"/>..<paramref name="y1"/>)
    /// coloured by its built mesh: the picture is cut at the edges of the mesh's glyphs into a
    /// 3 x 3 grid whose points take the colour of the nearest vertex, so a gradient over the glyphs
    /// lands on the glyphs. False when the mesh is all the label's own colour.
    /// </summary>
    private bool DrawColoured(UiText label, ref UiDrawItem item, uint texture, float x0, float y0, float x1, float y1,
        float scale, Vector2 origin, Vector2 ux, Vector2 uy)
    {
        Vector2 at(float x, float y) => origin + ux * x + uy * y;
        label.PopulateMesh(_mesh, skipShadows: true);
        var verts = _mesh.Vertices;
        if (verts.Count == 0)
            return false;
        var own = (Color32)label.color;
        var same = true;
        float mx0 = float.MaxValue, my0 = float.MaxValue, mx1 = float.MinValue, my1 = float.MinValue;
        foreach (var v in verts)
        {
            same &= v.color.r == own.r && v.color.g == own.g && v.color.b == own.b && v.color.a == own.a;
            mx0 = MathF.Min(mx0, v.position.x); mx1 = MathF.Max(mx1, v.position.x);
            my0 = MathF.Min(my0, v.position.y); my1 = MathF.Max(my1, v.position.y);
        }
        if (same)
            return false;
        var r = label.rectTransform.rect;
        // Box pixels (y down from the box's top-left) to the label's local units and back.
        float LocalX(float px) => r.xMin + px / scale;
        float LocalY(float py) => r.yMax - py / scale;
        float BoxX(float lx) => (lx - r.xMin) * scale;
        float BoxY(float ly) => (r.yMax - ly) * scale;
        Span<float> xs = [x0, Math.Clamp(BoxX(mx0), x0, x1), Math.Clamp(BoxX(mx1), x0, x1), x1];
        Span<float> ys = [y0, Math.Clamp(BoxY(my1), y0, y1), Math.Clamp(BoxY(my0), y0, y1), y1];
        var mul = label.m_StateTint;
        mul.a *= item.Alpha;
        Span<RlColor> grid = stackalloc RlColor[16];
        for (var j = 0; j < 4; j++)
            for (var i = 0; i < 4; i++)
            {
                var lx = Math.Clamp(LocalX(xs[i]), mx0, mx1);
                var ly = Math.Clamp(LocalY(ys[j]), my0, my1);
                var best = 0;
                var bestD = float.MaxValue;
                for (var k = 0; k < verts.Count; k++)
                {
                    float dx = verts[k].position.x - lx, dy = verts[k].position.y - ly;
                    var d = dx * dx + dy * dy;
                    if (d < bestD) { bestD = d; best = k; }
                }
                grid[j * 4 + i] = Tinted(verts[best].color, mul);
            }
        float w = x1 - x0, h = y1 - y0;
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j])
                    continue;
                float u0 = (xs[i] - x0) / w, u1 = (xs[i + 1] - x0) / w, v0 = (ys[j] - y0) / h, v1 = (ys[j + 1] - y0) / h;
                Quads.Draw(texture, at(xs[i], ys[j + 1]), at(xs[i], ys[j]), at(xs[i + 1], ys[j]), at(xs[i + 1], ys[j + 1]), u0, v0, u1, v1,
                    grid[(j + 1) * 4 + i], grid[j * 4 + i], grid[j * 4 + i + 1], grid[(j + 1) * 4 + i + 1]);
            }
        return true;
    }

    /// <summary>A 3D text: its block placed by the draw list, the text aligned inside it as the mesh asks.</summary>
    private void DrawTextMesh(TextMesh mesh, ref UiDrawItem item)
    {
        var anchor = mesh.anchor;
        var horizontal = mesh.alignment switch { TextAlignment.Center => HorizontalAlign.Center, TextAlignment.Right => HorizontalAlign.Right, _ => HorizontalAlign.Left };
        var style = new TextStyle(mesh.fontSize * item.Scale, horizontal, Vertical(anchor), Wrap: false, LineSpacing: mesh.lineSpacing, Truncate: false);
        var w = Engine.Vector2.Distance(item.Corner1, item.Corner2) / Math.Max(item.Scale, 1e-6f);
        var h = Engine.Vector2.Distance(item.Corner1, item.Corner0) / Math.Max(item.Scale, 1e-6f);
        DrawTextBlock(mesh.text, mesh.fontName, style, w, h, ref item);
    }

    /// <summary>Lays out <paramref name="text"/> in a box of the given size (in units of <see cref="UiDrawItem.Scale"/>) and maps it onto the item's quad.</summary>
    private void DrawTextBlock(string text, string fontName, TextStyle style, float width, float height, ref UiDrawItem item)
    {
        var tint = ToRaylib(item.Color);
        if (tint.A == 0 || text.Length == 0 || style.Size <= 0)
            return;
        var scale = item.Scale > 0 ? item.Scale : 1f;
        var boxWidth = (int)MathF.Round(width * scale);
        var boxHeight = (int)MathF.Round(height * scale);
        if (!_text.TryGet(FontsFor(fontName), text, style, boxWidth, boxHeight, out var cached))
            return;

        var bl = V(item.Corner0);
        var tl = V(item.Corner1);
        var tr = V(item.Corner2);
        var across = tr - tl;
        var down = bl - tl;
        if (_colorSource is null && MathF.Abs(down.X) < 0.01f && MathF.Abs(across.Y) < 0.01f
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
        if (_colorSource is { } source && DrawColoured(source, ref item, cached.Texture.Id, x0, y0, x1, y1, scale, tl, ux, uy))
            return;
        Quads.Draw(cached.Texture.Id, At(x0, y1), At(x0, y0), At(x1, y0), At(x1, y1), 0, 0, 1, 1, tint);
    }

    private FontChain FontsFor(string name)
    {
        if (name.Length == 0)
            return _defaultFonts;
        if (_fonts.TryGetValue(name, out var chain))
            return chain;
        if (FontResolver is not null)
        {
            // A name is asked for again only after another pack has opened.
            if (_packOpenings != AssetBundle.Openings)
            {
                _packOpenings = AssetBundle.Openings;
                _unresolvedFonts.Clear();
            }
            if (_unresolvedFonts.Add(name) && FontResolver(name) is { } resolved)
            {
                _fonts[name] = resolved;
                _resolvedFonts.Add(resolved);
                return resolved;
            }
        }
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
        if (_postTarget.Id != 0)
            Raylib.UnloadRenderTexture(_postTarget);
        _effects?.Dispose();
        _atlas.Dispose();
        if (_shapeShader.Id != 0)
            Raylib.UnloadShader(_shapeShader);
        _text.Dispose();
        _sheets.Dispose();
        _textures.Dispose();
        foreach (var chain in _resolvedFonts)
            chain.Dispose();
        _resolvedFonts.Clear();
    }
}
