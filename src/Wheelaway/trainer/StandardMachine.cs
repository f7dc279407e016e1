using System.Globalization;

namespace Wheelaway.Trainer;

using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>
/// The trainer link's side of a standard machine: a Fitness Machine Service cross trainer, bike or
/// treadmill, or a speed and cadence sensor. Once the shared handle is connected it looks at the
/// device's services; a device with the trainer's own link service is left alone. For a standard
/// machine it subscribes to the data, turns the speed into the trainer's unit (<see cref="MachineSpeed"/>),
/// and drives resistance through the Control Point: Request Control first, then Set Target
/// Resistance Level spread over the machine's supported range, one request at a time, each answer
/// checked. A machine that refuses control, or never answers, is a status line; the ride goes on.
/// A machine that stops notifying while idle has its speed fall to 0 after <see cref="k_IdleSeconds"/>.
/// </summary>
public sealed class StandardMachine
{
    /// <summary>The game's resistance levels: 0 to this, spread over the machine's range.</summary>
    public const int k_GameLevels = 10;
    public const float k_IdleSeconds = 3f;
    public const float k_AnswerSeconds = 3f;
    const float k_BatteryReadSeconds = 30f;

    enum Control { None, Requested, Granted, Refused }

    readonly Func<float> m_Scale, m_Wheel;
    CscRates m_Csc = new();
    DeviceHandle? m_Handle;
    ResistanceRange m_Range = ResistanceRange.Assumed;
    Control m_Control;
    bool m_OneByteResistance;
    (byte op, double at, int tenths)? m_Waiting;
    int? m_WantedLevel;
    double m_SpeedAt = double.NegativeInfinity, m_BatteryReadAt = double.NegativeInfinity, m_Now;
    float? m_Kmh;
    int? m_BatteryPercent;
    bool m_ControlUnanswered;

    /// <summary>What the connected device is; <see cref="DeviceKind.Unknown"/> while none is.</summary>
    public DeviceKind kind { get; private set; }
    /// <summary>A standard machine is connected and this class speaks for it.</summary>
    public bool active => m_Handle != null && kind is DeviceKind.CrossTrainer or DeviceKind.IndoorBike or DeviceKind.Treadmill or DeviceKind.SpeedCadence;
    /// <summary>The speed in the trainer's unit, never negative.</summary>
    public int trainerSpeed { get; private set; }
    public int? cadence { get; private set; }
    public int? power { get; private set; }
    /// <summary>The resistance level the machine itself reports, in tenths; null until a record tells it.</summary>
    public int? reportedResistance { get; private set; }
    /// <summary>Records with a speed taken so far: a reader that acts once per record counts these.</summary>
    public int records { get; private set; }
    /// <summary>The machine's supported resistance range in tenths (0 to 10 levels when it never said).</summary>
    public ResistanceRange resistanceRange => m_Range;
    public int? heartRate { get; private set; }
    /// <summary>The machine refused control, or left the request for it unanswered: its resistance is its own.</summary>
    public bool controlDenied => active && (m_Control == Control.Refused || m_ControlUnanswered);

    /// <summary>A line for the link's status text.</summary>
    public event Action<string>? Status;
    /// <summary>A battery charge in percent.</summary>
    public event Action<int>? Battery;

    /// <param name="speedScale">the rider's speed scale, read at each sample</param>
    /// <param name="wheelCircumference">the speed sensor's wheel, metres</param>
    public StandardMachine(Func<float> speedScale, Func<float> wheelCircumference)
    {
        m_Scale = speedScale;
        m_Wheel = wheelCircumference;
    }

    /// <summary>The link is up: decides what the device is, and subscribes to what a standard machine tells.
    /// True when the device is a standard machine (the trainer's own protocol then stays quiet).</summary>
    public bool Attach(DeviceHandle h, double now)
    {
        Detach();
        m_Now = now;
        try { kind = DeviceKinds.Of(h.GetGattServices()); }
        catch (BluetoothException) { kind = DeviceKind.Unknown; }
        m_Handle = h;
        if (!active)
        {
            m_Handle = null;
            return false;
        }
        m_SpeedAt = now;
        Try(() =>
        {
            if (kind == DeviceKind.SpeedCadence)
            {
                h.Subscribe(Ref(FitnessUuids.SpeedCadence, FitnessUuids.CscMeasurement));
                return;
            }
            h.Subscribe(Ref(FitnessUuids.FitnessMachine, DataCharacteristic));
            h.Subscribe(Ref(FitnessUuids.FitnessMachine, FitnessUuids.ControlPoint));
            h.ReadCharacteristic(Ref(FitnessUuids.FitnessMachine, FitnessUuids.ResistanceRange));
            if (HasBattery(h)) h.Subscribe(Ref(FitnessUuids.Battery, FitnessUuids.BatteryLevel));
            Send(ControlPoint.RequestControlBytes(), 0);
            m_Control = Control.Requested;
        }, "subscribe to the machine");
        return true;
    }

    /// <summary>The link is gone: what the machine told is no longer known.</summary>
    public void Detach()
    {
        m_Handle = null;
        m_Control = Control.None;
        m_ControlUnanswered = false;
        m_Waiting = null;
        m_WantedLevel = null;
        m_OneByteResistance = false;
        m_Range = ResistanceRange.Assumed;
        m_Kmh = null;
        m_BatteryPercent = null;
        m_BatteryReadAt = double.NegativeInfinity;
        m_Csc = new CscRates();   // a sensor's counters are taken afresh on the next link
        trainerSpeed = 0;
        cadence = power = heartRate = reportedResistance = null;
    }

    string DataCharacteristic => kind switch
    {
        DeviceKind.CrossTrainer => FitnessUuids.CrossTrainerData,
        DeviceKind.IndoorBike => FitnessUuids.IndoorBikeData,
        _ => FitnessUuids.TreadmillData,
    };

    static GattCharacteristic Ref(string service, string characteristic) => new(characteristic, service);

    static bool HasBattery(DeviceHandle h) => h.GetGattServices().Any(s => GattUuid.Same(s.name, FitnessUuids.Battery));

    /// <summary>A value from the machine; false when it is not one of the machine's characteristics.</summary>
    public bool Take(byte[] value, GattCharacteristic from, double now)
    {
        if (!active) return false;
        m_Now = now;
        string c = from.name;
        // Only the records this link asked for: another machine's (a subscription an earlier link
        // left on the handle, a device sending what it was never asked for) are dropped.
        if (IsMachineRecord(c) && !AskedFor(c)) return true;
        if (FitnessUuids.Is(c, 0x2ACE)) Sample(MachineData.TryCrossTrainer(value, out var s), s, now);
        else if (FitnessUuids.Is(c, 0x2AD2)) Sample(MachineData.TryIndoorBike(value, out var s), s, now);
        else if (FitnessUuids.Is(c, 0x2ACD)) Sample(MachineData.TryTreadmill(value, out var s), s, now);
        else if (FitnessUuids.Is(c, 0x2A5B))
        {
            if (CscRecord.TryDecode(value, out var r)) m_Csc.Add(r, now);
            Csc();
        }
        else if (FitnessUuids.Is(c, 0x2AD9)) Answer(value);
        else if (FitnessUuids.Is(c, 0x2AD6))
        {
            if (!ResistanceRange.TryDecode(value, out m_Range)) Log.Warning("The machine's resistance range could not be read; 0 to 10 levels are assumed");
        }
        else if (FitnessUuids.Is(c, 0x2A19))
        {
            if (BatteryLevel.TryDecode(value, out int percent))
            {
                m_BatteryPercent = percent;
                Battery?.Invoke(percent);
            }
        }
        else if (!FitnessUuids.Is(c, 0x2ADA) && !FitnessUuids.Is(c, 0x2ACC)) return false;
        return true;
    }

    static bool IsMachineRecord(string c) =>
        FitnessUuids.Is(c, 0x2ACE) || FitnessUuids.Is(c, 0x2AD2) || FitnessUuids.Is(c, 0x2ACD) || FitnessUuids.Is(c, 0x2A5B)
        || FitnessUuids.Is(c, 0x2AD9) || FitnessUuids.Is(c, 0x2AD6);

    // What Attach subscribed to or read: the sensor's measurement, or the machine's own data, control point and range.
    bool AskedFor(string c) => kind == DeviceKind.SpeedCadence
        ? FitnessUuids.Is(c, 0x2A5B)
        : FitnessUuids.Is(c, kind switch { DeviceKind.CrossTrainer => 0x2ACE, DeviceKind.IndoorBike => 0x2AD2, _ => 0x2ACD })
            || FitnessUuids.Is(c, 0x2AD9) || FitnessUuids.Is(c, 0x2AD6);

    // Each notification carries only some fields (a record may be split): what it lacks keeps its last value.
    void Sample(bool ok, in MachineSample s, double now)
    {
        if (!ok) return;   // a record shorter than its flags: dropped whole
        if (s.speedKmh is { } kmh)
        {
            m_Kmh = kmh;
            m_SpeedAt = now;
            trainerSpeed = RiderFigures.Speed(MachineSpeed.FromKmh(kmh, kind, m_Scale()));
        }
        if (s.cadence is { } rpm && rpm <= RiderFigures.k_MaxCadence) cadence = (int)MathF.Round(rpm);
        if (RiderFigures.Within(s.power, RiderFigures.k_MaxPower) is { } watts) power = watts;
        if (RiderFigures.Within(s.heartRate, RiderFigures.k_MaxHeartRate) is { } bpm) heartRate = bpm;
        if (s.resistance is { } tenths) reportedResistance = tenths;
        if (s.speedKmh != null) records++;
    }

    void Csc()
    {
        if (m_Csc.wheelRpm is { } wheel)
            trainerSpeed = RiderFigures.Speed(MachineSpeed.FromKmh(MachineSpeed.WheelKmh(wheel, m_Wheel()), DeviceKind.IndoorBike, m_Scale()));
        else if (m_Csc.crankRpm is { } crank) trainerSpeed = RiderFigures.Speed(MachineSpeed.FromCrankRpm(crank, m_Scale()));
        cadence = m_Csc.crankRpm is { } c && c <= RiderFigures.k_MaxCadence ? (int)MathF.Round(c) : null;
    }

    /// <summary>Every frame: idle machines fall to 0, unanswered requests give up. Allocates nothing.</summary>
    public void Tick(double now)
    {
        m_Now = now;
        if (!active) return;
        if (kind == DeviceKind.SpeedCadence)
        {
            m_Csc.Tick(now);
            Csc();
        }
        else if (now - m_SpeedAt > k_IdleSeconds && (trainerSpeed != 0 || m_Kmh is not (null or 0f)))
        {
            m_Kmh = 0f;
            trainerSpeed = 0;
            if (cadence != null) cadence = 0;
            if (power != null) power = 0;
        }
        if (m_Waiting is { } w && now - w.at > k_AnswerSeconds)
        {
            m_Waiting = null;
            if (w.op == ControlPoint.RequestControl)
            {
                m_Control = Control.None;
                m_ControlUnanswered = true;
                Status?.Invoke("The machine did not answer the request for control: its resistance stays as it is");
            }
            else Status?.Invoke("The machine did not answer a resistance change");
            Pump();
        }
    }

    /// <summary>The game's resistance level (0 to <paramref name="levels"/>) as the machine's target resistance.</summary>
    public void SetResistance(int level, int levels)
    {
        if (!active || kind == DeviceKind.SpeedCadence) return;
        m_Levels = Math.Max(1, levels);
        m_WantedLevel = level;
        if (m_Control == Control.None)
        {
            Send(ControlPoint.RequestControlBytes(), 0);
            m_Control = Control.Requested;
            return;
        }
        if (m_Control == Control.Refused)
        {
            // Already said when the machine refused; the line stays.
            m_WantedLevel = null;
            return;
        }
        Pump();
    }

    int m_Levels = 10;

    /// <summary>Letting go: resistance to its minimum and stop, when the machine gave control. Nothing waits for the answers.</summary>
    public void LetGo()
    {
        if (!active || m_Control != Control.Granted) return;
        Try(() =>
        {
            m_Handle!.WriteCharacteristic(Ref(FitnessUuids.FitnessMachine, FitnessUuids.ControlPoint),
                ControlPoint.SetResistanceBytes(m_Range.minimum, m_OneByteResistance));
            m_Handle.WriteCharacteristic(Ref(FitnessUuids.FitnessMachine, FitnessUuids.ControlPoint), ControlPoint.StopBytes());
        }, "let go of the machine");
        m_Waiting = null;
        m_WantedLevel = null;
    }

    /// <summary>Reads the battery, at most every half minute (the start screen asks every frame); in
    /// between, the last charge read is told again, so a screen that asks once still hears it.</summary>
    public void ReadBattery()
    {
        if (!active || m_Handle == null) return;
        if (m_Now - m_BatteryReadAt < k_BatteryReadSeconds)
        {
            if (m_BatteryPercent is { } known) Battery?.Invoke(known);
            return;
        }
        m_BatteryReadAt = m_Now;
        var h = m_Handle;
        if (HasBattery(h)) Try(() => h.ReadCharacteristic(Ref(FitnessUuids.Battery, FitnessUuids.BatteryLevel)), "read the battery");
    }

    void Pump()
    {
        if (m_Waiting != null || m_Control != Control.Granted || m_WantedLevel is not { } level) return;
        m_WantedLevel = null;
        int tenths = m_Range.Scale(level, m_Levels);
        Send(ControlPoint.SetResistanceBytes(tenths, m_OneByteResistance), tenths);
    }

    void Send(byte[] request, int tenths)
    {
        var h = m_Handle;
        if (h == null) return;
        m_Waiting = (request[0], m_Now, tenths);
        Try(() => h.WriteCharacteristic(Ref(FitnessUuids.FitnessMachine, FitnessUuids.ControlPoint), request), "write to the control point");
    }

    void Answer(byte[] value)
    {
        if (!ControlPoint.TryResponse(value, out byte op, out var result) || m_Waiting is not { } w || w.op != op) return;
        m_Waiting = null;
        if (op == ControlPoint.RequestControl)
        {
            m_Control = result == ControlResult.Success ? Control.Granted : Control.Refused;
            if (m_Control == Control.Granted) m_ControlUnanswered = false;
            if (m_Control == Control.Refused)
            {
                m_WantedLevel = null;
                Status?.Invoke($"The machine keeps its own resistance: it did not give control ({Describe(result)})");
            }
        }
        else if (op == ControlPoint.SetTargetResistance && result != ControlResult.Success)
        {
            // The first text of the standard sends the level in one byte; most machines take two.
            if (result == ControlResult.InvalidParameter && !m_OneByteResistance && w.tenths is >= 0 and <= 255)
            {
                m_OneByteResistance = true;
                Send(ControlPoint.SetResistanceBytes(w.tenths, true), w.tenths);
                return;
            }
            Status?.Invoke($"The machine did not take resistance {(w.tenths / 10f).ToString("0.#", CultureInfo.InvariantCulture)} ({Describe(result)})");
        }
        Pump();
    }

    static string Describe(ControlResult r) => r switch
    {
        ControlResult.Success => "done",
        ControlResult.NotSupported => "not supported",
        ControlResult.InvalidParameter => "invalid value",
        ControlResult.Failed => "it failed",
        ControlResult.ControlNotPermitted => "control not permitted",
        _ => "answer " + ((int)r).ToString(CultureInfo.InvariantCulture),
    };

    void Try(Action a, string doing)
    {
        try { a(); }
        catch (BluetoothException e) { Log.Error($"Could not {doing}: {e.Message}"); }
    }
}
