/// <summary>A fluent builder around a container node; every builder gives the chain itself.</summary>
public abstract class NodeChainBase : ActionNodeBase
{
    protected NodeChainBase() { }

    protected abstract ActionNodeBase Node { get; }

    public abstract NodeChainBase Append(ActionNodeBase node);

    /// <summary>
    /// Looks through the wrapped container as well, so RefuseCycle also finds a node that sits deep
    /// inside a chain.
    /// </summary>
    internal override bool Holds(ActionNodeBase node) => ReferenceEquals(this, node) || Node.Holds(node);

    /// <summary>
    /// The chain finishes in the same step as its container, and its own end callback runs after
    /// the container's.
    /// </summary>
    protected override void OnExecute(float deltaTime) => Finished = Node.Execute(deltaTime);

    public NodeChainBase Delay(float seconds, Action? onEndCallBack) => Append(new DelayNode(seconds, onEndCallBack));

    public NodeChainBase Event(Action[] onExecuteevents) => Append(new EventNode(onExecuteevents));

    public NodeChainBase Until(Func<bool> condition) => Append(new UntilNode(condition));

    /// <summary>
    /// Needs the start-up component, or ExecuteNode throws. Calling it again while the chain is
    /// running does not step it twice.
    /// </summary>
    public void Begin() => NodeExecuterAgency.Instance().ExecuteNode(this);
}

/// <summary>A chain whose nodes run one after another.</summary>
public class SequenceNodeChain : NodeChainBase
{
    SequenceNode _sequenceNode;

    public SequenceNodeChain() => _sequenceNode = new SequenceNode([]);

    protected override ActionNodeBase Node => _sequenceNode;

    public override NodeChainBase Append(ActionNodeBase node)
    {
        // Checked before the sequence changes, so a refused node leaves the chain as it was;
        // appending a chain to itself throws here.
        RefuseCycle(node);
        _sequenceNode.Append(node);
        return this;
    }
}

/// <summary>A chain whose sequence runs a number of times (-1: forever).</summary>
public class RepeatNodeChain : NodeChainBase
{
    RepeatNode _repeatAction;
    SequenceNode _sequenceNode;

    /// <summary>
    /// A count of 3 makes three passes, each taking at least one step; 0 still gives the sequence
    /// one step before the chain finishes.
    /// </summary>
    public RepeatNodeChain(int repeatCount)
    {
        // Both fields share this sequence: Append fills it, while the repeat node runs it and
        // resets it after each pass.
        _sequenceNode = new SequenceNode([]);
        _repeatAction = new RepeatNode(_sequenceNode, repeatCount);
    }

    protected override ActionNodeBase Node => _repeatAction;

    public override NodeChainBase Append(ActionNodeBase node)
    {
        RefuseCycle(node);
        _sequenceNode.Append(node);
        return this;
    }
}
