using System.Runtime;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Progress;
using Wheelaway.Runner;

static partial class Benchmarks
{
    /// <summary>
    /// First use in a fresh process (run it alone: `-- first-use`): a run on the headless host
    /// from the countdown on, with every power-up started once in turn, each frame timed and the
    /// methods the runtime compiled on it counted. Reports the frames whose logic passed 0.5 ms
    /// and whether they compiled code.
    /// </summary>
    // Marks the start of the run's frames in the runtime's list of compiled methods (DOTNET_JitStdOutFile).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void RunFramesStart() { }

    static void FirstUse()
    {
        using var host = new HeadlessHost();
        // As the desktop does after its first frame.
        if (Environment.GetEnvironmentVariable("NO_WARM_UP") == null) CodeWarmUp.StartForTheGame();
        var track = IntoARun(host);
        var runner = track.characterController!;
        var phases = new FramePhases();
        host.phases = phases;
        var slow = new List<string>();
        int frames = 0, compiling = 0;
        double worst = 0;
        long compiledInRun = 0;
        void Frame(string what)
        {
            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            host.Step();
            long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            compiledInRun += compiled;
            double us = phases.TotalMicroseconds;
            frames++;
            worst = Math.Max(worst, us);
            if (compiled > 0) compiling++;
            if (us > 500) slow.Add($"{what}: {us / 1000:F2} ms, {compiled} methods compiled");
        }
        var warm = System.Diagnostics.Stopwatch.StartNew();
        CodeWarmUp.Wait();
        Console.WriteLine($"first use: the code warm-up finished {warm.Elapsed.TotalMilliseconds:F0} ms after the run began");
        RunFramesStart();
        using var names = Environment.GetEnvironmentVariable("FIRST_USE_NAMES") != null ? new JitNames() : null;
        // The countdown, then ten seconds of running.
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
        host.phases = null;
        Console.WriteLine($"first use: {frames} frames of a run, worst {worst / 1000:F2} ms of logic; {compiling} frames compiled " +
            $"{compiledInRun} methods; {slow.Count} frames over 0.5 ms");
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
