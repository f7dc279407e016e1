using System.Diagnostics;
using System.Globalization;
using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Rides;
using Wheelaway.Scenes;

static partial class Benchmarks
{
    const string k_RidesChild = "WHEELAWAY_RIDES_DATA";

    /// <summary>
    /// The ride history as it grows: histories of 0, 100, 1,000 and 5,000 one-hour rides (made
    /// through the game's own history, one ride a day back from today), each measured in a process
    /// of its own so that its memory is its own: the Start → loadout frames, the game scene's
    /// memory, the Rides screen's open, and ending a one-hour ride. Then exporting a three-hour
    /// ride as TCX and as FIT. The histories are made in a temporary folder and removed after.
    /// </summary>
    static void RidesHistory()
    {
        if (Environment.GetEnvironmentVariable(k_RidesChild) is { Length: > 0 } data)
        {
            RidesOneHistory(data);
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-rides-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        try
        {
            Console.WriteLine("rides: history | Start→loadout worst frame, all frames | game scene heap, process | Rides screen open | ending a one-hour ride");
            int made = 0;
            foreach (int size in new[] { 0, 100, 1000, 5000 })
            {
                var sw = Stopwatch.StartNew();
                made = MakeHistory(dir, made, size);
                if (sw.Elapsed.TotalSeconds > 1) Console.WriteLine($"  (made {size} rides in {sw.Elapsed.TotalSeconds:F0} s)");
                var child = new ProcessStartInfo(Environment.ProcessPath!, "rides") { UseShellExecute = false };
                child.Environment[k_RidesChild] = dir;
                using var p = Process.Start(child)!;
                p.WaitForExit();
                // The child's rides just ended were kept too; they are left out of the next count.
                made += 2;
            }
            RidesExport();
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Adds one-hour rides to the history of <paramref name="dir"/> until it holds <paramref name="size"/> made here.</summary>
    static int MakeHistory(string dir, int made, int size)
    {
        using var host = new HeadlessHost(dir);
        var history = RideHistory.Load(dir);
        var today = DateTime.UtcNow.Date.AddHours(7);
        for (int i = made; i < size; i++)
        {
            history.Append(HourRide(today.AddDays(-1 - i), 3600));
            if (i % 100 == 99) BackgroundWrites.WaitAll();
        }
        BackgroundWrites.WaitAll();
        return Math.Max(made, size);
    }

    /// <summary>A ride of <paramref name="seconds"/> at a steady 10 units a second, with cadence, power and heart rate.</summary>
    static RideRecord HourRide(DateTime start, int seconds)
    {
        var samples = new RideSample[seconds];
        for (int s = 0; s < seconds; s++)
            samples[s] = new RideSample(s + 1, 40, 10 + s % 7 * 0.1f, (s + 1) * 10, (s + 1) * 40, (short)(60 + s % 20), (short)(150 + s % 50), (short)(120 + s % 30), 4);
        return new RideRecord
        {
            start = start, ridingSeconds = seconds + 0.4f, pausedSeconds = 12, worldDistance = seconds * 10, trainerDistance = seconds * 40,
            bestTrackSpeed = 10.6f, bestTrainerSpeed = 40, score = 5000 + seconds, samples = samples,
        };
    }

    static void RidesOneHistory(string dir)
    {
        using var host = new HeadlessHost(dir);
        int rides = Directory.Exists(Path.Combine(dir, RideHistory.k_FolderName))
            ? Directory.GetFiles(Path.Combine(dir, RideHistory.k_FolderName), "*" + RideHistory.k_RideExtension).Length : 0;
        Wheelaway.Desktop.Trainer.AddPedalKeys();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        Frames(host, 2);
        // The terms were accepted in an earlier history's process.
        if (UiTestDriver.IsShown("AcceptTerms")) Require(UiTestDriver.Press("AcceptTerms"), "the terms notice");
        Require(Until(host, () => UiTestDriver.IsShown("StartButton"), 600), "the trainer's connection");
        Frames(host, 30);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

        // Start → loadout: every frame from the press until the loadout can run.
        Require(UiTestDriver.Press("StartButton"), "the start button");
        double worst = 0, all = 0;
        for (int i = 0; i < 1200 && UiTestDriver.Find<Button>("RunButton") is not { interactable: true }; i++)
        {
            var sw = Stopwatch.StartNew();
            host.RunFrame(1f / 60f);
            double ms = sw.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, ms);
            all += ms;
        }
        Require(UiTestDriver.Find<Button>("RunButton") is { interactable: true }, "the loadout");
        Frames(host, 30);
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        long process = Environment.WorkingSet;

        // The Rides screen: its button pressed, and the frame after, which draws it.
        var open = Stopwatch.StartNew();
        Require(UiTestDriver.Press("RidesButton"), "the rides button");
        host.RunFrame(1f / 60f);
        double openMs = open.Elapsed.TotalMilliseconds;
        var view = UiTestDriver.Find<RidesView>("RidesPopup");
        Require(view?.position?.text == (rides == 0 ? "" : $"1 of {rides}"), "the rides listed");
        view!.Close();
        Frames(host, 2);

        // Ending a ride of an hour: the run's ride log stepped an hour's frames, as a run steps it
        // (the ride so far kept every half minute on the way), then ended.
        var game = (GameState)GameManager.instance!.FindState("Game")!;
        var log = game.rides!;
        Hour(log);
        var end = Stopwatch.StartNew();
        var ride = log.End(4321);
        double endMs = end.Elapsed.TotalMilliseconds;
        Require(ride != null && log.history.rides.Count == rides + 1, "the ride kept");
        BackgroundWrites.WaitAll();
        // A second one, its code compiled by the first.
        Hour(log);
        end.Restart();
        log.End(4322);
        double secondMs = end.Elapsed.TotalMilliseconds;
        BackgroundWrites.WaitAll();
        var load = Stopwatch.StartNew();
        RideHistory.Load(dir);
        double loadMs = load.Elapsed.TotalMilliseconds;

        Console.WriteLine($"  {rides,5} rides | {worst,6:F1} ms, {all,6:F1} ms | {heap / 1048576.0,6:F1} MB, {process / 1048576.0,6:F1} MB | " +
            $"{openMs,6:F3} ms | {endMs * 1000,6:F0} µs, then {secondMs * 1000,4:F0} µs | history read again {loadMs,5:F2} ms");
    }

    static void Hour(RideLog log)
    {
        log.Begin();
        int frames = (int)(3600 / Time.deltaTime);
        for (int f = 0; f < frames; f++) log.Step(true, 10, f * 10f * Time.deltaTime, f / 60);
    }

    /// <summary>A three-hour ride made into each format: time per file (after a warm-up) and its size.</summary>
    static void RidesExport()
    {
        var ride = HourRide(new DateTime(2026, 6, 1, 7, 0, 0, DateTimeKind.Utc), 3 * 3600);
        foreach (var format in new[] { RideFileFormat.Tcx, RideFileFormat.Fit })
        {
            int size = RideFileExport.Write(ride, format).Length;
            const int times = 10;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < times; i++) RideFileExport.Write(ride, format);
            sw.Stop();
            bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / times;
            Console.WriteLine($"rides: a three-hour ride as {format,-3} {sw.Elapsed.TotalMilliseconds / times,7:F1} ms, {size / 1024.0,7:F0} KB file, {bytes / 1048576.0,5:F1} MB allocated");
        }
    }
}
