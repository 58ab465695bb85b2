using Engine;

/// <summary>Frame and second count-downs on the object "AsyncManager", which survives scene loads.</summary>
public class AsyncManager : Behaviour
{
    static AsyncManager? instance;

    public List<TimeCounter> tasks = new();

    public static AsyncManager Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject("AsyncManager");
                instance = go.AddComponent<AsyncManager>();
                DontDestroyOnLoad(go);
                instance.tasks = new List<TimeCounter>();
            }
            return instance;
        }
    }

    public void StartAnsync(int frameCount, Action<object?> callback, object? obj) => tasks.Add(new FrameTimeCounter(frameCount, callback, obj));

    public void StartAnsync(float time, Action<object?> callback, object? obj) => tasks.Add(new SecondTimeCounter(time, callback, obj));

    public static void Dispose()
    {
        if (instance != null) instance.DisposeMonoBehavior();
        instance = null;
    }

    public void DisposeMonoBehavior() => Destroy(gameObject);

    /// <summary>From the last task to the first; tasks added by a callback count from the next frame.</summary>
    protected override void Update()
    {
        for (var i = tasks.Count - 1; i >= 0; i--)
        {
            if (i >= tasks.Count) continue;
            var task = tasks[i];
            if (!task.Reduce()) continue;
            task.TimeFinish();
            // The callback may have removed tasks: remove this one by identity.
            var at = i < tasks.Count && ReferenceEquals(tasks[i], task) ? i : tasks.IndexOf(task);
            if (at >= 0) tasks.RemoveAt(at);
        }
    }
}
