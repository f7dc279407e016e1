namespace Wheelaway.Platform.Core;

/// <summary>
/// Writes files off the frame: a frame hands over a write (its bytes already made) and goes on, and
/// one background thread carries the writes out in the order they were asked. A write asked for a
/// file whose previous write has not started yet takes that one's place, since only the newest
/// content matters. <see cref="WaitAll"/> blocks until every write asked so far is done: the host
/// calls it when the app quits and when it closes, so no save is lost on the way out.
/// </summary>
public static class BackgroundWrites
{
    static readonly object s_Lock = new();
    static readonly List<(string key, Action write)> s_Pending = new();
    static Thread? s_Worker;
    static bool s_Busy;

    /// <summary>Writes handed over so far; a merged one counts once.</summary>
    public static long queued { get; private set; }
    /// <summary>Writes asked for so far, merged ones included.</summary>
    public static long asked { get; private set; }

    /// <summary>
    /// Queues <paramref name="write"/> for the file <paramref name="key"/>. The write runs on the
    /// background thread and must report its own failure (the log is safe from any thread).
    /// </summary>
    public static void Enqueue(string key, Action write)
    {
        lock (s_Lock)
        {
            asked++;
            int i = s_Pending.FindIndex(p => p.key == key);
            if (i >= 0) s_Pending[i] = (key, write);
            else
            {
                s_Pending.Add((key, write));
                queued++;
            }
            if (s_Worker == null)
            {
                s_Worker = new Thread(Work) { IsBackground = true, Name = "Background writes" };
                s_Worker.Start();
            }
            Monitor.PulseAll(s_Lock);
        }
    }

    /// <summary>True while a write is queued or under way.</summary>
    public static bool busy
    {
        get { lock (s_Lock) return s_Busy || s_Pending.Count > 0; }
    }

    /// <summary>Returns once every write asked for so far has been carried out.</summary>
    public static void WaitAll()
    {
        lock (s_Lock)
            while (s_Busy || s_Pending.Count > 0) Monitor.Wait(s_Lock);
    }

    static void Work()
    {
        while (true)
        {
            Action write;
            lock (s_Lock)
            {
                while (s_Pending.Count == 0) Monitor.Wait(s_Lock);
                write = s_Pending[0].write;
                s_Pending.RemoveAt(0);
                s_Busy = true;
            }
            try { write(); }
            catch (Exception e) { Log.Error($"A background write failed: {e.GetType().Name}: {e.Message}"); }
            lock (s_Lock)
            {
                s_Busy = false;
                Monitor.PulseAll(s_Lock);
            }
        }
    }
}
