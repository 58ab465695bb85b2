/*
 * Checks the effects that change a graphic's mesh: colour gradients, text colour and letter
 * spacing. Quad and Label build a bare image or text, and Stream has the graphic fill its mesh and
 * returns the vertices as a triangle list. Tests often take a stream before adding the effect and
 * another after it, then compare the two by index. This works because the effects keep the number
 * and order of the vertices.
 */
using Engine;
using Engine.UI;
using UILayout;

namespace Client.Tests.UI;

public sealed class MeshEffectTests : SceneTest
{
    /// <summary>
    /// The stream has six vertices for each quad, two triangles of three, so index / 6 gives the
    /// quad or character. The mesh is built anew on each call, so effects added since the last call
    /// take part.
    /// </summary>
    static List<UIVertex> Stream(Graphic g)
    {
        var vh = new VertexHelper();
        g.PopulateMesh(vh);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        return stream;
    }

    /// <summary>
    /// The rectangle is centred on its pivot, so the sign of a vertex position tells which side it
    /// is on.
    /// </summary>
    static Image Quad(float w = 100f, float h = 50f)
    {
        var go = new GameObject("q", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(w, h);
        return go.AddComponent<Image>();
    }

    static Text Label(string s, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var go = new GameObject("t", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(400f, 200f);
        var text = go.AddComponent<Text>();
        text.text = s;
        text.fontSize = 20;
        text.alignment = alignment;
        return text;
    }

    [Theory]
    [InlineData(Gradient.Type.Vertical, 0f, 0, 255)]      // bottom end colour, top start colour
    [InlineData(Gradient.Type.Horizontal, 0f, 0, 255)]
    [InlineData(Gradient.Type.Vertical, 0.5f, 0, 127)]    // offset pulls the blend toward the end colour
    public void Gradient_blends_end_colour_at_the_low_side_to_start_colour_at_the_high_side(Gradient.Type type, float offset, byte low, byte high)
    {
        var image = Quad();
        var gradient = image.gameObject.AddComponent<Gradient>();
        gradient.GradientType = type;
        gradient.Offset = offset;
        foreach (var v in Stream(image))
        {
            var axis = type == Gradient.Type.Vertical ? v.position.y : v.position.x;
            // With the default colours red runs from 0 at the low edge to 255 at the high one. An
            // offset of 0.5 lowers the high edge by half: 127.5, cut to 127.
            var expected = axis > 0f ? high : low;
            Assert.Equal(expected, v.color.r);
            Assert.Equal(255, v.color.a);
        }
    }

    [Fact]
    public void Gradient_of_a_flat_mesh_takes_the_end_colour_instead_of_an_undefined_one()
    {
        // Height 0 leaves nothing to divide a vertical position by, so the blend has no defined
        // value and the end colour must be used.
        var image = Quad(100f, 0f);
        var gradient = image.gameObject.AddComponent<Gradient>();
        gradient.EndColor = Color.red;
        Assert.All(Stream(image), v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
    }

    [Fact]
    public void Gradient_colours_every_character_of_a_label_by_its_height()
    {
        var text = Label("Hi there");
        text.gameObject.AddComponent<Gradient>();
        // Drops the empty vertices at the origin with no alpha, such as a space can leave, since
        // they would distort the lowest and highest positions.
        var stream = Stream(text).Where(v => v.position != Vector3.zero || v.color.a != 0).ToList();
        var lowest = stream.Min(v => v.position.y);
        var highest = stream.Max(v => v.position.y);
        Assert.All(stream.Where(v => v.position.y == lowest), v => Assert.Equal(0, v.color.g));
        Assert.All(stream.Where(v => v.position.y == highest), v => Assert.Equal(255, v.color.g));
    }

    [Fact]
    public void Text_colour_runs_from_yellow_at_the_bottom_to_white_at_the_top()
    {
        var image = Quad();
        image.gameObject.AddComponent<TextColor>();
        // An image quad has vertices just at its top and bottom edges, so the two pure colours
        // appear and no blend between them.
        foreach (var v in Stream(image))
            Assert.Equal(v.position.y > 0f ? new Color32(255, 255, 255, 255) : new Color32(255, 235, 4, 255), v.color);
    }

    [Fact]
    public void Letter_spacing_moves_each_character_by_its_place_and_centres_the_line()
    {
        var text = Label("abcd", TextAnchor.MiddleCenter);
        // Has to be taken before the spacing component is added, as it is the reference for the
        // shifts.
        var before = Stream(text);
        var spacing = text.gameObject.AddComponent<TextSpacing>();
        spacing._textSpacing = 2f;
        var after = Stream(text);
        // One line counted as 5 characters: shifts 0, 2, 4, 6, then all back by 2 x (4 - 1) x 0.5 = 3.
        for (var i = 0; i < before.Count; i++)
            Assert.Equal(before[i].position.x + 2f * (i / 6) - 3f, after[i].position.x, 3);
        // Spacing is horizontal. With the shifts above, the first character moves by -3 and the
        // fourth by 6 - 3 = +3.
        Assert.Equal(before.Select(v => v.position.y), after.Select(v => v.position.y));
    }

    [Fact]
    public void Letter_spacing_starts_again_on_each_line()
    {
        var text = Label("ab\ncd");
        var before = Stream(text);
        text.gameObject.AddComponent<TextSpacing>()._textSpacing = 3f;
        var after = Stream(text);
        float Shift(int quad) => after[quad * 6].position.x - before[quad * 6].position.x;
        // The line break has a quad of its own, number 2, so c and d are quads 3 and 4. The label
        // is left-aligned, so no shift back for centring is mixed in.
        Assert.Equal([0f, 3f, 0f, 3f], new[] { Shift(0), Shift(1), Shift(3), Shift(4) });
    }

    [Fact]
    public void Letter_spacing_without_a_text_logs_and_leaves_the_mesh()
    {
        var image = Quad();
        var before = Stream(image);
        image.gameObject.AddComponent<TextSpacing>();
        // Without a text there are no lines to space; the effect must log the problem and pass the
        // vertices through.
        Assert.Equal(before.Select(v => v.position), Stream(image).Select(v => v.position));
        Assert.Contains("Missing Text component", Errors);
    }

    [Fact]
    public void A_disabled_effect_leaves_the_mesh_as_the_graphic_built_it()
    {
        var image = Quad();
        var before = Stream(image);
        // Disabled before the next Stream call, so the effect has no chance to colour a mesh.
        image.gameObject.AddComponent<Gradient>().enabled = false;
        Assert.Equal(before.Select(v => v.color), Stream(image).Select(v => v.color));
    }
}
