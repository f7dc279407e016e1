/*
 * Drives the BlueZ transport end to end over a real message bus. A test starts a PrivateBus,
 * usually puts a StandInBluez on it that answers as the daemon and records the calls it gets, then
 * points a BlueZTransport at the same address. Connected scans and connects, and a Recorder turns
 * the link's callbacks into strings to wait for and compare. Using declarations dispose in
 * reverse, so the bus outlives its clients. The last three tests add a HeadlessHost and the
 * process-wide Bluetooth transport, and must step frames themselves for anything above the
 * transport to move.
 */
using System.Diagnostics;

namespace Wheelaway.Platform.BlueZ.Tests;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;

/// <summary>What a link tells its owner, kept in order, with a bounded wait for the next thing.</summary>
sealed class Recorder : ILinkListener
{
    /// <summary>
    /// Doubles as the lock and the monitor: callbacks may add from another thread while the test
    /// reads, and a plain List does not allow that.
    /// </summary>
    readonly List<string> m_Events = new();
    /// <summary>
    /// The pulse makes a waiting WaitFor look again at once; without it the waiter would sleep
    /// until its time ran out.
    /// </summary>
    void Add(string e) { lock (m_Events) { m_Events.Add(e); Monitor.PulseAll(m_Events); } }
    public void OnConnected() => Add("connected");
    public void OnConnectionFailed(string reason) => Add("failed: " + reason);
    public void OnStreamData(byte[] data) => Add("stream " + Convert.ToHexString(data));
    public void OnValue(string service, string characteristic, byte[] value) => Add($"value {characteristic} {Convert.ToHexString(value)}");
    public void OnServiceNotFound(string service) => Add("no service " + service);
    public void OnCharacteristicNotFound(string service, string characteristic) => Add("no characteristic " + characteristic);

    /// <summary>
    /// A copy, so a test can enumerate and compare it while further events still come in.
    /// </summary>
    public List<string> events { get { lock (m_Events) return m_Events.ToList(); } }

    /// <summary>
    /// Searches from the first event on, so one that arrived before the call counts too. Nothing is
    /// consumed: a second wait with the same match returns the same old event, so waiting for a
    /// repeat needs another way.
    /// </summary>
    public string WaitFor(Func<string, bool> match, int ms = 5000)
    {
        var sw = Stopwatch.StartNew();
        lock (m_Events)
        {
            while (true)
            {
                var hit = m_Events.FirstOrDefault(match);
                if (hit != null) return hit;
                // Taken anew on each pass, so unrelated events do not stretch the deadline: with
                // 5000 ms allowed and 1200 gone, the next wait is at most 3800.
                var left = ms - (int)sw.ElapsedMilliseconds;
                Assert.True(left > 0, "Timed out; events so far: " + string.Join(" | ", m_Events));
                // Gives up the lock while it sleeps, or Add could never get in. Whether it wakes
                // by pulse or by time, the loop searches once more before it fails.
                Monitor.Wait(m_Events, left);
            }
        }
    }
}

public class BlueZTransportTests
{
    internal static BlueZTransport Transport(PrivateBus bus)
    {
        // The times are cut so that troubles show within the tests' own waits: a scan lasts 100 ms
        // against the 5 s that Scan allows, and a call to a silent daemon is given up after 1 s.
        var t = new BlueZTransport(bus.address)
        {
            scanDuration = TimeSpan.FromMilliseconds(100),
            callTimeout = TimeSpan.FromSeconds(1),
            connectTimeout = TimeSpan.FromSeconds(3),
            maxRetryDelay = TimeSpan.FromSeconds(0.5),
        };
        // Callers read isEnabled or start a scan straight away, so the session gets up to 3 s to
        // learn its state first.
        t.session.WaitForState(TimeSpan.FromSeconds(3));
        return t;
    }

    static IReadOnlyList<DeviceRecord> Scan(BlueZTransport t)
    {
        // Bridges the scan callback to a blocking wait. TrySetResult lets a second callback pass
        // quietly where SetResult would throw.
        var scanned = new TaskCompletionSource<IReadOnlyList<DeviceRecord>>();
        Assert.True(t.StartScan(true, list => scanned.TrySetResult(list)));
        Assert.True(scanned.Task.Wait(5000));
        return scanned.Task.Result;
    }

    internal static (ITransportLink link, Recorder rec) Connected(BlueZTransport t)
    {
        Assert.Equal([new DeviceRecord("Elliptical", "24:6F:28:E1:4A:01", -48)], Scan(t));
        var rec = new Recorder();
        var link = t.Connect("Elliptical", true, rec);
        // The recorder handed back already holds "connected"; a test that compares the whole event
        // list has to leave that entry out.
        rec.WaitFor(e => e == "connected");
        return (link, rec);
    }

    [Fact]
    public async Task Scan_connect_notifications_reads_and_writes_go_over_the_bus_in_order()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        using var t = Transport(bus);
        Assert.True(t.isEnabled);
        var (link, rec) = Connected(t);
        var svc = Assert.Single(link.services);
        Assert.Equal(StandInBluez.Service, svc.name);
        Assert.Equal(4, svc.characteristics.Count);

        // The same characteristic is asked for in upper case and then as it stands. Both must
        // count as one subscription, which the single StartNotify below checks.
        link.Subscribe(StandInBluez.Service.ToUpperInvariant(), StandInBluez.Speed.ToUpperInvariant());
        link.Subscribe(StandInBluez.Service, StandInBluez.Speed);
        await Task.Delay(150);
        bluez.Notify(StandInBluez.Speed, [0x10, 0, 0, 0]);
        rec.WaitFor(e => e == $"value {StandInBluez.Speed} 10000000");
        Assert.Equal(1, bluez.CountOf("StartNotify"));

        // A read asked for every frame while the first is on its way reaches the daemon once.
        bluez.readDelay = TimeSpan.FromMilliseconds(300);
        // The 300 ms delay holds the first read open while the other nine are asked for, so they
        // have to join it rather than queue up behind it.
        for (int i = 0; i < 10; i++) link.Read(StandInBluez.Service, StandInBluez.Battery);
        rec.WaitFor(e => e == $"value {StandInBluez.Battery} 03");
        Assert.Equal(1, bluez.CountOf("ReadValue"));

        // Two writes and a close with no wait between them: the writes must still reach the
        // daemon, in this order, before the disconnect does.
        link.Write(StandInBluez.Service, StandInBluez.Command, "0"u8.ToArray());
        link.Write(StandInBluez.Service, StandInBluez.Friction, "0"u8.ToArray());
        link.Close();
        var sw = Stopwatch.StartNew();
        while (bluez.CountOf("Disconnect") == 0 && sw.ElapsedMilliseconds < 5000) await Task.Delay(10);
        // Leaves StartNotify, ReadValue and the rest out, so that the comparison is about the
        // order of the writes and the disconnect alone.
        var tail = bluez.calls.Where(c => c.EndsWith("WriteValue") || c.EndsWith("Disconnect")).ToArray();
        Assert.Equal([StandInBluez.PathOf(StandInBluez.Command) + " org.bluez.GattCharacteristic1.WriteValue",
            StandInBluez.PathOf(StandInBluez.Friction) + " org.bluez.GattCharacteristic1.WriteValue",
            StandInBluez.DevicePath + " org.bluez.Device1.Disconnect"], tail);
        Assert.Equal([(StandInBluez.Command, "0"), (StandInBluez.Friction, "0")], bluez.writes.Select(w => (w.characteristic, System.Text.Encoding.ASCII.GetString(w.value))));
        // A close the owner asked for must not come back to it as a failure.
        Assert.DoesNotContain(rec.events, e => e.StartsWith("failed"));
    }

    [Fact]
    public async Task Closing_the_transport_at_the_end_lets_the_last_writes_and_the_disconnect_go_out_first()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        // Not a using variable, because the Dispose further down is the step under test.
        var t = Transport(bus);
        var (link, _) = Connected(t);
        bluez.writeDelay = TimeSpan.FromMilliseconds(150);
        link.Write(StandInBluez.Service, StandInBluez.Command, "0"u8.ToArray());
        link.Write(StandInBluez.Service, StandInBluez.Friction, "0"u8.ToArray());
        link.Close();
        // The checks follow with no wait, so Dispose itself has to block until the delayed writes
        // and the disconnect are through. Were it to drop the queue, the write list would come up
        // short.
        t.Dispose();
        Assert.Equal([(StandInBluez.Command, "0"), (StandInBluez.Friction, "0")], bluez.writes.Select(w => (w.characteristic, System.Text.Encoding.ASCII.GetString(w.value))));
        Assert.Equal(1, bluez.CountOf("Disconnect"));
    }

    [Theory, InlineData("dropped"), InlineData("vanished during a write")]
    public async Task A_lost_link_is_reported_once_as_connection_failed(string how)
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        using var t = Transport(bus);
        var (link, rec) = Connected(t);
        if (how == "dropped") bluez.DropLink();
        else
        {
            bluez.VanishGatt();
            link.Write(StandInBluez.Service, StandInBluez.Friction, "5"u8.ToArray());
        }
        rec.WaitFor(e => e.StartsWith("failed"));
        // Using a dead link must neither throw nor report again; the 100 ms below give a second
        // report time to show itself.
        link.Write(StandInBluez.Service, StandInBluez.Friction, "0"u8.ToArray());
        link.Read(StandInBluez.Service, StandInBluez.Battery);
        await Task.Delay(100);
        Assert.Single(rec.events, e => e.StartsWith("failed"));
    }

    [Fact]
    public async Task A_scan_tells_the_advertised_services_and_a_device_is_reached_by_its_address()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        using var t = Transport(bus);
        Assert.Equal(["4fafc201-1fb5-459e-8fcc-c5c9c331914b"], Assert.Single(Scan(t)).services);
        var rec = new Recorder();
        // The scan gave this address in upper case. Connect has to take an address where it
        // otherwise takes a name, and match it whatever its case.
        t.Connect("24:6f:28:e1:4a:01", true, rec);
        rec.WaitFor(e => e == "connected");
    }

    [Fact]
    public async Task Missing_service_or_characteristic_is_reported_not_thrown()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        using var t = Transport(bus);
        var (link, rec) = Connected(t);
        // A known service with an unknown characteristic, then an unknown service: each has its
        // own callback, and the name comes back in the short form it was asked in.
        link.Subscribe(StandInBluez.Service, "2a19");
        link.Read("180f", "2a19");
        rec.WaitFor(e => e == "no characteristic 2a19");
        rec.WaitFor(e => e == "no service 180f");
    }

    [Theory]
    [InlineData("no daemon", "No Bluetooth service (org.bluez) is running on the system bus")]
    [InlineData("no adapter", "No Bluetooth adapter found")]
    [InlineData("no bus", "No system bus to reach Bluetooth through")]
    public async Task No_Bluetooth_here_is_a_clear_failure_not_a_hang(string setup, string message)
    {
        using var bus = new PrivateBus();
        // Null for "no daemon" and "no bus"; a using declaration skips Dispose on null.
        using var bluez = setup == "no adapter" ? await StandInBluez.StartAsync(bus.address, withAdapter: false) : null;
        // Built by hand rather than through Transport, as the "no bus" case needs an address where
        // nothing listens.
        using var t = new BlueZTransport(setup == "no bus" ? "unix:path=/nonexistent/wheelaway/bus" : bus.address) { callTimeout = TimeSpan.FromSeconds(2) };
        var sw = Stopwatch.StartNew();
        t.session.WaitForState(TimeSpan.FromSeconds(3));
        // Bluetooth that is not there throws, while an adapter that is merely off makes isEnabled
        // return false. Callers tell the two apart this way.
        var e = Assert.Throws<BluetoothException>(() => t.isEnabled);
        Assert.StartsWith(message, e.Message);
        Assert.Equal(BluetoothFailure.Unsupported, e.kind);
        Assert.Throws<BluetoothException>(() => t.StartScan(true, _ => { }));
        Assert.Throws<BluetoothException>(() => t.Connect("Elliptical", true, new Recorder()));
        Assert.StartsWith(message, BlueZTransport.Unavailable(setup == "no bus" ? "unix:path=/nonexistent/wheelaway/bus" : bus.address));
        // The clock has run since before WaitForState, whose own limit is also 3 s. So that wait
        // must end early on a failure, and the calls after it must fail at once.
        Assert.True(sw.ElapsedMilliseconds < 3000, $"took {sw.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task An_adapter_that_is_off_is_the_off_failure_until_switched_on()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address, powered: false);
        using var t = Transport(bus);
        Assert.False(t.isEnabled);
        Assert.Throws<BluetoothOffException>(() => t.StartScan(true, _ => { }));
        t.Enable();
        // The power change need not have arrived when Enable returns, hence the polling.
        Assert.True(SpinWait.SpinUntil(() => t.isEnabled, 3000));
        Connected(t);
    }

    [Fact]
    public async Task The_device_handle_gets_trainer_events_on_the_main_thread()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        using var host = new HeadlessHost();
        using var t = Transport(bus);
        // Sets process-wide state, which is why the tests of this assembly do not run in parallel.
        Bluetooth.UseTransport(t);
        Bluetooth.bleMode = true;
        var h = DeviceHandle.GetShared("Elliptical");
        var seen = new List<string>();
        // Each event starts the next step: the end of the scan connects, and the connection
        // subscribes. The order of the entries in seen is therefore the order of the whole chain.
        h.ScanEnded += (d, list) => { seen.Add("scan " + list.Count); d.Connect(); };
        h.Connected += d => { seen.Add("connected"); d.Subscribe(new GattCharacteristic(StandInBluez.Speed.ToUpperInvariant(), StandInBluez.Service.ToUpperInvariant())); };
        h.CharacteristicChanged += (d, v, c) => seen.Add((MainThread.IsMainThread ? "main " : "other ") + c.name + " " + v[0]);
        Assert.True(h.Scan());
        // Steps frames while it waits, since sleeping alone would keep main-thread callbacks from
        // running. The condition is read once more at the end, so one that came true in the last
        // step still counts.
        bool Until(Func<bool> cond)
        {
            var sw = Stopwatch.StartNew();
            while (!cond() && sw.ElapsedMilliseconds < 5000) { host.Step(); Thread.Sleep(5); }
            return cond();
        }
        Assert.True(Until(() => h.isConnected));
        // The value is sent once, so the subscription has to be in place first.
        Assert.True(Until(() => bluez.CountOf("StartNotify") == 1));
        bluez.Notify(StandInBluez.Speed, [42, 0, 0, 0]);
        Assert.True(Until(() => seen.Count == 3));
        Assert.Equal(["scan 1", "connected", $"main {StandInBluez.Speed} 42"], seen);
        Assert.True(h.isPaired);
    }

    /// <summary>A scan the adapter refuses is said as such in the device picker, not as a scan that found nothing; the next one that works lists again.</summary>
    [Fact]
    public async Task A_scan_that_fails_reads_as_the_failure_in_the_device_picker()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        using var host = new HeadlessHost();
        using var t = Transport(bus);
        Bluetooth.UseTransport(t);
        using var picker = new Wheelaway.Trainer.DevicePicker();
        bool Until(Func<bool> cond)
        {
            var sw = Stopwatch.StartNew();
            while (!cond() && sw.ElapsedMilliseconds < 5000) { host.Step(); Thread.Sleep(5); }
            return cond();
        }
        int changed = 0;
        picker.Changed += () => changed++;

        bluez.refuseDiscovery = true;
        picker.Scan();
        // Compared for equality, so a picker that raised Changed twice in one step would jump past
        // 1 and fail here.
        Assert.True(Until(() => changed == 1));
        Assert.Empty(picker.entries);
        Assert.Equal("Could not scan: No discovery started. R scans again", picker.status);

        bluez.refuseDiscovery = false;
        picker.Scan();
        Assert.True(Until(() => changed == 2));
        Assert.Equal("Elliptical", Assert.Single(picker.entries).name);
        Assert.Equal("Choose a trainer, and a heart-rate strap if you wear one", picker.status);
    }
    /// <summary>The trainer link does not ask again at once for a scan the adapter refused (it would ask every frame): it says why, and the reconnect check asks later. The strap's log says why too.</summary>
    [Fact]
    public async Task The_trainer_link_and_the_strap_wait_after_a_scan_that_fails_and_say_why()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInBluez.StartAsync(bus.address);
        using var host = new HeadlessHost();
        using var t = Transport(bus);
        Bluetooth.UseTransport(t);
        bluez.refuseDiscovery = true;
        var ble = Veltrix.BLEServices.Instance;
        const string why = "Could not scan: No discovery started try again";
        // Every status the rider is shown, in order; the loop goes on until the refusal has been said.
        var said = new List<string>();
        var sw = Stopwatch.StartNew();
        // Runs for at least 1.5 s so that too frequent scans would show, then up to 5 s for the
        // reason to appear. The first pass adds an entry, so said[^1] is never read from an empty
        // list.
        while (sw.ElapsedMilliseconds < 1500 || (said[^1] != why && sw.ElapsedMilliseconds < 5000))
        {
            host.Step();
            // Kept only when it differs from the last one, so the list holds changes of status,
            // not frames.
            if (said.Count == 0 || said[^1] != ble.comments) said.Add(ble.comments);
            Thread.Sleep(5);
        }
        // About one scan a second of the link's own clock, not one a frame.
        Assert.InRange(bluez.CountOf("StartDiscovery"), 1, 2 + (int)Time.realtimeSinceStartup);
        Assert.Equal(why, said[^1]);
        // With no trainer seen the reconnect check scans again rather than connect: a connect would
        // only fail and flash "Connection failed" over the reason each time.
        Assert.DoesNotContain("Connection failed", said);
        Assert.DoesNotContain("Connecting", said);

        // The heart-rate strap, which looks again every few seconds, says why once.
        using var strap = new Wheelaway.Trainer.HeartRateStrap("24:6F:28:E1:4A:02");
        sw.Restart();
        while (sw.ElapsedMilliseconds < 1500) { host.Step(); strap.Tick(Time.realtimeSinceStartup); Thread.Sleep(5); }
        Assert.Single(Log.Lines, l => l.Text.Contains("Heart-rate strap: Could not scan: No discovery started"));
    }
}
