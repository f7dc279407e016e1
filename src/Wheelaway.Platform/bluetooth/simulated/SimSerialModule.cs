namespace Wheelaway.Platform.Bluetooth.Simulated;

using Wheelaway.Platform.Bluetooth;

/// <summary>
/// A serial Bluetooth module: classic ("HC-05") or Bluetooth LE with the usual UART service
/// "ffe0"/"ffe1" ("HC-08"). By default it answers every piece of stream data by sending the
/// same bytes back, the way a module wired in loop-back does; <see cref="respond"/> replaces
/// that with a reply of its own (null: no reply). <see cref="SimDevice.Emit"/> sends on its own.
/// </summary>
public sealed class SimSerialModule : SimDevice
{
    public const string UartService = "0000ffe0-0000-1000-8000-00805f9b34fb";
    public const string UartCharacteristic = "0000ffe1-0000-1000-8000-00805f9b34fb";

    public Func<byte[], byte[]?>? respond;
    public float replyDelay = 0.05f;
    /// <summary>Everything the game sent over the stream, in order.</summary>
    public readonly List<byte[]> received = new();

    SimSerialModule(string name, string address, bool isBle) : base(name, address, isBle)
    {
        if (isBle) services.Add(new GattService(UartService, [UartCharacteristic]));
    }

    public static SimSerialModule Classic(string name, string address) => new(name, address, false);
    public static SimSerialModule LowEnergy(string name, string address) => new(name, address, true);

    protected override void OnStream(byte[] data)
    {
        received.Add(data);
        var reply = respond != null ? respond(data) : data;
        if (reply is { Length: > 0 }) transport?.After(replyDelay, () => Emit(reply));
    }

    // Over Bluetooth LE the stream is the UART characteristic: writes come in, notifications go out.
    protected override void OnWrite(string service, string characteristic, byte[] value)
    {
        if (GattUuid.Same(characteristic, UartCharacteristic)) OnStream(value);
    }
}

/// <summary>A heart-rate sensor: service "180D", the measurement "2A37" notified once a second
/// (flags, beats per minute, one RR interval), the body location "2A38" read (1: chest), the control
/// point "2A39" written. The rate rises while the rider pedals a connected simulated machine.</summary>
public sealed class SimHeartRateSensor : SimDevice
{
    public const string Service = "0000180d-0000-1000-8000-00805f9b34fb";
    public const string Measurement = "00002a37-0000-1000-8000-00805f9b34fb";
    public const string BodyLocation = "00002a38-0000-1000-8000-00805f9b34fb";
    public const string ControlPoint = "00002a39-0000-1000-8000-00805f9b34fb";

    const float k_EffortPerLevel = 0.1f;
    float m_Next;
    float m_Rate = -1f;
    /// <summary>The rate of a rider at rest; pedalling a simulated machine raises it.</summary>
    public int restingRate = 72;
    public int beatsPerMinute { get; private set; } = 72;

    public SimHeartRateSensor(string name = "Heart Rate", string address = "C8:FD:19:3A:2D:0D") : base(name, address, isBle: true)
    {
        services.Add(new GattService(Service, [Measurement, BodyLocation, ControlPoint]));
        signalStrength = -70;
    }

    public override void Tick(float seconds)
    {
        if (!isConnected) return;
        m_Next -= seconds;
        if (m_Next > 0) return;
        m_Next = 1f;
        Follow(1f);
        Notify(Service, Measurement, Measurement8WithRr());
    }

    // The heart follows the effort of whatever the rider pedals, over some ten seconds: the cadence,
    // and the resistance the pedals turn against (each level a tenth more work at the same cadence).
    void Follow(float seconds)
    {
        float effort = 0f;
        foreach (var d in transport?.devices ?? [])
            if (d is IPedalled p && d.isConnected) effort = MathF.Max(effort, p.pedalCadence * (1f + k_EffortPerLevel * p.pedalResistance));
        float target = restingRate + 0.8f * effort;
        m_Rate = m_Rate < 0 ? restingRate : m_Rate + (target - m_Rate) * (1f - MathF.Exp(-seconds / 10f));
        beatsPerMinute = (int)MathF.Round(m_Rate);
    }

    // Flags 0x10: an 8-bit rate followed by one RR interval (1/1024 s), as chest straps send it.
    byte[] Measurement8WithRr()
    {
        int bpm = Math.Clamp(beatsPerMinute, 0, 255);
        int rr = bpm == 0 ? 0 : 60 * 1024 / bpm;
        return [0x10, (byte)bpm, (byte)rr, (byte)(rr >> 8)];
    }

    protected override byte[]? OnRead(string service, string characteristic) =>
        GattUuid.Same(characteristic, BodyLocation) ? [1]
        : GattUuid.Same(characteristic, Measurement) ? [0, (byte)Math.Clamp(beatsPerMinute, 0, 255)] : null;
}
