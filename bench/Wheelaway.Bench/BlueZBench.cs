using System.Diagnostics;
using Wheelaway.Platform.BlueZ.Tests;
using Wheelaway.Platform.BlueZ;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Veltrix;

static partial class Benchmarks
{
    /// <summary>
    /// The frame cost of the start screen and of a run with the trainer on the BlueZ transport,
    /// against the stand-in daemon on a private bus: healthy (the trainer notifies its speed ten
    /// times a second), and with the daemon stalled (no call is answered any more). Frames are paced
    /// at about 60 a second of real time so the transport's own tasks run as they would in the game;
    /// the time and bytes are the main thread's own.
    /// </summary>
    static void BlueZFrames()
    {
        // The same start screen on the simulated trainer, for comparison.
        using (var simHost = new HeadlessHost())
        {
            GameScenes.RegisterAll();
            Scenes.Load(GameScenes.Start);
            simHost.Step(2);
            UiTestDriver.Press("AcceptTerms");
            var sim = BLEServices.Instance;
            Paced(simHost, () => sim.connectedOn, 15);
            PacedMeasure("simulated start screen", simHost, 3);
        }

        using var bus = new PrivateBus();
        var bluez = StandInBluez.Start(bus.address);
        using var host = new HeadlessHost();
        Bluetooth.UseTransport(new BlueZTransport(bus.address) { scanDuration = TimeSpan.FromMilliseconds(300) });
        // A stalled daemon sends nothing either.
        bool quiet = false;
        var notify = new Timer(_ => { if (!Volatile.Read(ref quiet)) bluez.Notify(StandInBluez.Speed, [40, 0, 0, 0]); }, null, 100, 100);

        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        UiTestDriver.Press("AcceptTerms");
        var ble = BLEServices.Instance;
        if (!Paced(host, () => ble.connectedOn, 15)) throw new InvalidOperationException("the trainer did not connect: " + ble.comments);
        PacedMeasure("BlueZ start screen, healthy", host, 3);
        Stall(true);
        PacedMeasure("BlueZ start, stalled, link up", host, 5);
        Stall(false);
        if (!Paced(host, () => ble.connectedOn, 20)) throw new InvalidOperationException("the trainer did not come back: " + ble.comments + " / " + DeviceHandle.GetShared().lastFailure + " / " + string.Join(" | ", bluez.calls.TakeLast(12)));
        // Stalled, and the player lets go: the screen asks to connect every frame.
        Stall(true);
        ble.DisConnect();
        PacedMeasure("BlueZ start, stalled, link down", host, 5);
        Stall(false);
        if (!Paced(host, () => ble.connectedOn, 20)) throw new InvalidOperationException("the trainer did not come back: " + ble.comments + " / " + DeviceHandle.GetShared().lastFailure + " / " + string.Join(" | ", bluez.calls.TakeLast(12)));

        UiTestDriver.Press("StartButton");
        host.Step(2);
        if (!Paced(host, () => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 30) || !UiTestDriver.Press("RunButton"))
            throw new InvalidOperationException("no run: " + UiTestDriver.lastProblem);
        var track = TrackManager.instance!;
        track.characterController!.CheatInvincible(true);
        Paced(host, () => track.isMoving, 10);
        PacedMeasure("BlueZ run, healthy", host, 3);
        Stall(true);
        PacedMeasure("BlueZ run, stalled", host, 5);
        Stall(false);
        notify.Dispose();
        bluez.Dispose();

        void Stall(bool on)
        {
            Volatile.Write(ref quiet, on);
            if (on) bluez.Stall();
            else bluez.Resume();
        }
    }

    static bool Paced(HeadlessHost host, Func<bool> until, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (until()) return true;
            host.Step();
            Thread.Sleep(16);
        }
        return until();
    }

    static void PacedMeasure(string name, HeadlessHost host, double seconds)
    {
        var frame = new Stopwatch();
        var all = Stopwatch.StartNew();
        var times = new List<double>();
        long bytes = 0;
        while (all.Elapsed.TotalSeconds < seconds)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            host.Step();
            frame.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(frame.Elapsed.TotalMicroseconds);
            Thread.Sleep(16);
        }
        times.Sort();
        Console.WriteLine($"{name,-28} {times.Average(),9:F2} µs/frame {bytes / (double)times.Count,9:F1} B/frame  (p99 {times[(int)(times.Count * 0.99)]:F0} µs, max {times[^1]:F0} µs, {times.Count} frames)");
    }
}
