/*
 * Picks benchmarks by name and holds the frame-loop measurement they can share. The top-level
 * statements take the first argument as a case-insensitive part of a name in All and run each
 * match in list order, so "track" runs both physics-track and track-running; with no argument the
 * whole list runs. The simple host benches below fill a HeadlessHost with objects and pass it to
 * Measure, which steps it and prints one line.
 */
using System.Diagnostics;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;

// Frame-cost benchmarks. Run: dotnet run -c Release --project bench/Wheelaway.Bench [name]
var only = args.Length > 0 ? args[0] : null;
if (only == "sound")
{
    // Not among the frame-cost runs: it writes a file, so it runs only when asked for by name.
    Benchmarks.RunSound(args.Length > 1 ? args[1] : "wheelaway-sound.wav");
    return;
}
foreach (var (name, run) in Benchmarks.All)
    if (only == null || name.Contains(only, StringComparison.OrdinalIgnoreCase)) run();

static partial class Benchmarks
{
    public static readonly List<(string, Action)> All = new()
    {
        ("host-idle-components", HostIdleComponents),
        ("host-routines", HostRoutines),
        ("physics-track", PhysicsTrack),
        ("animation-audio", AnimationAudio),
        ("poses", Poses),
        ("track-running", TrackRunning),
        ("bluez-frames", BlueZFrames),
        ("serial-flood", SerialFlood),
        ("save-load", SaveLoad),
        ("game-scene", GameScene),
        ("segment-spawn", SegmentSpawn),
        ("real-time", GameScenePaced),
        ("render", Render),
        ("riders", Riders),
        ("rides", RidesHistory),
        ("desktop-path", DesktopPath),
        ("first-use", FirstUse),
        ("start", Start),
    };

    public static void RunSound(string outPath) => Sound(outPath);

    /// <summary>Measures a frame loop after warming up: time per frame and bytes allocated per frame.</summary>
    public static void Measure(string name, HeadlessHost host, int frames = 2000)
    {
        // These 200 unmeasured steps take first-call compilation and early buffer growth out of
        // the figures.
        host.Step(200);
        // The counter covers the calling thread alone, so what other threads allocate during the
        // steps is not in B/frame.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{name,-28} {sw.Elapsed.TotalMicroseconds / frames,9:F2} µs/frame {bytes / (double)frames,9:F1} B/frame");
    }

    sealed class Idle : Component
    {
        public int n;
        protected override void Update() => n++;
    }

    sealed class Looping : Component
    {
        /// <summary>
        /// Yielding null without end keeps each routine alive for the whole measurement, so the
        /// figure is the cost of resuming, not of starting.
        /// </summary>
        public System.Collections.IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    static void HostIdleComponents()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 1000; i++) new SceneObject("idle").AddComponent<Idle>();
        Measure("1000 idle components", host);
    }

    static void HostRoutines()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 1000; i++)
        {
            var l = new SceneObject("loop").AddComponent<Looping>();
            l.StartRoutine(l.Loop());
        }
        Measure("1000 running routines", host);
    }
}
