using System.Diagnostics;

namespace Wheelaway.Platform.Host;

/// <summary>The steps of one frame, as <see cref="GameHost.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Scene loads and unloads, then the Start of newly enabled components.</summary>
    Scenes,
    Input,
    /// <summary>Events queued from other threads (Bluetooth).</summary>
    Events,
    Update,
    Routines,
    Physics,
    Ui,
    Render,
    /// <summary>End-of-frame routines and the destructions asked during the frame.</summary>
    EndOfFrame,
}

/// <summary>
/// The time and the bytes allocated on the frame's thread in each phase of the last frame, for
/// measuring a frame from inside: a host with one set fills it every frame.
/// </summary>
public sealed class FramePhases
{
    public const int Count = (int)FramePhase.EndOfFrame + 1;

    public readonly long[] ticks = new long[Count];
    public readonly long[] bytes = new long[Count];
    long m_Ticks, m_Bytes;

    public double Microseconds(FramePhase phase) => ticks[(int)phase] * 1e6 / Stopwatch.Frequency;

    public double TotalMicroseconds
    {
        get
        {
            long t = 0;
            foreach (var x in ticks) t += x;
            return t * 1e6 / Stopwatch.Frequency;
        }
    }

    public long TotalBytes
    {
        get
        {
            long b = 0;
            foreach (var x in bytes) b += x;
            return b;
        }
    }

    internal void Begin()
    {
        m_Bytes = GC.GetAllocatedBytesForCurrentThread();
        m_Ticks = Stopwatch.GetTimestamp();
    }

    internal void Mark(FramePhase phase)
    {
        long t = Stopwatch.GetTimestamp();
        long b = GC.GetAllocatedBytesForCurrentThread();
        ticks[(int)phase] = t - m_Ticks;
        bytes[(int)phase] = b - m_Bytes;
        m_Ticks = t;
        m_Bytes = b;
    }
}
