namespace Wheelaway.Platform.Bluetooth.Fitness;

/// <summary>Heart Rate Measurement: a flags byte, the rate as 8 or 16 bits, then energy and RR intervals that are skipped.</summary>
public static class HeartRateMeasurement
{
    /// <summary>The beats per minute, or false for a record too short for its format or a rate of 0 (no contact).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int beatsPerMinute)
    {
        beatsPerMinute = 0;
        if (data.Length < 1) return false;
        var r = new FieldReader(data[1..]);
        int bpm = (data[0] & 0x01) != 0 ? r.U16() : r.U8();
        if (r.isShort || bpm == 0) return false;
        // Energy expended and the RR intervals come after the rate: nothing here needs them.
        beatsPerMinute = bpm;
        return true;
    }
}
