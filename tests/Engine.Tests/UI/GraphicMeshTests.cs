/*
 * Checks the geometry that images, text and mesh effects produce, in numbers and without
 * rendering. A test sets up a graphic, has PopulateMesh fill the shared Vh, and usually expands
 * that into Stream, where three vertices make a triangle and six a quad. Bounds and Area wrap
 * those two steps for whole-shape checks, while the text tests index the quads by character. Both
 * buffers hold only the latest mesh, so it must be read before the next graphic is populated.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicMeshTests : UiTest
{
    /// <summary>
    /// Static buffers can be shared here because xunit runs the tests of one class one after
    /// another.
    /// </summary>
    static readonly VertexHelper Vh = new();
    static readonly List<UIVertex> Stream = new();

    static Sprite Picture(int w = 64, int h = 32) => Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Leaves the mesh in Stream, which the fill test goes on to read for texture coordinates. Min
    /// and Max throw on an empty sequence, so a graphic that draws nothing can't be measured this
    /// way.
    /// </summary>
    static (float MinX, float MinY, float MaxX, float MaxY) Bounds(Graphic g)
    {
        g.PopulateMesh(Vh);
        Vh.GetUIVertexStream(Stream);
        return (Stream.Min(v => v.position.x), Stream.Min(v => v.position.y), Stream.Max(v => v.position.x), Stream.Max(v => v.position.y));
    }

    static float Area(Graphic g)
    {
        g.PopulateMesh(Vh);
        Vh.GetUIVertexStream(Stream);
        var a = 0f;
        // Three stream vertices form one triangle, and half the cross product of two of its edges
        // is its area. The absolute value makes the winding irrelevant; overlapping triangles
        // would be counted twice.
        for (var i = 0; i < Stream.Count; i += 3)
        {
            Vector2 p = Stream[i].position, q = Stream[i + 1].position, r = Stream[i + 2].position;
            a += MathF.Abs((q.x - p.x) * (r.y - p.y) - (r.x - p.x) * (q.y - p.y)) / 2f;
        }
        return a;
    }

    /// <summary>
    /// The 200 x 100 rectangle is centred on zero, so x runs from -100 to 100 and y from -50 to 50.
    /// Origin 0 fills from the left or bottom, 1 from the right or top. A vertical fill of 0.1 from
    /// the top is 10 units high: 40 to 50.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -100, -50, -50, 50)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 50, -50, 100, 50)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -100, -50, 100, 0)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.1f, -100, 40, 100, 50)]
    public void A_filled_image_shows_its_fill_amount_from_its_origin(Image.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var image = Add<Image>(Canvas, "bar", 0, 0, 200, 100);
        image.sprite = Picture();
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        var b = Bounds(image);
        Assert.Equal((x0, y0, x1, y1), (b.MinX, b.MinY, b.MaxX, b.MaxY));
        // The picture is cut, not squeezed: texture coordinates follow the fill.
        Assert.Equal(method == Image.FillMethod.Horizontal ? amount : 1f, Stream.Max(v => v.uv0.x) - Stream.Min(v => v.uv0.x), 4);
    }

    /// <summary>
    /// The amounts are ones where angle and area agree on a square. Half of a 90 degree sweep ends
    /// on the diagonal and covers half the area, but a third of it (30 degrees) would cover only
    /// about 0.29.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial90, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 1f, 1f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(Image.FillMethod method, float amount, float share)
    {
        var image = Add<Image>(Canvas, "dial", 0, 0, 100, 100);
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillAmount = amount;
        Assert.Equal(100 * 100 * share, Area(image), 0);
    }

    [Fact]
    public void Fill_amount_clamps_native_size_follows_the_sprite_and_an_empty_fill_draws_nothing()
    {
        var image = Add<Image>(Canvas, "img", 0, 0, 10, 10);
        image.fillAmount = 3f;
        Assert.Equal(1f, image.fillAmount);
        // Clamps to 0, which leaves the filled image below without a single vertex.
        image.fillAmount = -1f;
        image.type = ImageType.Filled;
        image.PopulateMesh(Vh);
        Assert.Equal(0, Vh.currentVertCount);
        image.sprite = Picture(64, 32);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.rectTransform.rect.size);
        Assert.Equal(64f, image.preferredWidth);
    }

    [Fact]
    public void Text_has_four_vertices_per_character_and_six_stream_vertices_per_quad()
    {
        var label = Add<Text>(Canvas, "label", 0, 0, 400, 100);
        label.fontSize = 20;
        // Eight UTF-16 units, so 32 vertices and 48 stream vertices. Index 2 is the space, 3 the
        // Chinese character, 4 the line break, 5 the "A", and 6 and 7 the surrogate pair. Every
        // unit keeps a quad, even an empty one, so a character index always leads to its vertices.
        label.text = "Hi 你\nA😀";
        label.PopulateMesh(Vh);
        Assert.Equal(4 * label.text.Length, Vh.currentVertCount);
        Vh.GetUIVertexStream(Stream);
        Assert.Equal(6 * label.text.Length, Stream.Count);

        // Headless metrics: Latin 10 wide, Chinese 20, space 5; glyph quads start at the left edge, top line first.
        Vector3 Corner(int ch, int k) => Stream[ch * 6 + k].position;
        Assert.Equal(-200f, Corner(0, 0).x);
        Assert.Equal(-190f, Corner(1, 0).x);
        Assert.Equal(-175f, Corner(3, 0).x); // after "Hi "
        // Corner 2 lies diagonally opposite corner 0, so their x distance is the glyph's width. In
        // an empty quad the two coincide.
        Assert.Equal(Corner(3, 0).x + 20f, Corner(3, 2).x);
        Assert.True(Corner(5, 0).y < Corner(0, 0).y); // "A" is on the second line
        Assert.Equal(-200f, Corner(5, 0).x);
        // The line break and the low half of the surrogate pair are empty quads.
        Assert.Equal(Corner(4, 0), Corner(4, 2));
        Assert.Equal(Corner(7, 0), Corner(7, 2));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f)]
    [InlineData(TextAnchor.MiddleCenter, -20f)]
    [InlineData(TextAnchor.LowerRight, 60f)]
    public void Text_aligns_each_line_in_its_rectangle(TextAnchor anchor, float left)
    {
        var label = Add<Text>(Canvas, "label", 0, 0, 200, 100);
        label.fontSize = 20;
        label.text = "abcd";
        label.alignment = anchor;
        Assert.Equal(left, Bounds(label).MinX, 3);
        Assert.Equal(40f, label.preferredWidth);
    }

    [Fact]
    public void Text_wraps_at_spaces_within_its_width()
    {
        var label = Add<Text>(Canvas, "label", 0, 0, 60, 200);
        label.fontSize = 20;
        // "aaa bbb" needs 30 + 5 + 30 = 65 units and only 60 fit, so the line breaks at the space
        // and index 4 starts the next one. The long word starts at index 8; six of its letters
        // fill a line, and index 14 starts the fourth.
        label.text = "aaa bbb cccccccc";
        label.PopulateMesh(Vh);
        Vh.GetUIVertexStream(Stream);
        float Left(int ch) => Stream[ch * 6].position.x;
        float Top(int ch) => Stream[ch * 6 + 1].position.y;
        Assert.Equal(-30f, Left(4)); // "bbb" starts a line
        Assert.True(Top(4) < Top(0));
        Assert.Equal(-30f, Left(8));
        Assert.Equal(-30f, Left(14)); // a word longer than the line breaks inside it
        // Four lines of 24, which is 1.2 times the font size.
        Assert.Equal(4 * 24f, label.preferredHeight, 3);
    }

    /// <summary>
    /// Paints every vertex present when it runs. Added before the shadow, it colours only the
    /// label; run after it, it would turn the shadow's copy red as well.
    /// </summary>
    sealed class Tint : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (var i = 0; i < vh.currentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.color = new Color32(255, 0, 0, 255);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Mesh_effects_rewrite_the_mesh_in_component_order_and_a_shadow_draws_a_copy_behind()
    {
        var label = Add<Text>(Canvas, "label", 0, 0, 200, 50);
        label.text = "ab";
        label.gameObject.AddComponent<Tint>();
        var shadow = label.gameObject.AddComponent<Shadow>();
        label.PopulateMesh(Vh);
        Vh.GetUIVertexStream(Stream);
        // Two characters of six vertices, drawn twice. The shadow's copy fills indexes 0 to 11 so
        // that it is drawn first, and the label follows from 12.
        Assert.Equal(2 * 12, Stream.Count);
        Assert.Equal(Stream[12].position.x + 1f, Stream[0].position.x, 4);
        Assert.Equal(Stream[12].position.y - 1f, Stream[0].position.y, 4);
        Assert.Equal(new Color32(0, 0, 0, 128), Stream[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), Stream[12].color);

        // On the desktop the label's copies are separate draw items, before the label.
        label.gameObject.AddComponent<Outline>();
        var items = DrawItems();
        // The label itself, one shadow copy and four outline copies. The draw list adds the
        // effects up; it doesn't outline the shadow too.
        Assert.Equal(1 + 1 + 4, items.Count(i => i.Graphic == label));
        Assert.Equal(label.color, items.Last(i => i.Graphic == label).Color);
        shadow.enabled = false;
        label.PopulateMesh(Vh);
        // Each copy has 12 vertices rather than 8, because after an effect the mesh holds six
        // separate vertices per character instead of four shared ones.
        Assert.Equal(5 * 12, Vh.currentVertCount); // the outline's four copies and the label
    }

    [Fact]
    public void A_font_gives_one_character_record_per_utf16_unit_at_a_size()
    {
        var font = new Font("Sans");
        font.RequestCharactersInTexture("Ab 中😀", 20);
        var chars = font.GetCharacters("Ab 中😀", 20);
        // At size 20 a Latin letter advances half the size, a space a quarter, and a Chinese
        // character or emoji the full size. The low half of the surrogate pair has a record too,
        // with no advance, so records and string indexes stay in step.
        Assert.Equal([10, 10, 5, 20, 20, 0], chars.Select(c => c.advance));
        Assert.All(chars, c => Assert.Equal(20, c.size));
        Assert.True(font.GetCharacterInfo('A', out var a, 30));
        Assert.Equal(15, a.advance);
        Assert.False(font.GetCharacterInfo('A', out _, 0));

        var label = Add<Text>(Canvas, "label");
        label.font = font;
        Assert.Equal("Sans", label.fontName);
        Assert.Same(font, label.font);
        // Clearing the font must clear the stored name as well, since both properties describe the
        // same choice.
        label.font = null;
        Assert.Equal("", label.fontName);
        Assert.Null(label.font);
    }

    [Fact]
    public void Rich_text_tags_take_no_room_and_colour_their_characters()
    {
        var label = Add<Text>(Canvas, "label", 0, 0, 400, 100);
        label.fontSize = 20;
        label.color = Color.white;
        label.text = "a<color=#FF0000>bc</color><b>d</b><bogus>";
        label.PopulateMesh(Vh);
        Assert.Equal(4 * label.text.Length, Vh.currentVertCount);
        // These are the mesh's own vertices, four per character, so the index step is 4 here and
        // not the 6 of the stream.
        var v = Vh.Vertices;
        float Left(int ch) => v[ch * 4].position.x;
        // The opening tag is 15 characters long and fills indexes 1 to 15, which puts "b" at 16,
        // one letter's width after the left edge.
        Assert.Equal(-190f, Left(16)); // "b" right after "a": the tag is empty
        Assert.Equal(Left(1), v[1 * 4 + 2].position.x); // the tag's quad is empty
        Assert.Equal(new Color32(255, 0, 0, 255), v[16 * 4].color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[label.text.IndexOf('d') * 4].color);
        // An unknown tag is text: 4 letters + "<bogus>" (7 characters of 10, the angle brackets 10 too).
        Assert.Equal(10f * 4 + 10f * 7, label.preferredWidth);
        Assert.Equal("abcd<bogus>", RichText.Strip(label.text));

        label.supportRichText = false;
        // With tags off, all 41 characters take room, far more than the 110 units measured above.
        Assert.True(label.preferredWidth > 200f);
    }
}
