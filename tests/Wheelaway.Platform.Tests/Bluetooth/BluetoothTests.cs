/*
 * Checks Bluetooth handles, message framing and event delivery against simulated devices and
 * hand-made transports. A handle asks its transport for a link, the transport reports back through
 * a listener, and the handle turns that into events, by default held until the host steps a frame
 * on the main thread, or raised at once under immediate delivery. Tests therefore start an
 * operation, step the host and then look at the recorded events. Mode, delivery and transport are
 * settings of the current world, so each test that uses handles creates a host first and sets the
 * mode before it creates a handle.
 */
using System.Buffers.Binary;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;

public class BluetoothTests
{
    /// <summary>
    /// Spelled in upper case on purpose: the notifications are expected under a name beginning with
    /// beb5 in lower case, so a lookup must ignore case and the event must carry the device's own
    /// spelling.
    /// </summary>
    static readonly GattCharacteristic s_Speed = new(SimTrainer.SpeedUuid.ToUpperInvariant(), SimTrainer.ServiceUuid.ToUpperInvariant());

    /// <summary>
    /// Returns the shared handle with its events written as text into one list, so that a test can
    /// compare their kind and order together. The mode is set first because a handle takes it over
    /// when it is created.
    /// </summary>
    static DeviceHandle TrainerHandle(HeadlessHost host, List<string> events)
    {
        Bluetooth.bleMode = true;
        var h = DeviceHandle.GetShared("Elliptical");
        h.Connected += d => events.Add("connected");
        h.ConnectionFailed += d => events.Add("failed");
        h.ScanEnded += (d, list) => events.Add("scan " + string.Join(",", list.Select(r => r.name)));
        // Reads four bytes as a little-endian integer, so a device used with this handle must
        // notify at least four; a shorter value would throw inside the handler.
        h.CharacteristicChanged += (d, v, c) => events.Add($"{c.name[..4]} {BinaryPrimitives.ReadInt32LittleEndian(v)}");
        h.CharacteristicNotFound += (d, s, c) => events.Add("no char " + c);
        h.ServiceNotFound += (d, s) => events.Add("no service " + s);
        return h;
    }

    [Fact]
    public void Trainer_is_found_connected_and_notifies_its_speed_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        var h = TrainerHandle(host, events);
        Assert.Same(h, DeviceHandle.GetShared());
        Assert.True(h.isBle);
        Assert.False(h.isPaired);

        Assert.True(h.Scan());
        Assert.True(host.RunUntil(() => events.Count > 0, 120));
        Assert.Equal("scan Elliptical,HC-08,Heart Rate,Cross Trainer,Indoor Bike,Speed Cadence", events[0]);
        var rec = h.lastScan[0];
        Assert.Equal(("Elliptical", "24:6F:28:E1:4A:01", -52), (rec.name, rec.address, rec.signalStrength));
        // The handle answered false before the scan; for a BLE handle, having been found by one is
        // what makes the device count as paired.
        Assert.True(h.isPaired);

        bool onMain = true;
        // One call off the main thread turns the flag false for good, as later calls can only keep
        // it.
        h.Connected += d => onMain &= MainThread.IsMainThread;
        h.Connect();
        // Connect only starts the attempt; the link is up after some frames have run.
        Assert.False(h.isConnected);
        Assert.True(host.RunUntil(() => h.isConnected, 60));
        Assert.True(onMain);
        Assert.Equal("4FAFC201-1FB5-459E-8FCC-C5C9C331914B", h.GetGattServices().Single().name.ToUpperInvariant());
        Assert.Equal(4, h.GetGattServices()[0].characteristics.Count);

        var trainer = Bluetooth.simulated!.trainer!;
        // A held speed makes each notification carry 23, so the check does not depend on when one
        // is sent.
        trainer.HoldSpeed(23);
        h.Subscribe(s_Speed);
        host.RunSeconds(1);
        var speeds = events.Where(e => e.StartsWith("beb5")).ToList();
        // About five notifications are expected in the second; the range leaves room for where the
        // first one falls.
        Assert.InRange(speeds.Count, 4, 6);
        Assert.All(speeds, s => Assert.Equal("beb5 23", s));
    }

    [Fact]
    public void Handles_are_found_by_id_and_a_disposed_handle_hears_nothing_more()
    {
        using var host = new HeadlessHost();
        Bluetooth.bleMode = false;
        var a = DeviceHandle.Create("HC-05");
        // Changing the mode affects only handles created afterwards: the first one stays classic,
        // the second becomes BLE.
        Bluetooth.bleMode = true;
        var b = DeviceHandle.Create();
        Assert.NotEqual(a.id, b.id);
        Assert.Same(a, DeviceHandle.GetById(a.id));
        Assert.False(a.isBle);
        Assert.True(b.isBle);
        Assert.True(a.isPaired);

        int heard = 0;
        a.Connected += _ => heard++;
        a.Connect();
        // Two frames leave the connection still under way, so Dispose has to cancel an attempt
        // that would otherwise raise Connected during the second that follows.
        host.Step(2);
        a.Dispose();
        host.RunSeconds(1);
        Assert.Equal(0, heard);
        Assert.Null(DeviceHandle.GetById(a.id));
        Assert.Empty(Log.Errors);
        // A disposed handle refuses by throwing, with a kind of its own, rather than through the
        // ConnectionFailed event.
        var ex = Assert.Throws<BluetoothException>(() => a.Connect());
        Assert.Equal(BluetoothFailure.NotReady, ex.kind);
    }

    /// <summary>
    /// Each case gives the pieces received and the messages they must make. With a length prefix, 3
    /// then a, b, c is one message although it spans two pieces, 0 is an empty message, and 1 waits
    /// for the z in the next piece. Bytes that do not complete a message yield nothing: the final e
    /// has no terminator, and 0xFF is only half of a two-byte message.
    /// </summary>
    public static TheoryData<string, byte[][], string[]> Framings => new()
    {
        { "terminator", [[.."ab\r"u8], [.."\ncd\r\n"u8], [.."e"u8]], ["ab", "cd"] },
        { "length", [[3, (byte)'a'], [(byte)'b', (byte)'c', 0, 1], [(byte)'z']], ["abc", "", "z"] },
        { "fixed2", [[.."abc"u8], [.."d"u8, 0xFF]], ["ab", "cd"] },
    };

    [Theory, MemberData(nameof(Framings))]
    public void Framing_cuts_received_pieces_into_messages(string kind, byte[][] pieces, string[] expected)
    {
        StreamFraming f = kind switch { "terminator" => new TerminatorFraming("\r\n"), "length" => new LengthPrefixFraming(), _ => new FixedLengthFraming(2) };
        var got = new List<byte[]>();
        // The same framing object takes all the pieces, because it has to keep an unfinished
        // message from one call to the next; finished ones are added to the list.
        foreach (var p in pieces) f.Receive(p, got);
        Assert.Equal(expected, got.Select(m => Bluetooth.AsciiText(m)));
    }

    /// <summary>
    /// The terminator framing takes whole pieces at once; it cuts exactly where a byte-by-byte
    /// reading would: at the first terminator ended, terminators split across pieces and ones that
    /// overlap themselves included, and at 64 KiB and one byte without one.
    /// </summary>
    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("aab")]      // overlaps itself: "aaab" ends a message "a"
    [InlineData("abab")]
    public void The_terminator_framing_cuts_where_a_byte_by_byte_reading_does(string terminator)
    {
        // Seeded from the terminator's length, so a failing case repeats with the same stream and
        // the same pieces.
        var rng = new Random(terminator.Length * 7919);
        // Few letters, among them each character of the tested terminators, so that whole, partial
        // and overlapping matches come up often.
        byte[] alphabet = [.. "ab\r\nx"u8];
        var stream = new byte[400_000];
        // The stretch of 150,000 bytes filled in below is longer than two messages of the greatest
        // length, 2 * 65,537 = 131,074, so the length limit is hit more than once in a row.
        for (int i = 0; i < stream.Length; i++) stream[i] = alphabet[rng.Next(alphabet.Length)];
        // A long stretch with no terminator at all, cut at its longest.
        stream.AsSpan(100_000, 150_000).Fill((byte)'x');

        var expected = new List<byte[]>();
        var pending = new List<byte>();
        var term = Bluetooth.Ascii(terminator);
        foreach (var b in stream)
        {
            pending.Add(b);
            // The plain reading that serves as reference: after each byte it compares the end of
            // the pending bytes with the terminator. This comes before the length test, so a
            // terminator completed by byte 65,537 still ends a normal message and is cut off.
            if (pending.Count >= term.Length && pending.Skip(pending.Count - term.Length).SequenceEqual(term))
            {
                expected.Add(pending.Take(pending.Count - term.Length).ToArray());
                pending.Clear();
            }
            else if (pending.Count > 64 * 1024)
            {
                expected.Add(pending.ToArray());
                pending.Clear();
            }
        }

        var framing = new TerminatorFraming(terminator);
        var got = new List<byte[]>();
        for (int at = 0; at < stream.Length;)
        {
            // A quarter of the pieces are 1 to 3 bytes long and split terminators; the others
            // reach up to 69,999 bytes, so that one piece can hold many messages or more than the
            // longest one. The length is at least 1, so the loop always moves on.
            int n = Math.Min(stream.Length - at, rng.Next(4) == 0 ? rng.Next(1, 4) : rng.Next(1, 70_000));
            framing.Receive(stream.AsSpan(at, n), got);
            at += n;
        }
        // Makes sure the stream really produced a message cut by length; without one, the
        // comparison below would say nothing about the limit.
        Assert.Contains(expected, m => m.Length == 64 * 1024 + 1);
        Assert.Equal(expected.Count, got.Count);
        for (int i = 0; i < expected.Count; i++) Assert.True(expected[i].AsSpan().SequenceEqual(got[i]), $"message {i} differs");
    }

    [Fact]
    public void Classic_stream_appends_the_terminator_and_reads_messages_in_order()
    {
        using var host = new HeadlessHost();
        var h = DeviceHandle.GetShared("HC-05");
        h.SetTerminatorBasedStream("\n");
        int received = 0;
        // Listening is started from the Connected handler, as incoming data is to be read as soon
        // as the link is up.
        h.Connected += d => d.StartListening();
        h.DataReceived += _ => received++;
        Assert.Throws<BluetoothException>(() => h.SendData("x"));
        h.Connect();
        Assert.True(host.RunUntil(() => h.isConnected, 60), h.lastFailure);
        h.SendData("hé");
        // The terminator inside these bytes splits them: with the one appended on sending, 31 0A
        // 32 0A comes back as the messages 1 and 2. With the earlier text that makes three.
        h.SendData([0x31, 0x0A, 0x32]);
        Assert.True(host.RunUntil(() => received == 3, 60));
        var module = (SimSerialModule)Bluetooth.simulated!.Find("HC-05")!;
        // Text goes out as ASCII, so the accented letter becomes a question mark, 0x3F, followed
        // by the appended terminator.
        Assert.Equal([(byte)'h', 0x3F, 0x0A], module.received[0]);
        Assert.Equal("h?", h.Read());
        // Counts whole messages, not bytes. Reading takes the oldest one, and with none left Read
        // returns an empty string.
        Assert.Equal(2, h.available);
        Assert.Equal("1", h.Read());
        Assert.Equal("2", h.Read());
        Assert.Equal("", h.Read());
    }

    // Frames outgoing data and, while doing so, loses the peer: the moment between the handle's
    // check of the link and its use, where a link lost on the transport's thread can strike.
    sealed class PeerLostWhileFraming(SimDevice peer) : StreamFraming
    {
        public override void Receive(ReadOnlySpan<byte> data, List<byte[]> messages) { }
        public override byte[] Format(byte[] data)
        {
            // SendData calls this after it has found the link up and before it hands over the
            // bytes, so the drop lands exactly between the two.
            peer.Drop("The module vanished during a send");
            return data;
        }
    }

    [Fact]
    public void A_link_lost_during_a_send_under_immediate_delivery_is_a_failed_connection_not_a_crash()
    {
        using var host = new HeadlessHost();
        // With immediate delivery the loss is reported inside SendData itself, so the checks after
        // the send need no further frame.
        Bluetooth.immediateDelivery = true;
        var h = DeviceHandle.GetShared("HC-05");
        bool failed = false;
        h.ConnectionFailed += _ => failed = true;
        h.Connect();
        Assert.True(host.RunUntil(() => h.isConnected, 60), h.lastFailure);
        var module = (SimSerialModule)Bluetooth.simulated!.Find("HC-05")!;
        // Set only once connected; the framing needs the module that its Format drops.
        h.SetFraming(new PeerLostWhileFraming(module));

        h.SendData("x");

        Assert.True(failed);
        Assert.False(h.isConnected);
        // The framed bytes must not reach the module once the link is gone, and the interrupted
        // send itself does not throw. Only the next send, which finds the link already down, does.
        Assert.Empty(module.received);
        Assert.Equal(BluetoothFailure.NotConnected, Assert.Throws<BluetoothException>(() => h.SendData("x")).kind);
    }

    [Fact]
    public void Missing_or_malformed_characteristics_are_reported_as_events_not_thrown()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        var h = TrainerHandle(host, events);
        h.Connect();
        Assert.True(host.RunUntil(() => h.isConnected, 60));
        h.ReadCharacteristic(new GattCharacteristic("2A19", SimTrainer.ServiceUuid));
        h.WriteCharacteristic(new GattCharacteristic("not a uuid", SimTrainer.ServiceUuid), "1");
        h.Subscribe(new GattCharacteristic(SimTrainer.SpeedUuid, "180F"));
        h.Subscribe(new GattService("180D"));
        host.Step(3);
        // The events come in the order of the calls. A missing service is reported as such even
        // when a characteristic was asked for, and a malformed id counts as one not found.
        Assert.Equal(["connected", "no char 2A19", "no char not a uuid", "no service 180F", "no service 180D"], events);
        Assert.Equal("4fafc201-1fb5-459e-8fcc-c5c9c331914b/2A19", new GattCharacteristic("2A19", SimTrainer.ServiceUuid).ToString());
    }

    [Fact]
    public void Whole_service_subscribed_before_connecting_notifies_once_linked()
    {
        using var host = new HeadlessHost();
        Bluetooth.bleMode = true;
        var h = DeviceHandle.Create("Heart Rate");
        var names = new List<string>();
        // The event carries the long form of the id, where a 16-bit id such as 2A37 stands at
        // positions 4 to 7 after four zeros. The second byte of the value is the one compared,
        // here 72.
        h.CharacteristicChanged += (d, v, c) => names.Add(c.name[4..8] + ":" + v[1]);
        // Subscribed with no link yet, so the handle has to remember the request and carry it out
        // after connecting.
        h.Subscribe(new GattService("180D", ["2A37", "2A38", "2A39"]));
        h.Connect();
        host.RunSeconds(2.5f);
        Assert.Equal(["2a37:72", "2a37:72"], names.Take(2));
    }

    [Fact]
    public void Failures_have_kinds_and_a_lost_link_is_a_failed_connection()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        var h = TrainerHandle(host, events);
        var sim = Bluetooth.simulated!;

        sim.SetEnabled(false);
        Assert.False(h.isBluetoothEnabled);
        // Bluetooth being off is thrown at the call, unlike a device that cannot be found, which
        // is reported later through ConnectionFailed and lastFailure.
        Assert.Throws<BluetoothOffException>(() => h.Scan());
        Assert.Throws<BluetoothOffException>(() => h.Connect());
        h.EnableBluetooth();

        h.deviceName = "Nobody";
        h.Connect();
        Assert.True(host.RunUntil(() => events.Contains("failed"), 60));
        Assert.Contains("Nobody", h.lastFailure);

        h.deviceName = "Elliptical";
        h.Connect();
        // A second Connect while the first is still under way must not open another link; the
        // device's log shows a single connection.
        h.Connect();
        Assert.True(host.RunUntil(() => h.isConnected, 60));
        Assert.Equal(1, sim.trainer!.log.Count(r => r.kind == SimRecordKind.Connect));
        h.Subscribe(s_Speed);
        host.Step(20);
        sim.trainer.Drop();
        host.Step(1);
        Assert.False(h.isConnected);
        // The list already holds a failure from the unknown device, so only the last entry proves
        // that the drop was reported.
        Assert.Equal("failed", events[^1]);
        var ex = Assert.Throws<BluetoothException>(() => h.WriteCharacteristic(s_Speed, "1"));
        Assert.Equal(BluetoothFailure.NotConnected, ex.kind);
    }

    [Fact]
    public void Events_of_a_link_already_closed_are_dropped()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        var h = TrainerHandle(host, events);
        var dev = Bluetooth.simulated!.Add(new ScriptedDevice("Probe", true, new GattService("180F", ["2A19"])));
        // Four bytes, as the handler shared with the trainer tests reads an integer from each
        // value.
        dev.values["2a19"] = [0, 0, 0, 0];
        h.deviceName = "Probe";
        h.Connect();
        Assert.True(host.RunUntil(() => h.isConnected, 60));
        h.Subscribe(new GattCharacteristic("2A19", "180F"));
        host.Step();
        Assert.True(dev.Notify("180F", "2a19", [1, 2, 3, 4]));   // queued for the next frame
        h.Disconnect();
        // Had the queued value been delivered, it would show up here. The list also shows that a
        // deliberate Disconnect raises no failure.
        host.Step(3);
        Assert.Equal(["connected"], events);
    }

    /// <summary>
    /// Raises its events from a thread of its own while Connect is still running, which puts them
    /// before the moment the handle receives its link.
    /// </summary>
    sealed class ThreadedTransport : IBluetoothTransport
    {
        public string name => "threads";
        public bool isEnabled => true;
        public void Enable() { }
        public bool StartScan(bool ble, Action<IReadOnlyList<DeviceRecord>> ended) => false;
        public IReadOnlyList<DeviceRecord> PairedDevices() => [];
        public ITransportLink Connect(string deviceName, bool ble, ILinkListener listener)
        {
            var t = new Thread(() => { listener.OnConnected(); listener.OnValue("180F", "2A19", [7]); });
            t.Start();
            // Waiting for the thread makes the order certain: both events have been raised when
            // Connect returns.
            t.Join();
            return new NoLink();
        }
        public void Dispose() { }
        sealed class NoLink : ITransportLink
        {
            public IReadOnlyList<GattService> services => [];
            public void Send(byte[] data) { }
            public void Subscribe(string s, string c) { }
            public void Read(string s, string c) { }
            public void Write(string s, string c, byte[] v) { }
            public void Close() { }
        }
    }

    [Theory, InlineData(false), InlineData(true)]
    public void Events_wait_for_the_main_thread_unless_immediate_delivery_is_on(bool immediate)
    {
        using var host = new HeadlessHost();
        Bluetooth.UseTransport(new ThreadedTransport());
        Bluetooth.immediateDelivery = immediate;
        Bluetooth.bleMode = true;
        var h = DeviceHandle.Create("x");
        var seen = new List<(string what, bool main)>();
        h.Connected += _ => seen.Add(("connected", MainThread.IsMainThread));
        h.CharacteristicChanged += (_, v, _) => seen.Add(("value " + v[0], MainThread.IsMainThread));
        h.Connect();
        // Checked before a frame runs: immediate delivery has already called both handlers,
        // otherwise both events are still waiting.
        Assert.Equal(immediate ? 2 : 0, seen.Count);
        Assert.Equal(!immediate, h.isScanning == false && !h.isConnected);
        host.Step();
        // The flag beside each event is the thread it came on: the main thread when queued, the
        // transport's thread when immediate. The length of the list also shows that the step does
        // not deliver immediate events a second time.
        Assert.Equal([("connected", !immediate), ("value 7", !immediate)], seen);
    }
}

/// <summary>
/// Covers handles used from several worlds and threads; its hand-raised transport lets a test
/// choose the thread on which each event arrives.
/// </summary>
public class BluetoothWorldTests
{
    // A thread that belongs to no world at all: started with the caller's flow held back, it
    // inherits none.
    static T OnThreadOfNoWorld<T>(Func<T> work)
    {
        T result = default!;
        var t = new Thread(() => result = work());
        // The flow is held back only around Start, where a new thread takes over the caller's
        // context, and is restored right after. Join then ensures the result is set before it is
        // read.
        using (ExecutionContext.SuppressFlow()) t.Start();
        t.Join();
        return result;
    }

    [Fact]
    public void Each_world_has_its_own_settings_handles_and_transport()
    {
        using var host = new HeadlessHost();
        Bluetooth.bleMode = true;
        Bluetooth.immediateDelivery = true;
        var mine = DeviceHandle.GetShared("Elliptical");
        var sim = Bluetooth.simulated!;

        var other = OnThreadOfNoWorld(() =>
        {
            // Binds a fresh world to this thread, so everything read below comes from that world's
            // own defaults.
            new WorldState().Bind();
            var h = DeviceHandle.GetShared();
            // Ids are counted per world, so the same number may belong to a different handle here.
            // The lookup is therefore compared with the first world's handle rather than with
            // null.
            return (Bluetooth.bleMode, Bluetooth.immediateDelivery, handle: h, sameAsMine: DeviceHandle.GetById(mine.id) == mine, Bluetooth.transport);
        });

        Assert.False(other.bleMode);
        Assert.False(other.immediateDelivery);
        Assert.NotSame(mine, other.handle);
        Assert.False(other.handle.isBle);
        Assert.Equal(1, other.handle.id);
        Assert.False(other.sameAsMine);
        Assert.NotSame(sim, other.transport);
        Assert.Same(mine, DeviceHandle.GetShared());
        Assert.Same(sim, Bluetooth.transport);
    }

    [Fact]
    public void Events_raised_on_a_thread_of_no_world_reach_the_handle_s_own_world()
    {
        using var host = new HeadlessHost();
        var t = new HandRaised();
        Bluetooth.UseTransport(t);
        Bluetooth.bleMode = true;
        var h = DeviceHandle.Create("x");
        var seen = new List<string>();
        h.Connected += _ => seen.Add("connected");
        h.CharacteristicChanged += (_, v, _) => seen.Add("value " + v[0]);
        // Hands the handle's listener to the transport, so it has to come before the events raised
        // below.
        h.Connect();
        OnThreadOfNoWorld(() =>
        {
            t.listener!.OnConnected();
            t.listener.OnValue("180F", "2A19", [7]);
            return 0;
        });
        // Nothing arrives on the raising thread, and the next step of the host delivers both in
        // order. The raising thread has no world, so the handle itself must lead the events to the
        // right one.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(["connected", "value 7"], seen);
    }

    [Fact]
    public void An_operation_called_off_the_main_thread_is_one_error_line_per_operation()
    {
        using var host = new HeadlessHost();
        var t = new HandRaised();
        Bluetooth.UseTransport(t);
        Bluetooth.bleMode = true;
        var h = DeviceHandle.Create("x");
        var battery = new GattCharacteristic("2A19", "180F");

        // The main thread, and the handle's own handlers run at once on the transport's thread.
        h.SetTerminatorBasedStream("\n");
        h.Subscribe(battery);
        h.Connect();
        Bluetooth.immediateDelivery = true;
        // Both handlers call back into the handle from the transport's thread, which is allowed
        // while it delivers an event. That isListening is true below without a step shows that the
        // handler ran there.
        h.Connected += d => d.StartListening();
        h.CharacteristicChanged += (d, _, c) => d.ReadCharacteristic(c);
        OnThreadOfNoWorld(() =>
        {
            t.listener!.OnConnected();
            t.listener.OnValue("180F", "2A19", [7]);
            return 0;
        });
        Assert.True(h.isListening);
        h.SendData("x");
        Assert.Empty(Log.Errors);

        // Any other thread: a thread of no world, and one started from the host's flow.
        OnThreadOfNoWorld(() =>
        {
            h.SendData("a");
            h.SendData("b");
            h.ReadCharacteristic(battery);
            return 0;
        });
        // Started normally, so it inherits the host's world, and is still off the main thread.
        // SendData has been reported already, so this call adds no line.
        var mate = new Thread(() => h.SendData("c"));
        mate.Start();
        mate.Join();
        // Takes the operation's name from the second word of each line. Four calls off the main
        // thread, three of them SendData, give just two lines.
        Assert.Equal(["SendData", "ReadCharacteristic"], Log.Errors.Select(e => e.Split(' ')[1].Replace("DeviceHandle.", "")));
        Assert.All(Log.Errors, e => Assert.Contains("off the main thread", e));
        // The misuse is logged but not blocked: each send reaches the link, with the terminator
        // appended.
        Assert.Equal(["x\n", "a\n", "b\n", "c\n"], t.sent.Select(b => Bluetooth.AsciiText(b)));
    }

    /// <summary>A transport whose link answers when the test raises it, from any thread.</summary>
    sealed class HandRaised : IBluetoothTransport, ITransportLink
    {
        /// <summary>
        /// Written by the thread that connects and read by the one that raises events, hence
        /// volatile.
        /// </summary>
        public volatile ILinkListener? listener;
        public readonly List<byte[]> sent = new();
        public string name => "by hand";
        public bool isEnabled => true;
        public void Enable() { }
        public bool StartScan(bool ble, Action<IReadOnlyList<DeviceRecord>> ended) => false;
        public IReadOnlyList<DeviceRecord> PairedDevices() => [];
        public ITransportLink Connect(string deviceName, bool ble, ILinkListener l)
        {
            listener = l;
            // Transport and link are the same object, so whatever the handle sends ends up in this
            // object's list.
            return this;
        }
        public IReadOnlyList<GattService> services => [];
        public void Send(byte[] data)
        {
            // Sends come from several threads in these tests, and a List must not be changed by
            // two of them at once.
            lock (sent) sent.Add(data);
        }
        public void Subscribe(string service, string characteristic) { }
        public void Read(string service, string characteristic) { }
        public void Write(string service, string characteristic, byte[] value) { }
        public void Close() { }
        public void Dispose() { }
    }
}
