/*
 * Checks shader lookup, material properties and loading, and the meshes and draw order that the
 * renderers produce. Nothing is drawn to a screen: renderers fill a VertexHelper, and the tests
 * compare vertex counts, positions and texture coordinates worked out by hand. The draw order is
 * read from a UiDrawList built from the live objects. Material files are written as JSON to a
 * temporary folder that is set as the resources path before loading.
 */
using Engine.UI;

namespace Engine.Tests;

public class RenderingTests : EngineTest
{
    /// <summary>
    /// Shared by the mesh tests, which each clear it before filling. This works because xUnit runs
    /// the tests of one class one after another.
    /// </summary>
    static readonly VertexHelper Vh = new();

    [Fact]
    public void Shaders_are_found_by_name_and_materials_keep_their_properties_in_copies()
    {
        var additive = Shader.Find("Mobile/Particles/Additive");
        Assert.NotNull(additive);
        Assert.Same(additive, Shader.Find(Shader.ParticlesAdditive));
        Assert.Null(Shader.Find("No/Such/Shader"));
        var m = new Material(additive!);
        m.SetFloat("_DissolvePercent", 0.4f);
        m.SetColor("_TintColor", Color.red);
        var copy = new Material(m);
        // Changing the copy must leave the source at 0.4, so the two cannot share one property
        // table.
        copy.SetFloat("_DissolvePercent", 1f);
        Assert.Equal(0.4f, m.GetFloat("_DissolvePercent"));
        Assert.Equal(Color.red, copy.GetColor("_TintColor"));
        // A colour that was never set reads as white.
        Assert.Equal(Color.white, m.GetColor("_Unset"));
        Assert.True(m.HasProperty("_TintColor"));
    }

    [Fact]
    public void Built_in_materials_load_by_name_with_their_properties()
    {
        using var folder = new TempFolder();
        Application.builtInResourcesPath = folder.Path;
        // Colours are given in two forms: "#FF800080" is red 255, green 128, blue 0, alpha 128,
        // while the three-number array leaves alpha out and gets 1, which makes it equal to
        // Color.green.
        File.WriteAllText(Path.Combine(folder.Path, "uiDissolveMat.mat"),
            """{ "shader": "UI/Dissolve", "floats": { "_DissolvePercent": 0.25 }, "colors": { "_Edge": "#FF800080", "_Tint": [0, 1, 0] } }""");
        File.WriteAllText(Path.Combine(folder.Path, "broken.mat"), """{ "shader": "No/Such" }""");
        var m = Resources.Load<Material>("uiDissolveMat");
        Assert.NotNull(m);
        Assert.Equal(Shader.UIDissolve, m.shader.name);
        Assert.Equal(0.25f, m.GetFloat("_DissolvePercent"));
        Assert.Equal(new Color32(255, 128, 0, 128), (Color32)m.GetColor("_Edge"));
        Assert.Equal(Color.green, m.GetColor("_Tint"));
        // A second load returns the same instance, so a change made to a loaded material is seen
        // by whoever loads it later.
        Assert.Same(m, Resources.Load<Material>("uiDissolveMat"));
        Assert.Null(Resources.Load<Material>("missing"));
        // An unknown shader makes the load fail with null and an error naming the material, not
        // with an exception.
        Assert.Null(Resources.Load<Material>("broken"));
        Assert.Contains(Errors, e => e.Contains("broken"));
        Assert.Null(Resources.Load<Material>("../outside"));
    }

    [Fact]
    public void A_renderer_copies_a_shared_material_before_changing_it_and_sorts_with_canvases()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var canvasGo = new GameObject("canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        // Order 5 puts the canvas between renderer a, which keeps its default order, and renderer
        // b at 10.
        canvas.sortingOrder = 5;
        var image = new GameObject("image").AddComponent<Image>();
        image.transform.SetParent(canvasGo.transform, false);

        var shared = new Material(Shader.Find(Shader.SpritesDefault)!);
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer a copy of its own, so the change reaches neither
        // the shared material nor b.
        a.material!.SetFloat("_X", 1);
        Assert.Equal(0f, shared.GetFloat("_X"));
        Assert.Same(shared, b.sharedMaterial);

        b.sortingOrder = 10;
        var list = new UiDrawList();
        list.Build();
        // An item is named after its Graphic when that is a component, otherwise after its Source;
        // the clear item is handled first because it is told apart by its kind.
        Assert.Equal(["clear", "a", "image", "b"], list.Items.Select(i => i.Kind == UiDrawKind.Clear ? "clear" : (i.Graphic as Component ?? i.Source!).name));
    }

    [Fact]
    public void A_sprite_renderer_is_a_quad_of_the_sprite_in_world_units()
    {
        var tex = new Texture2D(200, 100);
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        // 200 x 100 pixels at 100 per unit give 2 x 1 units. The pivot is at the bottom centre, so
        // from position 10, 20 the quad spans x 9 to 11 and y 20 to 21.
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0f), 100f);
        sr.transform.position = new Vector3(10, 20, 0);
        // Flipping swaps the texture coordinates, not the corners: vertex 0 stays on the left but
        // samples u = 1.
        sr.flipX = true;
        Vh.Clear();
        sr.FillMesh(Vh);
        var v = Vh.Vertices;
        Assert.Equal(new Vector3(9, 20, 0), v[0].position);
        Assert.Equal(new Vector3(11, 21, 0), v[2].position);
        Assert.Equal(1f, v[0].uv0.x); // flipped
        Assert.Equal(new Vector2(2, 1), sr.size);
    }

    [Fact]
    public void A_line_renderer_draws_a_quad_per_segment_and_checks_its_indices()
    {
        var line = new GameObject("l").AddComponent<LineRenderer>();
        // Three points make two segments of four vertices each, eight in all. A width of 2 puts
        // the edges 1 unit to either side of the line.
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(10, 0, 0));
        line.SetPosition(2, new Vector3(10, 10, 0));
        line.startWidth = 2;
        line.endWidth = 2;
        Vh.Clear();
        line.FillMesh(Vh);
        Assert.Equal(8, Vh.currentVertCount);
        Assert.Equal(new Vector3(0, -1, 0), Vh.Vertices[0].position);
        Assert.Equal(new Vector3(0, 1, 0), Vh.Vertices[1].position);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.zero));
        // SetPositions takes over the array's length as the new count, whereas SetPosition throws
        // for an index past the count.
        line.SetPositions([Vector3.zero, Vector3.one]);
        Assert.Equal(2, line.positionCount);
    }

    [Fact]
    public void A_particle_system_emits_at_its_rate_ages_its_particles_and_stops()
    {
        // A fixed seed keeps the random part of the emission the same on every run.
        Engine.Random.InitState(7);
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        go.AddComponent<ParticleSystemRenderer>();
        ps.emissionRate = 10;
        ps.startLifetime = 1;
        ps.startSpeed = 100;
        ps.startSize = 4;
        ps.endSize = 0;
        ps.endColor = new Color(1, 1, 1, 0);
        // 10 particles a second for 0.5 s give 5, and none has reached its lifetime of 1 s yet.
        Frame(0.5f);
        Assert.True(ps.isPlaying);
        Assert.Equal(5, ps.particleCount);
        // The buffer is larger than needed, so only its first five entries are checked.
        var particles = new ParticleSystem.Particle[16];
        ps.GetParticles(particles);
        Assert.All(particles.Take(5), p => Assert.True(p.position.y > 0f));

        ps.Stop();
        // Stop ends the emission but live particles go on ageing. Those already older than 0.4 s
        // pass their lifetime in this frame, and the next full second removes the rest.
        Frame(0.6f);
        Assert.True(ps.particleCount < 5);
        Frame(1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.Equal(Shader.ParticlesAdditive, go.GetComponent<ParticleSystemRenderer>()!.material!.shader.name);

        ps.maxParticles = 3;
        ps.Play();
        // No frame runs after Play, so the count comes from Emit alone, cut from 10 to the maximum
        // of 3.
        ps.Emit(10);
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void A_text_mesh_has_four_vertices_per_character_in_world_units()
    {
        var tm = new GameObject("t").AddComponent<TextMesh>();
        // The newline also takes four vertices: 4 characters x 4 = 16. So b starts at vertex 4,
        // and c, on the lower line, at vertex 12.
        tm.text = "ab\nc";
        tm.fontSize = 20;
        tm.characterSize = 10; // one world unit per font unit
        Vh.Clear();
        tm.FillMesh(Vh);
        Assert.Equal(16, Vh.currentVertCount);
        Assert.Equal(0f, Vh.Vertices[0].position.x);
        Assert.Equal(10f, Vh.Vertices[4].position.x);
        Assert.True(Vh.Vertices[12].position.y < Vh.Vertices[0].position.y);
    }
}
