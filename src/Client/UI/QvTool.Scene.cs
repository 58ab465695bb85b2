/*
 * Gives client code short static calls for showing, colouring, measuring and hit-testing scene and
 * UI objects. Most methods stand alone and work directly on the object passed in; the alpha and
 * shader changers walk a whole transform tree by recursion. Blinking is handed to a FlashHelper
 * component, which steps the alpha each frame, and avatars go to QvFileMgr or QvResMgr depending
 * on the form of the name. The only state kept here is the avatar prefix and the two screen
 * scales, which a pointer conversion recomputes.
 */
using Engine;
using Engine.UI;

/// <summary>Scene and UI operations of the second toolbox; those it shares with <see cref="Utils"/> are copied in from Toolbox.Scene.cs.</summary>
public static partial class QvTool
{
    /// <summary>
    /// Joined to the name by plain concatenation in SetAvatar; the name's leading slash is the
    /// separator, so the prefix should end without one.
    /// </summary>
    public static string? avatarUrl;
    public static float xsplit;
    public static float ysplit;

    /// <summary>Largest side of a sprite made from script-given bytes.</summary>
    public const int MaxSpriteSide = 8192;

    public static void SetVisible(GameObject go, bool visible)
    {
        if (go != null) go.SetActive(visible);
    }

    public static void SetIsVisible(GameObject gameObj, bool b_world) => SetVisible(gameObj, b_world);

    /// <summary>
    /// Reads the object's own flag only: an active object under an inactive parent still counts as
    /// visible. Unlike SetVisible, it needs a non-null object.
    /// </summary>
    public static bool CheckIVisible(GameObject go) => go.activeSelf;

    /// <summary>
    /// A sprite over the decoded image. The bytes are decoded first; a size of 0 or less or beyond
    /// <see cref="MaxSpriteSide"/> is refused, and the rectangle is cut to what was decoded.
    /// </summary>
    public static Sprite? CreateSprite(byte[] data, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSpriteSide || height > MaxSpriteSide)
        {
            Debug.LogError($"CreateSprite: size {width} x {height} refused");
            return null;
        }
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
        if (data is null || !texture.LoadImage(data))
        {
            Debug.LogError("CreateSprite: image decoding failed");
            return null;
        }
        // A request of 256 x 256 over a decoded 100 x 300 image gives a 100 x 256 sprite; without
        // the cut the rectangle would reach outside the texture.
        var w = Math.Min(width, texture.width);
        var h = Math.Min(height, texture.height);
        return Sprite.Create(texture, new Rect(0, 0, w, h), Vector2.zero);
    }

    /// <summary>
    /// Covers the given transform as well as its descendants; a node without a renderer is passed
    /// over, but its children are still visited.
    /// </summary>
    public static void ChangeChildShader(Transform Child)
    {
        if (Child.GetComponent<Renderer>() is { } r) SceneOps.SetShader(r, Shader.ParticlesAdditive);
        for (var i = 0; i < Child.childCount; i++) ChangeChildShader(Child.GetChild(i));
    }

    /// <summary>
    /// Maps 0 to 1 onto a colour wheel running red, green, blue and back to red. V is 1 within a
    /// sixth of a channel's peak, then falls in a straight line to 0 at a third. For c = 0.25, red
    /// is 1 - 6 x (0.25 - 0.1667) = 0.5 and green is 1, a yellow-green. The input is not clamped,
    /// and outside 0 to 1 a channel can go negative.
    /// </summary>
    public static Color GetColor(float c)
    {
        const float third = 1f / 3f, sixth = 1f / 6f, twoThirds = 2f / 3f;
        static float V(float x) => Math.Abs(x) < sixth ? 1f : 1f - 6f * (Math.Abs(x) - sixth);
        if (c < third) return new Color(V(c), V(c - third), 0f, 1f);
        if (c < twoThirds) return new Color(0f, V(c - third), V(c - twoThirds), 1f);
        return new Color(V(c - 1f), 0f, V(c - twoThirds), 1f);
    }

    public static Image? GetImageComponent(GameObject go) => go.GetComponent<Image>();

    public static Text? GetTextComponent(GameObject go) => go.GetComponent<Text>();

    public static Button? GetButtonComponent(GameObject go) => go.GetComponent<Button>();

    public static Dropdown? GetDropdownComponent(GameObject go) => go.GetComponent<Dropdown>();

    public static InputField? GetInputFieldComponent(GameObject go) => go.GetComponent<InputField>();

    public static Scrollbar? GetScrollbarComponent(GameObject go) => go.GetComponent<Scrollbar>();

    public static Slider? GetSliderComponent(GameObject go) => go.GetComponent<Slider>();

    public static Toggle? GetToggleComponent(GameObject go) => go.GetComponent<Toggle>();

    public static RectTransform? GetRectTransformComponent(GameObject go) => go.GetComponent<RectTransform>();

    public static SpriteRenderer? GetSpriteRendererComponent(GameObject go) => go.GetComponent<SpriteRenderer>();

    public static Renderer? GetRendererComponent(GameObject go) => go.GetComponent<Renderer>();

    public static CharacterInfo[] GetFontCharacterInfo(Font font, int fontSize, string text)
    {
        // The request has to come before the read, with the same text, size and style, so that the
        // glyphs are in the font's texture.
        font.RequestCharactersInTexture(text, fontSize, FontStyle.Normal);
        return font.GetCharacters(text, fontSize, FontStyle.Normal);
    }

    /// <summary>
    /// The width is the sum of the character advances, as if the text stood on one row; the height
    /// is handed back as given, not measured.
    /// </summary>
    public static Vector2 GetFontSize(Font font, int fontSize, float hieght, string text)
    {
        var width = 0;
        foreach (var info in GetFontCharacterInfo(font, fontSize, text)) width += info.advance;
        return new Vector2(width, hieght);
    }

    public static void SetAllChildAlpha(Transform host, float alpha)
    {
        if (host.GetComponent<Image>() is { } image) image.color = WithAlpha(image.color, alpha);
        if (host.GetComponent<Text>() is { } text) text.color = WithAlpha(text.color, alpha);
        for (var i = 0; i < host.childCount; i++) SetAllChildAlpha(host.GetChild(i), alpha);
    }

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>
    /// The time argument is not a duration: it becomes the alpha step per frame, so 0.05 takes
    /// about 20 frames from clear to opaque. Disabling also hides the object, and its alpha stays
    /// where the last step left it.
    /// </summary>
    public static void Blink(GameObject go, bool enable, float time)
    {
        SetVisible(go, enable);
        if (enable) FlashHelper.FlashObject(go, time);
        // At once: a helper whose destruction waits for the frame's end would be picked up again
        // by a Blink(true) in the same frame, and the blinking would then stop.
        else if (go != null && go.GetComponent<FlashHelper>() is { } flash) Engine.Object.DestroyImmediate(flash);
    }

    public static RaycastHit GetRaycastHit()
    {
        var camera = Camera.main;
        if (camera is null) return default;
        // The result of the cast is dropped, so the caller has to recognise a miss from the hit
        // itself.
        Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit);
        return hit;
    }

    /// <summary>
    /// Needs a main camera, whereas GetRaycastHit returns a default hit without one.
    /// </summary>
    public static Vector3 GetScreenPoint(Transform t) => Camera.main!.WorldToScreenPoint(t.position);

    public static bool CheckIsOnScreen(Transform t)
    {
        var p = GetScreenPoint(t);
        // The margins are uneven: 50 pixels at the left and bottom, 100 at the right and top. On a
        // 1920 x 1080 screen, x must lie in 50 to 1820 and y in 50 to 980, ends included.
        return !(p.y < 50 || p.y > Screen.height - 100 || p.x > Screen.width - 100 || p.x < 50);
    }

    public static void AddScrollbarListener(Scrollbar bar, Action<float> cb)
    {
        // Binding replaces: a repeated call does not fire twice, but listeners added elsewhere are
        // dropped too.
        bar.onValueChanged.RemoveAllListeners();
        bar.onValueChanged.AddListener(cb);
    }

    public static void ChangeAlpha(SpriteRenderer sp, float change)
    {
        var a = sp.color.a;
        var b = Math.Clamp(a + change, 0f, 1f);
        // At either limit nothing is written, so the sprite keeps its tint; an actual change
        // writes white with the new alpha.
        if (b == a) return;
        sp.color = new Color(1f, 1f, 1f, b);
    }

    public static void SetAlpha(SpriteRenderer sp, float a) => sp.color = new Color(1f, 1f, 1f, a);

    public static void SetAvatar(GameObject go, string name)
    {
        if (string.IsNullOrEmpty(name) || go == null) return;
        var image = go.GetComponent<Image>();
        if (image is null) return;
        // The slash test comes first, so a name that starts with a slash gets the prefix even if
        // it also contains a colon. A name with neither is loaded as a sprite resource.
        if (name.StartsWith('/')) QvFileMgr.AttachImage(image, avatarUrl + name);
        else if (name.Contains(':')) QvFileMgr.AttachImage(image, name);
        else
        {
            image.sprite = QvResMgr.LoadSprite(name);
            image.SetAllDirty();
        }
    }

    public static Material? GetMaterial(string _name) => Resources.Load<Material>(_name);

    public static void SetShaderVluae(Material m, string str, float value) => m.SetFloat(str, value);

    /// <summary>A pointer position in screen pixels to table coordinates (origin at the centre, scaled by the height).</summary>
    public static Vector2 TransformationInputPos(Vector3 pos)
    {
        xsplit = 1136f / Screen.width;
        ysplit = 640f / Screen.height;
        var hw = Screen.width / 2;
        var hh = Screen.height / 2;
        // Both axes use the height scale, which keeps proportions. At 1920 x 1080 the scale is 640
        // / 1080 = 0.593, so the top right corner (1920, 1080) becomes about (569, 320).
        return new Vector2((pos.x - hw) * ysplit, (pos.y - hh) * ysplit);
    }
}
