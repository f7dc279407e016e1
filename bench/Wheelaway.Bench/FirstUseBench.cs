using System.Runtime;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Scenes;
using Wheelaway.Track;

static partial class Benchmarks
{
    /// <summary>
    /// First use in a fresh process (run it alone: `-- first-use`): a run on the headless host from
    /// the press on Run (tapped through the input, so the run is built inside a frame as on the
    /// desktop) on, with every power-up started once in turn, each frame timed and the methods the
    /// runtime compiled on it counted. Reports the frames whose logic passed 0.5 ms and whether
    /// they compiled code or collected garbage; then the same run again in a new world of the same
    /// process, whose code is compiled, for what the work itself costs. NO_WARM_UP=1: without the
    /// background compilation; NO_REHEARSAL=1: the walk of our methods only; FIRST_USE_NAMES=1:
    /// the methods compiled on the frames; FIRST_USE_PAUSE=ms: a wait at the loadout first;
    /// FIRST_USE_PACED=1: the run in real time (about 70 s); FIRST_USE_AGAIN=n: n runs in new
    /// worlds after the first (1 by default); FIRST_USE_MEMORY=1: the memory the warm-up leaves.
    /// Publish it (`dotnet publish bench/Wheelaway.Bench -c Release -r linux-x64 --self-contained
    /// -p:PublishReadyToRun=true -o DIR`) for the figures of the game as published.
    /// </summary>
    // Marks the start of the run's frames in the runtime's list of compiled methods (DOTNET_JitStdOutFile).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void RunFramesStart() { }

    static void FirstUse()
    {
        Console.WriteLine($"first use: {(System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled ? "" : "no ")}JIT, " +
            $"{(IsReadyToRun(typeof(TrackManager).Assembly) ? "the game compiled ahead (ReadyToRun)" : "the game compiled at run time")}");
        bool warmUp = Environment.GetEnvironmentVariable("NO_WARM_UP") == null;
        using (var host = new HeadlessHost())
        {
            // As the desktop does: the scenes (and with them the rehearsal) registered, then the
            // warm-up once the start screen's first frame has shown.
            var track = IntoTheLoadout(host, () =>
            {
                if (!warmUp) return;
                if (Environment.GetEnvironmentVariable("NO_REHEARSAL") != null) CodeWarmUp.rehearsal = null;
                CodeWarmUp.StartForTheGame();
            });
            var warm = System.Diagnostics.Stopwatch.StartNew();
            CodeWarmUp.Wait();
            var (rehearsal, fault) = CodeWarmUp.rehearsalReport;
            Console.WriteLine($"first use: the code warm-up finished {warm.Elapsed.TotalMilliseconds:F0} ms after the loadout showed; " +
                (fault != null ? $"the rehearsal failed: {fault.Message}" : rehearsal > TimeSpan.Zero ? $"the rehearsal took {rehearsal.TotalMilliseconds:F0} ms" : "no rehearsal"));
            if (Environment.GetEnvironmentVariable("FIRST_USE_MEMORY") != null)
            {
                // What the warm-up leaves behind (the full collection is the benchmark's, for measuring).
                long before = GC.GetTotalMemory(false);
                Console.WriteLine($"first use: memory after the warm-up: heap {before / 1e6:F1} MB, {GC.GetTotalMemory(true) / 1e6:F1} MB after a full collection; " +
                    $"process {Environment.WorkingSet / 1e6:F0} MB, at most {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB; " +
                    $"collections so far {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)} (generations 0 / 1 / 2, the full one just made included), " +
                    $"{GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused in all");
            }
            // A rider looks at the loadout a while before Run.
            if (int.TryParse(Environment.GetEnvironmentVariable("FIRST_USE_PAUSE"), out int pause)) Thread.Sleep(pause);
            RunFramesStart();
            using var names = Environment.GetEnvironmentVariable("FIRST_USE_NAMES") != null ? new JitNames() : null;
            PlayEveryPowerUp(host, track, "first use");
        }
        // The same run once more in a new world of the same process: its code is compiled, its
        // world is new, so what its frames cost is the work itself.
        int times = int.TryParse(Environment.GetEnvironmentVariable("FIRST_USE_AGAIN"), out int n) ? n : 1;
        for (int i = 0; i < times; i++)
        {
            using var again = new HeadlessHost();
            var track = IntoTheLoadout(again);
            PlayEveryPowerUp(again, track, "the same run again, in a new world");
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long seconds, nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")] static extern int ClockGetTime(int clock, out TimeSpec time);

    // CLOCK_THREAD_CPUTIME_ID: the processor time of the calling thread.
    static long ThreadCpuNanoseconds() => ClockGetTime(3, out var t) == 0 ? t.seconds * 1_000_000_000 + t.nanoseconds : 0;

    static bool IsReadyToRun(System.Reflection.Assembly a)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(a.Location));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    // As IntoARun, up to the loadout with Run ready: the press is left to the measured frames.
    static TrackManager IntoTheLoadout(HeadlessHost host, Action? afterFirstFrame = null)
    {
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        Frames(host, 1);
        afterFirstFrame?.Invoke();
        Frames(host, 1);
        Require(UiTestDriver.Press("AcceptTerms"), "the terms notice");
        Require(Until(host, () => UiTestDriver.IsShown("StartButton"), 600), "the trainer's connection");
        Require(UiTestDriver.Press("StartButton"), "the start button");
        Require(Until(host, () => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200), "the loadout");
        var track = TrackManager.instance!;
        track.invincible = true;
        track.trackSeed = 1;
        Bluetooth.simulated!.trainer!.SetCruise(true);
        return track;
    }

    // Run tapped (down, then up: the press), the countdown, ten seconds of running, every power-up
    // started once in turn, ten more seconds, the runner's fall and the game-over screen; each frame timed and the methods compiled on it counted.
    static void PlayEveryPowerUp(HeadlessHost host, TrackManager track, string label)
    {
        var runner = track.characterController!;
        var phases = new FramePhases();
        host.phases = phases;
        // FIRST_USE_PACED=1: sixty frames a second in real time, as a rider plays, so the runtime's
        // recompiling of hot code in the background (which goes by the clock) happens during the run.
        var pace = Environment.GetEnvironmentVariable("FIRST_USE_PACED") != null ? System.Diagnostics.Stopwatch.StartNew() : null;
        ThreadCpuNanoseconds();   // its call stub is made here, not counted in the first frame
        var slow = new List<string>();
        int frames = 0, compiling = 0, over = 0, overOnCore = 0;
        double worst = 0, worstOnCore = 0;
        long compiledInRun = 0;
        void Frame(string what)
        {
            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            bool wasBuilt = track.currentTheme != null;
            long cpu = ThreadCpuNanoseconds();
            host.Step();
            cpu = ThreadCpuNanoseconds() - cpu;
            long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            while (pace != null && pace.Elapsed.TotalSeconds < (frames + 1) / 60.0) Thread.Sleep(1);
            gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs;
            if (!wasBuilt && track.currentTheme != null) what = "Run pressed (the run built)";
            double us = phases.TotalMicroseconds;
            frames++;
            worst = Math.Max(worst, us);
            compiledInRun += compiled;
            if (compiled > 0) compiling++;
            if (us > 500) over++;
            // What a frame cost its own thread on a core: on a busy machine a frame can also wait off it.
            double onCore = Math.Min(us, cpu / 1000.0);
            worstOnCore = Math.Max(worstOnCore, onCore);
            if (onCore > 500) overOnCore++;
            bool first = what.StartsWith("Run pressed") || (wasBuilt && what == "countdown" && !track.isMoving && frames <= 3);
            if (us > 500 || first)
            {
                // Plain code: what this compiles for itself would be listed with the frame's.
                var parts = "";
                for (int p = 0; p < FramePhases.Count; p++)
                {
                    double pu = phases.Microseconds((FramePhase)p);
                    if (pu >= 50) parts += (parts.Length > 0 ? ", " : "") + ((FramePhase)p).ToString() + " " + (pu / 1000).ToString("F2");
                }
                // The thread's own processor time tells a frame that worked from one that waited (taken off its core on a busy machine).
                slow.Add($"{what}: {us / 1000:F2} ms ({parts}; the thread on a core {cpu / 1e6:F2} ms), {compiled} methods compiled{(gcs > 0 ? ", a collection" : "")}");
            }
        }
        var tap = UiTestDriver.TapPoint("RunButton") ?? throw new InvalidOperationException("the run button is not on screen");
        ScriptedInput.Install().TouchDown(tap).NextFrame().TouchUp(tap);
        Frame("loadout, Run touched");
        for (int i = 0; i < 60 * 15; i++) Frame(track.isMoving ? "running" : "countdown");
        Require(track.isMoving, "a moving run");
        foreach (ConsumableType type in Enum.GetValues<ConsumableType>())
        {
            var template = ConsumableDatabase.GetConsumbale(type);
            if (template == null) continue;
            var copy = SceneObject.Instantiate(template);
            runner.UseConsumable(copy!);
            string name = template.GetConsumableName();
            Frame(name + " begins");
            for (int i = 0; i < 60 * 60 && runner.consumables.Count > 0; i++) Frame(name + " in effect");
            Frame(name + " over");
        }
        for (int i = 0; i < 60 * 10; i++) Frame("running");
        // The end of the run: the runner falls, the game-over screen shows and the ride ends.
        runner.currentLife = 0;
        for (int i = 0; i < 60 * 4; i++) Frame("the run ends");
        host.phases = null;
        Console.WriteLine($"{label}: {frames} frames of a run, worst {worst / 1000:F2} ms of logic; {compiling} frames compiled " +
            $"{compiledInRun} methods; {over} frames over 0.5 ms; on a core: worst {worstOnCore / 1000:F2} ms, {overOnCore} frames over 0.5 ms");
        foreach (var s in slow) Console.WriteLine("  " + s);
    }

    /// <summary>Prints the methods the runtime compiles on this thread (FIRST_USE_NAMES set), to see what a first use compiles.</summary>
    sealed class JitNames : System.Diagnostics.Tracing.EventListener
    {
        readonly long m_Thread = GetThreadId();
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")] static extern int Gettid();
        static long GetThreadId() => Gettid();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
            if (e.OSThreadId != m_Thread) return;
            int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
            Console.WriteLine($"    compiled on the frame's thread: {e.Payload![ns]}::{e.Payload[name]}");
        }
    }
}
