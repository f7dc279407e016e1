namespace Wheelaway.Rides;

/// <summary>One point of an exported ride: its time from the ride's start, distance so far, speed and what the sensors told (<see cref="RideSample.Unknown"/> when nothing).</summary>
public readonly record struct RidePoint(double at, float distance, float speed, short heartRate, short cadence, short power);

/// <summary>
/// One lap of an exported ride: its start and end in seconds from the ride's start (pauses
/// included), its riding time and distance, and its points (<see cref="first"/>, <see cref="count"/>
/// of <see cref="RidePoints.points"/>).
/// </summary>
public readonly record struct RidePointLap(double start, double end, float ridingSeconds, float distance, float bestSpeed, int first, int count, string name);

/// <summary>
/// A ride as the training-log files carry it, the same for every format: a point a second, in
/// laps (the ride's own, or one lap for the whole ride). Each lap holds at least one point: a lap
/// without a kept second gets one at its end with the distance reached, since a training log's
/// lap needs a point. Times are rounded to the millisecond.
/// </summary>
public sealed class RidePoints
{
    public readonly RidePoint[] points;
    public readonly RidePointLap[] laps;

    RidePoints(RidePoint[] points, RidePointLap[] laps)
    {
        this.points = points;
        this.laps = laps;
    }

    public static RidePoints Of(RideRecord ride)
    {
        var samples = ride.samples;
        var lapsIn = ride.laps.Length > 0
            ? ride.laps
            : new[] { new RideLap(0, samples.Length, 0f, ride.ridingSeconds, ride.worldDistance, ride.trainerDistance, RideLap.NoTarget, "") };
        double rideEnd = Ms(ride.ridingSeconds + ride.pausedSeconds);
        if (samples.Length > 0) rideEnd = Math.Max(rideEnd, Ms(samples[^1].elapsed));
        var points = new List<RidePoint>(samples.Length + 1);
        var laps = new RidePointLap[lapsIn.Length];
        double start = 0;
        float distance = 0;
        for (int i = 0; i < lapsIn.Length; i++)
        {
            var lap = lapsIn[i];
            int from = Math.Clamp(lap.firstSample, 0, samples.Length);
            int to = Math.Clamp(lap.firstSample + lap.sampleCount, from, samples.Length);
            // A lap begins the riding second before its first; the next lap's beginning ends it.
            if (i > 0 && from < to) start = Math.Max(start, Ms(samples[from].elapsed - 1f));
            double end = rideEnd;
            for (int j = i + 1; j < lapsIn.Length; j++)
            {
                int next = Math.Clamp(lapsIn[j].firstSample, 0, samples.Length);
                if (lapsIn[j].sampleCount > 0 && next < samples.Length)
                {
                    end = Math.Max(start, Ms(samples[next].elapsed - 1f));
                    break;
                }
                // A next lap that kept no second (a step begun less than a second before the ride
                // ended) began after this lap's last second: this lap ends there, not at the ride's end.
                if (from < to)
                {
                    end = Math.Max(start, Ms(samples[to - 1].elapsed));
                    break;
                }
            }
            int first = points.Count;
            float best = 0;
            for (int s = from; s < to; s++)
            {
                var x = samples[s];
                points.Add(new RidePoint(Ms(x.elapsed), x.worldDistance, x.trackSpeed, x.heartRate, x.cadence, x.power));
                best = MathF.Max(best, x.trackSpeed);
                distance = x.worldDistance;
            }
            if (from == to)
            {
                // The distance the lap reached: the ride's, or the lap's own added to the laps before.
                distance = lapsIn.Length == 1 ? ride.worldDistance : distance + lap.worldDistance;
                float speed = lap.ridingSeconds > 0f ? lap.worldDistance / lap.ridingSeconds : 0f;
                points.Add(new RidePoint(Math.Max(start, end), distance, speed, RideSample.Unknown, RideSample.Unknown, RideSample.Unknown));
                best = speed;
            }
            if (lapsIn.Length == 1) best = MathF.Max(best, ride.bestTrackSpeed);
            laps[i] = new RidePointLap(start, Math.Max(end, points[^1].at), lap.ridingSeconds, lap.worldDistance, best, first, points.Count - first, lap.name ?? "");
            start = laps[i].end;
        }
        return new RidePoints(points.ToArray(), laps);
    }

    static double Ms(float seconds) => Math.Round((double)seconds, 3);

    /// <summary>The average and the largest of the lap's values that are at least <paramref name="least"/>, each first capped to <paramref name="cap"/>; null when none is.</summary>
    public (int average, int max)? Stats(in RidePointLap lap, Func<RidePoint, short> of, int least, int cap)
    {
        long sum = 0;
        int n = 0, max = 0;
        for (int i = lap.first; i < lap.first + lap.count; i++)
        {
            int v = of(points[i]);
            if (v < least) continue;
            v = Math.Min(v, cap);
            sum += v;
            n++;
            max = Math.Max(max, v);
        }
        return n == 0 ? null : ((int)Math.Round((double)sum / n, MidpointRounding.AwayFromZero), max);
    }

    /// <summary>The same over every lap.</summary>
    public (int average, int max)? Stats(Func<RidePoint, short> of, int least, int cap) =>
        Stats(new RidePointLap(0, 0, 0, 0, 0, 0, points.Length, ""), of, least, cap);
}
