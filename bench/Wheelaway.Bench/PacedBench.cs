using System.Diagnostics;
using Wheelaway.Platform.Host;

static partial class Benchmarks
{
    /// <summary>
    /// The game-scene run of <see cref="GameScene"/>, warmed up the same way, then a minute played in
    /// real time at sixty frames a second, as a rider plays it: between frames the thread sleeps, so
    /// each frame finds what it reads gone cold in the processor's caches (the more so on a machine
    /// shared with other work). Reports steady and new-segment frames.
    /// </summary>
    static void GameScenePaced()
    {
        using var host = new HeadlessHost();
        var track = IntoARun(host);
        WarmUp(host, 60 * 120);
        Require(track.isMoving, "a moving run");

        var phases = new FramePhases();
        host.phases = phases;
        var segment = new List<double>();
        var steady = new List<double>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 60 * 60; i++)
        {
            var last = track.segments[^1];
            host.Step();
            (track.segments[^1] != last ? segment : steady).Add(phases.TotalMicroseconds);
            while (clock.Elapsed.TotalSeconds < (i + 1) / 60.0) Thread.Sleep(1);
        }
        host.phases = null;
        Console.WriteLine($"game scene at 60 frames a second in real time: {steady.Count + segment.Count} frames");
        Report("steady", steady);
        Report("new segment", segment);

        static void Report(string kind, List<double> times)
        {
            times.Sort();
            Console.WriteLine($"  {kind} frames ({times.Count}): median {times[times.Count / 2]:F0} µs, " +
                $"p99 {times[Math.Min(times.Count - 1, times.Count * 99 / 100)]:F0} µs, worst {times[^1]:F0} µs");
        }
    }
}
