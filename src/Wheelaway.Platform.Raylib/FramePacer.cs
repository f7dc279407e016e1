namespace Wheelaway.Platform.Raylib;

/// <summary>
/// When the next frame starts: a steady cadence at the chosen rate. The desktop draws at the
/// display's refresh (as a desktop does with vertical sync on), whatever target a component asks
/// of the app, unless the player chose 30 or 60; a frame that ran long starts the cadence over
/// from its end rather than rushing frames to catch up.
/// </summary>
sealed class FramePacer
{
    public const int k_FallbackRate = 60;
    double m_Next = double.NaN;

    /// <summary>Frames a second for the player's <paramref name="choice"/> (0: the display's rate, 60 when it cannot tell).</summary>
    public static int FramesPerSecond(int choice, int displayRate)
    {
        if (choice > 0) return Math.Clamp(choice, 15, 240);
        return displayRate > 0 ? displayRate : k_FallbackRate;
    }

    /// <summary>The clock time at which the frame after the one that ended at <paramref name="now"/> starts.</summary>
    public double Next(double now, int framesPerSecond)
    {
        double interval = 1.0 / Math.Max(1, framesPerSecond);
        m_Next = double.IsNaN(m_Next) ? now + interval : m_Next + interval;
        if (m_Next < now) m_Next = now;
        return m_Next;
    }
}
