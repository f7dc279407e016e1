using System.Globalization;

namespace Veltrix;

using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Trainer;

/// <summary>
/// The trainer link with a standard machine or a speed sensor in place of the elliptical trainer,
/// and a heart-rate strap beside either. The trainer's own protocol is untouched: these hooks act
/// only while <see cref="machine"/> speaks for the connected device.
/// </summary>
public partial class BLEServices
{
    StandardMachine? machine;
    HeartRateStrap? strap;

    /// <summary>What the connected trainer is (<see cref="DeviceKind.Unknown"/> before it connects).</summary>
    public DeviceKind trainerKind => machine?.kind ?? DeviceKind.Unknown;

    /// <summary>What a connected standard machine reports: its resistance level (tenths, or null), its range, the records seen and the speed.</summary>
    public (int? tenths, ResistanceRange range, int records, int speed) machineResistance =>
        standard ? (machine!.reportedResistance, machine.resistanceRange, machine.records, machine.trainerSpeed) : (null, ResistanceRange.Assumed, 0, 0);
    /// <summary>The name or address the link looks for.</summary>
    public string trainerTarget => dvname;
    public bool heartRateConnected => strap?.isConnected ?? false;
    bool standard => machine is { active: true };
    /// <summary>The connected machine keeps its resistance to itself: it refused control or never answered the request.</summary>
    public bool resistanceControlDenied => machine?.controlDenied ?? false;
    /// <summary>The resistance can be set: a trainer is connected, and a standard one is not known to refuse it.</summary>
    public bool takesResistance => connectedOn && !resistanceControlDenied && trainerKind != DeviceKind.SpeedCadence;

    void StartStandard()
    {
        var settings = this.settings;
        if (settings.trainerAddress.Length > 0) dvname = settings.trainerAddress;
        machine = new StandardMachine(() => settings.speedScale, () => settings.wheelCircumference);
        machine.Status += s => comments = s;
        machine.Battery += OnMachineBattery;
        UseHeartRate(settings.heartRateAddress);
    }

    // Charge in percent shown on the trainer's four-level indicator: 1 to 25 % is 1, 76 to 100 % is 4.
    void OnMachineBattery(int percent)
    {
        int level = Math.Clamp((percent + 24) / 25, 1, 4);
        if (level != batteryLavelI) batteryLavel = level.ToString(CultureInfo.InvariantCulture);
        batteryLavelI = level;
        OnGetBatteryLevel?.Invoke(level);
    }

    // The handle keeps the subscriptions of earlier links: a standard machine is asked for the
    // trainer's own service, the trainer for a machine's. Neither is news for the status line.
    bool OtherDevicesAsking(string service) => standard || DeviceKinds.IsStandardService(service);

    /// <summary>True when the connected device is a standard machine, now spoken for.</summary>
    bool AttachStandard(DeviceHandle h) => machine?.Attach(h, Time.realtimeSinceStartup) ?? false;

    bool TakeStandard(byte[] value, GattCharacteristic characteristic)
    {
        if (!standard || !machine!.Take(value, characteristic, Time.realtimeSinceStartup)) return false;
        string text = machine.trainerSpeed.ToString(CultureInfo.InvariantCulture);
        if (text != speed) speed = text;
        return true;
    }

    // Every frame, allocation-free: the machine's figures, the strap's rate before the machine's.
    // Without a machine or a strap the figures are left as they are.
    void TickStandard()
    {
        double now = Time.realtimeSinceStartup;
        strap?.Tick(now);
        machine?.Tick(now);
        if (standard)
        {
            speedGet = machine!.trainerSpeed;
            cadence = machine.cadence;
            power = machine.power;
        }
        if (strap != null) heartRate = strap.beatsPerMinute ?? (standard ? machine!.heartRate : null);
        else if (standard) heartRate = machine!.heartRate;
    }

    // The link to a machine is gone: what it told is no longer known (the strap's rate stays).
    void DetachStandard()
    {
        if (!standard) return;
        machine!.Detach();
        cadence = power = null;
        if (strap == null) heartRate = null;
    }

    /// <summary>
    /// Rides with the device at <paramref name="address"/> from now on (empty: the elliptical trainer
    /// by its name), remembered in the settings. The current trainer is let go first.
    /// </summary>
    public void UseTrainer(string address, string label)
    {
        settings.trainerAddress = address ?? "";
        settings.trainerLabel = label ?? "";
        settings.Save();
        if (helper != null && helper.isConnected) DisConnect();
        else helper?.Disconnect();
        DetachStandard();
        connectedOn = false;
        speedGet = 0;
        dvname = settings.trainerAddress.Length > 0 ? settings.trainerAddress : "Elliptical";
        Connect();
    }

    /// <summary>Reads the heart rate from the strap at <paramref name="address"/> (empty: none), remembered in the settings.</summary>
    public void ChooseHeartRate(string address)
    {
        settings.heartRateAddress = address ?? "";
        settings.Save();
        UseHeartRate(settings.heartRateAddress);
    }

    void UseHeartRate(string address)
    {
        strap?.Dispose();
        strap = null;
        heartRate = null;
        if (address.Length == 0) return;
        strap = new HeartRateStrap(address);
        strap.Status += s => comments = s;
    }

    void StopStandard()
    {
        DetachStandard();
        strap?.Dispose();
        strap = null;
    }
}
