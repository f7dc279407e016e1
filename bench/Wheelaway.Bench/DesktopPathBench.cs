using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Raylib;
using Wheelaway.Progress;
using Wheelaway.Track;

static partial class Benchmarks
{
    /// <summary>
    /// The desktop's own path, which the headless benchmarks never see: the run of the game-scene
    /// bench in a real window (run it under xvfb-run), warmed up the same way, then a minute played
    /// by the desktop's own frame loop at sixty frames a second, paced as the game paces it (the
    /// input polled while it waits), with the UI's draw list built and drawn. Reports the logic
    /// (every phase but the drawing) and the drawing of steady and other frames, and the bytes
    /// each allocates; then the same minute on the headless host, beside it.
    /// </summary>
    static void DesktopPath()
    {
        var noDisplay = DesktopHost.DisplayProblem();
        if (noDisplay != null)
        {
            Console.WriteLine($"desktop-path: skipped ({noDisplay}); run it under xvfb-run -a");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-desktop-" + Guid.NewGuid().ToString("N"));
        var desktop = new DesktopHost(dir);
        Log.echo = false;
        if (!desktop.Open(out var error)) throw new InvalidOperationException(error);
        desktop.frameRateChoice = () => 60;
        var track = IntoARun(desktop);
        WarmUp(desktop, int.TryParse(Environment.GetEnvironmentVariable("WARM_FRAMES"), out int warm) ? warm : 60 * 120);
        Require(track.isMoving, "a moving run");
        var frames = new PacedFrames(track, () => desktop.uploads);
        desktop.phases = frames.phases;
        desktop.afterFrame = frames.Add;
        desktop.Run(int.TryParse(Environment.GetEnvironmentVariable("PACED_FRAMES"), out int paced) ? paced : 60 * 60);
        Console.WriteLine($"desktop path at 60 frames a second, paced by the desktop's loop: {frames.count} frames");
        frames.Report();
        desktop.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        // The same minute without a window: the logic the headless benchmarks time.
        using var headless = new HeadlessHost();
        var track2 = IntoARun(headless);
        WarmUp(headless, warm > 0 ? warm : 60 * 120);
        Require(track2.isMoving, "a moving run");
        var frames2 = new PacedFrames(track2, null);
        headless.phases = frames2.phases;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 60 * 60; i++)
        {
            frames2.Before();
            headless.Step();
            frames2.Add();
            while (clock.Elapsed.TotalSeconds < (i + 1) / 60.0) Thread.Sleep(1);
        }
        Console.WriteLine($"headless host, the same minute: {frames2.count} frames");
        frames2.Report();
    }

    /// <summary>
    /// Each frame's phases, split into steady frames, frames where the run changed (a segment made,
    /// one passed or one given back to its pool behind the runner, a save, a pickup, a power-up
    /// begun or ended, its icon coming the frame after, a cloud), and on the desktop frames that
    /// sent a mesh or picture to the graphics card for the first time.
    /// </summary>
    sealed class PacedFrames(TrackManager track, Func<int>? uploads)
    {
        // A power-up's icon appears on the run screen the frame after it is picked up.
        readonly Transform? m_IconZone = ((GameState)GameManager.instance!.FindState("Game")!).powerupZone?.transform;
        public readonly FramePhases phases = new();
        readonly List<double>[] m_Logic = { new(), new(), new() };
        readonly List<double>[] m_Draw = { new(), new(), new() };
        readonly long[] m_Bytes = new long[3], m_MaxBytes = new long[3];
        readonly int[] m_WithBytes = new int[3];
        TrackSegment? m_Last, m_First;
        int m_Coins, m_Clouds, m_Powerups, m_Icons, m_Passed, m_Uploads;
        long m_Writes;
        bool m_Known;
        int m_Shown;

        public int count => m_Logic[0].Count + m_Logic[1].Count;

        /// <summary>What the next frame may change; the desktop's loop has no "before", so each frame's end is the next one's start.</summary>
        public void Before()
        {
            m_Last = track.segments[^1];
            m_First = track.segments[0];
            m_Coins = PlayerData.instance!.coins;
            m_Clouds = track.parallaxRoot!.childCount;
            m_Powerups = track.characterController!.consumables.Count;
            m_Icons = m_IconZone?.childCount ?? 0;
            m_Passed = track.pastSegments.Count;
            m_Uploads = uploads?.Invoke() ?? 0;
            m_Writes = BackgroundWrites.asked;
            m_Known = true;
        }

        public void Add()
        {
            if (!m_Known) { Before(); return; }
            bool steady = track.segments[^1] == m_Last && track.segments[0] == m_First && PlayerData.instance!.coins == m_Coins &&
                track.parallaxRoot!.childCount == m_Clouds && track.characterController!.consumables.Count == m_Powerups &&
                (m_IconZone?.childCount ?? 0) == m_Icons && track.pastSegments.Count == m_Passed && BackgroundWrites.asked == m_Writes;
            int k = !steady ? 1 : (uploads?.Invoke() ?? 0) != m_Uploads ? 2 : 0;
            double draw = phases.Microseconds(FramePhase.Render);
            m_Logic[k].Add(phases.TotalMicroseconds - draw);
            m_Draw[k].Add(draw);
            long bytes = phases.TotalBytes;
            m_Bytes[k] += bytes;
            m_MaxBytes[k] = Math.Max(m_MaxBytes[k], bytes);
            if (bytes > 0) m_WithBytes[k]++;
            if (bytes > 0 && m_Shown++ < 100 && Environment.GetEnvironmentVariable("SHOW_BYTES") != null)
                Console.WriteLine($"    frame {Time.frameCount} {(k == 0 ? "steady" : k == 1 ? "run changed" : "first upload")} bytes by phase: " + string.Join(" ", Enumerable.Range(0, FramePhases.Count).Select(p => $"{(FramePhase)p}={phases.bytes[p]}")));
            Before();
        }

        public void Report()
        {
            string[] kinds = { "steady", "segment, save, pickup, power-up or cloud", "otherwise steady, a mesh or picture sent for the first time" };
            for (int k = 0; k < 3; k++)
            {
                var logic = m_Logic[k];
                var draw = m_Draw[k];
                if (logic.Count == 0) continue;
                logic.Sort();
                draw.Sort();
                Console.WriteLine($"  {kinds[k]} frames ({logic.Count}): logic median {logic[logic.Count / 2]:F0} µs, " +
                    $"p99 {logic[Math.Min(logic.Count - 1, logic.Count * 99 / 100)]:F0} µs, worst {logic[^1]:F0} µs; " +
                    $"drawing median {draw[draw.Count / 2] / 1000:F2} ms; bytes {m_Bytes[k] / (double)logic.Count:F1} B/frame mean, " +
                    $"{m_WithBytes[k]} frames allocated, {m_MaxBytes[k]} B at most");
            }
        }
    }
}
