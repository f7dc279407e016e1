namespace Wheelaway.Workouts;

using Veltrix;
using Wheelaway.Platform.Core;
using Wheelaway.Rides;
using Wheelaway.Track;

/// <summary>
/// One ride of a plan. Its clock is the ride's riding time, so the plan waits while the run is
/// paused or the runner stumbles, and its steps are the ride's laps. At each step's start it begins
/// a lap, asks the trainer for the step's resistance once (the link sends it as the [ and ] keys
/// do: one control-point request at a time with its answer checked on a standard machine, the
/// friction command on the elliptical trainer) and tells the track whether the step is easy or
/// hard. A heart-rate step with a strap moves the resistance by one level at most every
/// <see cref="k_HeartRateAdjustSeconds"/> towards the zone, within the step's limits. A trainer
/// that keeps its resistance to itself is said once; the plan then goes on as a guide.
/// Every frame's work reads a few fields and allocates nothing.
/// </summary>
public sealed class WorkoutSession
{
    public const float k_HeartRateAdjustSeconds = 15f;
    /// <summary>How long before a step ends the next one is announced.</summary>
    public const float k_AnnounceSeconds = 3f;

    readonly BLEServices? m_Trainer;
    readonly RideRecorder? m_Recorder;
    readonly TrackManager? m_Track;
    float m_LastAdjust;
    bool m_GuideSaid;
    // The step's level could not reach the trainer (it was not connected yet, or the link was lost
    // and the machine may come back at its own level): it goes once the link is up.
    bool m_Pending;

    public readonly WorkoutPlan plan;
    public readonly int maxHeartRate;

    /// <summary>The step under way: -1 before the plan starts, the count of steps once it is over.</summary>
    public int stepIndex { get; private set; } = -1;
    /// <summary>Riding seconds into the plan, as of the last tick.</summary>
    public float seconds { get; private set; }
    /// <summary>The resistance the plan asks for now.</summary>
    public int level { get; private set; }
    /// <summary>The plan is over: its last step has been ridden to its end.</summary>
    public bool finished => stepIndex >= plan.steps.Count;
    /// <summary>The trainer keeps its own resistance: the plan only shows what it would ask.</summary>
    public bool guide => m_Trainer is { resistanceControlDenied: true };
    /// <summary>Resistance levels asked of the trainer, in order (each step's, and each heart-rate change).</summary>
    public int requestsSent { get; private set; }

    public WorkoutSession(WorkoutPlan plan, BLEServices? trainer, RideRecorder? recorder, TrackManager? track, int maxHeartRate)
    {
        this.plan = plan;
        m_Trainer = trainer;
        m_Recorder = recorder;
        m_Track = track;
        this.maxHeartRate = maxHeartRate;
    }

    public WorkoutStep? currentStep => stepIndex >= 0 && stepIndex < plan.steps.Count ? plan.steps[stepIndex] : null;
    public WorkoutStep? nextStep => stepIndex + 1 >= 0 && stepIndex + 1 < plan.steps.Count ? plan.steps[stepIndex + 1] : null;

    public float secondsLeftInStep => currentStep is { } s ? MathF.Max(0f, plan.StartOf(stepIndex) + s.seconds - seconds) : 0f;
    public float secondsLeftInPlan => MathF.Max(0f, plan.totalSeconds - seconds);
    /// <summary>The step ends within <see cref="k_AnnounceSeconds"/>: the screen says what comes.</summary>
    public bool announcing => currentStep != null && secondsLeftInStep <= k_AnnounceSeconds;

    /// <summary>The heart rates of the step's zone, when it has one.</summary>
    public (int low, int high)? zone => currentStep is { hasHeartRate: true } s ? WorkoutStep.ZoneRange(s.heartRateZone, maxHeartRate) : null;

    /// <summary>What the rider does now against the step's band: cadence or trainer speed; null when nothing tells it.</summary>
    public int? actual
    {
        get
        {
            var t = m_Trainer;
            if (t == null || currentStep is not { } s) return null;
            return s.band switch
            {
                BandKind.Cadence => t.cadence,
                BandKind.Speed => t.connectedOn ? (int)MathF.Round(t.SmoothSpeed) : null,
                _ => null,
            };
        }
    }

    public int? heartRate => m_Trainer is { heartRateConnected: true } t ? t.heartRate : null;

    /// <summary>The plan's first step: its lap and its resistance, at the run's start.</summary>
    public void Start()
    {
        seconds = 0f;
        stepIndex = -1;
        if (plan.steps.Count == 0) return;
        Enter(0);
    }

    /// <summary>One frame, <paramref name="ridingSeconds"/> into the ride.</summary>
    public void Tick(float ridingSeconds)
    {
        if (stepIndex < 0 || finished) return;
        seconds = ridingSeconds;
        int due = plan.StepAt(ridingSeconds);
        // A long frame may pass a short step whole: each still has its lap and its resistance.
        while (stepIndex < due)
        {
            if (stepIndex + 1 >= plan.steps.Count)
            {
                stepIndex = plan.steps.Count;
                if (m_Track != null) m_Track.zoneBias = ZoneBias.None;
                return;
            }
            Enter(stepIndex + 1);
        }
        if (!m_GuideSaid && guide)
        {
            m_GuideSaid = true;
            Log.Info($"The trainer keeps its own resistance: \"{plan.name}\" goes on as a guide");
        }
        if (m_Trainer is { connectedOn: false }) m_Pending = true;
        else if (m_Pending && m_Trainer != null) Ask(level);
        if (currentStep is { hasHeartRate: true } step) FollowHeart(step);
    }

    /// <summary>The run is left before the plan's end: the track goes back to its own zones.</summary>
    public void Stop()
    {
        if (m_Track != null) m_Track.zoneBias = ZoneBias.None;
    }

    void Enter(int index)
    {
        stepIndex = index;
        var step = plan.steps[index];
        m_LastAdjust = plan.StartOf(index);
        m_Recorder?.BeginLap(step.name, step.resistance);
        if (m_Track != null) m_Track.zoneBias = step.effort;
        Ask(step.resistance);
    }

    // Towards the zone by one level, not sooner than the heart can answer the last change; without
    // a strap (or while it tells nothing) the step is a plain one.
    void FollowHeart(WorkoutStep step)
    {
        if (heartRate is not int hr || hr <= 0) return;
        if (seconds - m_LastAdjust < k_HeartRateAdjustSeconds) return;
        var (low, high) = WorkoutStep.ZoneRange(step.heartRateZone, maxHeartRate);
        // From the level the trainer has now: the rider may have moved it with [ and ] since.
        int now = m_Trainer is { takesResistance: true } t ? Math.Clamp(t.frictionNO, 0, WorkoutStep.k_MaxLevel) : level;
        int to = hr < low ? now + 1 : hr > high ? now - 1 : now;
        to = Math.Clamp(to, step.minResistance, step.maxResistance);
        if (to == now) return;
        m_LastAdjust = seconds;
        Ask(to);
    }

    void Ask(int wanted)
    {
        level = wanted;
        var t = m_Trainer;
        m_Pending = t != null && !t.connectedOn;
        if (t == null || !t.connectedOn || !t.takesResistance) return;
        t.frictionNO = wanted;
        t.sendFriction();
        requestsSent++;
    }
}
