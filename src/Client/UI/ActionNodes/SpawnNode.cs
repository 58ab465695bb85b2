/// <summary>Runs its children side by side; finishes when all have.</summary>
public class SpawnNode : ActionNodeBase
{
    protected List<ActionNodeBase> _nodes;

    public SpawnNode(ActionNodeBase[] nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        _nodes = new List<ActionNodeBase>(nodes.Length);
        foreach (var node in nodes)
        {
            // Also throws on a null child, so the loops below can use each node unchecked.
            RefuseCycle(node);
            _nodes.Add(node);
        }
    }

    internal override bool Holds(ActionNodeBase node) => Holds(this, _nodes, node);

    protected override void OnExecute(float deltaTime)
    {
        // Stays true with no children, so an empty spawn finishes in its first step.
        var all = true;
        foreach (var node in _nodes)
        {
            // Executing a finished node would run its end callback again in each step while slower
            // siblings go on.
            if (node.Finished) continue;
            if (!node.Execute(deltaTime)) all = false;
        }
        Finished = all;
    }

    protected override void OnReset()
    {
        foreach (var node in _nodes) node.Reset();
    }
}
