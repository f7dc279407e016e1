using System.Diagnostics;
using Wheelaway.Platform.BlueZ.Tests;
using Wheelaway.Platform.BlueZ;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Bluetooth;

static partial class Benchmarks
{
    /// <summary>
    /// A serial module on the BlueZ transport (the stand-in daemon hands over one end of a socket
    /// pair) sending as fast as the socket takes it: 16 MiB of 16-byte lines, then 64 MiB with no
    /// line end. Reports the longest frame, the frames it took and the time until every message
    /// was read; the handler reads each message as it is told of it.
    /// </summary>
    static void SerialFlood()
    {
        var lines = new byte[16 << 20];
        for (int i = 0; i < lines.Length / 16; i++) System.Text.Encoding.ASCII.GetBytes($"L{i:D8}......\n").CopyTo(lines, i * 16);
        var endless = new byte[64 << 20];
        Array.Fill(endless, (byte)'x');
        Flood("16 MiB of lines", lines, lines.Length / 16);
        // The framing cuts a message at its longest, 64 KiB and one byte.
        Flood("64 MiB, no line end", endless, endless.Length / (64 * 1024 + 1));
    }

    static void Flood(string name, byte[] bytes, int messages)
    {
        using var bus = new PrivateBus();
        using var bluez = StandInSerialBluez.StartAsync(bus.address).GetAwaiter().GetResult();
        using var host = new HeadlessHost();
        using var t = new BlueZTransport(bus.address) { callTimeout = TimeSpan.FromSeconds(2), connectTimeout = TimeSpan.FromSeconds(3) };
        Thread.Sleep(500);   // the transport learns the bus first
        Bluetooth.UseTransport(t);
        Bluetooth.bleMode = false;
        var h = DeviceHandle.GetShared("HC-05");
        h.SetTerminatorBasedStream("\n");
        int read = 0;
        h.Connected += d => d.StartListening();
        h.DataReceived += d => { if (d.ReadBytes().Length > 0) read++; };
        h.Connect();
        var wait = Stopwatch.StartNew();
        while (!h.isConnected && wait.ElapsedMilliseconds < 5000) { host.Step(); Thread.Sleep(5); }
        if (!h.isConnected) throw new InvalidOperationException("the module did not connect: " + h.lastFailure);

        var sending = Task.Run(() => bluez.peer!.Send(bytes));
        double longest = 0;
        int frames = 0;
        var times = new List<double>();
        var sw = Stopwatch.StartNew();
        while (read < messages && sw.ElapsedMilliseconds < 120_000)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            longest = Math.Max(longest, ms);
            times.Add(ms);
            frames++;
            Thread.Sleep(1);
        }
        sending.Wait();
        Console.WriteLine($"serial flood, {name,-22} longest frame {longest,7:F1} ms, {frames,5} frames, {sw.ElapsedMilliseconds,6} ms, {read}/{messages} messages");
        times.Sort();
        Console.WriteLine($"  slowest frames: {string.Join(", ", times.TakeLast(5).Select(x => x.ToString("F1")))}; median {times[times.Count / 2]:F1} ms");
    }
}
