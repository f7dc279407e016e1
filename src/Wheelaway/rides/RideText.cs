using System.Globalization;

namespace Wheelaway.Rides;

/// <summary>A ride's numbers as the screens show them: times as h:mm:ss, the game's metres, km/h.</summary>
public static class RideText
{
    static readonly CultureInfo k_Inv = CultureInfo.InvariantCulture;

    /// <summary>"0:42", "12:05", "1:02:03": whole seconds, rounded down.</summary>
    public static string Duration(float seconds) => new Clock(seconds).ToString();

    /// <summary>
    /// A duration as <see cref="Duration"/> writes it, to be written into characters with no
    /// string made (in an interpolation written into a span): for texts that change every second.
    /// </summary>
    public readonly struct Clock(float seconds) : ISpanFormattable
    {
        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            long s = (long)MathF.Floor(MathF.Max(0f, seconds));
            long h = s / 3600, m = s / 60 % 60, sec = s % 60;
            return h > 0
                ? destination.TryWrite(k_Inv, $"{h}:{m:00}:{sec:00}", out charsWritten)
                : destination.TryWrite(k_Inv, $"{m}:{sec:00}", out charsWritten);
        }

        public string ToString(string? format, IFormatProvider? provider) => ToString();

        public override string ToString()
        {
            Span<char> chars = stackalloc char[32];
            TryFormat(chars, out int n, default, k_Inv);
            return new string(chars[..n]);
        }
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
