using System.Collections.Concurrent;

namespace Wheelaway.Platform.Core;

/// <summary>
/// Work handed to the main thread from other threads (Bluetooth events, finished loads). All that
/// is pending when a frame reaches its delivery phase runs then, in the order it was posted.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> s_Queue = new();
    static int s_MainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    public static void Post(Action action) => s_Queue.Enqueue(action);

    internal static void Reset()
    {
        s_Queue.Clear();
        s_MainThreadId = Environment.CurrentManagedThreadId;
    }

    internal static void RunPending()
    {
        // Only what was queued before this point: work posted by a handler waits for the next frame.
        int n = s_Queue.Count;
        for (int i = 0; i < n && s_Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in a main-thread event: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
