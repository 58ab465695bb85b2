/*
 * Both methods clone a template, which must be a GameObject, keep its name and reset its scale to
 * one.
 */
using Engine;

/// <summary>Copies of scene and UI templates placed under a parent.</summary>
public class InstantiateUtil
{
    public static GameObject Instantiate(Engine.Object origin, Transform parent, Vector3 pos)
    {
        var copy = Engine.Object.Instantiate((GameObject)origin, parent);
        copy.name = origin.name;
        copy.transform.localPosition = pos;
        copy.transform.localScale = Vector3.one;
        return copy;
    }

    public static GameObject InstantiatUI(Engine.Object origin, Transform parent, Vector2 pos)
    {
        var copy = Engine.Object.Instantiate((GameObject)origin);
        copy.name = origin.name;
        var rect = (RectTransform)copy.transform;
        // Parenting comes before the position, since anchoredPosition is measured from anchors in
        // the parent; false keeps the local layout.
        rect.SetParent(parent, false);
        rect.anchoredPosition = pos;
        rect.localScale = Vector3.one;
        return copy;
    }
}
