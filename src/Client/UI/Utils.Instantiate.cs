using Engine;

public static partial class Utils
{
    /// <summary>A copy of <paramref name="go"/> under <paramref name="parent"/>, at local position zero and unit scale.</summary>
    public static GameObject Instantiate(GameObject go, Transform parent)
    {
        var copy = Engine.Object.Instantiate(go, parent);
        copy.transform.localPosition = Vector3.zero;
        copy.transform.localScale = Vector3.one;
        return copy;
    }
}
