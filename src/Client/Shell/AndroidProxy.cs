using Engine;

/// <summary>Receives messages from the platform side of the app, on the object "Plugins".</summary>
public sealed class AndroidProxy : Behaviour
{
    static AndroidProxy? instance;

    public Action<string>? OnMessage;

    public static AndroidProxy Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject("Plugins");
                instance = go.AddComponent<AndroidProxy>();
            }
            return instance;
        }
    }

    public void OnReceiveMessage(string text) => OnMessage?.Invoke(text);
}
