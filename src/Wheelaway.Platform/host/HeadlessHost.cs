namespace Wheelaway.Platform.Host;

using Wheelaway.Platform.Core;

/// <summary>
/// No window and no sound: frames of a fixed length on a virtual clock, as fast as the CPU runs
/// them, in a data folder of its own. Deterministic, so a test can play a whole run in milliseconds.
/// </summary>
public class HeadlessHost : GameHost
{
    readonly string? m_OwnedDataDir;

    /// <summary>Seconds each frame advances the clock.</summary>
    public float frameTime = 1f / 60f;

    public HeadlessHost(string? dataDir = null, string? streamingAssetsPath = null)
        : base(dataDir ?? NewTempDir(), streamingAssetsPath)
    {
        if (dataDir == null) m_OwnedDataDir = App.persistentDataPath;
        Log.echo = Environment.GetEnvironmentVariable("WHEELAWAY_LOG") == "1";
    }

    static string NewTempDir() => Path.Combine(Path.GetTempPath(), "wheelaway-" + Guid.NewGuid().ToString("N"));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !hasQuit; i++) RunFrame(frameTime);
    }

    /// <summary>Steps until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames && !hasQuit; i++)
        {
            if (condition()) return true;
            RunFrame(frameTime);
        }
        return condition();
    }

    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / frameTime));

    public override void Dispose()
    {
        using (world.EnterFrame()) BackgroundWrites.WaitAll();
        if (m_OwnedDataDir != null)
        {
            try { Directory.Delete(m_OwnedDataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        base.Dispose();
    }
}
