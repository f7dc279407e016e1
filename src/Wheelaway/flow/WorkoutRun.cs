namespace Wheelaway.Flow;

using Wheelaway.Runner;
using Wheelaway.Workouts;

/// <summary>
/// A run as long as a workout: the plan's session rides along (its clock is the ride's riding
/// time), and the run ends when the plan does, at the game-over screen with the ride's summary.
/// A hit costs the multiplier the speed earns (back to 1 for a while; a doubling power-up still
/// doubles) and the stumble, never a life: the game does not cut a workout short.
/// </summary>
public sealed class WorkoutRun : Modifier
{
    /// <summary>After a hit the multiplier stays at 1 this long (riding seconds).</summary>
    public const float k_HitPenaltySeconds = 10f;

    readonly int m_MaxHeartRate;
    float m_PenaltyUntil = float.NegativeInfinity;
    float m_Riding;
    MultiplierModifier? m_Penalty;

    public readonly WorkoutPlan plan;

    /// <summary>The session of the run under way; null before the first run starts.</summary>
    public WorkoutSession? session { get; private set; }
    /// <summary>The last run rode the plan to its end.</summary>
    public bool completed { get; private set; }
    /// <summary>Hits taken in the run under way.</summary>
    public int hits { get; private set; }

    public WorkoutRun(WorkoutPlan plan, int maxHeartRate)
    {
        this.plan = plan;
        m_MaxHeartRate = maxHeartRate;
    }

    public override void OnRunStart(GameState state)
    {
        completed = false;
        hits = 0;
        m_PenaltyUntil = float.NegativeInfinity;
        m_Riding = 0f;
        var track = state.trackManager;
        session = new WorkoutSession(plan, state.rides?.trainer, state.rides?.recorder, track, m_MaxHeartRate);
        session.Start();
        // The plan's steps set the level now: a level steering the lanes would be the plan's, not the rider's.
        if (state.steering != null) state.steering.workoutSetsResistance = true;
        if (track != null)
        {
            m_Penalty ??= m => m_Riding < m_PenaltyUntil ? 1 : m;
            // First in the list: the hit takes what the speed earned; a doubling power-up still doubles.
            track.modifyMultiply.Remove(m_Penalty);
            track.modifyMultiply.Insert(0, m_Penalty);
        }
    }

    public override void OnRunTick(GameState state)
    {
        var s = session;
        if (s == null) return;
        var recorder = state.rides?.recorder;
        m_Riding = recorder is { recording: true } ? recorder.ridingSeconds : m_Riding;
        s.Tick(m_Riding);

        // The collider took a life for the hit: it is given back, and the multiplier goes instead.
        var runner = state.trackManager?.characterController;
        if (runner != null && runner.currentLife < runner.maxLife)
        {
            hits++;
            runner.currentLife = runner.maxLife;
            m_PenaltyUntil = m_Riding + k_HitPenaltySeconds;
        }

        if (s.finished)
        {
            completed = true;
            state.CompleteWorkout();
        }
    }

    public override void OnRunStop(GameState state)
    {
        session?.Stop();
        if (state.steering != null) state.steering.workoutSetsResistance = false;
        if (m_Penalty != null) state.trackManager?.modifyMultiply.Remove(m_Penalty);
    }
}
