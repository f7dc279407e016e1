namespace Wheelaway.Platform.Bluetooth.Fitness;

/// <summary>Supported Resistance Level Range: minimum, maximum and increment, in tenths of a level.</summary>
public readonly record struct ResistanceRange(int minimum, int maximum, int increment)
{
    /// <summary>What a machine that never told its range is taken to accept: 0 to 10 levels in whole steps.</summary>
    public static readonly ResistanceRange Assumed = new(0, 100, 10);

    public static bool TryDecode(ReadOnlySpan<byte> data, out ResistanceRange range)
    {
        range = Assumed;
        var r = new FieldReader(data);
        int min = r.S16(), max = r.S16(), inc = r.U16();
        if (r.isShort || max < min) return false;
        range = new ResistanceRange(min, max, Math.Max(1, inc));
        return true;
    }

    /// <summary>Game level <paramref name="level"/> of 0..<paramref name="levels"/> spread over the range, on its increments, in tenths.</summary>
    public int Scale(int level, int levels)
    {
        level = Math.Clamp(level, 0, Math.Max(1, levels));
        int steps = (maximum - minimum) / increment;
        int step = (int)MathF.Round(steps * (float)level / Math.Max(1, levels), MidpointRounding.AwayFromZero);
        return minimum + step * increment;
    }
}
