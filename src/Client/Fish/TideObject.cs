namespace Fish;

/// <summary>The table's tide: runs cd × 100 ticks from its start tick.</summary>
public class TideObject
{
    public uint ticks;
    public uint cd;
    public float progress;
    public bool is_alive;
    public object? tag;

    /// <summary>Advances the progress; true once the tide has ended.</summary>
    public bool update(uint now) => TickMath.TideStep(ticks, cd, now, out progress);
}
