using System.Collections;

namespace Engine;

/// <summary>Base of the values a routine yields to say what it waits for.</summary>
public class YieldInstruction
{
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float m_Seconds;

    public WaitForSeconds(float seconds) => m_Seconds = seconds;
}

/// <summary>Waits the given seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    internal readonly float m_Seconds;

    public WaitForSecondsRealtime(float time) => m_Seconds = time;
}

/// <summary>A wait that the routine's host polls each frame until <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset() { }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>
/// Work that finishes later (a resource load, a web request). A routine that yields one resumes
/// in the first frame after it is done.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    bool m_IsDone;
    float m_Progress;
    Action<AsyncOperation>? m_Completed;

    public virtual bool isDone => m_IsDone;

    /// <summary>0 to 1.</summary>
    public virtual float progress => m_IsDone ? 1f : m_Progress;

    public int priority { get; set; }

    /// <summary>Called once when the operation is done; at once when it is done already.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            if (isDone) value(this);
            else m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    protected void SetProgress(float value) => m_Progress = Mathf.Clamp01(value);

    /// <summary>Marks the operation done and runs the completion callbacks.</summary>
    protected void Complete()
    {
        if (m_IsDone) return;
        m_IsDone = true;
        m_Progress = 1f;
        var callbacks = m_Completed;
        m_Completed = null;
        callbacks?.Invoke(this);
    }
}

/// <summary>A routine running on a behaviour. Yield another Coroutine to wait for it; yield an IEnumerator to run it nested.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour m_Owner;
    internal readonly IEnumerator m_Routine;
    internal bool m_Done;
    Stack<IEnumerator>? m_Nested;

    enum Wait { Frame, ScaledTime, RealTime, Operation, Routine, Custom }

    Wait m_Wait;
    int m_YieldFrame;
    double m_Until;
    object? m_WaitFor;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        m_Owner = owner;
        m_Routine = routine;
    }

    internal void Stop()
    {
        if (m_Done) return;
        m_Done = true;
        m_Nested = null;
        m_WaitFor = null;
        World.RoutineEnded(this);
    }

    /// <summary>Resumes no earlier than the frame after the one in which it yielded.</summary>
    internal bool IsReady()
    {
        if (Time.frameCount <= m_YieldFrame) return false;
        return m_Wait switch
        {
            Wait.Frame => true,
            Wait.ScaledTime => Time.timeAsDouble >= m_Until,
            Wait.RealTime => Time.realtimeSinceStartupAsDouble >= m_Until,
            Wait.Operation => ((AsyncOperation)m_WaitFor!).isDone,
            Wait.Routine => ((Coroutine)m_WaitFor!).m_Done,
            Wait.Custom => !((CustomYieldInstruction)m_WaitFor!).keepWaiting,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Advance()
    {
        while (!m_Done)
        {
            var current = m_Nested is { Count: > 0 } ? m_Nested.Peek() : m_Routine;
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, m_Owner);
                Stop();
                return;
            }
            if (!more)
            {
                if (m_Nested is { Count: > 0 })
                {
                    m_Nested.Pop();
                    continue;
                }
                Stop();
                return;
            }
            m_YieldFrame = Time.frameCount;
            m_WaitFor = null;
            switch (current.Current)
            {
                case null:
                    m_Wait = Wait.Frame;
                    return;
                case WaitForSeconds w:
                    m_Wait = Wait.ScaledTime;
                    m_Until = Time.timeAsDouble + w.m_Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    m_Wait = Wait.RealTime;
                    m_Until = Time.realtimeSinceStartupAsDouble + w.m_Seconds;
                    return;
                case AsyncOperation op:
                    m_Wait = Wait.Operation;
                    m_WaitFor = op;
                    return;
                case Coroutine c:
                    m_Wait = Wait.Routine;
                    m_WaitFor = c;
                    return;
                case CustomYieldInstruction ci:
                    m_Wait = Wait.Custom;
                    m_WaitFor = ci;
                    return;
                case IEnumerator nested:
                    (m_Nested ??= new Stack<IEnumerator>()).Push(nested);
                    continue;
                default:
                    m_Wait = Wait.Frame;
                    return;
            }
        }
    }
}
