using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work handed to the main thread from any thread; it runs early in the next frame, in order.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> s_queue = new();
    static int s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    internal static void Bind() => s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal static void RunPending()
    {
        if (s_queue.IsEmpty) return;
        var n = s_queue.Count;
        while (n-- > 0 && s_queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void Clear() => s_queue.Clear();
}
