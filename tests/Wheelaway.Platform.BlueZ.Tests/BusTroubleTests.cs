/*
 * Puts the BlueZ transport, and the game on top of it, through failures of the bus, the daemon,
 * the adapter and the device. BusTroubleTests works on a bare link with a Recorder. The two
 * abstract classes hold one test each; their nested classes hand it a case name as a string, which
 * picks the branches inside, so the spelling must agree in both places. Those tests step a
 * HeadlessHost through Frames, break something, check that frames stay short and the game goes on,
 * then restore it and expect the trainer link to return unaided.
 */
using System.Diagnostics;
using System.Reflection;
using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ.Tests;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Trainer;

/// <summary>The transport on a bus that misbehaves: a daemon that lies, a device that vanishes
/// mid-connect. The slow troubles, which run frames at a real pace for seconds, have classes of
/// their own below, so that they run side by side.</summary>
public class BusTroubleTests
{
    /// <summary>
    /// Each string is also a key of the switch in the test. "forged by another client" is handled
    /// by the default branch, so a name added here without its own case would run as a forgery.
    /// </summary>
    public static TheoryData<string> BadSignals => ["body of another signature", "Value of another type", "forged by another client"];

    [Theory, MemberData(nameof(BadSignals))]
    public async Task Signals_the_daemon_did_not_send_or_that_mean_nothing_are_dropped_with_one_line_and_the_link_lives_on(string bad)
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        using var t = BlueZTransportTests.Transport(bus);
        var (link, rec) = BlueZTransportTests.Connected(t);
        link.Subscribe(StandInBluez.Service, StandInBluez.Speed);
        Assert.True(SpinWait.SpinUntil(() => bluez.CountOf("StartNotify") == 1, 3000));
        // From here on the log holds just what the bad signals cause, which the count of "ignored"
        // lines relies on.
        Log.Clear();
        // A second client with a unique name of its own. The sender is what sets its signals apart
        // from the daemon's, as their content is well formed.
        using var forger = new DBusConnection(bus.address);
        await forger.ConnectAsync();
        var speedPath = StandInBluez.PathOf(StandInBluez.Speed);
        // Five rounds, because the rule is one line for a kind of trouble and not one for each
        // signal.
        for (int i = 0; i < 5; i++)
        {
            switch (bad)
            {
                case "body of another signature":
                    // The proper body is "sa{sv}as": the interface, the changed properties, the
                    // invalidated names. This one has a string and a variant, so reading it as the
                    // proper one would fail.
                    bluez.SendSignal(speedPath, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sv", (ref MessageWriter w) =>
                    {
                        w.WriteString("org.bluez.GattCharacteristic1");
                        w.WriteVariantString("Value");
                    });
                    break;
                case "Value of another type":
                    bluez.SendSignal(speedPath, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as", (ref MessageWriter w) =>
                    {
                        w.WriteString("org.bluez.GattCharacteristic1");
                        var d = w.WriteDictionaryStart();
                        w.WriteDictionaryEntryStart();
                        w.WriteString("Value");
                        // The signature is right this time and the fault lies inside the variant:
                        // an array of strings where the characteristic's value is an array of
                        // bytes.
                        w.WriteVariant(VariantValue.Array(new[] { "99" }));
                        w.WriteDictionaryEnd(d);
                        // The invalidated names, empty here; the body has to contain the array to
                        // match its signature.
                        w.WriteArray(Array.Empty<string>());
                    });
                    bluez.SendSignal(StandInBluez.DevicePath, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as", (ref MessageWriter w) =>
                    {
                        w.WriteString("org.bluez.Device1");
                        var d = w.WriteDictionaryStart();
                        w.WriteDictionaryEntryStart();
                        w.WriteString("Connected");
                        // The text "false" and not a boolean. Taken as a lost connection, it would
                        // add a "failed" event and break the comparison below.
                        w.WriteVariantString("false");
                        w.WriteDictionaryEnd(d);
                        w.WriteArray(Array.Empty<string>());
                    });
                    break;
                default:
                    // Sent to everyone, and to the transport's own connection by name.
                    StandInBluez.SendSignal(forger, t.session.connection!.UniqueName, speedPath, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as", (ref MessageWriter w) =>
                    {
                        w.WriteString("org.bluez.GattCharacteristic1");
                        var d = w.WriteDictionaryStart();
                        w.WriteDictionaryEntryStart();
                        w.WriteString("Value");
                        // 98 here and 99 in the broadcast below: a value that slipped through
                        // would be recorded as 62000000 or 63000000 and so tell which way it came.
                        w.WriteVariant(VariantValue.Array(new byte[] { 98, 0, 0, 0 }));
                        w.WriteDictionaryEnd(d);
                        w.WriteArray(Array.Empty<string>());
                    });
                    StandInBluez.SendSignal(forger, speedPath, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as", (ref MessageWriter w) =>
                    {
                        w.WriteString("org.bluez.GattCharacteristic1");
                        var d = w.WriteDictionaryStart();
                        w.WriteDictionaryEntryStart();
                        w.WriteString("Value");
                        w.WriteVariant(VariantValue.Array(new byte[] { 99, 0, 0, 0 }));
                        w.WriteDictionaryEnd(d);
                        w.WriteArray(Array.Empty<string>());
                    });
                    StandInBluez.SendSignal(forger, StandInBluez.DevicePath, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as", (ref MessageWriter w) =>
                    {
                        w.WriteString("org.bluez.Device1");
                        var d = w.WriteDictionaryStart();
                        w.WriteDictionaryEntryStart();
                        w.WriteString("Connected");
                        // Well formed in every respect but the sender; if believed, it would end
                        // the link.
                        w.WriteVariantBool(false);
                        w.WriteDictionaryEnd(d);
                        w.WriteArray(Array.Empty<string>());
                    });
                    break;
            }
        }
        // What the daemon really sends still arrives: the bus connection is alive.
        bluez.Notify(StandInBluez.Speed, [0x10, 0, 0, 0]);
        rec.WaitFor(e => e == $"value {StandInBluez.Speed} 10000000");
        Assert.Equal([$"value {StandInBluez.Speed} 10000000"], rec.events.Where(e => e != "connected"));
        Assert.True(t.isEnabled);
        var said = Log.Lines.Where(l => l.Text.Contains("ignored")).Select(l => l.Text).ToArray();
        // The bus does not even hand over forged signals sent to everyone; one sent by name is dropped on arrival.
        if (bad == "forged by another client") Assert.True(said.Length <= 1, string.Join("\n", said));
        else Assert.Equal(bad == "Value of another type" ? 2 : 1, said.Length);
    }

    [Fact]
    public async Task A_device_that_vanishes_mid_connect_fails_once_and_is_found_again_by_the_next_scan()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        using var t = BlueZTransportTests.Transport(bus);
        bluez.vanishOnConnect = true;
        // Without this option the rest of the test could run on the thread that calls the scan
        // callback, and the blocking WaitFor below would then hold that thread up.
        var scanned = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.StartScan(true, _ => scanned.TrySetResult());
        await scanned.Task.WaitAsync(TimeSpan.FromSeconds(3));
        var rec = new Recorder();
        t.Connect("Elliptical", true, rec);
        rec.WaitFor(e => e.StartsWith("failed"));
        // Room for a second failure to arrive, since the whole event list is compared next.
        await Task.Delay(200);
        Assert.Equal(["failed: \"Elliptical\" went away"], rec.events);
        // A connect that failed must take its signal listeners out of the session again, or they
        // would pile up with each try.
        Assert.Equal(0, t.session.listenerCount);

        bluez.vanishOnConnect = false;
        // The same transport scans and connects again, which shows that the failure left nothing
        // behind that blocks it.
        BlueZTransportTests.Connected(t);
    }
}

/// <summary>The trainer link with a daemon that stops answering, before the game starts or while
/// connected. Each case runs frames at a real pace for seconds: each is a class of its own, so
/// that they run side by side.</summary>
public abstract class StalledDaemonTests(string when)
{
    /// <summary>
    /// xUnit does not run the abstract base; each nested class inherits its test and fixes the
    /// case.
    /// </summary>
    public sealed class BeforeTheGameStarts() : StalledDaemonTests("before the game starts");
    public sealed class WhileConnected() : StalledDaemonTests("while connected");

    [Fact]
    public void A_daemon_that_stops_answering_holds_no_frame_and_the_trainer_comes_back_when_it_answers()
    {
        using var bus = new PrivateBus();
        var bluez = StandInBluez.Start(bus.address);
        using var host = new HeadlessHost();
        var frames = new Frames(host);
        // Stalled before the transport exists, so that its very first contact meets a daemon that
        // does not answer.
        if (when == "before the game starts") bluez.Stall();
        using var t = BlueZTransportTests.Transport(bus);
        Bluetooth.UseTransport(t);
        // The start screen asks every frame: connected? then the battery; if not, connect.
        var ble = BLEServices.Instance;
        new SceneObject("Start").AddComponent<BikeManagerStart>().device = ble;
        if (when == "while connected")
        {
            // On failure the message is the status shown to the rider, which says how far the link
            // got.
            Assert.True(frames.Until(() => ble.connectedOn, 10), ble.comments);
            bluez.Stall();
            Assert.True(frames.Until(() => !ble.connectedOn, 5), "a stalled daemon still counts as connected");
            // Not taken up again on what was known before the daemon hung.
            frames.For(3);
            Assert.False(ble.connectedOn);
            Assert.Contains("did not answer in time", ble.comments);
        }
        else
        {
            frames.For(2);
            Assert.False(ble.connectedOn);
            Assert.EndsWith(" try again", ble.comments);
        }
        frames.For(2);
        // Transport sets the call timeout to 1 s, so a frame that sat out even one unanswered call
        // would go over this limit.
        Assert.True(frames.worstMs < 500, $"a frame took {frames.worstMs:F0} ms");

        bluez.Resume();
        Assert.True(frames.Until(() => ble.connectedOn, 15), ble.comments);
        bluez.Dispose();
    }
}

/// <summary>The trainer link during a run, when the bus, the daemon or the adapter goes away and
/// comes back. Each case runs frames at a real pace for seconds: each is a class of its own, so
/// that they run side by side.</summary>
public abstract class RunOutageTests(string outage)
{
    public sealed class BluetoothSwitchedOffAndOn() : RunOutageTests("Bluetooth switched off and on");
    public sealed class AdapterRemovedAndAdded() : RunOutageTests("adapter removed and added");
    public sealed class DaemonRestarted() : RunOutageTests("daemon restarted");
    public sealed class BusDroppedAndBack() : RunOutageTests("bus dropped and back");

    /// <summary>
    /// Reads the private field C# keeps behind a field-like event, which has the event's name. No
    /// handlers means a null field and a count of 0. An event with its own accessors, or one
    /// declared in a base class, has no such field on this type and would throw here.
    /// </summary>
    static int Handlers(object target, string eventName) =>
        (target.GetType().GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(target) as Delegate)?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Looked up by name through reflection, so renaming one of these events breaks the test at run
    /// time and not in the build.
    /// </summary>
    static readonly string[] s_HandleEvents = ["Connected", "ConnectionFailed", "ScanEnded", "CharacteristicChanged", "ServiceNotFound", "CharacteristicNotFound"];

    /// <summary>The start screen, the trainer connected, the start button, the loadout's run button,
    /// and a run moving on the trainer's speed.</summary>
    static TrackManager IntoARun(Frames frames, StandInBluez bluez)
    {
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        // The condition is never true, so this just runs frames for a moment to let the scene come
        // up before a button is pressed.
        frames.Until(() => false, 0.05);
        Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
        Assert.True(frames.Until(() => UiTestDriver.IsShown("StartButton"), 10), BLEServices.Instance.comments);
        Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
        // Being there is not enough: the button must also be interactable before it is pressed.
        Assert.True(frames.Until(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 20), string.Join("\n", Log.Errors));
        Assert.True(UiTestDriver.Press("RunButton"), UiTestDriver.lastProblem);
        var track = TrackManager.instance!;
        // Otherwise a crash could end the run during the outage, and the checks that it keeps
        // moving would fail for the wrong reason.
        track.characterController!.CheatInvincible(true);
        // Sends the speed again on each pass, since a single value sent before the subscription is
        // in place could be missed.
        Assert.True(frames.Until(() => { bluez.Notify(StandInBluez.Speed, [40, 0, 0, 0]); return track.isMoving && track.mspeed > 5f; }, 15));
        return track;
    }

    [Fact]
    public void During_a_run_the_trainer_link_comes_back_by_itself_after()
    {
        using var bus = new PrivateBus();
        var bluez = StandInBluez.Start(bus.address);
        using var host = new HeadlessHost();
        var frames = new Frames(host);
        using var t = BlueZTransportTests.Transport(bus);
        Bluetooth.UseTransport(t);
        var track = IntoARun(frames, bluez);
        var ble = BLEServices.Instance;
        var handle = DeviceHandle.GetShared();
        // Handler counts while all is well, compared again at the end. A reconnect that adds its
        // handlers without removing the old ones would raise them and deliver each event twice.
        var handlers = s_HandleEvents.Select(e => Handlers(handle, e)).Append(Handlers(ble, nameof(BLEServices.OnGetBatteryLevel))).ToArray();
        Log.Clear();
        // Loading scenes may take long frames; the limit below is meant for the outage and the
        // return.
        frames.worstMs = 0;

        switch (outage)
        {
            case "Bluetooth switched off and on": bluez.SetPowered(false); break;
            case "adapter removed and added": bluez.RemoveAdapter(); break;
            case "daemon restarted": bluez.Dispose(); break;
            default: bus.Restart(); break;
        }
        Assert.True(frames.Until(() => !ble.connectedOn, 5));
        float before = track.worldDistance;
        frames.For(1.5);
        // The run has to go on without the trainer: still moving, and more than 1 further along
        // after 1.5 s.
        Assert.True(track.isMoving && track.worldDistance > before + 1f, "the run stopped with the trainer");
        if (outage == "Bluetooth switched off and on") Assert.StartsWith("Bluetooth is off", ble.comments);
        switch (outage)
        {
            case "Bluetooth switched off and on": bluez.SetPowered(true); break;
            case "adapter removed and added": bluez.AddAdapter(); break;
            default: bluez = StandInBluez.Start(bus.address); break;
        }
        var back = Stopwatch.StartNew();
        // Waits up to 10 s although 5 is the limit, so a link that is merely slow fails on the
        // next line with its time, and one that never returns fails here with its status.
        Assert.True(frames.Until(() => ble.connectedOn, 10), ble.comments);
        Assert.True(back.Elapsed.TotalSeconds < 5, $"back after {back.Elapsed.TotalSeconds:F1} s");

        Assert.True(frames.Until(() => bluez.CountOf("StartNotify") > 0, 3));
        // 25 and not the 40 sent before the outage, so a speed left over from the old link cannot
        // pass.
        Assert.True(frames.Until(() => { bluez.Notify(StandInBluez.Speed, [25, 0, 0, 0]); return ble.speed == "25"; }, 3));
        Assert.True(track.isMoving);
        // Nothing, such as a pause or an end screen, may have been put on top of the running game.
        Assert.Equal("Game", GameManager.instance!.topState!.GetName());
        Assert.Empty(Log.Errors);
        Assert.True(frames.worstMs < 500, $"a frame took {frames.worstMs:F0} ms");
        Assert.Equal(handlers, s_HandleEvents.Select(e => Handlers(handle, e)).Append(Handlers(ble, nameof(BLEServices.OnGetBatteryLevel))));
        Assert.Equal(3, t.session.listenerCount);   // the one live link's, none of the dead ones'
        bluez.Dispose();
    }
}
