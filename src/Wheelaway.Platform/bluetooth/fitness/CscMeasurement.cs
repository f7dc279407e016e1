namespace Wheelaway.Platform.Bluetooth.Fitness;

/// <summary>One CSC Measurement: cumulative wheel and crank revolutions with the time of their last event (1/1024 s).</summary>
public struct CscRecord
{
    public bool hasWheel;
    public uint wheelRevolutions;
    public ushort wheelEventTime;
    public bool hasCrank;
    public ushort crankRevolutions;
    public ushort crankEventTime;

    public static bool TryDecode(ReadOnlySpan<byte> data, out CscRecord record)
    {
        record = default;
        if (data.Length < 1) return false;
        var r = new FieldReader(data[1..]);
        if ((data[0] & 0x01) != 0)
        {
            record.hasWheel = true;
            record.wheelRevolutions = r.U32();
            record.wheelEventTime = (ushort)r.U16();
        }
        if ((data[0] & 0x02) != 0)
        {
            record.hasCrank = true;
            record.crankRevolutions = (ushort)r.U16();
            record.crankEventTime = (ushort)r.U16();
        }
        return !r.isShort && (record.hasWheel || record.hasCrank);
    }
}

/// <summary>
/// Wheel speed and crank cadence from consecutive CSC records. Counters and event times wrap
/// around, so every difference is taken modulo their width. A sensor keeps notifying the same
/// counters while the rider stands still: with no new revolution for <see cref="k_StillSeconds"/>
/// the rate falls to 0. A jump too large to be pedalled (a sensor that restarted its counters) only
/// takes the new counters as the next starting point.
/// </summary>
public sealed class CscRates
{
    public const float k_StillSeconds = 3f;

    Counter m_Wheel = new(uint.MaxValue), m_Crank = new(ushort.MaxValue);

    /// <summary>Wheel revolutions per minute, null until the wheel turned between two records.</summary>
    public float? wheelRpm => m_Wheel.rpm;
    /// <summary>Crank revolutions per minute, null until the crank turned between two records.</summary>
    public float? crankRpm => m_Crank.rpm;

    /// <summary>Takes a record that arrived at <paramref name="now"/> (seconds on any steady clock).</summary>
    public void Add(in CscRecord r, double now)
    {
        if (r.hasWheel) m_Wheel.Add(r.wheelRevolutions, r.wheelEventTime, now);
        if (r.hasCrank) m_Crank.Add(r.crankRevolutions, r.crankEventTime, now);
    }

    /// <summary>Rates of a sensor that stopped notifying altogether fall to 0 as well.</summary>
    public void Tick(double now)
    {
        m_Wheel.Tick(now);
        m_Crank.Tick(now);
    }

    struct Counter(uint mask)
    {
        const int k_MaxRevolutionsPerRecord = 60;
        bool m_Started;
        uint m_Revs;
        ushort m_Time;
        double m_MovedAt;
        public float? rpm;

        public void Add(uint revs, ushort time, double now)
        {
            if (!m_Started)
            {
                (m_Started, m_Revs, m_Time, m_MovedAt) = (true, revs, time, now);
                return;
            }
            uint turns = (revs - m_Revs) & mask;
            int ticks = (ushort)(time - m_Time);
            if (turns > k_MaxRevolutionsPerRecord)
            {
                (m_Revs, m_Time, m_MovedAt) = (revs, time, now);
                return;
            }
            if (turns == 0 || ticks == 0)
            {
                Tick(now);
                return;
            }
            rpm = turns * 60f * 1024f / ticks;
            (m_Revs, m_Time, m_MovedAt) = (revs, time, now);
        }

        public void Tick(double now)
        {
            if (m_Started && rpm != null && now - m_MovedAt > k_StillSeconds) rpm = 0;
        }
    }
}
