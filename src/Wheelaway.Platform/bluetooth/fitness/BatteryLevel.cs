namespace Wheelaway.Platform.Bluetooth.Fitness;

/// <summary>Battery Level: one byte, percent.</summary>
public static class BatteryLevel
{
    /// <summary>The charge in percent; false for an empty record or a figure above 100.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int percent)
    {
        percent = data.Length > 0 ? data[0] : -1;
        return percent is >= 0 and <= 100;
    }
}
