namespace Wheelaway.Rides;

/// <summary>
/// One lap of a ride: a workout step, or the whole ride when it followed no plan. Its seconds are
/// <see cref="sampleCount"/> samples of the ride from <see cref="firstSample"/>; its own totals are
/// kept here so a ride's summary can show its laps without reading its seconds.
/// </summary>
public readonly record struct RideLap(
    int firstSample,
    int sampleCount,
    float startRidingSeconds,
    float ridingSeconds,
    float worldDistance,
    float trainerDistance,
    short targetResistance,
    string name)
{
    /// <summary>A lap without a resistance to hold.</summary>
    public const short NoTarget = -1;
}
