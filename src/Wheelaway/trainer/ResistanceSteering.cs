namespace Wheelaway.Trainer;

using Veltrix;
using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Core;
using Wheelaway.Progress;
using Wheelaway.Runner;

/// <summary>
/// Steering with the machine's own resistance buttons, for a machine that reports its level: the
/// level, in three bands of the machine's range, is the lane (low left, middle centre, high right),
/// and a burst of pace (a speed over 1.3 times the last five seconds' average) jumps. The bands'
/// edges have some slack, so a level resting on an edge does not flicker, and nothing acts on one
/// record alone: a new band, or a burst, must hold for two records in a row.
/// </summary>
public sealed class ResistanceSteering : Component
{
    /// <summary>Slack at each band's edge, as a share of the whole range.</summary>
    public const float k_Slack = 0.06f;
    public const float k_BurstRatio = 1.3f;
    public const float k_AverageSeconds = 5f;

    [Required] public BLEServices trainer = null!;
    [Required] public CharacterInputController runner = null!;

    /// <summary>The player's choice (in the Controls screen), read every frame so a change holds at once.</summary>
    public GameSettings? settings;
    /// <summary>A workout step sets the resistance now: the level is the step's, not the rider's choice of lane.</summary>
    public bool workoutSetsResistance;

    /// <summary>The lane the level chose (0 left, 1 centre, 2 right).</summary>
    public int lane => m_Band;

    int m_Records, m_Band = 1, m_Pending = -1, m_BurstRecords;
    bool m_BurstArmed = true;
    // The speeds of the records of the last few seconds, with when they came.
    readonly float[] m_Speeds = new float[64];
    readonly float[] m_Times = new float[64];
    int m_Count, m_Head;

    /// <summary>The band of a level at <paramref name="share"/> of the range (0 to 1), staying in <paramref name="band"/> within the slack.</summary>
    public static int BandOf(float share, int band)
    {
        const float low = 1f / 3f, high = 2f / 3f;
        int plain = share < low ? 0 : share < high ? 1 : 2;
        if (plain == band) return band;
        // Moving up, a level must clear an edge by the slack; moving down, fall below it by the slack.
        if (plain > band) return share >= high + k_Slack ? 2 : share >= low + k_Slack ? Math.Max(band, 1) : band;
        return share < low - k_Slack ? 0 : share < high - k_Slack ? Math.Min(band, 1) : band;
    }

    /// <summary>The share of the range a level in tenths stands at, 0 to 1.</summary>
    public static float Share(int tenths, ResistanceRange range) =>
        range.maximum > range.minimum ? Math.Clamp((tenths - range.minimum) / (float)(range.maximum - range.minimum), 0f, 1f) : 0f;

    protected override void Update()
    {
        if (settings is not { steerWithResistance: true } || workoutSetsResistance || !runner.isActiveAndEnabled) return;
        var (tenths, range, records, speed) = trainer.machineResistance;
        if (records != m_Records)
        {
            m_Records = records;
            if (tenths is int t) TakeLevel(Share(t, range));
            TakeSpeed(speed, Time.time);
        }
        // The runner moves one lane at a time towards the chosen one.
        int current = runner.currentLane;
        if (current != m_Band) runner.ChangeLane(Math.Sign(m_Band - current));
    }

    void TakeLevel(float share)
    {
        int band = BandOf(share, m_Band);
        if (band == m_Band) m_Pending = -1;
        else if (band == m_Pending)
        {
            m_Band = band;
            m_Pending = -1;
        }
        else m_Pending = band;
    }

    void TakeSpeed(float speed, float now)
    {
        float sum = 0f, oldest = now;
        int n = 0;
        for (int i = 0; i < m_Count; i++)
        {
            int at = (m_Head - 1 - i + m_Speeds.Length) % m_Speeds.Length;
            if (now - m_Times[at] > k_AverageSeconds) break;
            sum += m_Speeds[at];
            oldest = m_Times[at];
            n++;
        }
        // An average of at least two seconds' records is a pace to burst from.
        bool burst = n >= 2 && now - oldest >= 2f && sum > 0f && speed > k_BurstRatio * (sum / n);
        m_BurstRecords = burst ? m_BurstRecords + 1 : 0;
        if (m_BurstRecords >= 2 && m_BurstArmed)
        {
            m_BurstArmed = false;
            runner.Jump();
        }
        // Ready for the next burst once the pace is back near its average.
        if (!burst && n > 0 && speed <= 1.1f * (sum / n)) m_BurstArmed = true;
        m_Speeds[m_Head] = speed;
        m_Times[m_Head] = now;
        m_Head = (m_Head + 1) % m_Speeds.Length;
        if (m_Count < m_Speeds.Length) m_Count++;
    }
}
