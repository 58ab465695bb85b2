using Engine;

/// <summary>Finishes once the summed frame deltas reach <see cref="_delayTime"/>.</summary>
public class DelayNode : ActionNodeBase
{
    public float _delayTime;
    float _currentSeconds;

    public DelayNode(float delayTime, Action? onEndCallback)
    {
        _delayTime = delayTime;
        _onEndCallBack = onEndCallback;
    }

    protected override void OnReset() => _currentSeconds = 0f;

    // Counts the engine's frame delta, not the step's: a delay inside a container keeps real frames.
    protected override void OnExecute(float deltaTime)
    {
        _currentSeconds += Time.deltaTime;
        Finished = _currentSeconds >= _delayTime;
    }
}
