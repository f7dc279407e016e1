using System.Diagnostics;
using Wheelaway.Platform.Raylib;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Flow;
using Wheelaway.Progress;

static partial class Benchmarks
{
    /// <summary>
    /// The game scene drawn in a real 1280×720 window (run it under xvfb-run for the software
    /// rasteriser): the same run as the game-scene bench, with no frame-rate cap, measured over
    /// a stretch of frames mid-run for draw calls, world triangles and time per frame. Writes a
    /// picture of the last frame to RENDER_SHOT (default /tmp/wheelaway-render.png). Then, in
    /// the same run, the ceiling: a plain window of the same size (no multisampling) that only
    /// clears and presents, timed the same way; the game frame over that empty frame is how close
    /// the game runs to what the machine can show at all. RENDER_SCALE (percent) and RENDER_AA
    /// (samples) override the settings' defaults; RENDER_THEME names another theme to run in.
    /// </summary>
    const int k_RenderWidth = 1280, k_RenderHeight = 720;

    static void Render()
    {
        var noDisplay = DesktopHost.DisplayProblem();
        if (noDisplay != null)
        {
            Console.WriteLine($"render: skipped ({noDisplay}); run it under xvfb-run -a");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-render-" + Guid.NewGuid().ToString("N"));
        var host = new DesktopHost(dir);
        Log.echo = false;
        if (int.TryParse(Environment.GetEnvironmentVariable("RENDER_SCALE"), out int scale)) host.renderScaleChoice = () => scale;
        if (int.TryParse(Environment.GetEnvironmentVariable("RENDER_AA"), out int aa)) host.antiAliasingChoice = () => aa;
        // The window at exactly the size measured, in the screen's corner: a screen too small for
        // it would shrink it, and the figures would be for another size.
        host.keptWindow = () => new WindowPlacement(k_RenderWidth, k_RenderHeight, 0, 0, false);
        if (!host.Open(out var error)) throw new InvalidOperationException(error);
        if (Raylib_cs.Raylib.GetScreenWidth() != k_RenderWidth || Raylib_cs.Raylib.GetScreenHeight() != k_RenderHeight)
            throw new InvalidOperationException($"render: the window is {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, " +
                $"not {k_RenderWidth}x{k_RenderHeight}: run it on a larger screen (xvfb-run -a -s \"-screen 0 1422x800x24\")");
        // RENDER_THEME=Night runs in that theme instead of the first (for looking at its picture).
        string? theme = Environment.GetEnvironmentVariable("RENDER_THEME");
        var track = IntoARun(host, theme == null ? null : () =>
        {
            PlayerData.instance!.AddTheme(theme);
            var loadout = GameManager.instance!.FindState("Loadout") as LoadoutState;
            Require(loadout != null, "the loadout");
            loadout!.ChangeTheme(1);
            Require(PlayerData.instance!.themes[PlayerData.instance.usedTheme] == theme, "the theme " + theme);
            Frames(host, 30);
        });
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
        var cpuBefore = ThreadTimes();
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
        var cpuAfter = ThreadTimes();
        host.phases = null;
        if (Screen.width != k_RenderWidth || Screen.height != k_RenderHeight)
            throw new InvalidOperationException($"render: the UI was laid out for {Screen.width}x{Screen.height}, not the window's {k_RenderWidth}x{k_RenderHeight}");
        wall.Sort();
        draw.Sort();
        double mean = wall.Average();
        Console.WriteLine($"render: {frames} frames mid-run at {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, {track.worldDistance:F0} units");
        Console.WriteLine($"  draw calls {calls / (double)frames:F1}, world triangles {triangles / (double)frames:F0} a frame");
        Console.WriteLine($"  frame {mean:F2} ms mean, {wall[frames / 2]:F2} median, {wall[(int)(frames * 0.99)]:F2} p99 ({1000 / mean:F0} frames a second); drawing {draw[frames / 2]:F2} ms median");
        var (rasterMs, rasterThreads, mainMs) = Spent(cpuBefore, cpuAfter, frames);
        if (rasterThreads > 0)
            Console.WriteLine($"  processor time a frame: the renderer's {rasterThreads} drawing threads {rasterMs:F2} ms together, this thread {mainMs:F2} ms");
        string shot = Environment.GetEnvironmentVariable("RENDER_SHOT") ?? "/tmp/wheelaway-render.png";
        if (host.lastCapture is { } png)
        {
            File.WriteAllBytes(shot, png);
            Console.WriteLine($"  picture of the last frame: {shot}");
        }
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        App.Quit();
        host.RunFrame(1f / 60f);
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        var empty = EmptyFrames(width, height, frames);
        double ratio = wall[frames / 2] / empty[frames / 2];
        Console.WriteLine($"  empty frame of a plain {width}x{height} window {empty.Average():F2} ms mean, {empty[frames / 2]:F2} median");
        Console.WriteLine($"  ceiling: game frame / empty frame = {ratio:F2} (medians), beside {calls / (double)frames:F1} draw calls and {triangles / (double)frames:F0} triangles");
    }

    /// <summary>Each thread of this process with its name and the processor time it has run, in nanoseconds (Linux; none elsewhere).</summary>
    static Dictionary<int, (string name, long ns)> ThreadTimes()
    {
        var times = new Dictionary<int, (string, long)>();
        if (!OperatingSystem.IsLinux()) return times;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
            try
            {
                string name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                long ns = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0]);
                times[int.Parse(Path.GetFileName(task))] = (name, ns);
            }
            catch (IOException) { }
        return times;
    }

    /// <summary>Processor time a frame between two readings: the GL renderer's own threads together, and the calling thread.</summary>
    static (double rasterMs, int rasterThreads, double mainMs) Spent(Dictionary<int, (string name, long ns)> before, Dictionary<int, (string name, long ns)> after, int frames)
    {
        double raster = 0, main = 0;
        int threads = 0;
        int self = Environment.CurrentManagedThreadId == 1 ? Environment.ProcessId : -1;
        foreach (var (tid, (name, ns)) in after)
        {
            long spent = ns - (before.TryGetValue(tid, out var b) ? b.ns : 0);
            if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) { raster += spent; threads++; }
            else if (tid == self) main += spent;
        }
        return (raster / 1e6 / frames, threads, main / 1e6 / frames);
    }

    /// <summary>A plain window that clears and presents, nothing else: the frame the machine cannot beat. Sorted times in ms.</summary>
    static List<double> EmptyFrames(int width, int height, int frames)
    {
        Raylib_cs.Raylib.SetConfigFlags(0);
        Raylib_cs.Raylib.InitWindow(width, height, "ceiling");
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames + 30; i++)
        {
            sw.Restart();
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
            Raylib_cs.Raylib.EndDrawing();
            sw.Stop();
            if (i >= 30) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Raylib_cs.Raylib.CloseWindow();
        times.Sort();
        return times;
    }
}
