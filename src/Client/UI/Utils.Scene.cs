/*
 * Builds UI objects in code, copies objects, plays a pop-up scale tween and sets the shader and
 * draw order of renderers. CreateImage builds on CreateGameObjec, and the SetParticleShader
 * overloads pass each renderer from SceneOps.Renderers to the matching SetShader overload. Nothing
 * is remembered between calls.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Scene and UI operations of the first toolbox; those it shares with <see cref="QvTool"/> are in Toolbox.Scene.cs.</summary>
public static partial class Utils
{
    public static void SetUIObjLayer(GameObject obj, int order)
    {
        var canvas = obj.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
    }

    public static GameObject CreateGameObjec(string name, Transform parent, Vector3 scale, Vector2 pos)
    {
        // Created with a RectTransform so that the cast for anchoredPosition3D succeeds.
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        go.transform.localScale = scale;
        ((RectTransform)go.transform).anchoredPosition3D = new Vector3(pos.x, pos.y, 0f);
        return go;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 pos, Sprite sprite)
    {
        var image = CreateGameObjec(name, parent, Vector3.one, pos).AddComponent<Image>();
        image.sprite = sprite;
        // The size comes from the sprite, so the sprite must be assigned first.
        image.SetNativeSize();
        return image;
    }

    public static GameObject Instantiate(GameObject go, Transform parent)
    {
        var copy = Engine.Object.Instantiate(go, parent);
        copy.transform.localPosition = Vector3.zero;
        copy.transform.localScale = Vector3.one;
        return copy;
    }

    public static void DoUIPopupEffect(GameObject go, Action callback)
    {
        // The object's earlier scale is lost: it jumps to 0.2 and the tween ends at 1.
        go.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
        // A null callback is allowed; the check runs when the tween completes.
        Tween.Scale(go.transform, Vector3.one, 0.3f).SetEase(27).OnComplete(() => callback?.Invoke());
    }

    public static void SetShader(Renderer render) => SceneOps.SetShader(render, Shader.ParticlesAdditive);

    /// <summary>
    /// The layer is written to sortingOrder, so it is a draw order.
    /// </summary>
    public static void SetShader(Renderer render, int layer)
    {
        SceneOps.SetShader(render, Shader.ParticlesAdditive);
        render.sortingOrder = layer;
    }

    public static void SetShader(Renderer render, int layer, string shaderPath)
    {
        SceneOps.SetShader(render, shaderPath);
        render.sortingOrder = layer;
    }

    public static void SetParticleShader(GameObject obj)
    {
        foreach (var r in SceneOps.Renderers(obj)) SetShader(r);
    }

    public static void SetParticleShader(GameObject obj, int layer)
    {
        foreach (var r in SceneOps.Renderers(obj)) SetShader(r, layer);
    }

    public static void SetParticleShader(GameObject go, string shader, int order)
    {
        // SetShader takes the order before the shader path, the reverse of this method.
        foreach (var r in SceneOps.Renderers(go)) SetShader(r, order, shader);
    }

    /// <summary>
    /// Changes only the draw order; the renderers keep their shaders.
    /// </summary>
    public static void SetParticleLayer(GameObject obj, int layer)
    {
        foreach (var r in SceneOps.Renderers(obj)) r.sortingOrder = layer;
    }
}
