using System.Runtime;

namespace Wheelaway.Platform.Host;

/// <summary>
/// Counts what a piece of code allocates on the calling thread, for measuring that a steady path
/// allocates nothing. The runtime's count for a thread moves by a few kilobytes it never allocated
/// when a collection takes the thread's allocation buffer back, and other threads' garbage brings
/// collections at any moment; so the count is taken where no collection can happen, and taken
/// again when one happened all the same (the other threads made more garbage than was set aside).
/// </summary>
public static class Allocations
{
    /// <summary>Room set aside by default for every thread's allocations while one count is taken.</summary>
    public const long k_Room = 64 << 20;
    const int k_Tries = 5;

    // One stretch without collections at a time in a process.
    static readonly object s_Lock = new();

    /// <summary>
    /// Bytes <paramref name="act"/> allocated on this thread. When <paramref name="repeatable"/>, a
    /// count that a collection disturbed is thrown away and <paramref name="act"/> runs again (up to
    /// five times); otherwise it runs once and the count is what it is.
    /// </summary>
    public static long During(Action act, bool repeatable = true)
    {
        long bytes = 0;
        for (int attempt = 1; ; attempt++)
        {
            bool quiet = WithoutCollections(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                act();
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            if (quiet || !repeatable || attempt == k_Tries) return bytes;
        }
    }

    /// <summary>
    /// Runs <paramref name="act"/> once with <paramref name="room"/> bytes set aside so that no
    /// collection happens meanwhile; false when one happened all the same (the process allocated
    /// more than that), or none could be held off.
    /// </summary>
    public static bool WithoutCollections(Action act, long room = k_Room)
    {
        lock (s_Lock)
        {
            bool held;
            try { held = GC.TryStartNoGCRegion(room); }
            catch (InvalidOperationException) { held = false; }   // one begun outside these
            // A failing act (an assertion in a test) must not leave the region open: every count after it would be unguarded.
            try { act(); }
            finally
            {
                held &= GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
                if (held) GC.EndNoGCRegion();
            }
            return held;
        }
    }
}
