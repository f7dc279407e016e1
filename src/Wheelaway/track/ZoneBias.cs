namespace Wheelaway.Track;

/// <summary>
/// What the stretch of track being laid should be like: the theme's own zones as the distance
/// ramps them (<see cref="None"/>), or sparser or denser segments for an easy or a hard step of a
/// workout.
/// </summary>
public enum ZoneBias { None, Easy, Hard }

public partial class TrackManager
{
    /// <summary>Set by a workout at each step; <see cref="ZoneBias.None"/> outside workouts.</summary>
    public ZoneBias zoneBias;
}
