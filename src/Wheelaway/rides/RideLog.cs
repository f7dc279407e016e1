using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wheelaway.Rides;

using Veltrix;
using Wheelaway.Platform.Core;

/// <summary>
/// The ride of the current run: the run state begins it with a new run, steps it once a frame
/// and ends it when the run is over for good; the ended ride goes into the history and stays as
/// <see cref="last"/> for the game-over summary.
/// </summary>
public sealed class RideLog
{
    /// <summary>Riding seconds between two copies of the ride under way.</summary>
    public const float k_CheckpointSeconds = 30f;

    public readonly RideRecorder recorder;
    /// <summary>Where ended rides go.</summary>
    public RideHistory history;
    /// <summary>The trainer's link, whose figures each second records; without one the ride has the track's speed only.</summary>
    public BLEServices? trainer;

    public RideLog(RideHistory history, RideRecorder? recorder = null)
    {
        this.recorder = recorder ?? new RideRecorder();
        this.history = history;
        if (Interlocked.Exchange(ref s_EndCompiled, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(static _ => CompileEnd(), null);
    }

    // Once a process: compiled code is the process's, not a world's.
    static int s_EndCompiled;

    /// <summary>
    /// Compiles the code that ends a ride, off the frame: otherwise the frame that ends the first
    /// ride of a session compiles it, most of a millisecond.
    /// </summary>
    static void CompileEnd()
    {
        const BindingFlags k_All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var (type, name) in new[]
        {
            (typeof(RideLog), nameof(End)), (typeof(RideRecorder), nameof(RideRecorder.Finish)), (typeof(RideRecorder), nameof(RideRecorder.Snapshot)),
            (typeof(RideCheck), nameof(RideCheck.IsRide)), (typeof(RideHistory), nameof(RideHistory.Append)), (typeof(RideHistory), "Add"),
            (typeof(RideHistory), nameof(RideHistory.ClearUnfinished)),
        })
            foreach (var method in type.GetMethods(k_All))
                if (method.Name == name && !method.ContainsGenericParameters) RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    /// <summary>The last ride ended, or null when the last run was no ride (never moved, or not a whole second).</summary>
    public RideRecord? last { get; private set; }

    float m_NextCheckpoint;

    /// <summary>How many copies of the ride under way were kept since it began.</summary>
    public int checkpoints { get; private set; }

    public void Begin()
    {
        // The last ride's copy may still be read from the buffer this ride is about to fill.
        if (checkpoints > 0) BackgroundWrites.WaitAll();
        recorder.Begin();
        m_NextCheckpoint = k_CheckpointSeconds;
        checkpoints = 0;
    }

    /// <summary>
    /// One frame of the track (whether it moves, its speed, the distance run and the score): riding
    /// while it moves in running time; the trainer's speed, cadence, power, heart rate and resistance
    /// come from its link, when there is one. Every half minute of riding the ride so far is kept
    /// beside the history, so that a crash does not take it.
    /// </summary>
    public void Step(bool trackMoving, float trackSpeed, float worldDistance, int score)
    {
        if (!recorder.recording) return;
        bool moving = trackMoving && Time.deltaTime > 0f;
        var ble = trainer;
        var reading = ble != null
            ? new RideReading(ble.SmoothSpeed, trackSpeed, worldDistance, ble.cadence, ble.power, ble.heartRate, ble.frictionNO)
            : new RideReading(0f, trackSpeed, worldDistance);
        recorder.Step(moving ? Time.deltaTime : Time.unscaledDeltaTime, moving, reading);
        if (recorder.ridingSeconds < m_NextCheckpoint) return;
        m_NextCheckpoint = recorder.ridingSeconds + k_CheckpointSeconds;
        checkpoints++;
        if (recorder.Checkpoint(score, out var samples, out int count) is { } sofar) history.SaveUnfinished(sofar, samples, count);
    }

    /// <summary>Ends the ride and keeps it; nothing when no ride is being recorded.</summary>
    public RideRecord? End(int score)
    {
        if (!recorder.recording) return null;
        var ride = recorder.Finish(score);
        last = ride != null && RideCheck.IsRide(ride) ? ride : null;
        // Written off the frame; until the history holds it, the copy of the ride under way stays
        // for the next start. A run that was no ride leaves no copy either.
        if (last != null) history.Append(last, endsRideUnderWay: true);
        else if (checkpoints > 0) history.ClearUnfinished();
        return last;
    }
}
