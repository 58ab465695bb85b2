/// <summary>A named game state of the client logic, with what to do on entering and leaving it.</summary>
public sealed class GameState
{
    public string mName = "";
    /// <summary>Called with the name of the state being left, or "First_State".</summary>
    public Action<string>? OnEnter;
    /// <summary>Called with the name of the state being entered.</summary>
    public Action<string>? OnLeave;
}
