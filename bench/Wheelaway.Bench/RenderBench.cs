using System.Diagnostics;
using Wheelaway.Platform.Raylib;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;

static partial class Benchmarks
{
    /// <summary>
    /// The game scene drawn in a real 1280×720 window (run it under xvfb-run for the software
    /// rasteriser): the same run as the game-scene bench, with no frame-rate cap, measured over
    /// a stretch of frames mid-run for draw calls, world triangles and time per frame. Writes a
    /// picture of the last frame to RENDER_SHOT (default /tmp/wheelaway-render.png).
    /// </summary>
    static void Render()
    {
        var noDisplay = DesktopHost.DisplayProblem();
        if (noDisplay != null)
        {
            Console.WriteLine($"render: skipped ({noDisplay}); run it under xvfb-run -a");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-render-" + Guid.NewGuid().ToString("N"));
        using var host = new DesktopHost(dir);
        Log.echo = false;
        if (!host.Open(out var error)) throw new InvalidOperationException(error);
        var track = IntoARun(host);
        // The countdown and ten seconds of running, so the chain ahead is full and the pools warm.
        Frames(host, 60 * 13);
        Require(track.isMoving, "a moving run");

        const int frames = 300;
        var phases = new FramePhases();
        host.phases = phases;
        var wall = new List<double>(frames);
        var draw = new List<double>(frames);
        long calls = 0, triangles = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (i == frames - 1) host.CaptureNextFrame();
            sw.Restart();
            host.RunFrame(1f / 60f);
            sw.Stop();
            wall.Add(sw.Elapsed.TotalMilliseconds);
            draw.Add(phases.Microseconds(FramePhase.Render) / 1000);
            calls += host.drawCalls;
            triangles += host.triangles;
        }
        host.phases = null;
        wall.Sort();
        draw.Sort();
        double mean = wall.Average();
        Console.WriteLine($"render: {frames} frames mid-run at {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, {track.worldDistance:F0} units");
        Console.WriteLine($"  draw calls {calls / (double)frames:F1}, world triangles {triangles / (double)frames:F0} a frame");
        Console.WriteLine($"  frame {mean:F2} ms mean, {wall[frames / 2]:F2} median, {wall[(int)(frames * 0.99)]:F2} p99 ({1000 / mean:F0} frames a second); drawing {draw[frames / 2]:F2} ms median");
        string shot = Environment.GetEnvironmentVariable("RENDER_SHOT") ?? "/tmp/wheelaway-render.png";
        if (host.lastCapture is { } png)
        {
            File.WriteAllBytes(shot, png);
            Console.WriteLine($"  picture of the last frame: {shot}");
        }
        App.Quit();
        host.RunFrame(1f / 60f);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
