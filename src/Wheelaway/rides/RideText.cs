using System.Globalization;

namespace Wheelaway.Rides;

/// <summary>A ride's numbers as the screens show them: times as h:mm:ss, the game's metres, km/h.</summary>
public static class RideText
{
    static readonly CultureInfo k_Inv = CultureInfo.InvariantCulture;

    /// <summary>"0:42", "12:05", "1:02:03": whole seconds, rounded down.</summary>
    public static string Duration(float seconds)
    {
        Span<char> chars = stackalloc char[k_DurationChars];
        return new string(chars[..WriteDuration(chars, seconds)]);
    }

    /// <summary>The most characters <see cref="WriteDuration"/> writes.</summary>
    public const int k_DurationChars = 32;

    /// <summary>
    /// Writes the duration as <see cref="Duration"/> shows it into <paramref name="into"/> (at least
    /// <see cref="k_DurationChars"/> long) and returns how many characters it took: no string is
    /// made, for texts that change every second.
    /// </summary>
    public static int WriteDuration(Span<char> into, float seconds)
    {
        long s = (long)MathF.Floor(MathF.Max(0f, seconds));
        long h = s / 3600, m = s / 60 % 60, sec = s % 60;
        int n = 0, written;
        if (h > 0)
        {
            h.TryFormat(into, out written, default, k_Inv);
            n = written;
            into[n++] = ':';
            m.TryFormat(into[n..], out written, "00", k_Inv);
        }
        else m.TryFormat(into, out written, default, k_Inv);
        n += written;
        into[n++] = ':';
        sec.TryFormat(into[n..], out written, "00", k_Inv);
        return n + written;
    }

    /// <summary>"850 m" below a kilometre, "1.23 km" from there.</summary>
    public static string Distance(float metres) =>
        metres < 1000f
            ? MathF.Floor(metres).ToString("0", k_Inv) + " m"
            : (MathF.Floor(metres / 10f) / 100f).ToString("0.00", k_Inv) + " km";

    /// <summary>A speed in world units a second as km/h with one decimal.</summary>
    public static string Speed(float metresPerSecond) => KmH(metresPerSecond).ToString("0.0", k_Inv) + " km/h";

    public static float KmH(float metresPerSecond) => metresPerSecond * 3.6f;

    public static string Number(float v) => MathF.Round(v).ToString("0", k_Inv);

    /// <summary>The day and time of the ride's start in the player's time zone.</summary>
    public static string When(DateTime start) => start.ToLocalTime().ToString("ddd d MMM yyyy HH:mm", k_Inv);
}
