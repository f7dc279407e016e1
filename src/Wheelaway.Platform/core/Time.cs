namespace Wheelaway.Platform.Core;

/// <summary>Frame clock. The host advances it once per frame; everything reads it.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame: real elapsed, capped at <see cref="maximumDeltaTime"/>, times <see cref="timeScale"/>.</summary>
    public static float deltaTime { get; private set; }
    /// <summary>Real seconds of this frame, capped the same way, not scaled.</summary>
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled game time since the world started.</summary>
    public static float time { get; private set; }
    /// <summary>Real seconds since the world started.</summary>
    public static float realtimeSinceStartup { get; private set; }
    public static float timeScale { get; set; } = 1f;
    /// <summary>Frames per second the desktop host aims for; -1 means as fast as the display allows.</summary>
    public static int targetFrameRate { get; set; } = -1;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static int frameCount { get; private set; }

    internal static void Advance(float realElapsed)
    {
        if (realElapsed < 0) realElapsed = 0;
        float capped = MathF.Min(realElapsed, maximumDeltaTime);
        unscaledDeltaTime = capped;
        deltaTime = capped * timeScale;
        time += deltaTime;
        realtimeSinceStartup += realElapsed;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = realtimeSinceStartup = 0;
        timeScale = 1f;
        targetFrameRate = -1;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}
