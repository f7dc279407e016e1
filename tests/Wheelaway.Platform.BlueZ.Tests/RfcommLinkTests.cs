using System.Diagnostics;
using System.Net.Sockets;
using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ.Tests;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;

public class RfcommLinkTests
{
    /// <summary>
    /// Sets limits of two and three seconds, so that a call left unanswered ends well inside the
    /// waits of the tests. The caller owns the transport and disposes it.
    /// </summary>
    static BlueZTransport Transport(PrivateBus bus)
    {
        var t = new BlueZTransport(bus.address)
        {
            callTimeout = TimeSpan.FromSeconds(2),
            connectTimeout = TimeSpan.FromSeconds(3),
        };
        // The transport answers from what it has learnt of the bus; the test starts once it has.
        t.session.WaitForState(TimeSpan.FromSeconds(3));
        return t;
    }

    /// <summary>
    /// Steps frames until the condition holds or five seconds have passed. The condition is asked
    /// once more at the end, so one that came true in the last frame still counts.
    /// </summary>
    static bool Until(HeadlessHost host, Func<bool> cond)
    {
        var sw = Stopwatch.StartNew();
        while (!cond() && sw.ElapsedMilliseconds < 5000) { host.Step(); Thread.Sleep(5); }
        return cond();
    }

    /// <summary>
    /// A stream socket may hand over fewer bytes than were sent together, so this reads on until it
    /// has at least count bytes. It may return more than count, in which case the caller's equality
    /// check fails. Five seconds of silence throws, and a read of 0 means the other end hung up.
    /// </summary>
    static string ReadPeer(Socket peer, int count)
    {
        var got = new List<byte>();
        var buffer = new byte[64];
        peer.ReceiveTimeout = 5000;
        while (got.Count < count)
        {
            int n = peer.Receive(buffer);
            Assert.True(n > 0, "the game's end hung up after " + got.Count + " bytes");
            got.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        return System.Text.Encoding.ASCII.GetString(got.ToArray());
    }

    [Fact]
    public async Task A_paired_module_streams_framed_messages_both_ways_through_the_socket_until_it_hangs_up()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInSerialBluez.StartAsync(bus.address);
        using var host = new HeadlessHost();
        using var t = Transport(bus);
        Bluetooth.UseTransport(t);
        Bluetooth.bleMode = false;
        var h = DeviceHandle.GetShared("HC-05");
        h.SetTerminatorBasedStream("\n");
        var read = new List<string>();
        int failed = 0;
        // The handlers are attached before Connect, so no event can come ahead of them; listening
        // starts only once the link is up.
        h.Connected += d => d.StartListening();
        h.DataReceived += d => read.Add(d.Read());
        h.ConnectionFailed += _ => failed++;
        h.Connect();
        Assert.True(Until(host, () => h.isConnected), h.lastFailure);
        Assert.Contains(bluez.calls, c => c == StandInSerialBluez.PathOf("HC-05") + " org.bluez.Device1.ConnectProfile");

        h.SendData("O");
        h.SendData([0x00, 0x55]);
        // The framing adds the terminator to text and to raw bytes alike: "O" becomes 2 bytes and
        // 00 55 becomes 3, which makes the 5 read here. The zero byte passes through unchanged.
        Assert.Equal("O\n\0U\n", ReadPeer(bluez.peer!, 5));

        // The second message is split across two sends, so "hel" has to be kept until "lo" and the
        // line end arrive.
        bluez.peer!.Send("1\nhel"u8.ToArray());
        bluez.peer.Send("lo\n"u8.ToArray());
        Assert.True(Until(host, () => read.Count == 2));
        Assert.Equal(["1", "hello"], read);

        bluez.peer.Shutdown(SocketShutdown.Both);
        Assert.True(Until(host, () => failed == 1));
        Assert.False(h.isConnected);
        Assert.Contains("lost", h.lastFailure);
        // Three more frames give a second failure event the chance to show; the hang-up must be
        // told once.
        host.Step(3);
        Assert.Equal(1, failed);
        // The rider's status line is short; the log keeps the reason.
        Assert.Single(Log.Lines, l => l.Text == "Bluetooth: \"HC-05\" failed: The link to \"HC-05\" was lost");
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData("HC-06", "\"HC-06\" is not paired; pair it first")]
    [InlineData("HC-07", "\"HC-07\" refused the connection: Connection refused (111)")]
    [InlineData("HC-09", "No device named \"HC-09\" is known; pair it first")]
    public async Task A_module_that_cannot_be_reached_is_one_failed_connection_with_the_reason(string name, string reason)
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInSerialBluez.StartAsync(bus.address);
        using var t = Transport(bus);
        var rec = new Recorder();
        var link = t.Connect(name, false, rec);
        Assert.Equal("failed: " + reason, rec.WaitFor(e => e.StartsWith("failed")));
        // Using the link after it failed must neither throw nor report again; the short wait
        // leaves time for a late event before the count is checked.
        link.Send("x"u8.ToArray());
        link.Close();
        await Task.Delay(100);
        Assert.Single(rec.events);
    }

    [Fact]
    public async Task Only_the_Bluetooth_service_may_hand_over_a_serial_socket()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInSerialBluez.StartAsync(bus.address);
        using var t = Transport(bus);
        var rec = new Recorder();
        var link = t.Connect("HC-05", false, rec);
        rec.WaitFor(e => e == "connected");

        // Another program on the bus offers a socket of its own for the same device.
        using var intruder = new DBusConnection(bus.address);
        await intruder.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        using var a = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        // The intruder calls the same profile path for the same device, but from a connection that
        // does not own org.bluez, so the transport has to answer with Rejected.
        var e = await Assert.ThrowsAsync<DBusErrorReplyException>(() =>
            StandInSerialBluez.NewConnection(intruder, bluez.profile!.Value, StandInSerialBluez.PathOf("HC-05"), a.SafeHandle).WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("org.bluez.Error.Rejected", e.ErrorName);

        // The refused socket must not have replaced the real one: bytes still reach the first
        // peer.
        link.Send("still here"u8.ToArray());
        Assert.Equal("still here", ReadPeer(bluez.peer!, 10));
        link.Close();
        Assert.Equal(0, bluez.peer!.Receive(new byte[8]));   // the game's end is closed
        Assert.DoesNotContain(rec.events, x => x.StartsWith("failed"));
    }

    [Fact]
    public async Task Closing_the_transport_at_the_end_lets_the_last_serial_sends_and_the_disconnect_go_out_first()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInSerialBluez.StartAsync(bus.address);
        // Not a using declaration, because disposing the transport is the step under test.
        var t = Transport(bus);
        var rec = new Recorder();
        var link = t.Connect("HC-05", false, rec);
        rec.WaitFor(e => e == "connected");
        // Ten lines of 7 bytes and thirty of 8 make 310 bytes, all queued before Close and Dispose
        // follow without a pause.
        var lines = Enumerable.Range(0, 40).Select(i => $"stop {i}\n").ToArray();
        foreach (var line in lines) link.Send(System.Text.Encoding.ASCII.GetBytes(line));
        var sent = string.Concat(lines);
        link.Close();
        t.Dispose();
        Assert.Equal(sent, ReadPeer(bluez.peer!, sent.Length));
        // A read of 0 straight after the last line shows that the socket was closed only once
        // everything had gone out.
        Assert.Equal(0, bluez.peer!.Receive(new byte[8]));
        Assert.Contains(bluez.calls, c => c == StandInSerialBluez.PathOf("HC-05") + " org.bluez.Device1.DisconnectProfile");
        Assert.DoesNotContain(rec.events, e => e.StartsWith("failed"));
    }

    [Fact]
    public async Task A_module_that_stops_taking_bytes_holds_the_close_up_only_for_the_drain_time()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInSerialBluez.StartAsync(bus.address);
        using var t = Transport(bus);
        var rec = new Recorder();
        var link = t.Connect("HC-05", false, rec);
        rec.WaitFor(e => e == "connected");
        link.Send(new byte[8 << 20]);   // far more than the socket holds; the peer never reads
        await Task.Delay(300);
        link.Close();
        // Waits out the whole drain time plus a margin; by then the transport must have given up
        // on the unread bytes and sent the disconnect.
        await Task.Delay(t.drainTimeout + TimeSpan.FromSeconds(1.5));
        Assert.Contains(bluez.calls, c => c == StandInSerialBluez.PathOf("HC-05") + " org.bluez.Device1.DisconnectProfile");
        Assert.DoesNotContain(rec.events, e => e.StartsWith("failed"));
    }

    /// <summary>
    /// In both cases the daemon goes away and a new one takes the name; in the second the bus under
    /// it is replaced too, so the transport must also connect anew.
    /// </summary>
    [Theory, InlineData("daemon restarted"), InlineData("bus dropped and back")]
    public async Task A_serial_module_is_reached_again_after_the_bus_or_the_daemon_comes_back(string outage)
    {
        using var bus = new PrivateBus();
        var bluez = await StandInSerialBluez.StartAsync(bus.address);
        using var t = Transport(bus);
        var first = new Recorder();
        var old = t.Connect("HC-05", false, first);
        first.WaitFor(e => e == "connected");
        old.Close();

        bluez.Dispose();
        if (outage == "bus dropped and back") bus.Restart();
        using var again = await StandInSerialBluez.StartAsync(bus.address);
        // The new daemon has another unique name on the bus, so the session has caught up only
        // when its owner equals that name and it holds no failure.
        var sw = Stopwatch.StartNew();
        // The transport waits up to its longest retry between tries, and a loaded machine restarts a bus slowly.
        while (!(t.session.owner == again.unique && t.session.state.failure == null) && sw.ElapsedMilliseconds < 30_000) await Task.Delay(20);
        Assert.True(t.session.state.failure == null, $"the transport did not follow the new daemon: {t.session.state.failure?.Message}");
        var rec = new Recorder();
        var link = t.Connect("HC-05", false, rec);
        rec.WaitFor(e => e == "connected");
        link.Send("back"u8.ToArray());
        Assert.Equal("back", ReadPeer(again.peer!, 4));
        link.Close();
    }

    /// <summary>
    /// A module sending at the socket's speed: lines, then a run with no line end at all. Every
    /// frame costs the main thread a bounded time while the flood is taken in, and every message
    /// the framing cuts arrives, in order, before the module's hang-up is told.
    /// </summary>
    [Fact]
    public async Task A_flood_from_a_module_costs_each_frame_a_bounded_time_and_every_message_arrives_in_order()
    {
        using var bus = new PrivateBus();
        using var bluez = await StandInSerialBluez.StartAsync(bus.address);
        using var host = new HeadlessHost();
        using var t = Transport(bus);
        Bluetooth.UseTransport(t);
        Bluetooth.bleMode = false;
        var h = DeviceHandle.GetShared("HC-05");
        h.SetTerminatorBasedStream("\n");
        int lines = 0, wrong = 0, unended = 0;
        (int lines, int unended)? atFailure = null;
        h.Connected += d => d.StartListening();
        h.ConnectionFailed += _ => atFailure = (lines, unended);
        h.DataReceived += d =>
        {
            var m = d.ReadBytes();
            // A run without a line end is cut at 65,537 bytes, a length no numbered line can have.
            if (m.Length == 64 * 1024 + 1) { unended++; return; }
            // A line is 'L', 8 digits and 6 dots, 15 bytes once its terminator is cut off. Its
            // number must equal the count so far, so a lost, doubled or swapped line raises wrong.
            if (m.Length != 15 || m[0] != (byte)'L' || int.Parse(System.Text.Encoding.ASCII.GetString(m, 1, 8)) != lines) wrong++;
            lines++;
        };
        h.Connect();
        Assert.True(Until(host, () => h.isConnected), h.lastFailure);

        // 16 MiB of 16-byte lines, then 4 MiB without a line end: the framing cuts it at its longest message.
        const int k_Lines = 16 << 16;
        var flood = new byte[k_Lines * 16];
        for (int i = 0; i < k_Lines; i++) System.Text.Encoding.ASCII.GetBytes($"L{i:D8}......\n").CopyTo(flood, i * 16);
        // Exactly 64 times the longest message, so the run is cut into 64 messages with nothing
        // left over.
        var endless = new byte[(64 * 1024 + 1) * 64];
        Array.Fill(endless, (byte)'x');
        // Sent from another thread, because Send blocks while the socket is full and only the
        // frames stepped below make room.
        var sending = Task.Run(() =>
        {
            bluez.peer!.Send(flood);
            bluez.peer.Send(endless);
            bluez.peer.Shutdown(SocketShutdown.Both);
        });
        double longest = 0;
        var sw = Stopwatch.StartNew();
        while (atFailure == null && sw.ElapsedMilliseconds < 60_000)
        {
            // Only the frame itself is timed, not the sleep that follows it.
            long start = Stopwatch.GetTimestamp();
            host.Step();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Thread.Sleep(1);
        }
        await sending;
        // 16 << 16 is 1,048,576 lines, none out of place, and 64 cut runs.
        Assert.Equal((k_Lines, 0, 64), (lines, wrong, unended));
        Assert.Equal((k_Lines, 64), atFailure);
        Assert.True(longest < 100, $"the longest frame took {longest:0.0} ms");
        Console.WriteLine($"flood: longest frame {longest:0.0} ms, {sw.ElapsedMilliseconds} ms to take it all in");
    }
}
