/// <summary>Calls its callbacks and ends in its first step.</summary>
public class EventNode : ActionNodeBase
{
    Action? _onExecuteEvent;

    public EventNode(Action[] onExecuteEvents)
    {
        ArgumentNullException.ThrowIfNull(onExecuteEvents);
        foreach (var e in onExecuteEvents) _onExecuteEvent += e;
    }

    protected override void OnExecute(float deltaTime)
    {
        _onExecuteEvent?.Invoke();
        Finished = true;
    }
}
