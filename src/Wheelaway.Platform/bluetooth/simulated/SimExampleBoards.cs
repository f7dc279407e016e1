using System.Text;

namespace Wheelaway.Platform.Bluetooth.Simulated;

using Wheelaway.Platform.Bluetooth;

/// <summary>
/// The boards the Bluetooth example scenes talk to, put on a simulated transport by
/// <see cref="AddTo"/>: the classic module "HC-05" runs a small LED and pin sketch, "HC-08" keeps
/// an LED characteristic beside its serial one, a single-board computer advertises a notifying
/// service, a phone shows a heart-rate service, and small beacons fill a scan up to
/// <see cref="ScanTarget"/> Bluetooth LE devices.
/// </summary>
public static class SimExampleBoards
{
    /// <summary>The name a single-board computer advertises until someone renames it: its default host name.</summary>
    public const string BoardComputerName = "raspberrypi";
    /// <summary>The phone that shares its heart rate.</summary>
    public const string PhoneName = "Rider Phone";
    public const string LedService = "19b10000-e8f2-537e-4f6c-d104768a1214";
    public const string LedCharacteristic = "19b10001-e8f2-537e-4f6c-d104768a1214";
    /// <summary>How many Bluetooth LE devices a scan sees once the beacons are in.</summary>
    public const int ScanTarget = 30;

    /// <summary>Adds what is missing; a transport that already has the boards is left as it is.</summary>
    public static void AddTo(SimulatedTransport transport)
    {
        if (transport.Find(BoardComputerName) != null) return;
        if (transport.Find("HC-05") is SimSerialModule hc05) hc05.respond = Hc05Sketch;
        if (transport.Find("HC-08") is SimSerialModule hc08 && !hc08.services.Any(s => GattUuid.Same(s.name, LedService)))
            hc08.services.Add(new GattService(LedService, [LedCharacteristic]));
        transport.Add(new SimBoardComputer());
        transport.Add(new SimHeartRateSensor(PhoneName, "5C:F9:38:A1:77:20") { restingRate = 88, signalStrength = -58 });
        int ble = transport.devices.Count(d => d.isBle);
        for (int i = 0; ble < ScanTarget; i++, ble++)
            transport.Add(new SimBeacon($"Beacon {i + 1:00}", $"E2:00:00:00:{i / 256:X2}:{i % 256:X2}", -62 - (i * 7) % 35));
    }

    /// <summary>
    /// The sketch on the "HC-05" board. A length-framed pin command (2, 'E' or 'D', pin) switches a
    /// pin and is answered with (3, 'S', 'E' or 'D', pin). Otherwise 'O' or '1' turns the LED on and
    /// 'F' or '0' turns it off, answered with the LED state "1" or "0" (with a line end when the
    /// command came with one). Anything else is acknowledged with "Got N bytes" and a line end.
    /// </summary>
    public static byte[]? Hc05Sketch(byte[] data)
    {
        if (data is [2, (byte)'E' or (byte)'D', var pin]) return [3, (byte)'S', data[1], pin];
        char? led = null;
        int payload = 0;
        foreach (var b in data)
        {
            if (b is (byte)'O' or (byte)'1') led = '1';
            else if (b is (byte)'F' or (byte)'0') led = '0';
            if (b is not ((byte)'\n' or (byte)'\r')) payload++;
        }
        bool line = data.Contains((byte)'\n');
        if (led is { } state) return Encoding.ASCII.GetBytes(line ? state + "\n" : state.ToString());
        return Encoding.ASCII.GetBytes($"Got {payload} bytes\n");
    }
}

/// <summary>A single-board computer with a service "FFA0" whose characteristic "FFA1" notifies a
/// counter every two seconds and answers a write with "got " and the text written.</summary>
public sealed class SimBoardComputer : SimDevice
{
    public const string Service = "0000ffa0-0000-1000-8000-00805f9b34fb";
    public const string Characteristic = "0000ffa1-0000-1000-8000-00805f9b34fb";
    float m_Next = 1;
    int m_Count;

    public SimBoardComputer(string name = SimExampleBoards.BoardComputerName) : base(name, "DC:A6:32:0B:5E:11", isBle: true)
    {
        services.Add(new GattService("00001801-0000-1000-8000-00805f9b34fb", ["00002a05-0000-1000-8000-00805f9b34fb"]));
        services.Add(new GattService(Service, [Characteristic]));
        signalStrength = -55;
    }

    public override void Tick(float seconds)
    {
        if (!isConnected) return;
        m_Next -= seconds;
        if (m_Next > 0) return;
        m_Next = 2;
        Notify(Service, Characteristic, Bluetooth.Ascii($"count {++m_Count}"));
    }

    protected override byte[]? OnRead(string service, string characteristic) =>
        GattUuid.Same(characteristic, Characteristic) ? Bluetooth.Ascii($"count {m_Count}") : null;

    protected override void OnWrite(string service, string characteristic, byte[] value)
    {
        if (GattUuid.Same(characteristic, Characteristic))
            transport?.After(0.05f, () => Notify(Service, Characteristic, Bluetooth.Ascii("got " + Bluetooth.AsciiText(value))));
    }
}

/// <summary>A device that only advertises: seen by scans, nothing to talk to.</summary>
public sealed class SimBeacon : SimDevice
{
    public SimBeacon(string name, string address, int signalStrength) : base(name, address, isBle: true)
    {
        this.signalStrength = signalStrength;
        acceptsConnections = false;
    }
}
