using System.Collections;
using Engine;

/// <summary>
/// A timed step of a sequence: stepped once per frame with the frame delta until it reports
/// finished. Containers step their children; chains wrap a container behind a fluent interface.
/// </summary>
public class ActionNodeBase
{
    public Action? _onBeganCallBack;
    protected bool _onBeginCalled;
    public Action? _onEndCallBack;

    // Set while a per-frame routine steps this node, so a second start does not step it twice a frame.
    bool _running;

    protected ActionNodeBase() { }

    public bool Finished { get; protected set; }

    protected virtual void OnReset() { }
    protected virtual void OnBegin() { }
    protected virtual void OnExecute(float deltaTime) { }
    protected virtual void OnEnd() { }

    /// <summary>One step; gives <see cref="Finished"/>. A finished node ends again at every later step.</summary>
    public bool Execute(float deltaTime)
    {
        if (!_onBeginCalled)
        {
            _onBeginCalled = true;
            OnBegin();
            _onBeganCallBack?.Invoke();
        }
        if (!Finished)
        {
            OnExecute(deltaTime);
            if (!Finished) return false;
        }
        OnEnd();
        _onEndCallBack?.Invoke();
        return true;
    }

    /// <summary>A routine that steps the node once per frame until it finishes.</summary>
    public IEnumerator Execute()
    {
        if (_running) yield break;
        _running = true;
        try
        {
            if (Finished) Reset();
            while (!Execute(Time.deltaTime)) yield return null;
        }
        finally
        {
            _running = false;
        }
    }

    public void Reset()
    {
        Finished = false;
        _onBeginCalled = false;
        OnReset();
    }

    public void Break() => Finished = true;

    /// <summary>Whether <paramref name="node"/> is this node or lies below it.</summary>
    internal virtual bool Holds(ActionNodeBase node) => ReferenceEquals(this, node);

    /// <summary>Whether <paramref name="node"/> is <paramref name="self"/> or lies below one of <paramref name="children"/>.</summary>
    internal static bool Holds(ActionNodeBase self, List<ActionNodeBase> children, ActionNodeBase node)
    {
        if (ReferenceEquals(self, node)) return true;
        foreach (var child in children)
            if (child.Holds(node)) return true;
        return false;
    }

    // A container that came to hold itself would step itself without end.
    internal void RefuseCycle(ActionNodeBase child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Holds(this)) throw new ArgumentException("An action node cannot be placed inside its own subtree.", nameof(child));
    }
}
