namespace Wheelaway.Platform.Core;

/// <summary>Frame clock of the world. The host advances it once per frame; everything reads it.</summary>
public static class Time
{
    sealed class Clock
    {
        public float deltaTime, unscaledDeltaTime, time, realtimeSinceStartup;
        public float timeScale = 1f;
        public int targetFrameRate = -1;
        public float maximumDeltaTime = 1f / 3f;
        public int frameCount;
    }

    static readonly WorldLocal<Clock> s_Clock = new(static () => new Clock());

    /// <summary>Scaled seconds of this frame: real elapsed, capped at <see cref="maximumDeltaTime"/>, times <see cref="timeScale"/>.</summary>
    public static float deltaTime => s_Clock.Value.deltaTime;
    /// <summary>Real seconds of this frame, capped the same way, not scaled.</summary>
    public static float unscaledDeltaTime => s_Clock.Value.unscaledDeltaTime;
    /// <summary>Scaled game time since the world started.</summary>
    public static float time => s_Clock.Value.time;
    /// <summary>Real seconds since the world started.</summary>
    public static float realtimeSinceStartup => s_Clock.Value.realtimeSinceStartup;
    public static float timeScale
    {
        get => s_Clock.Value.timeScale;
        set => s_Clock.Value.timeScale = value;
    }
    /// <summary>Frames per second the desktop host aims for; -1 means as fast as the display allows.</summary>
    public static int targetFrameRate
    {
        get => s_Clock.Value.targetFrameRate;
        set => s_Clock.Value.targetFrameRate = value;
    }
    public static float maximumDeltaTime
    {
        get => s_Clock.Value.maximumDeltaTime;
        set => s_Clock.Value.maximumDeltaTime = value;
    }
    public static int frameCount => s_Clock.Value.frameCount;

    internal static void Advance(float realElapsed)
    {
        var c = s_Clock.Value;
        if (realElapsed < 0) realElapsed = 0;
        float capped = MathF.Min(realElapsed, c.maximumDeltaTime);
        c.unscaledDeltaTime = capped;
        c.deltaTime = capped * c.timeScale;
        c.time += c.deltaTime;
        c.realtimeSinceStartup += realElapsed;
        c.frameCount++;
    }
}
