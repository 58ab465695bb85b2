using Engine;
using Engine.Tweening;

namespace App.Demo;

/// <summary>Slides its object to a local position once it starts: a template's way to ask for a tween.</summary>
public sealed class SlideOnStart : Behaviour
{
    public Vector3 to;
    public float duration = 1f;
    public int ease = (int)Ease.Linear;

    protected override void Start() => Tween.MoveLocal(transform, to, duration).SetEase(ease);
}
