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

    /// <summary>Destroys the object; its tasks die with it, in this frame already.</summary>
    public void DisposeMonoBehavior()
    {
        tasks.Clear();
        Destroy(gameObject);
    }

    // The tasks as they were when the walk began, so a callback that adds or removes tasks
    // neither shifts the walk nor makes it count a task twice.
    readonly List<TimeCounter> m_Walk = new();

    /// <summary>From the last task to the first; tasks added by a callback count from the next frame.</summary>
    protected override void Update()
    {
        m_Walk.Clear();
        m_Walk.AddRange(tasks);
        var touched = false;
        for (var i = m_Walk.Count - 1; i >= 0; i--)
        {
            var task = m_Walk[i];
            if (touched && !tasks.Contains(task)) continue;
            if (!task.Reduce()) continue;
            touched = true;
            task.TimeFinish();
            tasks.Remove(task);
        }
        m_Walk.Clear();
    }
}
