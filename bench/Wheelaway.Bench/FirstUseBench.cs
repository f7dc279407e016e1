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
    static void FirstUse()
    {
        using var host = new HeadlessHost();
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
}
