namespace Wheelaway.Rides;

/// <summary>
/// What a ride read back can hold: times up to a week, speeds up to what no machine or track
/// reaches, distances within what those speeds cover, seconds in order within the ride's length
/// (and laps within its seconds, see <see cref="LapsFit"/>). A value past these came from a damaged file, and a ride holding
/// one is not used (an export would write nonsense, or fail on a date past the calendar).
/// </summary>
public static class RideCheck
{
    /// <summary>The longest riding or paused time a ride can have, in seconds.</summary>
    public const float k_MaxSeconds = 7 * 24 * 3600;
    /// <summary>The highest speed, in the track's units a second or the trainer's own.</summary>
    public const float k_MaxSpeed = 1000f;
    /// <summary>Rides start after this (the epoch of training-log files) and before <see cref="LatestStart"/>.</summary>
    public static readonly DateTime EarliestStart = new(1990, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime LatestStart = new(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>A ride worth keeping: at least one whole second ridden, and some way covered.</summary>
    public static bool IsRide(RideRecord ride) =>
        ride.ridingSeconds >= 1f && (ride.worldDistance > 0f || ride.trainerDistance > 0f);

    /// <summary>Throws when the ride's summary holds a value no ride has; <paramref name="sampleCount"/> is the number of its seconds.</summary>
    public static void Summary(RideRecord r, int sampleCount)
    {
        if (r.start < EarliestStart || r.start >= LatestStart) throw Bad($"its start {r.start:u} is not a date a ride has");
        Within(r.ridingSeconds, k_MaxSeconds, "riding time");
        Within(r.pausedSeconds, k_MaxSeconds, "paused time");
        float reach = k_MaxSpeed * (r.ridingSeconds + 1f);
        Within(r.worldDistance, reach, "distance");
        Within(r.trainerDistance, reach, "trainer distance");
        Within(r.bestTrackSpeed, k_MaxSpeed, "best speed");
        Within(r.bestTrainerSpeed, k_MaxSpeed, "best trainer speed");
        // One second kept a riding second.
        if (sampleCount < 0 || sampleCount > r.ridingSeconds + 1f) throw Bad($"it counts {sampleCount} seconds in {r.ridingSeconds:0.#} s of riding");
    }

    /// <summary>
    /// True when the ride's laps hold its seconds in order without overlapping, and their times
    /// and distances are within the ride's. Laps that do not are no reason to lose the ride: a
    /// reader keeps it as one lap.
    /// </summary>
    public static bool LapsFit(RideRecord r, int sampleCount)
    {
        float reach = k_MaxSpeed * (r.ridingSeconds + 1f);
        int next = 0;
        foreach (var lap in r.laps)
        {
            if (lap.firstSample < next || lap.sampleCount < 0 || lap.sampleCount > sampleCount - lap.firstSample) return false;
            next = lap.firstSample + lap.sampleCount;
            if (!(lap.startRidingSeconds <= r.ridingSeconds + 1f && lap.ridingSeconds <= r.ridingSeconds + 1f &&
                  lap.worldDistance <= reach && lap.trainerDistance <= reach)) return false;
        }
        return true;
    }

    /// <summary>Throws when a second is out of the ride: past its length, not after the one before, or faster or farther than the ride.</summary>
    public static void Seconds(RideRecord r, ReadOnlySpan<RideSample> samples)
    {
        float length = r.ridingSeconds + r.pausedSeconds + 1f;
        float world = r.worldDistance * 1.001f + 1f, trainer = r.trainerDistance * 1.001f + 1f;
        float last = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (!(s.elapsed > last) || s.elapsed > length) throw Bad($"its second {i + 1} is at {s.elapsed} s of a {length:0.#} s ride");
            last = s.elapsed;
            if (s.trackSpeed > k_MaxSpeed || s.trainerSpeed > k_MaxSpeed) throw Bad($"its second {i + 1} has a speed past any machine's");
            if (s.worldDistance > world || s.trainerDistance > trainer) throw Bad($"its second {i + 1} is farther than the ride");
        }
    }

    static void Within(float v, float max, string what)
    {
        if (!(v >= 0f && v <= max)) throw Bad($"its {what} {v} is out of range");
    }

    static RideHistoryFormatException Bad(string why) => new(why);
}
