namespace Wheelaway.Trainer;

using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Bluetooth;

/// <summary>What a Bluetooth device is to the game.</summary>
public enum DeviceKind { Unknown, TrainerLink, CrossTrainer, IndoorBike, Treadmill, FitnessMachine, SpeedCadence, HeartRate }

/// <summary>Tells a device's kind from what it advertises, or, once connected, from its services.</summary>
public static class DeviceKinds
{
    /// <summary>The elliptical trainer's own link service.</summary>
    public const string TrainerLinkService = "4FAFC201-1FB5-459E-8FCC-C5C9C331914B";
    public const string TrainerLinkName = "Elliptical";

    /// <summary>The services of standard machines, sensors and straps.</summary>
    public static bool IsStandardService(string uuid) =>
        GattUuid.Same(uuid, FitnessUuids.FitnessMachine) || GattUuid.Same(uuid, FitnessUuids.SpeedCadence)
        || GattUuid.Same(uuid, FitnessUuids.HeartRate) || GattUuid.Same(uuid, FitnessUuids.Battery);

    /// <summary>Kinds that can drive the run.</summary>
    public static bool Drives(DeviceKind k) => k is DeviceKind.TrainerLink or DeviceKind.CrossTrainer or DeviceKind.IndoorBike
        or DeviceKind.Treadmill or DeviceKind.FitnessMachine or DeviceKind.SpeedCadence;

    public static string Label(DeviceKind k) => k switch
    {
        DeviceKind.TrainerLink => "trainer link",
        DeviceKind.CrossTrainer => "cross trainer",
        DeviceKind.IndoorBike => "bike",
        DeviceKind.Treadmill => "treadmill",
        DeviceKind.FitnessMachine => "fitness machine",
        DeviceKind.SpeedCadence => "speed/cadence sensor",
        DeviceKind.HeartRate => "heart-rate strap",
        _ => "other device",
    };

    /// <summary>From a scan: the advertised services, and the machine type a fitness machine advertises.</summary>
    public static DeviceKind Of(DeviceRecord r)
    {
        if (Has(r.services, TrainerLinkService)) return DeviceKind.TrainerLink;
        if (Has(r.services, FitnessUuids.FitnessMachine))
        {
            foreach (var (uuid, data) in r.serviceData)
            {
                // Flags byte, then the machine type bits: 0 treadmill, 1 cross trainer, 5 indoor bike.
                if (!GattUuid.Same(uuid, FitnessUuids.FitnessMachine) || data.Length < 2) continue;
                int type = data[1] | (data.Length > 2 ? data[2] << 8 : 0);
                if ((type & 0x02) != 0) return DeviceKind.CrossTrainer;
                if ((type & 0x20) != 0) return DeviceKind.IndoorBike;
                if ((type & 0x01) != 0) return DeviceKind.Treadmill;
            }
            return DeviceKind.FitnessMachine;
        }
        if (Has(r.services, FitnessUuids.SpeedCadence)) return DeviceKind.SpeedCadence;
        if (Has(r.services, FitnessUuids.HeartRate)) return DeviceKind.HeartRate;
        // A stack that has not read the advertised services yet still shows the trainer's name.
        return r.name == TrainerLinkName ? DeviceKind.TrainerLink : DeviceKind.Unknown;
    }

    /// <summary>From the services of a connected device; a cross trainer that also sends bike data stays a cross trainer.</summary>
    public static DeviceKind Of(IReadOnlyList<GattService> services)
    {
        bool Char(string uuid) => services.Any(s => GattUuid.Same(s.name, FitnessUuids.FitnessMachine)
            && s.characteristics.Any(c => GattUuid.Same(c.name, uuid)));
        var names = services.Select(s => s.name).ToArray();
        if (Has(names, TrainerLinkService)) return DeviceKind.TrainerLink;
        if (Char(FitnessUuids.CrossTrainerData)) return DeviceKind.CrossTrainer;
        if (Char(FitnessUuids.IndoorBikeData)) return DeviceKind.IndoorBike;
        if (Char(FitnessUuids.TreadmillData)) return DeviceKind.Treadmill;
        if (Has(names, FitnessUuids.SpeedCadence)) return DeviceKind.SpeedCadence;
        if (Has(names, FitnessUuids.HeartRate)) return DeviceKind.HeartRate;
        return DeviceKind.Unknown;
    }

    static bool Has(IReadOnlyList<string> uuids, string uuid)
    {
        foreach (var u in uuids) if (GattUuid.Same(u, uuid)) return true;
        return false;
    }
}
