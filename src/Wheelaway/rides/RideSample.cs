namespace Wheelaway.Rides;

/// <summary>
/// One second of riding. <see cref="elapsed"/> counts from the ride's first moving frame and
/// includes the paused time before it, so that a training log shows the pauses as gaps. Distances
/// are cumulative. Cadence, power and heart rate are <see cref="Unknown"/> when nothing told them.
/// </summary>
public readonly record struct RideSample(
    float elapsed,
    float trainerSpeed,
    float trackSpeed,
    float worldDistance,
    float trainerDistance,
    short cadence,
    short power,
    short heartRate,
    short resistance)
{
    public const short Unknown = -1;

    public static short Known(int? value) => value is int v && v >= 0 ? (short)Math.Min(v, short.MaxValue) : Unknown;
}

/// <summary>What the trainer and the track say in one frame.</summary>
public readonly record struct RideReading(
    float trainerSpeed,
    float trackSpeed,
    float worldDistance,
    int? cadence = null,
    int? power = null,
    int? heartRate = null,
    int resistance = 0);
