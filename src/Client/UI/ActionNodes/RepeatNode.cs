/// <summary>Runs its child again after each completion, <see cref="_repeatCunt"/> times (-1: forever).</summary>
public class RepeatNode : ActionNodeBase
{
    ActionNodeBase _node;
    public int _repeatCunt;
    int _curRepeatedCount;
    public bool _completed;

    public RepeatNode(ActionNodeBase node, int repeatCount)
    {
        if (node != null) RefuseCycle(node);
        _node = node!;
        _repeatCunt = repeatCount;
    }

    internal override bool Holds(ActionNodeBase node) => ReferenceEquals(this, node) || (_node != null && _node.Holds(node));

    protected override void OnExecute(float deltaTime)
    {
        var childDone = _node.Execute(deltaTime);
        if (_repeatCunt == -1)
        {
            if (childDone) _node.Reset();
            return;
        }
        if (childDone)
        {
            _node.Reset();
            _curRepeatedCount++;
        }
        // A count of 0 ends too: a child that ends in its first step would otherwise lift the
        // count past 0 and the node would never end.
        if (_curRepeatedCount == _repeatCunt || _repeatCunt == 0) Finished = _completed = true;
    }

    protected override void OnReset()
    {
        _node?.Reset();
        _curRepeatedCount = 0;
        _completed = false;
    }
}
