/*
 * Tests reading and writing JSON templates, copying them with Object.Instantiate, and loading them
 * by name through Resources. Widget and Reward are fixtures whose fields cover the kinds of value
 * that pass through JSON and copying. The constructor registers this assembly before a test runs,
 * so the documents can name types such as Engine.Tests.Widget. ReadOne parses a document into its
 * single root object, and AssertWidgetTree holds the expected content of Document, shared by the
 * read, round-trip and copy tests. Problems in a document are looked for in the Errors and Logged
 * collections, not as exceptions.
 */
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// A plain class rather than a component, so a Widget holds it by value: the JSON nests it as an
/// object inside "fields", and a copied Widget gets its own instance.
/// </summary>
[Serializable]
public class Reward
{
    public string item = "";
    public int count;
}

/// <summary>
/// JSON entries select this class by its full name, and keys under "fields" match the field names
/// exactly as spelled here, so renaming a field breaks the documents below.
/// </summary>
public class Widget : Behaviour
{
    public int number;
    public float ratio;
    public string label = "";
    public bool flag;
    public Vector3 offset;
    public Color tint = Color.white;
    public TextAnchor anchor;
    public int[] levels = [];
    public List<string> names = new();
    public Reward reward = new();
    public GameObject? target;
    public Image? image;
    /// <summary>
    /// Takes a reference leading out of the tree in the copy test, and the object's own transform
    /// in the rectangle test.
    /// </summary>
    public Transform? outside;
    /// <summary>
    /// Refers to a component by id; in Document it carries the Widget's own id 2, so it must
    /// resolve to the Widget itself.
    /// </summary>
    public Widget? peer;
    /// <summary>
    /// Private, yet filled from JSON because of SerializeField; the Hidden property lets the tests
    /// read it.
    /// </summary>
    [SerializeField] int hidden;
    public Action? notSaved;
    /// <summary>
    /// Private without the attribute, so copying leaves it out: the template holds 5 and the copy
    /// 0.
    /// </summary>
    int notSerialized;

    public int Hidden { get => hidden; set => hidden = value; }
    public int NotSerialized { get => notSerialized; set => notSerialized = value; }
}

public class TemplateTests : EngineTest
{
    /// <summary>
    /// Id 1 is the Panel object, 2 its Widget component and 3 the Icon object. The Widget refers to
    /// 3 before Icon appears in the text, so references can only be resolved once the whole tree
    /// has been read. The same ref 3 fills a GameObject field and an Image field, which makes the
    /// field's type decide what is stored.
    /// </summary>
    const string Document = """
    {
      // comments are allowed
      "objects": [{
        "name": "Panel", "id": 1,
        "components": [
          { "type": "RectTransform", "fields": { "sizeDelta": [200, 50], "anchoredPosition": [5, 6] } },
          { "type": "Engine.Tests.Widget", "id": 2, "fields": {
              "number": 42, "ratio": 0.5, "label": "สวัสดี", "flag": true,
              "offset": [1, 2, 3], "tint": "#FF000080", "anchor": "MiddleCenter",
              "levels": [1, 2, 3], "names": ["a", "b"], "reward": { "item": "coin", "count": 7 },
              "target": { "ref": 3 }, "image": { "ref": 3 }, "peer": { "ref": 2 }, "hidden": 9 } }
        ],
        "children": [{
          "name": "Icon", "id": 3, "active": false, "tag": "Icon",
          "components": [{ "type": "Image", "fields": { "color": [0, 1, 0, 1], "raycastTarget": false } }]
        }]
      }]
    }
    """;

    /// <summary>
    /// xUnit constructs the class anew for each test, so the registration is repeated before each
    /// one.
    /// </summary>
    public TemplateTests() => ComponentRegistry.RegisterAssembly(typeof(TemplateTests).Assembly);

    /// <summary>
    /// Accepts both forms used here, an "objects" list and a bare object. Assert.Single fails the
    /// test unless exactly one root comes back.
    /// </summary>
    static GameObject ReadOne(string json) => Assert.Single(Template.Read(json)!);

    static void AssertWidgetTree(GameObject panel)
    {
        var w = panel.GetComponent<Widget>()!;
        var icon = panel.transform.Find("Icon")!.gameObject;
        Assert.Equal((42, 0.5f, "สวัสดี", true), (w.number, w.ratio, w.label, w.flag));
        Assert.Equal(new Vector3(1, 2, 3), w.offset);
        // The last two hex digits of "#FF000080" are alpha: 0x80 is 128, so 128 / 255, about
        // 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.tint);
        Assert.Equal(TextAnchor.MiddleCenter, w.anchor);
        Assert.Equal([1, 2, 3], w.levels);
        Assert.Equal(["a", "b"], w.names);
        Assert.Equal(("coin", 7), (w.reward.item, w.reward.count));
        Assert.Same(icon, w.target);
        // The reference names the object with id 3, and the field receives the Image found on that
        // object.
        Assert.Same(icon.GetComponent<Image>(), w.image);
        Assert.Same(w, w.peer);
        Assert.Equal(9, w.Hidden);
        Assert.False(icon.activeSelf);
        Assert.Equal("Icon", icon.tag);
        Assert.False(icon.GetComponent<Image>()!.raycastTarget);
        // The "RectTransform" entry determines the type of the object's transform instead of
        // adding a second one.
        var rt = Assert.IsType<RectTransform>(panel.transform);
        Assert.Equal(new Vector2(200, 50), rt.sizeDelta);
        Assert.Equal(new Vector2(5, 6), rt.anchoredPosition);
    }

    [Fact]
    public void A_template_reads_into_a_tree_outside_the_scene_with_fields_and_references()
    {
        var panel = ReadOne(Document);
        AssertWidgetTree(panel);
        Assert.Null(GameObject.Find("Panel")); // templates are not in the scene
        Assert.Empty(Errors);
    }

    [Fact]
    public void Writing_and_reading_back_gives_the_same_tree()
    {
        var panel = ReadOne(Document);
        var json = Template.Write(panel);
        var again = ReadOne(json);
        AssertWidgetTree(again);
        // Compares the second output with the first, not with Document, whose comments and hand
        // layout are not reproduced. Equal text shows that nothing drifts from one pass to the
        // next.
        Assert.Equal(json, Template.Write(again));
    }

    [Fact]
    public void Instantiate_copies_the_tree_with_inactive_state_fields_and_inner_references()
    {
        var template = ReadOne(Document);
        var outside = new GameObject("outside").transform;
        // Both values are set on the template before copying: one points outside the copied tree,
        // the other sits in a field that is not serialized.
        template.GetComponent<Widget>()!.outside = outside;
        template.GetComponent<Widget>()!.NotSerialized = 5;

        var copy = Object.Instantiate(template);
        Assert.Equal("Panel(Clone)", copy.name);
        Assert.Equal("Icon", copy.transform.GetChild(0).name);
        AssertWidgetTree(copy);
        var w = copy.GetComponent<Widget>()!;
        Assert.NotSame(template.GetComponent<Widget>(), w);
        Assert.NotSame(template.transform.GetChild(0).gameObject, w.target); // inner references point into the copy
        Assert.Same(outside, w.outside); // outer references are kept
        // Arrays and nested objects are duplicated, so changing the copy's levels or reward leaves
        // the template as it was.
        Assert.NotSame(template.GetComponent<Widget>()!.levels, w.levels);
        Assert.NotSame(template.GetComponent<Widget>()!.reward, w.reward);
        Assert.Equal(0, w.NotSerialized);
        // Find reaches the copy, while the template itself stays out of the scene.
        Assert.Same(copy, GameObject.Find("Panel(Clone)"));
        Assert.True(w.isActiveAndEnabled);

        // Copying a live copy: a second generation.
        var second = Object.Instantiate(w);
        // Given a component, Instantiate copies its whole object and returns the matching
        // component of the copy. The suffix is added to the source's name, so it appears twice
        // here.
        Assert.Equal("Panel(Clone)(Clone)", second.name);
        Assert.Same(second.gameObject.transform.GetChild(0).gameObject, second.target);
    }

    [Fact]
    public void Instantiate_places_the_copy_under_a_parent_or_at_a_world_position()
    {
        var template = ReadOne("""{ "name": "thing", "active": false }""");
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(100, 0, 0);

        var local = Object.Instantiate(template, parent);
        Assert.Same(parent, local.transform.parent);
        Assert.False(local.activeSelf); // stays inactive
        // The template's local position (0, 0, 0) is kept under the parent, so the copy lands at
        // the parent's 100 and not at the world origin.
        Assert.Equal(new Vector3(100, 0, 0), local.transform.position);

        var placed = Object.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Euler(0, 0, 45));
        Assert.Equal(new Vector3(1, 2, 3), placed.transform.position);
        Assert.Equal(45f, placed.transform.eulerAngles.z, 3);
        // Assert.Throws wants this exact type; a derived ArgumentNullException would fail the
        // test.
        Assert.Throws<ArgumentException>(() => Object.Instantiate<GameObject>(null!));

        // A template joins the scene only as a copy.
        template.transform.SetParent(parent);
        // The refused call does not throw: it leaves the parent null and reports an error.
        Assert.Null(template.transform.parent);
        Assert.Contains(Errors, e => e.Contains("instantiate the template"));
    }

    [Fact]
    public void Awake_runs_in_hierarchy_order_once_the_whole_copy_exists()
    {
        var template = ReadOne("""
        { "name": "a", "components": [{ "type": "Engine.Tests.Recorder", "fields": { "Label": "a" } }],
          "children": [{ "name": "b", "components": [{ "type": "Engine.Tests.Recorder", "fields": { "Label": "b" } }] }] }
        """);
        var copy = Object.Instantiate(template);
        var journal = new List<string>();
        // The journals are attached after Instantiate returns and before the first frame, so the
        // list begins with Start, which runs inside Frame.
        foreach (var r in copy.GetComponentsInChildren<Recorder>()) r.Journal = journal;
        Frame();
        // A phase finishes for parent and child before the next phase begins, and the parent comes
        // first within it.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void A_plain_transform_entry_keeps_its_values_when_a_graphic_makes_it_a_rectangle()
    {
        // The order of entries matters: the Transform values are applied first, then Text forces a
        // RectTransform, then the Widget asks for the transform of object 1.
        var go = ReadOne("""
        { "name": "x", "id": 1, "components": [
            { "type": "Transform", "fields": { "localScale": [2, 2, 1], "localPosition": [0, 0, 7] } },
            { "type": "Text", "fields": { "text": "hi", "fontSize": 30, "alignment": "LowerRight" } },
            { "type": "Engine.Tests.Widget", "fields": { "outside": { "ref": 1 } } } ] }
        """);
        var rt = Assert.IsType<RectTransform>(go.transform);
        Assert.Equal(new Vector3(2, 2, 1), rt.localScale);
        Assert.Equal(7f, rt.localPosition.z);
        // The reference must give the RectTransform now in place, not the plain Transform it
        // replaced.
        Assert.Same(rt, go.GetComponent<Widget>()!.outside);
        var text = go.GetComponent<Text>()!;
        Assert.Equal(("hi", 30, TextAnchor.LowerRight), (text.text, text.fontSize, text.alignment));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The first case leaves its list unclosed; the second is well-formed JSON whose root is a list
    /// instead of an object. Both are rejected with the same message.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "x" ] }""", "not valid")]
    [InlineData("""[1, 2]""", "not valid")]
    public void A_broken_document_gives_null_and_an_error(string json, string message)
    {
        // The second argument labels the source, and the error has to repeat it so that the faulty
        // document can be found.
        Assert.Null(Template.Read(json, "broken"));
        Assert.Contains(Errors, e => e.Contains("broken") && e.Contains(message));
    }

    [Fact]
    public void Unknown_types_fields_and_bad_values_are_reported_and_skipped()
    {
        // One bad entry must not stop the rest: "ratio" follows two bad fields and is still read,
        // while "number" keeps its default 0 and the dangling ref 99 leaves peer null.
        var go = ReadOne("""
        { "name": "x", "components": [
            { "type": "NoSuchComponent" },
            { "type": "Engine.Tests.Widget", "fields": { "number": "many", "nothing": 1, "ratio": 2, "peer": { "ref": 99 } } } ] }
        """);
        var w = go.GetComponent<Widget>()!;
        Assert.Equal(0, w.number);
        Assert.Equal(2f, w.ratio);
        Assert.Null(w.peer);
        Assert.Contains(Errors, e => e.Contains("NoSuchComponent"));
        Assert.Contains(Errors, e => e.Contains("number"));
        Assert.Contains(Errors, e => e.Contains("99"));
        // An unknown field is only a warning, unlike the unknown type, the bad value and the
        // missing reference, which are errors.
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("nothing"));
    }

    [Fact]
    public void Built_in_resources_load_text_assets_and_templates_by_name_and_refuse_escapes()
    {
        using var folder = new TempFolder();
        Application.builtInResourcesPath = folder.Path;
        // The file starts with the UTF-8 byte order mark, which must not show up in the loaded
        // text.
        File.WriteAllBytes(Path.Combine(folder.Path, "laninpack.txt"), [0xEF, 0xBB, 0xBF, .. "key,中,en,ไทย"u8]);
        Directory.CreateDirectory(Path.Combine(folder.Path, "ui"));
        File.WriteAllText(Path.Combine(folder.Path, "ui", "LodingSystem.json"), """{ "name": "LodingSystem" }""");
        // Lies beside the folder, not in it, so "../secret" leads to a file that exists; a null
        // result then means the path was refused, not that nothing was found.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder.Path)!, "secret.txt"), "no");
        try
        {
            var text = Resources.Load<TextAsset>("laninpack")!;
            Assert.Equal("key,中,en,ไทย", text.text);
            Assert.Equal("laninpack", text.name);
            var template = Resources.Load<GameObject>("ui/LodingSystem")!;
            Assert.Equal("LodingSystem", template.name);
            // A repeated load hands back the same template object, so callers share it.
            Assert.Same(template, Resources.Load<GameObject>("ui/LodingSystem"));
            Assert.Null(Resources.Load<GameObject>("missing"));
            Assert.Null(Resources.Load<TextAsset>("missing"));
            Assert.Null(Resources.Load<TextAsset>("../secret"));
            Assert.Null(Resources.Load<TextAsset>("/etc/passwd"));
        }
        finally
        {
            // This file is outside the folder, so disposing TempFolder would not remove it.
            File.Delete(Path.Combine(Path.GetDirectoryName(folder.Path)!, "secret.txt"));
            // The path is static and would outlive the test, pointing at a deleted folder; the
            // using disposes the folder only after this block.
            Application.builtInResourcesPath = null!;
        }
    }
}
