namespace Wheelaway.Platform.Bluetooth.Fitness;

/// <summary>Heart Rate Measurement: a flags byte, the rate as 8 or 16 bits, then energy expended and RR intervals, which are checked and skipped.</summary>
public static class HeartRateMeasurement
{
    /// <summary>
    /// The beats per minute, or false for a record too short for its flags (energy expended
    /// flagged and not all sent, an RR interval cut in half) or a rate of 0 (no contact). RR
    /// intervals flagged and none sent is a record without intervals: the rate is whole.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int beatsPerMinute)
    {
        beatsPerMinute = 0;
        if (data.Length < 1) return false;
        int flags = data[0];
        var r = new FieldReader(data[1..]);
        int bpm = (flags & 0x01) != 0 ? r.U16() : r.U8();
        if ((flags & 0x08) != 0) r.Skip(2);             // energy expended, kJ
        if (r.isShort || bpm == 0) return false;
        // The RR intervals, 16 bits each, run to the end of the record.
        int rateAndEnergy = 1 + ((flags & 0x01) != 0 ? 2 : 1) + ((flags & 0x08) != 0 ? 2 : 0);
        if ((flags & 0x10) != 0 && (data.Length - rateAndEnergy) % 2 != 0) return false;
        beatsPerMinute = bpm;
        return true;
    }
}
