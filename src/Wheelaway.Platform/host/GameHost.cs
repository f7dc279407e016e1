namespace Wheelaway.Platform.Host;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Ui;

/// <summary>
/// Runs frames. The desktop host paces them by the clock and draws; the headless host steps a
/// fixed frame time on a virtual clock. Both run the same frame, defined once in <see cref="RunFrame"/>.
/// </summary>
public abstract class GameHost : IDisposable
{
    bool m_QuitSent;
    readonly WorldState m_World = new();
    readonly WorldState? m_PreviousWorld;

    /// <summary>
    /// Makes a fresh world and binds it to the calling flow: from here on the static API (scenes,
    /// clock, log, the game's services) reads this host's world in this flow and in the threads
    /// and tasks it starts, and each frame reads it on whatever thread runs the frame.
    /// </summary>
    protected GameHost(string persistentDataPath, string? streamingAssetsPath)
    {
        m_PreviousWorld = m_World.Bind();
        MainThread.ClaimForThisThread();
        Directory.CreateDirectory(persistentDataPath);
        App.persistentDataPath = persistentDataPath;
        if (streamingAssetsPath != null) App.streamingAssetsPath = streamingAssetsPath;
    }

    /// <summary>The world this host owns.</summary>
    public WorldState world => m_World;

    /// <summary>True once the app asked to quit and the quit notification has gone out.</summary>
    public bool hasQuit => m_QuitSent;

    /// <summary>
    /// One frame, in this order:
    ///  1. apply the scene loads and unloads requested since the last frame;
    ///  2. start components that were enabled since then (Start before their first Update);
    ///  3. sample input (touches, keys, screen size);
    ///  4. deliver events queued from other threads (Bluetooth), all pending, in order;
    ///  5. Update on every started, enabled component: the types declared in UpdateOrder first, in
    ///     that order, then the rest; within one place in the order they were added (a pooled copy
    ///     handed out again counts as added anew);
    ///  6. resume timed routines;
    ///  7. physics: new trigger contacts;
    ///  8. UI widget events, then the immediate-mode GUI callbacks;
    ///  9. render (a fault while drawing is logged once per kind and the frame goes on);
    /// 10. resume routines that wait for the end of the frame;
    /// 11. carry out the destructions requested during the frame.
    /// With the frame timer set, each of these phases is timed into it. A quit requested during the
    /// frame is sent to the components after it, and the saves they ask for are waited for.
    /// </summary>
    public void RunFrame(float realElapsed)
    {
        if (m_QuitSent) return;
        using var inWorld = m_World.EnterFrame();
        MainThread.ClaimForThisThread();
        var p = phases;
        p?.Begin();
        Time.Advance(realElapsed);
        Scenes.ApplyPending();
        World.StartPending();
        p?.Mark(FramePhase.Scenes);
        Input.BeginFrame();
        Ui.Navigate();
        p?.Mark(FramePhase.Input);
        MainThread.RunPending();
        p?.Mark(FramePhase.Events);
        World.UpdateAll();
        p?.Mark(FramePhase.Update);
        Routines.ResumeAll();
        p?.Mark(FramePhase.Routines);
        Physics.Step();
        p?.Mark(FramePhase.Physics);
        Ui.Step();
        p?.Mark(FramePhase.Ui);
        DrawGuarded();
        p?.Mark(FramePhase.Render);
        Routines.ResumeEndOfFrame();
        World.FlushDestroyed();
        p?.Mark(FramePhase.EndOfFrame);
        if (App.quitRequested) SendQuit();
    }

    /// <summary>When set, each frame's phases are timed and their allocations counted into it.</summary>
    public FramePhases? phases;

    protected virtual void Render() { }

    readonly HashSet<(Type, string)> m_DrawFaultsSeen = new();

    // A fault while drawing costs that picture, not the game: the frame goes on (end-of-frame
    // routines, destructions, the quit), and each kind of fault is one error line, not one a frame.
    void DrawGuarded()
    {
        try { Render(); }
        catch (Exception e)
        {
            var site = e.TargetSite is { } m ? $"{m.DeclaringType?.Name}.{m.Name}" : "?";
            if (m_DrawFaultsSeen.Add((e.GetType(), site)))
                Log.Error($"Drawing failed: {e.GetType().Name} in {site}: {e.Message} (the game goes on; further faults of this kind are not logged)");
        }
    }

    /// <summary>
    /// Builds the scenes asked for so far at once, on the calling thread, instead of at the start of
    /// the next frame: a desktop host builds its first screen on another thread while its window
    /// opens. The calling thread is the world's main thread while it builds (what the scenes' objects
    /// do as they are made runs as it would in a frame); nothing else may touch the world meanwhile.
    /// Their Start still comes in the first frame, on the frame's thread. <paramref name="first"/>
    /// runs before the build, as the main thread too (the desktop chooses the trainer's transport there).
    /// </summary>
    public void BuildAskedScenes(Action? first = null)
    {
        using var standIn = MainThread.StandInForThisThread();
        first?.Invoke();
        Scenes.ApplyPending();
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void SendPause(bool paused)
    {
        using var inWorld = m_World.EnterFrame();
        App.isPaused = paused;
        World.ForEachLive(c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void SendFocus(bool focused)
    {
        using var inWorld = m_World.EnterFrame();
        App.isFocused = focused;
        World.ForEachLive(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Tells every live component that the app quits; later frames do nothing.</summary>
    public void SendQuit()
    {
        if (m_QuitSent) return;
        using var inWorld = m_World.EnterFrame();
        m_QuitSent = true;
        World.ForEachLive(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        // Saves made on the way out (and any still writing) are on the disk before the process may end.
        BackgroundWrites.WaitAll();
    }

    /// <summary>Waits for the world's saves and closes its Bluetooth transport, then gives the flow back its previous world.</summary>
    public virtual void Dispose()
    {
        using (m_World.EnterFrame())
        {
            BackgroundWrites.WaitAll();
            // Nothing closes a dropped world's transport for it: a bus connection left open would
            // go on retrying for the life of the process.
            Bluetooth.Shutdown();
        }
        m_World.Unbind(m_PreviousWorld);
        GC.SuppressFinalize(this);
    }
}
