/*
 * Checks what gets drawn, in which order and at which screen pixels, along with camera conversions
 * and texture regions. The main test builds a small scene of one camera, a scaled canvas and an
 * overlay, turns it into a draw list and compares the entries by position. Expected rectangles are
 * worked out by hand from the screen size, so changing the default size or the scaler's reference
 * size changes these numbers.
 */
using Engine.UI;

namespace Engine.Tests;

public class DrawListTests : EngineTest
{
    /// <summary>
    /// Makes a named object, adds the component and parents it, returning the component so that a
    /// test can set it up directly.
    /// </summary>
    static T Child<T>(GameObject parent, string name) where T : Component
    {
        var go = new GameObject(name);
        var c = go.AddComponent<T>();
        go.transform.SetParent(parent.transform, false);
        return c;
    }

    [Fact]
    public void The_draw_list_orders_cameras_canvases_and_graphics_in_screen_pixels()
    {
        Screen.SetSize(2272, 1280); // twice the reference: everything doubles
        var camGo = new GameObject("UICamera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Color.black;
        var canvasGo = new GameObject("Canvas");
        canvasGo.transform.SetParent(camGo.transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;

        var bg = Child<Image>(canvasGo, "bg");
        // Anchors at opposite corners with no extra size make the image fill the canvas.
        bg.rectTransform.anchorMin = Vector2.zero;
        bg.rectTransform.anchorMax = Vector2.one;
        bg.rectTransform.sizeDelta = Vector2.zero;
        var label = Child<Text>(bg.gameObject, "label");
        label.text = "สวัสดี 你好 Hello";
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0, 1); // top-left corner
        label.rectTransform.pivot = new Vector2(0, 1);
        label.rectTransform.anchoredPosition = new Vector2(10, -20);
        label.rectTransform.sizeDelta = new Vector2(300, 40);
        var hidden = Child<Image>(bg.gameObject, "hidden");
        // An inactive object and a disabled component are two separate ways to be left out, and
        // neither may show up among the four items below.
        hidden.gameObject.SetActive(false);
        var disabled = Child<Image>(bg.gameObject, "disabled");
        disabled.enabled = false;

        var overlayGo = new GameObject("Overlay");
        var overlay = overlayGo.AddComponent<Canvas>();
        overlay.sortingOrder = 5;
        var top = Child<Image>(overlayGo, "top");

        var list = new UiDrawList();
        list.Build();
        var items = list.Items;
        Assert.Equal([UiDrawKind.Clear, UiDrawKind.Image, UiDrawKind.Text, UiDrawKind.Image], items.Select(i => i.Kind));
        Assert.Equal(new Rect(0, 0, 2272, 1280), items[0].ScreenRect);
        Assert.Equal(Color.black, items[0].Color);
        Assert.Same(bg, items[1].Graphic);
        Assert.Equal(new Rect(0, 0, 2272, 1280), items[1].ScreenRect);
        Assert.Same(label, items[2].Text);
        Assert.Equal(2f, items[2].Scale);
        // The scale of 2 applies to offset and size: 10 and 20 become 20 and 40, 300 by 40 becomes
        // 600 by 80. The anchored y of -20 points down from the top edge, so it turns positive
        // here.
        Assert.Equal(new Rect(20, 40, 600, 80), items[2].ScreenRect); // y down from the top-left
        // The lower edge is 40 + 80 = 120, as y grows downwards.
        Assert.Equal(new Vector2(20, 120), items[2].Corner0); // bottom-left
        Assert.Equal(new Vector2(20, 40), items[2].Corner1); // top-left
        Assert.Same(top, items[3].Image);
        Assert.Null(items[3].Camera);
        // The default size is 100 by 100, so the centred corner is at (2272 - 100) / 2 = 1086 and
        // (1280 - 100) / 2 = 590.
        Assert.Equal(new Rect(1086, 590, 100, 100), items[3].ScreenRect); // no scaler: 1 unit = 1 pixel, centred
    }

    [Fact]
    public void Cameras_draw_by_depth_and_viewport_and_world_points_convert()
    {
        // Created first but given the greater depth, so the order checked below cannot come from
        // creation order.
        var far = new GameObject("far").AddComponent<Camera>();
        far.depth = 2;
        var near = new GameObject("near").AddComponent<Camera>();
        near.depth = -1;
        near.rect = new Rect(0, 0, 0.5f, 1f);
        var list = new UiDrawList();
        list.Build();
        Assert.Equal([near, far], list.Items.Select(i => i.Camera));
        // Half of the default 1136-pixel width, at the full height of 640.
        Assert.Equal(new Rect(0, 0, 568, 640), list.Items[0].ScreenRect);
        // Neither camera has the main camera tag yet.
        Assert.Null(Camera.main);

        far.tag = Camera.MainCameraTag;
        Assert.Same(far, Camera.main);
        // This is half the visible height. With an aspect of 1136 / 640, half the width is 568, so
        // the world point (568, 320) is the top-right corner, viewport (1, 1). Its depth is the
        // distance from the camera, 0 - (-10) = 10.
        far.orthographicSize = 320;
        far.transform.position = new Vector3(0, 0, -10);
        var v = far.WorldToViewportPoint(new Vector3(568, 320, 0));
        Assert.Equal(new Vector3(1, 1, 10), v);
        Assert.Equal(new Vector3(568, 320, 0), far.ViewportToWorldPoint(new Vector3(1, 1, 10)));
        Assert.Equal(new Vector3(1136, 640, 10), far.WorldToScreenPoint(new Vector3(568, 320, 0)));
    }

    [Fact]
    public void Textures_keep_pixels_and_sprites_cover_a_region()
    {
        var tex = new Texture2D(4, 2);
        tex.SetPixel(3, 1, Color.red);
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(3, 1));
        var before = tex.Version;
        tex.Apply();
        Assert.Equal(before + 1, tex.Version);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector2(2, 1), sprite.pivot);
        // A width of 5 does not fit a texture 4 pixels wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(0, 0, 5, 2), Vector2.zero));
        // The clone must own its pixels, so painting it leaves the source texture as it was.
        var copy = Object.Instantiate(tex);
        copy.SetPixel(0, 0, Color.white);
        Assert.NotEqual(copy.GetPixel32(0, 0), tex.GetPixel32(0, 0));
    }
}
