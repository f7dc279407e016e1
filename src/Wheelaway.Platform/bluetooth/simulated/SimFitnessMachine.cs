using System.Buffers.Binary;

namespace Wheelaway.Platform.Bluetooth.Simulated;

using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Bluetooth;

public enum SimMachineKind { CrossTrainer, IndoorBike }

/// <summary>
/// A commercial fitness machine speaking the standard Fitness Machine Service: a cross trainer
/// (Cross Trainer Data) or an indoor bike (Indoor Bike Data, each record split over two
/// notifications, speed last). It notifies twice a second while the flywheel turns and falls
/// silent when it stands still, as real machines do. The Control Point grants control, sets the
/// target resistance within the supported range (0 to 10 levels in whole steps), and answers every
/// request by indication; <see cref="refuseControl"/> and <see cref="silentControlPoint"/> play the
/// machines that do not cooperate. The battery service reports a percentage.
/// </summary>
public sealed class SimFitnessMachine : SimDevice, IPedalled
{
    public const int k_MinTenths = 0, k_MaxTenths = 100, k_StepTenths = 10;

    public readonly SimMachineKind kind;
    public readonly PedalModel pedals;
    public float notifyInterval = 0.5f;
    /// <summary>Answers Request Control with "control not permitted".</summary>
    public bool refuseControl;
    /// <summary>Never indicates on the Control Point.</summary>
    public bool silentControlPoint;
    public int batteryPercent = 80;

    float m_NextNotify;
    /// <summary>The target resistance last set, in tenths of a level.</summary>
    public int resistanceTenths { get; private set; }
    public bool hasControl { get; private set; }
    public bool stopped { get; private set; }
    /// <summary>The Control Point requests, op codes in order.</summary>
    public readonly List<byte> requests = new();
    /// <summary>Every target resistance taken, in tenths of a level, in order.</summary>
    public readonly List<int> resistancesTaken = new();

    public SimFitnessMachine(SimMachineKind kind, string name, string address) : base(name, address, isBle: true)
    {
        this.kind = kind;
        pedals = new PedalModel(kind == SimMachineKind.CrossTrainer ? 10f : 25f);
        services.Add(new GattService(FitnessUuids.FitnessMachine,
        [
            FitnessUuids.MachineFeature, DataCharacteristic, FitnessUuids.ResistanceRange,
            FitnessUuids.ControlPoint, FitnessUuids.MachineStatus,
        ]));
        services.Add(new GattService(FitnessUuids.Battery, [FitnessUuids.BatteryLevel]));
        signalStrength = kind == SimMachineKind.CrossTrainer ? -58 : -64;
    }

    public string DataCharacteristic => kind == SimMachineKind.CrossTrainer ? FitnessUuids.CrossTrainerData : FitnessUuids.IndoorBikeData;

    // The advertised machine type: bit 1 cross trainer, bit 5 indoor bike.
    protected override IReadOnlyDictionary<string, byte[]> advertisedData => new Dictionary<string, byte[]>
    {
        [FitnessUuids.FitnessMachine] = [0x01, kind == SimMachineKind.CrossTrainer ? (byte)0x02 : (byte)0x20, 0x00],
    };

    /// <summary>The machine's own resistance buttons: the level it reports moves by whole levels, as a rider's press on its console would.</summary>
    public void PressResistanceButton(int levels) =>
        resistanceTenths = Math.Clamp(resistanceTenths + levels * k_StepTenths, k_MinTenths, k_MaxTenths);

    public void PedalFaster(float rpm = 10f) => pedals.PedalFaster(rpm);
    public void PedalSlower(float rpm = 10f) => pedals.PedalSlower(rpm);
    public void StopPedalling() => pedals.StopPedalling();
    public void ToggleCruise() => pedals.ToggleCruise();
    public void SetCruise(bool on) => pedals.SetCruise(on);
    public float pedalCadence => pedals.currentCadence;
    public float pedalResistance => resistanceTenths / 10f;

    public int power => (int)MathF.Round(pedals.speedKmh * (4f + pedals.resistanceLevel));

    protected override void OnConnected()
    {
        m_NextNotify = notifyInterval;
        hasControl = false;
    }

    public override void Tick(float seconds)
    {
        pedals.resistanceLevel = resistanceTenths / 10f;
        pedals.Tick(seconds);
        if (!isConnected) return;
        m_NextNotify -= seconds;
        if (m_NextNotify > 0) return;
        m_NextNotify = notifyInterval;
        if (pedals.speedKmh <= 0f) return;   // idle: silence, not zeros
        if (kind == SimMachineKind.CrossTrainer) Notify(FitnessUuids.FitnessMachine, DataCharacteristic, CrossTrainerRecord());
        else
        {
            Notify(FitnessUuids.FitnessMachine, DataCharacteristic, BikeRestOfRecord());
            Notify(FitnessUuids.FitnessMachine, DataCharacteristic, BikeSpeedRecord());
        }
    }

    ushort SpeedField => (ushort)MathF.Round(pedals.speedKmh * 100f);

    // Flags: speed (bit 0 clear), step rate (bit 3), resistance (bit 7), power (bit 8).
    byte[] CrossTrainerRecord()
    {
        var b = new byte[3 + 2 + 4 + 2 + 2];
        b[0] = 0x88; b[1] = 0x01; b[2] = 0x00;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(3), SpeedField);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(5), (ushort)MathF.Round(pedals.currentCadence));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(7), (ushort)MathF.Round(pedals.currentCadence));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(9), (short)resistanceTenths);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(11), (short)power);
        return b;
    }

    // The first half: "more data" (no speed), cadence (bit 2), resistance (bit 5), power (bit 6).
    byte[] BikeRestOfRecord()
    {
        var b = new byte[2 + 2 + 2 + 2];
        b[0] = 0x65; b[1] = 0x00;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)MathF.Round(pedals.currentCadence * 2f));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(4), (short)resistanceTenths);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(6), (short)power);
        return b;
    }

    byte[] BikeSpeedRecord()
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), SpeedField);
        return b;
    }

    protected override byte[]? OnRead(string service, string characteristic)
    {
        if (GattUuid.Same(characteristic, FitnessUuids.BatteryLevel)) return [(byte)Math.Clamp(batteryPercent, 0, 100)];
        if (GattUuid.Same(characteristic, FitnessUuids.ResistanceRange))
        {
            var b = new byte[6];
            BinaryPrimitives.WriteInt16LittleEndian(b, k_MinTenths);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2), k_MaxTenths);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), k_StepTenths);
            return b;
        }
        // Features: cadence, resistance, power; targets: resistance.
        if (GattUuid.Same(characteristic, FitnessUuids.MachineFeature)) return [0x82, 0x44, 0, 0, 0x04, 0, 0, 0];
        return null;
    }

    protected override void OnWrite(string service, string characteristic, byte[] value)
    {
        if (!GattUuid.Same(characteristic, FitnessUuids.ControlPoint) || value.Length == 0) return;
        byte op = value[0];
        requests.Add(op);
        var result = Handle(op, value.AsSpan(1));
        if (silentControlPoint) return;
        transport?.After(transport.answerSeconds, () =>
            Notify(FitnessUuids.FitnessMachine, FitnessUuids.ControlPoint, [ControlPoint.ResponseCode, op, (byte)result]));
    }

    ControlResult Handle(byte op, ReadOnlySpan<byte> parameter)
    {
        if (op == ControlPoint.RequestControl)
        {
            if (refuseControl) return ControlResult.ControlNotPermitted;
            hasControl = true;
            return ControlResult.Success;
        }
        if (!hasControl) return ControlResult.ControlNotPermitted;
        switch (op)
        {
            case ControlPoint.SetTargetResistance:
                int tenths = parameter.Length >= 2 ? BinaryPrimitives.ReadInt16LittleEndian(parameter)
                    : parameter.Length == 1 ? parameter[0] : int.MinValue;
                if (tenths < k_MinTenths || tenths > k_MaxTenths) return ControlResult.InvalidParameter;
                resistanceTenths = tenths;
                resistancesTaken.Add(tenths);
                stopped = false;
                return ControlResult.Success;
            case ControlPoint.StartOrResume:
                stopped = false;
                return ControlResult.Success;
            case ControlPoint.StopOrPause:
                stopped = true;
                return ControlResult.Success;
            default:
                return ControlResult.NotSupported;
        }
    }
}
