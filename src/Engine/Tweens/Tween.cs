using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// One running tween and the handle to control it. A tween waits its delay, takes its start
/// value when it begins, moves towards its end value along its ease each frame (scaled time
/// unless <see cref="SetUpdate"/> says otherwise), lands exactly on the end value, then runs its
/// completion callback. A tween whose target is destroyed ends quietly. Tweens advance in the
/// order they were made; one made during a frame first moves on the next.
/// </summary>
public sealed class Tween
{
    readonly Action? m_Begin;
    readonly Action<float> m_Apply;
    Action? m_OnComplete;
    Action? m_OnUpdate;
    Action? m_OnStart;
    float m_DelayLeft;
    bool m_Started;
    readonly int m_MadeInFrame;

    Tween(Object? target, float duration, Action? begin, Action<float> apply)
    {
        this.target = target;
        this.duration = Math.Max(0f, duration);
        m_Begin = begin;
        m_Apply = apply;
        m_MadeInFrame = EngineLoop.InFrame ? Time.frameCount : -1;
        TweenRunner.Add(this);
    }

    /// <summary>The object the tween changes; the tween ends when it is destroyed.</summary>
    public Object? target { get; }

    public float duration { get; }

    public float delay { get; private set; }

    public Ease ease { get; private set; } = Ease.Unset;

    public bool ignoreTimeScale { get; private set; }

    /// <summary>Seconds played, delay not counted.</summary>
    public float elapsed { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive { get; private set; } = true;

    public bool isComplete { get; private set; }

    public bool isPaused { get; private set; }

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>The ease by its numeric code (0 to 31).</summary>
    public Tween SetEase(int code) { ease = (Ease)code; return this; }

    public Tween SetDelay(float seconds)
    {
        delay = Math.Max(0f, seconds);
        if (!m_Started) m_DelayLeft = delay;
        return this;
    }

    /// <summary>Unscaled frame time when true.</summary>
    public Tween SetUpdate(bool isIndependentUpdate) { ignoreTimeScale = isIndependentUpdate; return this; }

    public Tween OnComplete(Action? action) { m_OnComplete = action; return this; }

    /// <summary>Runs after the value changed, every frame the tween plays.</summary>
    public Tween OnUpdate(Action? action) { m_OnUpdate = action; return this; }

    public Tween OnStart(Action? action) { m_OnStart = action; return this; }

    public void Pause() => isPaused = true;

    public void Play() => isPaused = false;

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it first jumps to the end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        isActive = false;
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (!isActive) return;
        if (!TargetAlive) { isActive = false; return; }
        Begin();
        elapsed = duration;
        m_Apply(1f);
        m_OnUpdate?.Invoke();
        Finish();
    }

    bool TargetAlive => target is null || target;

    void Begin()
    {
        if (m_Started) return;
        m_Started = true;
        m_Begin?.Invoke();
        m_OnStart?.Invoke();
    }

    void Finish()
    {
        isActive = false;
        isComplete = true;
        m_OnComplete?.Invoke();
    }

    /// <summary>One frame of the tween.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!isActive || isPaused || m_MadeInFrame == Time.frameCount) return;
        if (!TargetAlive) { isActive = false; return; }
        var dt = ignoreTimeScale ? unscaledDelta : scaledDelta;
        if (m_DelayLeft > 0f)
        {
            m_DelayLeft -= dt;
            if (m_DelayLeft > 0f) return;
            dt = -m_DelayLeft;
            m_DelayLeft = 0f;
        }
        Begin();
        elapsed = Math.Min(duration, elapsed + dt);
        var t = duration > 0f ? elapsed / duration : 1f;
        m_Apply(t >= 1f ? 1f : Easing.Evaluate(ease, t));
        m_OnUpdate?.Invoke();
        if (t >= 1f && isActive) Finish();
    }

    // ---- making tweens

    static float L(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;

    static Vector3 L(Vector3 a, Vector3 b, float t) => new(L(a.x, b.x, t), L(a.y, b.y, t), L(a.z, b.z, t));

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float duration) => MoveTo(target, to, duration, local: true);

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration) => MoveTo(target, to, duration, local: false);

    static Tween MoveTo(Transform target, Vector3 to, float duration, bool local)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Vector3.zero;
        return new Tween(target, duration, () => from = Position(target, local), t => SetPosition(target, local, L(from, to, t)));
    }

    static Vector3 Position(Transform target, bool local) => local ? target.localPosition : target.position;

    static void SetPosition(Transform target, bool local, Vector3 p)
    {
        if (local) target.localPosition = p;
        else target.position = p;
    }

    /// <summary>Moves one coordinate (axis 0 x, 1 y, 2 z), local or world; the others stay as they are each frame.</summary>
    public static Tween MoveAxis(Transform target, int axis, float to, float duration, bool local)
    {
        ArgumentNullException.ThrowIfNull(target);
        if ((uint)axis > 2) throw new ArgumentOutOfRangeException(nameof(axis));
        var from = 0f;
        return new Tween(target, duration,
            () => from = Get(Position(target, local), axis),
            t => SetPosition(target, local, Set(Position(target, local), axis, L(from, to, t))));

        static float Get(Vector3 v, int axis) => axis == 0 ? v.x : axis == 1 ? v.y : v.z;
        static Vector3 Set(Vector3 v, int axis, float value) => axis == 0 ? new(value, v.y, v.z) : axis == 1 ? new(v.x, value, v.z) : new(v.x, v.y, value);
    }

    public static Tween MoveX(Transform target, float to, float duration, bool local = true) => MoveAxis(target, 0, to, duration, local);

    public static Tween MoveY(Transform target, float to, float duration, bool local = true) => MoveAxis(target, 1, to, duration, local);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="toEuler"/> (degrees), the shortest way round.</summary>
    public static Tween RotateLocal(Transform target, Vector3 toEuler, float duration) => RotateTo(target, toEuler, duration, local: true);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="toEuler"/>, the shortest way round.</summary>
    public static Tween Rotate(Transform target, Vector3 toEuler, float duration) => RotateTo(target, toEuler, duration, local: false);

    static Tween RotateTo(Transform target, Vector3 toEuler, float duration, bool local)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Quaternion.identity;
        var to = Quaternion.Euler(toEuler);
        return new Tween(target, duration, () => from = local ? target.localRotation : target.rotation, t =>
        {
            var q = t == 1f ? to : Quaternion.SlerpUnclamped(from, to, t);
            if (local) target.localRotation = q;
            else target.rotation = q;
        });
    }

    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Vector3.one;
        return new Tween(target, duration, () => from = target.localScale, t => target.localScale = L(from, to, t));
    }

    /// <summary>Fades a UI graphic's colour (an image's or a text's), alpha included.</summary>
    public static Tween Color(Graphic target, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = Engine.Color.white;
        return new Tween(target, duration, () => from = target.color,
            t => target.color = new Color(L(from.r, to.r, t), L(from.g, to.g, t), L(from.b, to.b, t), L(from.a, to.a, t)));
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return new Tween(null, duration, null, t => onValue(L(from, to, t)));
    }

    /// <summary>Kills every tween of the target; with <paramref name="complete"/> each first jumps to its end.</summary>
    public static int Kill(Object target, bool complete = false) => TweenRunner.Kill(target, complete);

    public static void KillAll(bool complete = false) => TweenRunner.KillAll(complete);

    /// <summary>Tweens that have not completed or been killed.</summary>
    public static int ActiveCount => TweenRunner.ActiveCount;
}

/// <summary>Advances the tweens once per frame from a hidden object that survives scene loads.</summary>
public sealed class TweenRunner : Behaviour
{
    static TweenRunner? s_runner;
    static readonly List<Tween> s_tweens = new();

    /// <summary>Makes sure the runner exists; tweens made later start on the next frame.</summary>
    public static void Init() => EnsureRunner();

    internal static void Add(Tween t)
    {
        EnsureRunner();
        s_tweens.Add(t);
    }

    static void EnsureRunner()
    {
        if (s_runner != null) return;
        // A new runner means a fresh engine: tweens of the old scene went with it.
        s_tweens.Clear();
        var go = new GameObject("[Tweens]");
        DontDestroyOnLoad(go);
        s_runner = go.AddComponent<TweenRunner>();
    }

    internal static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in s_tweens) if (t.isActive) n++;
            return n;
        }
    }

    internal static int Kill(Object target, bool complete)
    {
        var n = 0;
        foreach (var t in s_tweens.ToArray())
            if (t.isActive && ReferenceEquals(t.target, target)) { t.Kill(complete); n++; }
        return n;
    }

    internal static void KillAll(bool complete)
    {
        foreach (var t in s_tweens.ToArray()) t.Kill(complete);
    }

    protected override void Update()
    {
        var scaled = Time.deltaTime;
        var unscaled = Time.unscaledDeltaTime;
        var count = s_tweens.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                s_tweens[i].Step(scaled, unscaled);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                s_tweens[i].Kill();
            }
        }
        s_tweens.RemoveAll(t => !t.isActive);
    }
}
