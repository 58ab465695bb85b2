/// <summary>Creates chains and runs nodes as per-frame routines of the start-up component.</summary>
public class NodeExecuterAgency
{
    static NodeExecuterAgency? _instance;

    public static NodeExecuterAgency Instance() => _instance ??= new NodeExecuterAgency();

    public void ExecuteNode(ActionNodeBase node)
    {
        // Routines need a live component to run on, so starting a node before the start-up
        // component exists throws.
        var host = InitGame.mInstance ?? throw new NullReferenceException("The start-up component does not exist yet.");
        host.StartCoroutine(node.Execute());
    }

    /// <summary>
    /// The chain comes back empty and not started: the caller appends nodes, then calls Begin.
    /// </summary>
    public NodeChainBase Sequence() => new SequenceNodeChain();

    public NodeChainBase Repeat(int count) => new RepeatNodeChain(count);

    public void Delay(float seconds, Action? _delayEvent) => ExecuteNode(new DelayNode(seconds, _delayEvent));
}
