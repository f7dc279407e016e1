namespace Wheelaway.Rides;

using Veltrix;
using Wheelaway.Platform.Core;
using Wheelaway.Track;

/// <summary>
/// The ride of the current run: the run state begins it with a new run, steps it once a frame
/// and ends it when the run is over for good; the ended ride goes into the history and stays as
/// <see cref="last"/> for the game-over summary.
/// </summary>
public sealed class RideLog
{
    public readonly RideRecorder recorder;
    /// <summary>Where ended rides go; the data folder's history when none is given.</summary>
    public RideHistory? history;

    public RideLog(RideRecorder? recorder = null, RideHistory? history = null)
    {
        this.recorder = recorder ?? new RideRecorder();
        this.history = history;
    }

    /// <summary>The last ride ended, or null when the last run never moved.</summary>
    public RideRecord? last { get; private set; }

    public void Begin() => recorder.Begin();

    /// <summary>
    /// One frame: riding while the track moves in running time; the trainer's speed, cadence,
    /// power, heart rate and resistance come from its link, when there is one.
    /// </summary>
    public void Step(TrackManager track)
    {
        if (!recorder.recording) return;
        bool moving = track.isMoving && Time.deltaTime > 0f;
        var ble = BLEServices.Current;
        var reading = ble != null
            ? new RideReading(ble.SmoothSpeed, track.mspeed, track.worldDistance, ble.cadence, ble.power, ble.heartRate, ble.frictionNO)
            : new RideReading(0f, track.mspeed, track.worldDistance);
        recorder.Step(moving ? Time.deltaTime : Time.unscaledDeltaTime, moving, reading);
    }

    /// <summary>Ends the ride and keeps it; nothing when no ride is being recorded.</summary>
    public RideRecord? End(int score)
    {
        if (!recorder.recording) return null;
        last = recorder.Finish(score);
        if (last != null) (history ?? RideHistory.current).Append(last);
        return last;
    }
}
