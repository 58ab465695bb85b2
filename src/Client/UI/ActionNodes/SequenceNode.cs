/// <summary>Runs its children one after another; several may end in one step.</summary>
public class SequenceNode : ActionNodeBase
{
    protected List<ActionNodeBase> _nodes = new();
    /// <summary>
    /// The children still to finish, current one first; _nodes keeps the full list so that a reset
    /// can refill this one.
    /// </summary>
    protected List<ActionNodeBase> _excutingNodes = new();
    public bool _completed;

    public SequenceNode(ActionNodeBase[] nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        foreach (var node in nodes) Append(node);
    }

    public SequenceNode Append(ActionNodeBase appendNode)
    {
        RefuseCycle(appendNode);
        _nodes.Add(appendNode);
        _excutingNodes.Add(appendNode);
        return this;
    }

    /// <summary>
    /// Counts only the children not yet finished, so it falls as the sequence runs.
    /// </summary>
    public int TotalCount => _excutingNodes.Count;

    internal override bool Holds(ActionNodeBase node) => Holds(this, _nodes, node);

    protected override void OnExecute(float deltaTime)
    {
        // Each child that ends lets the next start in the same step with the same delta: two event
        // nodes before a delay both fire in the first step. An empty sequence finishes at once.
        while (_excutingNodes.Count > 0)
        {
            if (!_excutingNodes[0].Execute(deltaTime)) break;
            _excutingNodes.RemoveAt(0);
        }
        Finished = _excutingNodes.Count == 0;
    }

    protected override void OnReset()
    {
        _excutingNodes.Clear();
        foreach (var node in _nodes)
        {
            node.Reset();
            _excutingNodes.Add(node);
        }
        _completed = false;
    }
}
