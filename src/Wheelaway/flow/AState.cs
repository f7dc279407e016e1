namespace Wheelaway.Flow;

using Wheelaway.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Progress;
using Wheelaway.Ui;

/// <summary>
/// A game state. The manager makes it current with <see cref="Enter"/>, ticks it once per frame
/// while it is on top and leaves it with <see cref="Exit"/>; <see cref="GetName"/> is the key that
/// other states and buttons switch to it by.
/// </summary>
public abstract class AState : Component
{
    /// <summary>Set by the manager when it registers the state.</summary>
    public GameManager? manager;
    /// <summary>The player data, handed down by the manager when it registers the state.</summary>
    public PlayerData? data;
    /// <summary>The music, handed down by the manager; null in a scene without music.</summary>
    public MusicPlayer? music;
    /// <summary>Runs timed routines that outlive the state's own; handed down by the manager.</summary>
    public CoroutineHandler? routines;

    /// <param name="from">The state that was current, or null for the very first state.</param>
    public abstract void Enter(AState? from);
    public abstract void Exit(AState to);
    public abstract void Tick();
    public abstract string GetName();
}
