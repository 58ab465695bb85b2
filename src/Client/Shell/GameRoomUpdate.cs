using Engine;

/// <summary>Runs a script-supplied callback once per frame on its object.</summary>
public sealed class GameRoomUpdate : Behaviour
{
    public Action? mUpdateProc;
    public object? mData;

    /// <summary>Adds a new updater to the object, even when it has one already.</summary>
    public static GameRoomUpdate? AttachUpdate(GameObject? Host, Action? Update)
    {
        if (Host == null) return null;
        var updater = Host.AddComponent<GameRoomUpdate>();
        updater.mUpdateProc = Update;
        return updater;
    }

    public void AddUpdate(Action Update) => mUpdateProc += Update;

    public void RemoveUpdate(Action Update) => mUpdateProc -= Update;

    protected override void Update() => mUpdateProc?.Invoke();
}
