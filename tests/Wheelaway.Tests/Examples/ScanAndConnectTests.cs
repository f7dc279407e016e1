/*
 * Tests the serial console scene while Bluetooth events reach it on the thread that raises them. A
 * hand-made transport keeps the callbacks it is given, so the test can end scans, connect and send
 * data from threads of its own while the main thread steps frames and reads the scene. What is
 * checked is consistency: state read in one go must belong together, and no console line may be
 * lost or reordered. The last test makes sure the delivery mode ends with the scene.
 */
namespace Wheelaway.Tests;

using Wheelaway.Examples;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;

/// <summary>The serial console with immediate delivery: its handlers run on another thread while the GUI reads.</summary>
public class ScanAndConnectTests
{
    /// <summary>A transport whose answers the test raises itself, from any thread.</summary>
    sealed class HandRaisedTransport : IBluetoothTransport, ITransportLink
    {
        /// <summary>
        /// Volatile, like the listener below, because one thread stores it and another may call it.
        /// </summary>
        public volatile Action<IReadOnlyList<DeviceRecord>>? scanEnded;
        public volatile ILinkListener? listener;
        public string name => "by hand";
        public bool isEnabled => true;
        public void Enable() { }
        public bool StartScan(bool ble, Action<IReadOnlyList<DeviceRecord>> ended)
        {
            scanEnded = ended;
            return true;
        }
        public IReadOnlyList<DeviceRecord> PairedDevices() => [];
        /// <summary>
        /// Only keeps the listener and returns itself as the link. The device stays connecting
        /// until the test calls OnConnected.
        /// </summary>
        public ITransportLink Connect(string deviceName, bool ble, ILinkListener l)
        {
            listener = l;
            return this;
        }
        public IReadOnlyList<GattService> services => [];
        public void Send(byte[] data) { }
        public void Subscribe(string service, string characteristic) { }
        public void Read(string service, string characteristic) { }
        public void Write(string service, string characteristic, byte[] value) { }
        public void Close() { }
        public void Dispose() { }
    }

    /// <summary>
    /// Devices(2) gives "Module 0" and "Module 1", the latter ending in :01 with -41. Devices(0)
    /// gives an empty list.
    /// </summary>
    static IReadOnlyList<DeviceRecord> Devices(int n) =>
        Enumerable.Range(0, n).Select(i => new DeviceRecord("Module " + i, $"02:00:00:00:00:{i:X2}", -40 - i)).ToArray();

    [Fact]
    public void Events_from_another_thread_never_show_the_GUI_a_torn_state()
    {
        using var host = new HeadlessHost();
        var t = new HandRaisedTransport();
        Bluetooth.UseTransport(t);
        ExampleScenes.RegisterAll();
        Scenes.Load(nameof(ScanAndConnect));
        host.Step(2);
        var c = UiTestDriver.Find<ScanAndConnect>(nameof(ScanAndConnect))!;

        // Scans that end on another thread: the flag and the list always change together.
        for (int round = 1; round <= 200; round++)
        {
            c.StartScanning();
            var ended = t.scanEnded!;
            // The sizes run from 0 to 27, so empty results occur too. Round 200 leaves 200 % 28 =
            // 4 devices, which is why devices[0] exists for the connection below.
            var list = Devices(round % 28);
            var previous = c.devices;
            var raiser = new Thread(() => ended(list));
            raiser.Start();
            while (raiser.IsAlive || c.isScanning)
            {
                // Reads flag and list as one snapshot. Two separate reads could straddle the end
                // of the scan and pair the old flag with the new list.
                var s = c.state;
                Assert.Same(s.isScanning ? previous : list, s.devices);
                host.Step();
            }
            raiser.Join();
        }
        // One line per round: a scan end that was lost or handled twice would change the count.
        Assert.Equal(200, Log.Lines.Count(l => l.Text == "scanning ended lost"));

        // Messages pour in on another thread while the GUI draws the console every frame.
        c.ConnectTo(c.devices[0]);
        Assert.True(c.isConnecting);
        var connect = new Thread(() => t.listener!.OnConnected());
        connect.Start();
        connect.Join();
        Assert.False(c.isConnecting);
        Assert.True(c.device!.isConnected);
        const int count = 3000;
        var sender = new Thread(() =>
        {
            for (int i = 0; i < count; i++) t.listener!.OnStreamData(Bluetooth.Ascii($"m{i}\n"));
        });
        sender.Start();
        // Meanwhile the rider sends lines: both sides add to the one console text.
        int sent = 0;
        while (sender.IsAlive)
        {
            var data = c.data;
            var heard = data.Split('\n').Where(p => p.StartsWith('<')).ToArray();
            // What has been heard so far must be an unbroken run from m0. After three messages it
            // is "<m0", "<m1", "<m2", whatever was sent in between.
            Assert.Equal(Enumerable.Range(0, heard.Length).Select(i => "<m" + i), heard);
            c.tmp = "s" + sent++;
            c.Send();
            host.Step();
        }
        sender.Join();
        host.Step();
        // The piece before the first newline is skipped as it is not a message. Each side is then
        // checked in its own order, since how the two interleave depends on thread timing.
        var pieces = c.data.Split('\n').Skip(1).ToArray();
        Assert.Equal(Enumerable.Range(0, count).Select(i => "<m" + i), pieces.Where(p => p.StartsWith('<')));
        Assert.Equal(Enumerable.Range(0, sent).Select(i => ">s" + i), pieces.Where(p => p.StartsWith('>')));
        Assert.True(UiTestDriver.ShowsText("<m2999"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Leaving_the_scene_puts_event_delivery_back_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        ExampleScenes.RegisterAll();
        Scenes.Load(nameof(ScanAndConnect));
        host.Step(2);
        Assert.True(Bluetooth.immediateDelivery);
        Scenes.Load(ExampleScenes.List);
        host.Step(2);
        Assert.False(Bluetooth.immediateDelivery);
    }
}
