using Engine;

/// <summary>
/// Callbacks after a delay in real time, or at the next update, each tied to an owner object: a
/// due callback runs while its owner exists and is itself active, and is dropped otherwise.
/// Calls from another thread are handed to the main thread.
/// </summary>
public class DelayRun : Behaviour
{
    public class DelayData
    {
        public float mTargetTime;
        public Action? mCallback;
        public object? obj;
        public GameObject? go;
        public string? mGroup;
    }

    public static List<DelayData> delayList = new();

    public static void AttachDelayRun(GameObject UI)
    {
        if (UI.GetComponent<DelayRun>() is null) UI.AddComponent<DelayRun>();
    }

    public static DelayData Add(GameObject go, float time, Action callback) =>
        Append(new DelayData { mTargetTime = Time.realtimeSinceStartup + time, mCallback = callback, go = go });

    public static DelayData Add(GameObject go, Action callback) =>
        Append(new DelayData { mTargetTime = 0f, mCallback = callback, go = go });

    public static DelayData Add(GameObject go, float time, Action callback, string group) =>
        Append(new DelayData { mTargetTime = Time.realtimeSinceStartup + time, mCallback = callback, go = go, mGroup = group });

    public static void RemoveGroup(string group) => OnMain(() =>
    {
        for (var i = delayList.Count - 1; i >= 0; i--)
            if (string.Equals(delayList[i].mGroup, group, StringComparison.Ordinal)) delayList.RemoveAt(i);
    });

    public static void Remove(DelayData data) => OnMain(() => delayList.Remove(data));

    public static void Clear() => OnMain(delayList.Clear);

    static DelayData Append(DelayData data)
    {
        OnMain(() => delayList.Add(data));
        return data;
    }

    // The list belongs to the main thread; work from other threads (the error report's sender) waits for the next frame.
    static void OnMain(Action change)
    {
        if (MainThread.IsMainThread) change();
        else MainThread.Post(change);
    }

    protected override void Update()
    {
        if (delayList.Count == 0) return;
        var t = Time.realtimeSinceStartup;
        for (var i = 0; i < delayList.Count;)
        {
            var entry = delayList[i];
            if (t < entry.mTargetTime)
            {
                i++;
                continue;
            }
            delayList.RemoveAt(i);
            if (entry.go != null && entry.go.activeSelf) entry.mCallback!();
            t = Time.realtimeSinceStartup;
        }
    }
}
