using System.Buffers.Binary;
using System.Globalization;

namespace Wheelaway.Platform.Bluetooth.Simulated;

using Wheelaway.Platform.Bluetooth;

/// <summary>
/// The elliptical trainer "Elliptical" without the hardware. One GATT service: speed notified
/// several times a second as a 32-bit little-endian integer, the battery level read and notified
/// as one byte (1 to 4), friction and commands written as ASCII text and recorded.
///
/// The speed comes from a pedal model: the rider turns the pedals at a cadence, the flywheel's
/// inertia makes the speed follow it over a second or two, and each friction level slows the
/// steady speed. In cruise mode the rider holds a steady speed whatever the friction. The
/// desktop's keys call <see cref="PedalFaster"/>, <see cref="PedalSlower"/>,
/// <see cref="StopPedalling"/> and <see cref="ToggleCruise"/>; tests can set <see cref="cadence"/>
/// or call <see cref="HoldSpeed"/> for an exact figure.
/// </summary>
public sealed class SimTrainer : SimDevice, IPedalled
{
    // Lower case, as a Linux Bluetooth stack reports them.
    public const string ServiceUuid = "4fafc201-1fb5-459e-8fcc-c5c9c331914b";
    public const string SpeedUuid = "beb5483e-36e1-4688-b7f5-ea07361c9eed";
    public const string BatteryUuid = "4a6ebd19-0072-4051-8e19-d20ddc73decc";
    public const string FrictionUuid = "0ed5180c-ff47-4f82-ba62-d9cea2c8cb12";
    public const string CommandUuid = "541d88bf-11b8-43cc-9fb5-842067b2ad59";

    /// <summary>Speed units per pedal revolution per minute at friction 0.</summary>
    public const float k_SpeedPerRpm = 0.7f;
    public const float k_MaxCadence = 150f;
    const float k_FrictionSlowdown = 0.12f;
    const float k_DriveSeconds = 1.2f, k_CoastSeconds = 2.5f, k_CoastDrag = 1.5f;

    float m_NextNotify;
    int m_LastBatteryLevel;
    float? m_Held;

    /// <summary>Pedal revolutions per minute.</summary>
    public float cadence;
    /// <summary>Cruise: the speed stays at <see cref="cruiseSpeed"/>.</summary>
    public bool cruise;
    public float cruiseSpeed = 40f;
    /// <summary>The flywheel's speed, in the trainer's units.</summary>
    public float speed { get; private set; }
    /// <summary>The last friction level written (0 when none was).</summary>
    public int friction { get; private set; }
    public bool vibration { get; private set; }
    /// <summary>Command texts written other than the vibration switches ("OTA", "HID", free texts).</summary>
    public readonly List<string> commands = new();
    /// <summary>Charge from 100 (full) down to 0; it drains slowly while the trainer is on.</summary>
    public float charge = 100f;
    /// <summary>Charge lost per second: a full battery lasts about four hours.</summary>
    public float drainPerSecond = 100f / (4 * 3600);
    public float notifyInterval = 0.2f;

    public SimTrainer() : base("Elliptical", "24:6F:28:E1:4A:01", isBle: true)
    {
        services.Add(new GattService(ServiceUuid, [SpeedUuid, BatteryUuid, FrictionUuid, CommandUuid]));
        signalStrength = -52;
    }

    /// <summary>The integer the next speed notification carries.</summary>
    public int reportedSpeed => (int)MathF.Round(speed);

    /// <summary>The battery byte: 1 (low) to 4 (full).</summary>
    public int batteryLevel => Math.Clamp((int)MathF.Ceiling(charge / 25f), 1, 4);

    public void PedalFaster(float rpm = 10f)
    {
        cruise = false;
        m_Held = null;
        cadence = Math.Clamp(cadence + rpm, 0f, k_MaxCadence);
    }

    public void PedalSlower(float rpm = 10f)
    {
        cruise = false;
        m_Held = null;
        cadence = Math.Clamp(cadence - rpm, 0f, k_MaxCadence);
    }

    /// <summary>The rider lets go: the flywheel coasts down to 0.</summary>
    public void StopPedalling()
    {
        cruise = false;
        m_Held = null;
        cadence = 0f;
    }

    public void ToggleCruise() => SetCruise(!cruise);

    public float pedalCadence => cruise ? cruiseSpeed / k_SpeedPerRpm : cadence;
    public float pedalResistance => Math.Clamp(friction, 0, 10);

    public void SetCruise(bool on)
    {
        cruise = on;
        m_Held = null;
    }

    /// <summary>Pins the reported speed at exactly this value until the rider pedals again.</summary>
    public void HoldSpeed(float value)
    {
        m_Held = value;
        speed = value;
    }

    /// <summary>The steady speed the current cadence and friction lead to.</summary>
    public float steadySpeed => cruise ? cruiseSpeed : k_SpeedPerRpm * cadence / (1f + k_FrictionSlowdown * Math.Max(0, friction));

    public override void Tick(float seconds)
    {
        if (seconds <= 0) return;
        if (m_Held is { } held) speed = held;
        else
        {
            float target = steadySpeed;
            float tau = target >= speed ? k_DriveSeconds : k_CoastSeconds;
            speed += (target - speed) * (1f - MathF.Exp(-seconds / tau));
            if (target < speed) speed = MathF.Max(target, speed - k_CoastDrag * seconds);
            if (speed < 0.01f) speed = 0f;
        }

        charge = MathF.Max(0f, charge - drainPerSecond * seconds);
        int level = batteryLevel;
        if (level != m_LastBatteryLevel)
        {
            m_LastBatteryLevel = level;
            m_BatteryBytes[0] = (byte)level;
            Notify(ServiceUuid, BatteryUuid, m_BatteryBytes);
        }

        m_NextNotify -= seconds;
        if (m_NextNotify <= 0f)
        {
            m_NextNotify += notifyInterval;
            if (m_NextNotify <= 0f) m_NextNotify = notifyInterval;
            Notify(ServiceUuid, SpeedUuid, SpeedBytes());
        }
    }

    // The link copies what it sends on, so one buffer of each serves every notification.
    readonly byte[] m_SpeedBytes = new byte[4];
    readonly byte[] m_BatteryBytes = new byte[1];

    byte[] SpeedBytes()
    {
        BinaryPrimitives.WriteInt32LittleEndian(m_SpeedBytes, reportedSpeed);
        return m_SpeedBytes;
    }

    protected override void OnConnected()
    {
        m_NextNotify = notifyInterval;
        m_LastBatteryLevel = batteryLevel;
    }

    protected override byte[]? OnRead(string service, string characteristic)
    {
        if (GattUuid.Same(characteristic, BatteryUuid)) return [(byte)batteryLevel];
        if (GattUuid.Same(characteristic, SpeedUuid)) return SpeedBytes();
        return null;
    }

    protected override void OnWrite(string service, string characteristic, byte[] value)
    {
        var text = Bluetooth.AsciiText(value);
        if (GattUuid.Same(characteristic, FrictionUuid))
        {
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var f)) friction = f;
        }
        else if (GattUuid.Same(characteristic, CommandUuid))
        {
            if (text == "1") vibration = true;
            else if (text == "0") vibration = false;
            else commands.Add(text);
        }
    }

    /// <summary>The texts written to one characteristic, in order.</summary>
    public IReadOnlyList<string> WritesTo(string characteristic) =>
        writes.Where(w => GattUuid.Same(w.characteristic, characteristic)).Select(w => w.text).ToArray();
}
