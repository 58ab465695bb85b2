using Engine;

// The scene operations that both toolboxes declare alike, written once: this part of Utils is
// copied by the build into QvTool.
[CopyMembersTo(typeof(QvTool))]
public static partial class Utils
{
    public static void OpenUrl(string url) => Application.OpenURL(url);

    public static bool IsVisible(GameObject go) => go != null && go.activeSelf;

    public static void AddChild(GameObject parent, GameObject child) => AddChild(parent, child, Vector3.zero, Vector3.one);

    public static void AddChild(GameObject parent, GameObject child, Vector3 localPos, Vector3 localScale)
    {
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = localPos;
        child.transform.localScale = localScale;
    }

    /// <summary>Named after parenting and before placing.</summary>
    public static void AddChild(GameObject parent, GameObject child, Vector3 localPos, Vector3 localScale, string name)
    {
        child.transform.SetParent(parent.transform, false);
        child.name = name;
        child.transform.localPosition = localPos;
        child.transform.localScale = localScale;
    }

    /// <summary>Destroys the children from the last to the first.</summary>
    public static void RemoveAllChild(GameObject parent)
    {
        var t = parent.transform;
        for (var i = t.childCount - 1; i >= 0; i--) Engine.Object.Destroy(t.GetChild(i).gameObject);
    }
}
