using System.Globalization;

namespace Wheelaway.Rides;

/// <summary>Riding time by calendar week (Monday to Sunday, in the player's time zone).</summary>
public static class RideWeeks
{
    /// <summary>
    /// Minutes ridden in each of the <paramref name="weeks"/> weeks up to the one holding
    /// <paramref name="today"/> (a local date), oldest first, with the Monday each week starts on.
    /// </summary>
    public static (float[] minutes, DateTime[] mondays) Minutes(IEnumerable<RideRecord> rides, DateTime today, int weeks)
    {
        var thisMonday = today.Date.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var mondays = new DateTime[weeks];
        for (int i = 0; i < weeks; i++) mondays[i] = thisMonday.AddDays(-7 * (weeks - 1 - i));
        var minutes = new float[weeks];
        foreach (var r in rides)
        {
            var day = r.start.ToLocalTime().Date;
            int index = (int)Math.Floor((day - mondays[0]).TotalDays / 7);
            if (index >= 0 && index < weeks) minutes[index] += r.ridingSeconds / 60f;
        }
        return (minutes, mondays);
    }

    public static string Label(DateTime monday) => monday.ToString("d MMM", CultureInfo.InvariantCulture);
}
