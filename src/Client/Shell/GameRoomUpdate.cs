using Engine;

/// <summary>Runs a script-supplied callback once per frame on its object.</summary>
public sealed class GameRoomUpdate : Behaviour
{
    public Action? mUpdateProc;
    public object? mData;

    /// <summary>Adds a new updater to the object, even when it has one already.</summary>
    public static GameRoomUpdate? AttachUpdate(GameObject? obj, Action? callback)
    {
        if (obj == null) return null;
        var updater = obj.AddComponent<GameRoomUpdate>();
        updater.mUpdateProc = callback;
        return updater;
    }

    public void AddUpdate(Action callback) => mUpdateProc += callback;

    public void RemoveUpdate(Action callback) => mUpdateProc -= callback;

    protected override void Update() => mUpdateProc?.Invoke();
}
