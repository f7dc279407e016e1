namespace Wheelaway.Workouts;

using Wheelaway.Track;

/// <summary>What a step's target band measures.</summary>
public enum BandKind { None, Cadence, Speed }

/// <summary>
/// One step of a plan: how long it lasts, the resistance it sets (a level 0 to 10, as the run
/// screen shows it), an optional band the rider aims to keep (cadence in rpm or the trainer's
/// speed in its own units), and an optional heart-rate zone. In a heart-rate step the resistance
/// starts at <see cref="resistance"/> and moves within <see cref="minResistance"/> to
/// <see cref="maxResistance"/> to bring the heart rate into the zone.
/// </summary>
public sealed record WorkoutStep(
    string name,
    int seconds,
    int resistance,
    BandKind band = BandKind.None,
    int bandLow = 0,
    int bandHigh = 0,
    int heartRateZone = 0,
    int minResistance = 0,
    int maxResistance = WorkoutStep.k_MaxLevel,
    ZoneBias effort = ZoneBias.None)
{
    public const int k_MaxLevel = 10;
    public const int k_MaxZone = 5;

    public bool hasBand => band != BandKind.None;
    public bool hasHeartRate => heartRateZone is >= 1 and <= k_MaxZone;

    /// <summary>
    /// The heart rates of a zone for a rider whose maximum is <paramref name="maxHeartRate"/>:
    /// zone 1 is 50–60 % of it, each zone above it ten points more, zone 5 90–100 %.
    /// </summary>
    public static (int low, int high) ZoneRange(int zone, int maxHeartRate)
    {
        int z = Math.Clamp(zone, 1, k_MaxZone);
        return ((int)MathF.Round(maxHeartRate * (40 + 10 * z) / 100f), (int)MathF.Round(maxHeartRate * (50 + 10 * z) / 100f));
    }
}

/// <summary>A plan for a ride: a name, a line about it, and its steps in order. A plan without steps is a free ride.</summary>
public sealed class WorkoutPlan
{
    public readonly string name;
    public readonly string description;
    public readonly IReadOnlyList<WorkoutStep> steps;
    /// <summary>Where each step starts, in seconds from the plan's start.</summary>
    readonly int[] m_Starts;

    public WorkoutPlan(string name, string description, IReadOnlyList<WorkoutStep> steps)
    {
        this.name = name;
        this.description = description;
        this.steps = steps;
        m_Starts = new int[steps.Count];
        int at = 0;
        for (int i = 0; i < steps.Count; i++)
        {
            m_Starts[i] = at;
            at += steps[i].seconds;
        }
        totalSeconds = at;
    }

    /// <summary>The free ride: no steps, today's rules.</summary>
    public static readonly WorkoutPlan FreeRide = new("Free ride", "Ride as you like: the run lasts as long as your lives.", Array.Empty<WorkoutStep>());

    public bool isFreeRide => steps.Count == 0;
    public int totalSeconds { get; }

    public int StartOf(int step) => m_Starts[step];

    /// <summary>The step under way <paramref name="seconds"/> into the plan; the count of steps once it is over.</summary>
    public int StepAt(float seconds)
    {
        if (seconds < 0f) return 0;
        // Plans are short lists; a look from the front is plenty and allocates nothing.
        for (int i = 0; i < m_Starts.Length; i++)
            if (seconds < m_Starts[i] + steps[i].seconds) return i;
        return m_Starts.Length;
    }

    /// <summary>"20 min", "45 min", "1 h 10 min"; the free ride has no length.</summary>
    public string LengthText()
    {
        if (isFreeRide) return "no set length";
        int minutes = (totalSeconds + 30) / 60;
        if (totalSeconds < 60) return totalSeconds + " s";
        return minutes >= 60 ? $"{minutes / 60} h {minutes % 60} min" : $"{minutes} min";
    }
}
