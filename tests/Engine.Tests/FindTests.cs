/*
 * Pins down how objects, child transforms and components are looked up in small hierarchies, and
 * how sibling order changes. Tests build a tree, switch parts of it off and repeat the same
 * lookup, because the rules for inactive objects differ: a global search by name skips them, a
 * transform's path search includes them, and component searches include them on request.
 */
namespace Engine.Tests;

public class FindTests : EngineTest
{
    /// <summary>
    /// Without a parent the object stays at the root of the scene.
    /// </summary>
    static GameObject Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void Find_by_name_sees_active_objects_only_in_hierarchy_order()
    {
        var a = Make("root");
        // The search goes down into "root" before moving on to the next root object, so this child
        // is found ahead of the later "item".
        var first = Make("item", a);
        var second = Make("item");
        Assert.Same(first, GameObject.Find("item"));

        first.SetActive(false);
        Assert.Same(second, GameObject.Find("item"));

        a.SetActive(false);
        first.SetActive(true);
        Assert.Same(second, GameObject.Find("item")); // parent inactive hides it
        Assert.Null(GameObject.Find("root"));
        Assert.Null(GameObject.Find("nothing"));
    }

    [Fact]
    public void Transform_find_walks_a_path_and_includes_inactive_children()
    {
        var root = Make("UICamera");
        var canvas = Make("Canvas", root);
        var part = Make("LodingPart", canvas);
        var text = Make("PressText", part);
        part.SetActive(false);

        Assert.Same(text.transform, canvas.transform.Find("LodingPart/PressText"));
        Assert.Same(canvas.transform, root.transform.Find("Canvas"));
        Assert.Null(root.transform.Find("Canvas/Missing"));
        // "LodingPart" is a grandchild, so a bare name does not reach it.
        Assert.Null(root.transform.Find("LodingPart")); // only direct children at each step

        // GameObject.Find with a path still refuses inactive objects.
        Assert.Null(GameObject.Find("Canvas/LodingPart/PressText"));
        part.SetActive(true);
        Assert.Same(text, GameObject.Find("Canvas/LodingPart/PressText"));
        // A leading slash ties the path to a root object. Without it the path may start deeper, as
        // "Canvas" does above, which is why "/Canvas/LodingPart" finds nothing.
        Assert.Same(text, GameObject.Find("/UICamera/Canvas/LodingPart/PressText"));
        Assert.Null(GameObject.Find("/Canvas/LodingPart"));
    }

    [Fact]
    public void Components_are_found_on_self_and_children_with_inactive_ones_on_request()
    {
        var root = Make("root");
        var child = Make("child", root);
        var r1 = root.AddComponent<Recorder>();
        var r2 = child.AddComponent<Recorder>();
        var r3 = child.AddComponent<Recorder>();

        Assert.Same(r1, root.GetComponentInChildren<Recorder>());
        Assert.Equal([r2, r3], child.GetComponents<Recorder>());
        Assert.Equal([r1, r2, r3], root.GetComponentsInChildren<Recorder>());
        // The upward search starts at the object itself: it returns the child's own transform,
        // whose parent is the root.
        Assert.Same(root.transform, child.GetComponentInParent<Transform>()!.parent);

        child.SetActive(false);
        Assert.Equal([r1], root.GetComponentsInChildren<Recorder>());
        Assert.Equal([r1, r2, r3], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // Even the object being searched is skipped while it is inactive, unless inactive ones are
        // asked for.
        Assert.Null(child.GetComponentInChildren<Recorder>());
        Assert.Same(r2, child.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed()
    {
        var p = Make("p");
        var a = Make("a", p);
        var b = Make("b", p);
        var c = Make("c", p);
        // Moving c to the front shifts the others along: a, b, c becomes c, a, b. Sending a to the
        // end then gives c, b, a, so its index is 2.
        c.transform.SetSiblingIndex(0);
        Assert.Equal(0, c.transform.GetSiblingIndex());
        Assert.Equal(["c", "a", "b"], p.transform.Cast<Transform>().Select(t => t.name));
        a.transform.SetAsLastSibling();
        Assert.Equal(2, a.transform.GetSiblingIndex());
        // Three children have the indexes 0 to 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.transform.GetChild(3));
        Assert.Same(b, GameObject.Find("b"));
    }
}
