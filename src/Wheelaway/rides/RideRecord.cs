namespace Wheelaway.Rides;

/// <summary>
/// A finished ride: when it started, how long it was ridden and paused, how far it went in world
/// units (the game's metres) and in the trainer's own units (speed × seconds), its best speeds,
/// the run's score and its seconds.
/// </summary>
public sealed class RideRecord
{
    public DateTime start;
    public float ridingSeconds;
    public float pausedSeconds;
    public float worldDistance;
    public float trainerDistance;
    public float bestTrackSpeed;
    public float bestTrainerSpeed;
    public int score;
    public RideSample[] samples = Array.Empty<RideSample>();
    /// <summary>The ride's laps in order; empty when the ride is one lap (it followed no plan).</summary>
    public RideLap[] laps = Array.Empty<RideLap>();

    // Where the history keeps the ride ("null" until it is kept) and how many seconds its file holds:
    // a summary read back comes without its seconds, which are read from there when needed.
    internal string? m_StoredAs;
    internal int m_StoredSamples;

    /// <summary>The ride without its seconds, as the history keeps it in memory.</summary>
    internal RideRecord Summary() => new()
    {
        start = start, ridingSeconds = ridingSeconds, pausedSeconds = pausedSeconds, worldDistance = worldDistance,
        trainerDistance = trainerDistance, bestTrackSpeed = bestTrackSpeed, bestTrainerSpeed = bestTrainerSpeed, score = score,
        laps = laps, m_StoredAs = m_StoredAs, m_StoredSamples = m_StoredSamples,
    };

    /// <summary>World units a second over the riding time.</summary>
    public float averageTrackSpeed => ridingSeconds > 0f ? worldDistance / ridingSeconds : 0f;

    /// <summary>Trainer units over the riding time.</summary>
    public float averageTrainerSpeed => ridingSeconds > 0f ? trainerDistance / ridingSeconds : 0f;

    /// <summary>A heart rate of 0 is a strap without contact, not a reading.</summary>
    public (int average, int max)? heartRate => Stats(static s => s.heartRate, 1);
    public (int average, int max)? cadence => Stats(static s => s.cadence, 0);
    public (int average, int max)? power => Stats(static s => s.power, 0);

    /// <summary>The average and the maximum of the seconds whose value is at least <paramref name="least"/>; null when none is.</summary>
    (int average, int max)? Stats(Func<RideSample, short> of, int least)
    {
        long sum = 0;
        int n = 0, max = 0;
        foreach (var s in samples)
        {
            int v = of(s);
            if (v < least) continue;
            sum += v;
            n++;
            max = Math.Max(max, v);
        }
        return n == 0 ? null : ((int)Math.Round((double)sum / n, MidpointRounding.AwayFromZero), max);
    }
}
