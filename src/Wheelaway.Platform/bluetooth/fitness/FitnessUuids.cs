namespace Wheelaway.Platform.Bluetooth.Fitness;

/// <summary>The standard services and characteristics of fitness equipment, in their 128-bit lower-case form.</summary>
public static class FitnessUuids
{
    public const string FitnessMachine = "00001826-0000-1000-8000-00805f9b34fb";
    public const string MachineFeature = "00002acc-0000-1000-8000-00805f9b34fb";
    public const string TreadmillData = "00002acd-0000-1000-8000-00805f9b34fb";
    public const string CrossTrainerData = "00002ace-0000-1000-8000-00805f9b34fb";
    public const string IndoorBikeData = "00002ad2-0000-1000-8000-00805f9b34fb";
    public const string ResistanceRange = "00002ad6-0000-1000-8000-00805f9b34fb";
    public const string ControlPoint = "00002ad9-0000-1000-8000-00805f9b34fb";
    public const string MachineStatus = "00002ada-0000-1000-8000-00805f9b34fb";

    public const string HeartRate = "0000180d-0000-1000-8000-00805f9b34fb";
    public const string HeartRateMeasurement = "00002a37-0000-1000-8000-00805f9b34fb";

    public const string SpeedCadence = "00001816-0000-1000-8000-00805f9b34fb";
    public const string CscMeasurement = "00002a5b-0000-1000-8000-00805f9b34fb";

    public const string Battery = "0000180f-0000-1000-8000-00805f9b34fb";
    public const string BatteryLevel = "00002a19-0000-1000-8000-00805f9b34fb";
}
