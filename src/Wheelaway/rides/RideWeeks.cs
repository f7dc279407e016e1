using System.Globalization;

namespace Wheelaway.Rides;

/// <summary>Riding time by calendar week (Monday to Sunday, in the player's time zone).</summary>
public static class RideWeeks
{
    /// <summary>
    /// Minutes ridden in each of the <paramref name="weeks"/> weeks up to the one holding
    /// <paramref name="today"/> (a local date), oldest first, with the Monday each week starts on.
    /// With <paramref name="oldestFirst"/> a list of rides in the order of their starts is read
    /// from its newest end and only as far as the chart goes.
    /// </summary>
    public static (float[] minutes, DateTime[] mondays) Minutes(IEnumerable<RideRecord> rides, DateTime today, int weeks, bool oldestFirst = false)
    {
        var thisMonday = today.Date.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var mondays = new DateTime[weeks];
        for (int i = 0; i < weeks; i++) mondays[i] = thisMonday.AddDays(-7 * (weeks - 1 - i));
        var minutes = new float[weeks];
        if (oldestFirst && rides is IReadOnlyList<RideRecord> list)
        {
            var first = mondays[0].AddDays(-1).ToUniversalTime();
            for (int i = list.Count - 1; i >= 0 && list[i].start >= first; i--) Add(list[i]);
            return (minutes, mondays);
        }
        foreach (var r in rides) Add(r);
        return (minutes, mondays);

        void Add(RideRecord r)
        {
            var day = r.start.ToLocalTime().Date;
            int index = (int)Math.Floor((day - mondays[0]).TotalDays / 7);
            if (index >= 0 && index < weeks) minutes[index] += r.ridingSeconds / 60f;
        }
    }

    public static string Label(DateTime monday) => monday.ToString("d MMM", CultureInfo.InvariantCulture);
}
