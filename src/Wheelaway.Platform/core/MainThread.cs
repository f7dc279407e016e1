using System.Collections.Concurrent;
using System.Diagnostics;

namespace Wheelaway.Platform.Core;

/// <summary>
/// Work handed to a world's main thread from other threads (Bluetooth events, finished loads). All
/// that is pending when a frame reaches its delivery phase runs then, in the order it was posted.
/// The main thread is the one that runs the world's frames (until the first frame, the one that
/// made the world).
/// </summary>
public static class MainThread
{
    sealed class State
    {
        public readonly ConcurrentQueue<Action> queue = new();
        public volatile int mainThreadId = Environment.CurrentManagedThreadId;
        public readonly HashSet<string> toldOffThread = new();
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    /// <summary>Whether the caller runs on its world's main thread; a thread of no world is not one.</summary>
    public static bool IsMainThread => WorldState.CurrentOrNull is { } w && Environment.CurrentManagedThreadId == s_State.In(w).mainThreadId;

    /// <summary>
    /// Says what a "main thread only" comment promises: off the main thread, one error line in the
    /// world for each kind of call (the call still goes ahead), and a stop when a debugger listens.
    /// The stop is only asked for then: a failed assertion with no debugger ends the process, which
    /// would turn a misuse the log already shows into a crash of the game or of a test run.
    /// </summary>
    public static void Check(string operation, string why)
    {
        if (!IsMainThread) ReportOffThread(WorldState.Current, operation, why);
    }

    /// <summary>The report of <see cref="Check"/>, for a caller that decides by itself whether it is on the right thread, into the world it belongs to.</summary>
    public static void ReportOffThread(WorldState world, string operation, string why)
    {
        var s = s_State.In(world);
        bool first;
        lock (s.toldOffThread) first = s.toldOffThread.Add(operation);
        string line = $"{operation} was called off the main thread (thread {Environment.CurrentManagedThreadId}); {why}";
        if (first) Log.WriteTo(world, LogLevel.Error, line);
        if (Debugger.IsAttached) Debug.Fail(line);
    }

    /// <summary>Queues work for the calling code's world.</summary>
    public static void Post(Action action) => s_State.Value.queue.Enqueue(action);

    /// <summary>Queues work for a given world, from a thread that may belong to none.</summary>
    public static void PostTo(WorldState world, Action action) => s_State.In(world).queue.Enqueue(action);

    /// <summary>The thread that runs the frames is the main thread from now on.</summary>
    internal static void ClaimForThisThread() => s_State.Value.mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The calling thread is the main thread of its world until the result is disposed, when the one before is again.</summary>
    internal static StandIn StandInForThisThread()
    {
        var s = s_State.Value;
        int before = s.mainThreadId;
        s.mainThreadId = Environment.CurrentManagedThreadId;
        return new StandIn(s, before);
    }

    /// <summary>A thread standing in for the main thread (a host building its first screen ahead); dispose it to give the part back.</summary>
    internal readonly struct StandIn : IDisposable
    {
        readonly State? m_State;
        readonly int m_Before;

        internal StandIn(object state, int before)
        {
            m_State = (State)state;
            m_Before = before;
        }

        public void Dispose()
        {
            if (m_State != null) m_State.mainThreadId = m_Before;
        }
    }

    internal static void RunPending()
    {
        var queue = s_State.Value.queue;
        // Only what was queued before this point: work posted by a handler waits for the next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error("in a main-thread event", e); }
        }
    }
}
