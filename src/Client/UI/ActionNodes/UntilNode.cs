/// <summary>Finishes when its condition holds; without one it never finishes by itself.</summary>
public class UntilNode : ActionNodeBase
{
    Func<bool>? _condition;

    public UntilNode(Func<bool>? condition) => _condition = condition;

    protected override void OnExecute(float deltaTime)
    {
        if (_condition != null) Finished = _condition();
    }
}
