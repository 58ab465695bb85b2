/*
 * Plays a controller's clips on the objects below this component, layer by layer. Bind turns the
 * assigned controller into per-layer runtime state, and the members that need layers call it
 * first, so a controller change takes effect whichever of them runs next. Each update fires
 * triggers, advances every layer's clock, then blends in Apply: values are reset to their recorded
 * defaults, the layers are mixed over them in order, and the results are written to the targets.
 * Those defaults are also what goes back onto the targets when another controller is bound.
 */
using Engine.UI;

namespace Engine;

public struct AnimatorStateInfo
{
    /// <summary>
    /// Stays null in the default value returned for a layer without a state, so IsName is then
    /// false for any real name.
    /// </summary>
    internal string m_Name;

    /// <summary>Play time in clip lengths (1.5 is half-way through the second loop).</summary>
    public float normalizedTime;
    public float length;
    public float speed;

    public readonly bool IsName(string name) => m_Name == name;
}

/// <summary>
/// Runs a controller on the object: per layer one current state whose clip plays over time;
/// a set trigger fires the first transition of each layer that waits for it and is then used up.
/// Layer 0 always counts fully; higher layers override the layers below by their weight. Every
/// value some state animates is written each frame, starting from the value it had when the
/// animator first ran.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField("controller")] RuntimeAnimatorController? m_Controller;
    [SerializeField("speed")] float m_Speed = 1f;

    /// <summary>
    /// Names set but not yet consumed. Binding another controller leaves them in place, so they can
    /// still fire there.
    /// </summary>
    readonly HashSet<string> m_Triggers = new(StringComparer.Ordinal);
    LayerState[] m_Layers = [];
    /// <summary>
    /// The controller m_Layers was built from; Bind compares it with m_Controller to decide whether
    /// to rebuild.
    /// </summary>
    RuntimeAnimatorController? m_Bound;
    /// <summary>
    /// The value each target had when its path first resolved after binding: the base of every
    /// blend and what Restore writes back.
    /// </summary>
    readonly Dictionary<(Transform, AnimatedProperty), float[]> m_Defaults = new();
    readonly Dictionary<(Transform, AnimatedProperty), Blend> m_Values = new();
    /// <summary>
    /// Four floats hold the widest property, Color; a wider one would need a larger buffer.
    /// </summary>
    readonly float[] m_Scratch = new float[4];
    int m_Frame;

    // A value's layers blend into it each frame; kept from frame to frame, so a frame allocates nothing.
    sealed class Blend
    {
        public required float[] Values;
        /// <summary>
        /// The m_Frame in which Values was last reset. An entry with an older number is stale and
        /// is not written.
        /// </summary>
        public int Frame;
    }

    sealed class LayerState
    {
        public required AnimatorControllerLayer Layer;
        /// <summary>
        /// Index into Layer.states; -1 means no state, and the layer then contributes nothing.
        /// </summary>
        public int State = -1;
        /// <summary>
        /// Seconds into the clip, not wrapped for looping clips, so that normalizedTime can count
        /// whole loops.
        /// </summary>
        public float Time;
        public float Weight;
    }

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_Controller;
        set { m_Controller = value; Bind(); }
    }

    public float speed { get => m_Speed; set => m_Speed = value; }

    public bool isInitialized => m_Bound is not null;

    public int layerCount { get { Bind(); return m_Layers.Length; } }

    public string GetLayerName(int layerIndex) { Bind(); return m_Layers[layerIndex].Layer.name; }

    /// <summary>The index of the layer of that name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        Bind();
        return Array.FindIndex(m_Layers, l => l.Layer.name == layerName);
    }

    public float GetLayerWeight(int layerIndex) { Bind(); return m_Layers[layerIndex].Weight; }

    /// <summary>
    /// The weight is stored as given and clamped to 0..1 only when blending; layer 0 blends at 1
    /// whatever is stored here.
    /// </summary>
    public void SetLayerWeight(int layerIndex, float weight) { Bind(); m_Layers[layerIndex].Weight = weight; }

    public void SetTrigger(string name) => m_Triggers.Add(name ?? "");

    public void ResetTrigger(string name) => m_Triggers.Remove(name ?? "");

    /// <summary>True while the trigger is set and no transition has used it.</summary>
    public bool GetTriggerIsSet(string name) => m_Triggers.Contains(name);

    /// <summary>Jumps to the state; layer -1 means the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        Bind();
        for (var i = 0; i < m_Layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = m_Layers[i];
            var index = l.Layer.IndexOf(stateName);
            if (index < 0) continue;
            l.State = index;
            // Converts clip lengths to seconds: 0.5 on a 2-second clip starts at 1 second. Without
            // a clip the time is 0. Targets change only at the next update.
            l.Time = normalizedTime * (l.Layer.states[index].motion?.length ?? 0f);
            return;
        }
        Debug.LogWarning($"Animator on '{name}': no state '{stateName}'");
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        Bind();
        var l = m_Layers[layerIndex];
        if (l.State < 0) return default;
        var state = l.Layer.states[l.State];
        var length = state.motion?.length ?? 0f;
        return new AnimatorStateInfo { m_Name = state.name, length = length, speed = state.speed, normalizedTime = length > 0f ? l.Time / length : 0f };
    }

    /// <summary>Advances the animation now by <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        Bind();
        if (m_Layers.Length == 0) return;
        // Runs before the clocks advance, so a state entered now starts at 0 and already receives
        // this frame's delta.
        FireTriggers();
        for (var i = 0; i < m_Layers.Length; i++)
        {
            var l = m_Layers[i];
            if (l.State < 0) continue;
            var state = l.Layer.states[l.State];
            l.Time += deltaTime * m_Speed * state.speed;
            var clip = state.motion;
            // Holds a finished clip on its end, which keeps normalizedTime from passing 1.
            if (clip is not null && !clip.isLooping && l.Time > clip.length) l.Time = clip.length;
        }
        Apply();
    }

    protected override void Awake() => Bind();

    protected override void Update() => Update(Time.deltaTime);

    void Bind()
    {
        // Cheap exit for the usual case, since this runs on nearly every call. A rebuild resets
        // states, times and weights to the controller's defaults.
        if (ReferenceEquals(m_Bound, m_Controller) && (m_Controller is not null || m_Layers.Length == 0)) return;
        // Must come before m_Defaults is cleared, as it holds the only record of the starting
        // values.
        Restore();
        m_Bound = m_Controller;
        m_Defaults.Clear();
        if (m_Controller is not AnimatorController c)
        {
            m_Layers = [];
            return;
        }
        m_Layers = new LayerState[c.layers.Count];
        for (var i = 0; i < m_Layers.Length; i++)
        {
            var layer = c.layers[i];
            m_Layers[i] = new LayerState
            {
                Layer = layer,
                State = layer.defaultState is null ? -1 : layer.IndexOf(layer.defaultState),
                Weight = i == 0 ? 1f : layer.defaultWeight,
            };
        }
    }

    /// <summary>Puts back what the previous controller animated.</summary>
    void Restore()
    {
        foreach (var ((target, property), values) in m_Defaults)
            if (target) Write(target, property, values);
    }

    void FireTriggers()
    {
        if (m_Triggers.Count == 0) return;
        // Used triggers are collected and removed after the loop, so one trigger can move several
        // layers in the same update.
        List<string>? used = null;
        foreach (var l in m_Layers)
        {
            // Null without a current state, so only transitions from any state can match.
            var current = l.State >= 0 ? l.Layer.states[l.State].name : null;
            foreach (var t in l.Layer.transitions)
            {
                if (!m_Triggers.Contains(t.trigger) || (t.from is not null && t.from != current)) continue;
                l.State = l.Layer.IndexOf(t.to);
                l.Time = 0f;
                (used ??= new()).Add(t.trigger);
                // At most one transition per layer and update. A trigger that no layer used stays
                // set for a later one.
                break;
            }
        }
        if (used is not null)
            foreach (var t in used) m_Triggers.Remove(t);
    }

    void Apply()
    {
        // Incremented first: a new Blend has Frame 0, which must not look already reset.
        m_Frame++;
        // Every value any state of the controller animates is written, from its starting value up.
        foreach (var l in m_Layers)
            foreach (var s in l.Layer.states)
            {
                if (s.motion is not { } motion) continue;
                var curves = motion.curves;
                for (var c = 0; c < curves.Count; c++)
                {
                    var curve = curves[c];
                    if (Target(curve.Path) is not { } target) continue;
                    var key = (target, curve.Property);
                    // Read only once per binding, before this frame's writes; reading again later
                    // would pick up animated values as the default.
                    if (!m_Defaults.TryGetValue(key, out var d)) m_Defaults[key] = d = Read(target, curve.Property);
                    if (!m_Values.TryGetValue(key, out var blend)) m_Values[key] = blend = new Blend { Values = new float[d.Length] };
                    // Several states or layers may animate the same value; one reset per frame is
                    // enough.
                    if (blend.Frame == m_Frame) continue;
                    blend.Frame = m_Frame;
                    d.CopyTo(blend.Values, 0);
                }
            }
        for (var i = 0; i < m_Layers.Length; i++)
        {
            var l = m_Layers[i];
            if (l.State < 0) continue;
            var clip = l.Layer.states[l.State].motion;
            if (clip is null) continue;
            var weight = i == 0 ? 1f : Mathf.Clamp01(l.Weight);
            if (weight <= 0f) continue;
            // A 1-second looping clip at time 2.25 is sampled at 0.25.
            var t = clip.isLooping && clip.length > 0f ? l.Time % clip.length : l.Time;
            var curves = clip.curves;
            for (var c = 0; c < curves.Count; c++)
            {
                var curve = curves[c];
                if (Target(curve.Path) is not { } target) continue;
                // The lookup cannot miss, because the pass above covered every curve of every
                // state, including this one.
                var acc = m_Values[(target, curve.Property)].Values;
                var v = m_Scratch.AsSpan(0, acc.Length);
                curve.Evaluate(t, v);
                // Moves the result so far towards this layer's value: 10 from below and 20 here at
                // weight 0.25 give 12.5. Active cannot be mixed, so any weight above 0 replaces it
                // outright.
                for (var k = 0; k < acc.Length; k++)
                    acc[k] = curve.Property == AnimatedProperty.Active ? v[k] : acc[k] + (v[k] - acc[k]) * weight;
            }
        }
        // Skips entries left from an earlier controller or whose path no longer resolves. Writing
        // after all layers are mixed means targets never receive intermediate values.
        foreach (var ((target, property), blend) in m_Values)
            if (blend.Frame == m_Frame) Write(target, property, blend.Values);
    }

    /// <summary>
    /// An empty path is the animator's own object.
    /// </summary>
    Transform? Target(string path) => path.Length == 0 ? transform : transform.Find(path);

    /// <summary>
    /// The array length must match the curve width of the property, since it sizes the blend buffer
    /// and the scratch slice. Without a Graphic, colour reads as white and alpha as 1, and Write
    /// ignores both.
    /// </summary>
    static float[] Read(Transform t, AnimatedProperty p)
    {
        switch (p)
        {
            case AnimatedProperty.LocalPosition: { var v = t.localPosition; return [v.x, v.y, v.z]; }
            case AnimatedProperty.AnchoredPosition: { var v = t is RectTransform rt ? rt.anchoredPosition : new Vector2(t.localPosition.x, t.localPosition.y); return [v.x, v.y]; }
            case AnimatedProperty.LocalEulerAngles: { var v = t.localEulerAngles; return [v.x, v.y, v.z]; }
            case AnimatedProperty.LocalScale: { var v = t.localScale; return [v.x, v.y, v.z]; }
            case AnimatedProperty.Color: { var c = t.GetComponent<Graphic>()?.color ?? Color.white; return [c.r, c.g, c.b, c.a]; }
            case AnimatedProperty.Alpha: return [t.GetComponent<Graphic>()?.color.a ?? 1f];
            default: return [t.gameObject.activeSelf ? 1f : 0f];
        }
    }

    static void Write(Transform t, AnimatedProperty p, float[] v)
    {
        switch (p)
        {
            case AnimatedProperty.LocalPosition: t.localPosition = new Vector3(v[0], v[1], v[2]); break;
            case AnimatedProperty.AnchoredPosition:
                if (t is RectTransform rt) rt.anchoredPosition = new Vector2(v[0], v[1]);
                else t.localPosition = new Vector3(v[0], v[1], t.localPosition.z);
                break;
            case AnimatedProperty.LocalEulerAngles: t.localEulerAngles = new Vector3(v[0], v[1], v[2]); break;
            case AnimatedProperty.LocalScale: t.localScale = new Vector3(v[0], v[1], v[2]); break;
            case AnimatedProperty.Color:
                if (t.GetComponent<Graphic>() is { } g) g.color = new Color(v[0], v[1], v[2], v[3]);
                break;
            case AnimatedProperty.Alpha:
                // Changes only alpha, leaving the red, green and blue the graphic has at this
                // moment.
                if (t.GetComponent<Graphic>() is { } ga) { var c = ga.color; c.a = v[0]; ga.color = c; }
                break;
            default:
                t.gameObject.SetActive(v[0] >= 0.5f);
                break;
        }
    }
}
