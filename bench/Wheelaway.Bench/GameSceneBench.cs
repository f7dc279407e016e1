using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Progress;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Flow;

static partial class Benchmarks
{
    /// <summary>
    /// The real game scene on the headless host, as a rider plays it: the start screen, the terms,
    /// the simulated trainer connected, the loadout, then a long run at a steady cruise with the
    /// runner invincible. Every frame's phases are timed and their allocations counted; frames are
    /// split into ones that made a segment, ones that saved (a rank rose, a mission was done, or
    /// the ride so far was kept), ones that picked up a coin, began or ended a power-up, removed a
    /// segment behind the runner or made a cloud, and the steady rest.
    /// </summary>
    static void GameScene()
    {
        using var host = new HeadlessHost();
        var track = IntoARun(host);
        var player = PlayerData.instance!;
        var runner = track.characterController!;
        // A power-up's icon appears on the run screen the frame after it is picked up.
        var iconZone = ((GameState)GameManager.instance!.FindState("Game")!).powerupZone?.transform;

        // Two minutes of running: the pools and lists have reached their size, and the runtime has
        // compiled the code a frame runs in its final form (see WarmUp).
        WarmUp(host, 60 * 120);
        Require(track.isMoving, "a moving run");

        const int frames = 60 * 300;
        var kinds = new[] { "steady", "new segment", "save (rank, mission or ride so far)", "pickup, power-up, removal or cloud" };
        var samples = new List<double>[kinds.Length, FramePhases.Count + 1];
        var bytes = new long[kinds.Length, FramePhases.Count + 1];
        var maxBytes = new long[kinds.Length];
        var counts = new int[kinds.Length];
        for (int k = 0; k < kinds.Length; k++)
            for (int p = 0; p <= FramePhases.Count; p++) samples[k, p] = new List<double>(frames);

        var segmentBytes = new List<long>();
        int made = track.pools.madeCount, reused = track.pools.reusedCount;
        var phases = new FramePhases();
       
        host.phases = phases;
        for (int i = 0; i < frames; i++)
        {
            var last = track.segments[^1];
            var first = track.segments[0];
            int coins = player.coins, clouds = track.parallaxRoot!.childCount, powerups = runner.consumables.Count;
            int icons = iconZone?.childCount ?? 0, passed = track.pastSegments.Count;
            long writes = BackgroundWrites.asked;
            host.Step();
            int kind = BackgroundWrites.asked != writes ? 2 : track.segments[^1] != last ? 1
                : player.coins != coins || runner.consumables.Count != powerups || (iconZone?.childCount ?? 0) != icons ||
                  track.segments[0] != first || track.pastSegments.Count != passed ||
                  track.parallaxRoot.childCount != clouds ? 3 : 0;
            counts[kind]++;
            for (int p = 0; p < FramePhases.Count; p++)
            {
                samples[kind, p].Add(phases.Microseconds((FramePhase)p));
                bytes[kind, p] += phases.bytes[p];
            }
            samples[kind, FramePhases.Count].Add(phases.TotalMicroseconds);
            bytes[kind, FramePhases.Count] += phases.TotalBytes;
            maxBytes[kind] = Math.Max(maxBytes[kind], phases.TotalBytes);
            if (kind == 1) segmentBytes.Add(phases.TotalBytes);
        }
        host.phases = null;
        Require(track.isMoving, "a run that lasted");

        Console.WriteLine($"game scene: {frames} frames of a run, {track.worldDistance:F0} units");
        segmentBytes.Sort();
        if (segmentBytes.Count > 0)
            Console.WriteLine($"  segment and obstacle copies: {track.pools.reusedCount - reused} reused, {track.pools.madeCount - made} made; " +
                $"new-segment frame bytes median {segmentBytes[segmentBytes.Count / 2]}, p90 {segmentBytes[segmentBytes.Count * 9 / 10]}");
        for (int k = 0; k < kinds.Length; k++)
        {
            if (counts[k] == 0) continue;
            Console.WriteLine($"  {kinds[k]} frames ({counts[k]}), max {maxBytes[k]} B in one frame");
            Console.WriteLine($"    {"phase",-12} {"median µs",10} {"p99 µs",10} {"worst µs",10} {"B/frame",10}");
            for (int p = 0; p <= FramePhases.Count; p++)
            {
                var s = samples[k, p];
                s.Sort();
                string name = p == FramePhases.Count ? "whole frame" : ((FramePhase)p).ToString();
                Console.WriteLine($"    {name,-12} {s[s.Count / 2],10:F2} {s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))],10:F2} {s[^1],10:F2} {bytes[k, p] / (double)counts[k],10:F1}");
            }
        }
    }

    /// <summary>
    /// Start screen, terms, the simulated trainer connected, loadout, Run, a steady cruise, with
    /// the runner invincible (a workout's run when WORKOUT names a plan). Frames are a fixed
    /// sixtieth of a second on any host.
    /// </summary>
    static TrackManager IntoARun(GameHost host, Action? atLoadout = null)
    {
        // WORKOUT=name: the run is that plan's, as a rider who chose it in the loadout rides it.
        if (Environment.GetEnvironmentVariable("WORKOUT") is { Length: > 0 } workout)
        {
            var plan = Wheelaway.Workouts.WorkoutCatalogue.Find(workout) ?? throw new InvalidOperationException($"no workout named {workout}");
            GameSettings.current.workout = plan.name;
        }
        Wheelaway.Desktop.Trainer.AddPedalKeys();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        Frames(host, 2);
        Require(UiTestDriver.Press("AcceptTerms"), "the terms notice");
        Require(Until(host, () => UiTestDriver.IsShown("StartButton"), 600), "the trainer's connection");
        Require(UiTestDriver.Press("StartButton"), "the start button");
        Require(Until(host, () => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200), "the loadout");
        atLoadout?.Invoke();
        var track = TrackManager.instance!;
        track.invincible = true;
        // The same track every time, so runs (and pictures) compare.
        track.trackSeed = 1;
        Require(UiTestDriver.Press("RunButton"), "the run button");
        Bluetooth.simulated!.trainer!.SetCruise(true);
        return track;
    }

    /// <summary>
    /// Plays <paramref name="frames"/> frames in short bursts with pauses between. The runtime
    /// compiles a method first quickly, then, once it has been called often enough and after a
    /// pause in new compilation measured in wall time, again in its optimised form in the
    /// background. A game at sixty frames a second is there within a minute or two; a benchmark
    /// that plays frames as fast as it can would otherwise time the quick first forms.
    /// </summary>
    static void WarmUp(GameHost host, int frames)
    {
        for (int done = 0; done < frames && !host.hasQuit; done += 300)
        {
            Frames(host, Math.Min(300, frames - done));
            Thread.Sleep(100);
        }
        Thread.Sleep(500);
    }

    static void Frames(GameHost host, int n)
    {
        for (int i = 0; i < n && !host.hasQuit; i++) host.RunFrame(1f / 60f);
    }

    static bool Until(GameHost host, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !host.hasQuit; i++)
        {
            if (condition()) return true;
            host.RunFrame(1f / 60f);
        }
        return condition();
    }

    static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException($"the game-scene bench did not get past {what}: {string.Join(" | ", Log.Errors)}");
    }
}
