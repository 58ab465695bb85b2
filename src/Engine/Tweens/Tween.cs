using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.UI;
using Lanes = System.Numerics.Vector4;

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
    /// <summary>What a tween changes. Start and end values are kept on the tween as four lanes.</summary>
    enum Kind : byte { Value, MoveLocal, Move, MoveAxis, Rotate, Scale, Color }

    readonly Kind m_Kind;
    // The target, or for a value tween an object never destroyed, so a frame's test for a
    // destroyed target needs no null test first.
    readonly Object m_Watched;
    static readonly Object s_noTarget = new();
    // The typed target, so a frame reaches the value it sets without a cast.
    readonly Transform? m_Transform;
    readonly Graphic? m_Graphic;
    readonly Action<float>? m_OnValue;
    bool m_Local;
    int m_Axis;
    Lanes m_From;
    Lanes m_To;
    // m_To - m_From, taken when the tween begins.
    Lanes m_Change;
    Action? m_OnComplete;
    Action? m_OnUpdate;
    Action? m_OnStart;
    float m_DelayLeft;
    bool m_Started;
    // Active, begun and not paused: a frame only moves it on.
    bool m_Playing;
    readonly int m_MadeInFrame;

    Tween(Kind kind, Object? target, float duration, Action<float>? onValue = null)
    {
        m_Kind = kind;
        m_Watched = target ?? s_noTarget;
        m_Transform = target as Transform;
        m_Graphic = target as Graphic;
        m_OnValue = onValue;
        this.duration = Math.Max(0f, duration);
        m_MadeInFrame = EngineLoop.InFrame ? Time.frameCount : -1;
        TweenRunner.Add(this);
    }

    /// <summary>The object the tween changes; the tween ends when it is destroyed.</summary>
    public Object? target => ReferenceEquals(m_Watched, s_noTarget) ? null : m_Watched;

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

    public void Pause()
    {
        isPaused = true;
        m_Playing = false;
    }

    public void Play()
    {
        isPaused = false;
        m_Playing = isActive && m_Started;
    }

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it first jumps to the end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        End();
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (!isActive) return;
        if (!TargetAlive) { End(); return; }
        Begin();
        elapsed = duration;
        Apply(1f);
        m_OnUpdate?.Invoke();
        Finish();
    }

    bool TargetAlive => !m_Watched.m_Destroyed;

    void Begin()
    {
        if (m_Started) return;
        m_Started = true;
        m_Playing = isActive && !isPaused;
        TakeStartValue();
        m_OnStart?.Invoke();
    }

    void TakeStartValue()
    {
        switch (m_Kind)
        {
            case Kind.MoveLocal: m_From = ToLanes(m_Transform!.localPosition); break;
            case Kind.Move: m_From = ToLanes(m_Transform!.position); break;
            case Kind.MoveAxis: m_From.X = Position(m_Transform!, m_Local)[m_Axis]; break;
            case Kind.Rotate: m_From = ToLanes(m_Local ? m_Transform!.localRotation : m_Transform!.rotation); break;
            case Kind.Scale: m_From = ToLanes(m_Transform!.localScale); break;
            case Kind.Color: m_From = ToLanes(m_Graphic!.color); break;
        }
        m_Change = m_To - m_From;
    }

    /// <summary>Sets the target to the value at eased progress <paramref name="t"/>; 1 lands exactly on the end value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Apply(float t)
    {
        switch (m_Kind)
        {
            case Kind.MoveLocal: m_Transform!.localPosition = ToVector3(At(t)); break;
            case Kind.Move: m_Transform!.position = ToVector3(At(t)); break;
            case Kind.Scale: m_Transform!.localScale = ToVector3(At(t)); break;
            case Kind.Color: m_Graphic!.color = ToColor(At(t)); break;
            case Kind.Value: m_OnValue!(L(m_From.X, m_To.X, t)); break;
            case Kind.MoveAxis: ApplyAxis(t); break;
            case Kind.Rotate: ApplyRotation(t); break;
        }
    }

    void ApplyAxis(float t)
    {
        var p = Position(m_Transform!, m_Local);
        p[m_Axis] = L(m_From.X, m_To.X, t);
        SetPosition(m_Transform!, m_Local, p);
    }

    void ApplyRotation(float t)
    {
        var to = ToQuaternion(m_To);
        var q = t == 1f ? to : Quaternion.SlerpUnclamped(ToQuaternion(m_From), to, t);
        if (m_Local) m_Transform!.localRotation = q;
        else m_Transform!.rotation = q;
    }

    void End()
    {
        isActive = false;
        m_Playing = false;
        TweenRunner.s_anyEnded = true;
    }

    void Finish()
    {
        End();
        isComplete = true;
        m_OnComplete?.Invoke();
    }

    /// <summary>One frame of the tween.</summary>
    internal void Step()
    {
        // Read here rather than passed in: a float held across the ease call would be saved and
        // restored around it for every tween.
        var dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!m_Playing)
        {
            dt = TimeToPlay(dt);
            if (dt < 0f) return;
        }
        else if (!TargetAlive)
        {
            End();
            return;
        }
        // Math.Min(duration, played) at half the instructions: neither is ever -0, and a NaN
        // duration still wins.
        var played = elapsed + dt;
        played = played < duration ? played : duration;
        elapsed = played;
        // A zero duration makes this 0 / 0, NaN, which ends the tween below as 1 would.
        var t = played / duration;
        if (t < 1f)
        {
            Apply(Easing.Evaluate(ease, t));
            m_OnUpdate?.Invoke();
            return;
        }
        Apply(1f);
        m_OnUpdate?.Invoke();
        if (isActive) Finish();
    }

    /// <summary>
    /// The frame of a tween that is not playing: new this frame, paused, ended, or waiting out its
    /// delay. Begins it once the delay is over; answers the time it plays this frame, or -1 when
    /// it does not move. Out of line, so a playing tween's frame keeps its values in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    float TimeToPlay(float dt)
    {
        if (!isActive || isPaused || m_MadeInFrame == Time.frameCount) return -1f;
        if (!TargetAlive) { End(); return -1f; }
        if (m_DelayLeft > 0f)
        {
            m_DelayLeft -= dt;
            if (m_DelayLeft > 0f) return -1f;
            dt = -m_DelayLeft;
            m_DelayLeft = 0f;
        }
        Begin();
        return dt;
    }

    // ---- making tweens

    static float L(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;

    /// <summary>
    /// The four lanes at progress <paramref name="t"/>: each as <see cref="L(float, float, float)"/>
    /// computes it (the same multiply and add, with b - a taken once), in one vector operation.
    /// </summary>
    Lanes At(float t) => t == 1f ? m_To : m_From + m_Change * t;

    static Lanes ToLanes(Vector3 v) => new(v.x, v.y, v.z, 0f);

    static Lanes ToLanes(Quaternion q) => new(q.x, q.y, q.z, q.w);

    static Lanes ToLanes(Color c) => new(c.r, c.g, c.b, c.a);

    static Vector3 ToVector3(Lanes v) => new(v.X, v.Y, v.Z);

    static Quaternion ToQuaternion(Lanes v) => new(v.X, v.Y, v.Z, v.W);

    static Color ToColor(Lanes v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float duration) => MoveTo(target, to, duration, local: true);

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration) => MoveTo(target, to, duration, local: false);

    static Tween MoveTo(Transform target, Vector3 to, float duration, bool local)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(local ? Kind.MoveLocal : Kind.Move, target, duration) { m_To = ToLanes(to) };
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
        return new Tween(Kind.MoveAxis, target, duration) { m_To = new Lanes(to, 0f, 0f, 0f), m_Axis = axis, m_Local = local };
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
        return new Tween(Kind.Rotate, target, duration) { m_To = ToLanes(Quaternion.Euler(toEuler)), m_Local = local };
    }

    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(Kind.Scale, target, duration) { m_To = ToLanes(to) };
    }

    /// <summary>Fades a UI graphic's colour (an image's or a text's), alpha included.</summary>
    public static Tween Color(Graphic target, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(Kind.Color, target, duration) { m_To = ToLanes(to) };
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return new Tween(Kind.Value, null, duration, onValue) { m_From = new Lanes(from, 0f, 0f, 0f), m_To = new Lanes(to, 0f, 0f, 0f) };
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
    // Set when a tween ends, so a frame drops ended tweens only when there are some.
    internal static bool s_anyEnded;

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
        // Tweens made meanwhile are appended and wait for the next frame; the list drops ended
        // ones only below, after the pass, so the span keeps the entries it began with.
        FramePass.Run(CollectionsMarshal.AsSpan(s_tweens), default(TweenStep));
        if (s_anyEnded)
        {
            s_anyEnded = false;
            s_tweens.RemoveAll(static t => !t.isActive);
        }
    }

    readonly struct TweenStep : IPassStep<Tween>
    {
        // Inlined into the pass, so a tween's frame costs no call of its own.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(Tween tween) => tween.Step();

        public void Failed(Tween tween, Exception e)
        {
            Debug.LogException(e);
            tween.Kill();
        }
    }
}
