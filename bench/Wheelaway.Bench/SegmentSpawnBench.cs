using System.Diagnostics;
using Wheelaway.Platform.Host;

static partial class Benchmarks
{
    /// <summary>
    /// The cost of making one segment of the real game's theme (its obstacles, coins and the rare
    /// power-up) apart from the rest of the frame: mid-run, a segment is made at the end of the
    /// chain and given back at once, many times over, so the pools and lists keep their running size.
    /// </summary>
    static void SegmentSpawn()
    {
        using var host = new HeadlessHost();
        var track = IntoARun(host);
        WarmUp(host, 60 * 120);
        Require(track.isMoving, "a moving run");

        const int rounds = 3000;
        var times = new List<double>(rounds);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            track.SpawnNewSegment();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            var made = track.segments[^1];
            track.segments.RemoveAt(track.segments.Count - 1);
            made.Cleanup();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        times.Sort();
        Console.WriteLine($"segment spawn: {rounds} segments, median {times[rounds / 2]:F1} µs, p90 {times[rounds * 9 / 10]:F1} µs, " +
            $"p99 {times[rounds * 99 / 100]:F1} µs, worst {times[^1]:F1} µs, {bytes / (double)rounds:F0} B each (with its removal)");
    }
}
