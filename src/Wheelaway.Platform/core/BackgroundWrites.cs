namespace Wheelaway.Platform.Core;

/// <summary>
/// Writes files off the frame: a frame hands over a write (its bytes already made) and goes on, and
/// a background thread carries the world's writes out in the order they were asked. A write
/// asked for a file whose previous write has not started yet takes that one's place, since only
/// the newest content matters. <see cref="WaitAll"/> blocks until every write asked so far is done:
/// the host calls it when the app quits and when it closes, so no save is lost on the way out. The
/// writes run on a thread of the pool that lets go of it when there is nothing left to write, so a
/// world that is gone leaves no thread behind.
/// </summary>
public static class BackgroundWrites
{
    sealed class Queue
    {
        public readonly List<(string key, Action write)> pending = new();
        public bool working, busy;
        public long queued, asked;
    }

    static readonly WorldLocal<Queue> s_Queue = new(static () => new Queue());

    /// <summary>Writes handed over so far in this world; a merged one counts once.</summary>
    public static long queued
    {
        get
        {
            var q = s_Queue.Value;
            lock (q) return q.queued;
        }
    }

    /// <summary>Writes asked for so far in this world, merged ones included.</summary>
    public static long asked
    {
        get
        {
            var q = s_Queue.Value;
            lock (q) return q.asked;
        }
    }

    /// <summary>
    /// Queues <paramref name="write"/> for the file <paramref name="key"/>. The write runs on the
    /// background thread, in this world (its log, its main-thread queue), and must report its own
    /// failure.
    /// </summary>
    public static void Enqueue(string key, Action write)
    {
        var world = WorldState.Current;
        var q = s_Queue.In(world);
        lock (q)
        {
            q.asked++;
            int i = q.pending.FindIndex(p => p.key == key);
            if (i >= 0) q.pending[i] = (key, write);
            else
            {
                q.pending.Add((key, write));
                q.queued++;
            }
            if (!q.working)
            {
                q.working = true;
                // A pool thread, not a thread of its own: making a thread costs a frame far more.
                ThreadPool.UnsafeQueueUserWorkItem(static w => Work(w.world, w.q), (world, q), preferLocal: false);
            }
            Monitor.PulseAll(q);
        }
    }

    /// <summary>True while a write is queued or under way.</summary>
    public static bool busy
    {
        get
        {
            var q = s_Queue.Value;
            lock (q) return q.busy || q.pending.Count > 0;
        }
    }

    /// <summary>Returns once every write asked for so far in this world has been carried out.</summary>
    public static void WaitAll()
    {
        var q = s_Queue.Value;
        lock (q)
            while (q.busy || q.pending.Count > 0) Monitor.Wait(q);
    }

    static void Work(WorldState world, Queue q)
    {
        // The writes report into their world (its log, its main-thread queue); the pool thread is
        // given back without it.
        using var visit = world.VisitFromThisThread();
        while (true)
        {
            Action write;
            lock (q)
            {
                if (q.pending.Count == 0)
                {
                    q.working = false;
                    return;
                }
                write = q.pending[0].write;
                q.pending.RemoveAt(0);
                q.busy = true;
            }
            try { write(); }
            catch (Exception e) { Log.Error("A background write failed", e); }
            lock (q)
            {
                q.busy = false;
                Monitor.PulseAll(q);
            }
        }
    }
}
