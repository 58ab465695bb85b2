using Engine;

/// <summary>The start-up component; other services run their per-frame routines on it.</summary>
public class InitGame : Behaviour
{
    public static InitGame? mInstance;
}
