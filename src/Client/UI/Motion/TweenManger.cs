/*
 * Wraps the engine's tweens for callers that pass the ease as a number and want one callback at
 * the end. Each starter creates its tween and hands it to Finish, which sets the ease, hooks the
 * callback and returns the same tween, so the caller can still control it.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Tools;

/// <summary>Starts move, rotate, scale and colour tweens with an ease code and an end callback.</summary>
public static class TweenManger
{
    /// <summary>Called with the tweened scene object when its tween completes.</summary>
    public delegate void EndTween(object go);

    public static void InstTween() => TweenRunner.Init();

    public static Tween MoveTo(Transform go, Vector3 ver, float time, int easeType, EndTween? end) =>
        Finish(Tween.MoveLocal(go, ver, time), easeType, end, go);

    /// <summary>
    /// isLocal decides whether ver is a target in the parent's space or in world space.
    /// </summary>
    public static Tween MoveTo2D(RectTransform go, Vector3 ver, bool isLocal, float time, int easeType, EndTween? end) =>
        Finish(isLocal ? Tween.MoveLocal(go, ver, time) : Tween.Move(go, ver, time), easeType, end, go);

    public static Tween MoveXTo2D(RectTransform go, float ver, bool isLocal, float time, int easeType, EndTween? end) =>
        Finish(Tween.MoveX(go, ver, time, isLocal), easeType, end, go);

    public static Tween MoveYTo2D(RectTransform go, float ver, bool isLocal, float time, int easeType, EndTween? end) =>
        Finish(Tween.MoveY(go, ver, time, isLocal), easeType, end, go);

    public static Tween RotaionTo2D(RectTransform go, Vector3 ver, float time, int easeType, EndTween? end) =>
        Finish(Tween.RotateLocal(go, ver, time), easeType, end, go);

    public static Tween ScaleTo2D(RectTransform go, Vector3 ver, float time, int easeType, EndTween? end) =>
        Finish(Tween.Scale(go, ver, time), easeType, end, go);

    public static Tween ColorTo2d(Image image, Color color, float time, int ease, EndTween? end) =>
        Finish(Tween.Color(image, color, time), ease, end, image);

    /// <summary>
    /// Despite its name, the image parameter is the label whose colour is tweened.
    /// </summary>
    public static Tween ColorTo2d(Text image, Color color, float time, int ease, EndTween? end) =>
        Finish(Tween.Color(image, color, time), ease, end, image);

    /// <summary>
    /// The target is the component the tween works on; a null end registers no completion handler.
    /// </summary>
    static Tween Finish(Tween tween, int ease, EndTween? end, Component target)
    {
        tween.SetEase(ease);
        if (end != null)
        {
            // Read when the tween starts, so the callback receives the game object and not the
            // component, and the closure holds no reference to the component.
            var go = target.gameObject;
            tween.OnComplete(() => end(go));
        }
        return tween;
    }
}
