namespace Wheelaway.Rides;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// The game-over screen's summary of the ride just ended: ride time, distance, average and best
/// speed, a line of what else is known (paused time, the trainer's own figures, heart rate,
/// cadence, power) and a chart of the speed over the ride with the heart rate on a second axis.
/// Its texts are made when a new ride is shown, never while it is only looked at.
/// </summary>
public sealed class RideSummaryView : Component
{
    public static readonly Color SpeedColor = new(0.35f, 0.75f, 1f, 1);
    public static readonly Color HeartColor = new(1f, 0.4f, 0.45f, 1);

    public RideLog? log;
    public Text? rideTime, distance, averageSpeed, bestSpeed, details, empty;
    public Chart? chart;
    /// <summary>Called with each ride shown (null for none), after the chart is drawn: the screen adds what it lays over it.</summary>
    public Action<RideRecord?>? shown;

    RideRecord? m_Shown;
    bool m_Filled;

    // Shown at once when the panel opens, so its first frame is never an old or empty one.
    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        var ride = log?.last;
        if (m_Filled && ReferenceEquals(ride, m_Shown)) return;
        Show(ride);
    }

    public void Show(RideRecord? ride)
    {
        m_Shown = ride;
        m_Filled = true;
        if (empty != null) empty.sceneObject.SetActive(ride == null);
        if (ride == null)
        {
            Set(rideTime, "-");
            Set(distance, "-");
            Set(averageSpeed, "-");
            Set(bestSpeed, "-");
            Set(details, "");
            chart?.Clear();
            shown?.Invoke(null);
            return;
        }
        Set(rideTime, RideText.Duration(ride.ridingSeconds));
        Set(distance, RideText.Distance(ride.worldDistance));
        Set(averageSpeed, RideText.Speed(ride.averageTrackSpeed));
        Set(bestSpeed, RideText.Speed(ride.bestTrackSpeed));
        Set(details, Details(ride));
        if (chart != null) Plot(chart, ride);
        shown?.Invoke(ride);
    }

    /// <summary>Paused time, the trainer's own distance and speeds, and what the sensors told.</summary>
    public static string Details(RideRecord ride)
    {
        var parts = new List<string>
        {
            "paused " + RideText.Duration(ride.pausedSeconds),
            $"trainer: {RideText.Number(ride.trainerDistance)} units, avg {RideText.Number(ride.averageTrainerSpeed)}, best {RideText.Number(ride.bestTrainerSpeed)}",
        };
        if (ride.heartRate is var (hr, hrMax)) parts.Add($"heart {hr} bpm (max {hrMax})");
        if (ride.cadence is var (cad, _)) parts.Add($"cadence {cad} rpm");
        if (ride.power is var (watts, _)) parts.Add($"power {watts} W");
        // Within an item the spaces do not break: a wrapped line ends between items, never inside one.
        return string.Join(" · ", parts.Select(p => p.Replace(' ', '\u00A0')));
    }

    /// <summary>Speed in km/h over the riding time (seconds for a short ride, minutes otherwise); heart rate on the right when known.</summary>
    public static void Plot(Chart chart, RideRecord ride)
    {
        chart.Clear();
        var samples = ride.samples;
        bool minutes = ride.ridingSeconds >= 120f;
        float dx = minutes ? 1f / 60f : 1f;
        chart.xUnit = minutes ? "min" : "s";
        chart.leftUnit = "km/h";
        var speed = new float[samples.Length];
        var heart = new float[samples.Length];
        bool anyHeart = false;
        for (int i = 0; i < samples.Length; i++)
        {
            speed[i] = RideText.KmH(samples[i].trackSpeed);
            heart[i] = samples[i].heartRate >= 1 ? samples[i].heartRate : float.NaN;
            anyHeart |= samples[i].heartRate >= 1;
        }
        chart.Plot(speed, dx, dx, SpeedColor).name = "Speed";
        chart.rightUnit = anyHeart ? "bpm" : "";
        if (anyHeart)
        {
            var line = chart.Plot(heart, dx, dx, HeartColor, ChartAxis.Right);
            line.lineWidth = 2f;
            line.name = "Heart rate";
        }
    }

    static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}
