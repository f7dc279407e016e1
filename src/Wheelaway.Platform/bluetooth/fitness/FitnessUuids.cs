/*
 * Names fitness services and characteristics as full UUID texts and tests whether a peer's text
 * means a given one. The test cuts the text down in steps, from 128-bit to 32-bit to 16-bit form,
 * then compares the four digits left as a number. It only slices the caller's text and keeps no
 * state.
 */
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

    const string k_BaseTail = "-0000-1000-8000-00805f9b34fb";

    /// <summary>Whether the UUID text (16-bit, 32-bit or 128-bit form, any case) names the standard
    /// UUID with that 16-bit short form. Allocates nothing: it runs for every notification.</summary>
    public static bool Is(ReadOnlySpan<char> text, ushort shortForm)
    {
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) text = text[2..];
        if (text.Length == 36)
        {
            // A UUID outside the Bluetooth base fails here, even when its first eight digits
            // match.
            if (!text[8..].Equals(k_BaseTail, StringComparison.OrdinalIgnoreCase)) return false;
            text = text[..8];
        }
        if (text.Length == 8)
        {
            // Only a zero upper half has a 16-bit form: 00002a37 goes on as 2a37, while 00012a37
            // must not pass for it.
            if (!text[..4].SequenceEqual("0000")) return false;
            text = text[4..];
        }
        // Empty or odd-length text ends here as false; the hex style also refuses signs and
        // spaces.
        return text.Length == 4 && ushort.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var v) && v == shortForm;
    }
}
