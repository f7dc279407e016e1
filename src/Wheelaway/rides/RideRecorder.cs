namespace Wheelaway.Rides;

/// <summary>
/// Records a ride frame by frame. The ride starts at its first moving frame; from then on a
/// frame that moves adds riding time and distance, any other frame (the pause menu, the wait
/// after a fall, the second-chance popup and its countdown) adds paused time. Every whole second
/// of riding keeps one sample. The sample buffer is made up front, so recording allocates nothing
/// per frame (a ride past the buffer's hours doubles it once).
/// </summary>
public sealed class RideRecorder
{
    const int k_InitialSeconds = 3 * 60 * 60;

    readonly Func<DateTime> m_Clock;
    RideSample[] m_Samples = new RideSample[k_InitialSeconds];
    int m_Count;
    bool m_Active, m_Started;
    DateTime m_Start;
    float m_Riding, m_Paused, m_World, m_Trainer, m_BestTrack, m_BestTrainer;
    float m_NextSample;
    // The laps closed so far, and the one under way (when a plan began one).
    readonly List<RideLap> m_Laps = new();
    bool m_InLap;
    string m_LapName = "";
    short m_LapTarget;
    int m_LapFirstSample;
    float m_LapStartRiding, m_LapStartWorld, m_LapStartTrainer;

    /// <param name="clock">The wall clock in UTC; the ride's start is read from it once.</param>
    public RideRecorder(Func<DateTime>? clock = null) => m_Clock = clock ?? (static () => DateTime.UtcNow);

    /// <summary>A ride was begun and not finished.</summary>
    public bool recording => m_Active;
    public int sampleCount => m_Count;
    public float ridingSeconds => m_Riding;
    public float pausedSeconds => m_Paused;

    /// <summary>Starts a new ride; a ride still being recorded is dropped.</summary>
    public void Begin()
    {
        m_Active = true;
        m_Started = false;
        m_Count = 0;
        m_Riding = m_Paused = m_World = m_Trainer = m_BestTrack = m_BestTrainer = 0f;
        m_NextSample = 1f;
        m_Laps.Clear();
        m_InLap = false;
    }

    /// <summary>The laps begun in this ride, the one under way included.</summary>
    public int lapCount => m_Laps.Count + (m_InLap ? 1 : 0);

    /// <summary>
    /// Ends the lap under way, if any, and begins one here: a workout's step, with its name and the
    /// resistance it asks for (<see cref="RideLap.NoTarget"/> for none). Its seconds are the samples
    /// taken from now on; a ride whose plan began no lap has none, and is one lap.
    /// </summary>
    public void BeginLap(string name, int targetResistance)
    {
        if (!m_Active) return;
        if (m_InLap) m_Laps.Add(OpenLap());
        m_InLap = true;
        m_LapName = name ?? "";
        m_LapTarget = (short)Math.Clamp(targetResistance, RideLap.NoTarget, short.MaxValue);
        m_LapFirstSample = m_Count;
        m_LapStartRiding = m_Riding;
        m_LapStartWorld = m_World;
        m_LapStartTrainer = m_Trainer;
    }

    RideLap OpenLap() => new(m_LapFirstSample, m_Count - m_LapFirstSample, m_LapStartRiding, m_Riding - m_LapStartRiding,
        m_World - m_LapStartWorld, m_Trainer - m_LapStartTrainer, m_LapTarget, m_LapName);

    RideLap[] Laps()
    {
        if (m_Laps.Count == 0 && !m_InLap) return Array.Empty<RideLap>();
        var laps = new RideLap[lapCount];
        m_Laps.CopyTo(laps);
        if (m_InLap) laps[^1] = OpenLap();
        return laps;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds, moving or not.</summary>
    public void Step(float dt, bool moving, in RideReading r)
    {
        if (!m_Active || dt <= 0f || !float.IsFinite(dt)) return;
        if (!moving)
        {
            if (m_Started) m_Paused += dt;
            return;
        }
        if (!m_Started)
        {
            m_Started = true;
            m_Start = m_Clock();
        }

        float trainer = Finite(r.trainerSpeed), track = Finite(r.trackSpeed);
        m_Riding += dt;
        m_Trainer += trainer * dt;
        m_World = MathF.Max(m_World, Finite(r.worldDistance));
        m_BestTrack = MathF.Max(m_BestTrack, track);
        m_BestTrainer = MathF.Max(m_BestTrainer, trainer);

        // A long frame can pass more than one whole second; each gets its sample, at its own time.
        while (m_Riding >= m_NextSample)
        {
            if (m_Count == m_Samples.Length) Array.Resize(ref m_Samples, m_Samples.Length * 2);
            m_Samples[m_Count++] = new RideSample(m_NextSample + m_Paused, trainer, track, m_World, m_Trainer,
                RideSample.Known(r.cadence), RideSample.Known(r.power), RideSample.Known(r.heartRate),
                (short)Math.Clamp(r.resistance, 0, short.MaxValue));
            m_NextSample += 1f;
        }
    }

    /// <summary>Ends the ride. Null when it never moved: a run abandoned in its countdown is no ride.</summary>
    public RideRecord? Finish(int score)
    {
        var ride = Snapshot(score);
        m_Active = false;
        return ride;
    }

    /// <summary>The ride so far, recording on; null when it has not moved yet.</summary>
    public RideRecord? Snapshot(int score)
    {
        var ride = Checkpoint(score, out var buffer, out int count);
        if (ride != null)
        {
            // A plain copy: the frame that ends a ride compiles nothing more for it.
            ride.samples = new RideSample[count];
            Array.Copy(buffer, ride.samples, count);
        }
        return ride;
    }

    /// <summary>
    /// The ride so far without copying its seconds: the record comes without them, and they are the
    /// first <paramref name="count"/> of <paramref name="buffer"/>. Those never change while this
    /// ride goes on (later seconds go after them, and a bigger buffer is a new one), so another
    /// thread may read them until the next <see cref="Begin"/>. Null when the ride has not moved yet.
    /// </summary>
    public RideRecord? Checkpoint(int score, out RideSample[] buffer, out int count)
    {
        buffer = m_Samples;
        count = m_Count;
        if (!m_Active || !m_Started) return null;
        return new RideRecord
        {
            start = m_Start,
            ridingSeconds = m_Riding,
            pausedSeconds = m_Paused,
            worldDistance = m_World,
            trainerDistance = m_Trainer,
            bestTrackSpeed = m_BestTrack,
            bestTrainerSpeed = m_BestTrainer,
            score = score,
            laps = Laps(),
        };
    }

    static float Finite(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
