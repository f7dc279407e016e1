namespace Wheelaway.Scenes;

using Veltrix;
using Wheelaway.Content;
using Wheelaway.Flow;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Progress;
using Wheelaway.Rides;
using Wheelaway.Ui;

/// <summary>
/// The game's shared services of one host: the one place the scene builders take them from to hand
/// each component what it needs. Components never reach for these themselves; the builders set
/// their fields, and <see cref="Wiring.Check(Component)"/> says once what a builder forgot.
/// Each service keeps the moment it comes into being that the game has always had: the player data
/// is read when the game manager is enabled (or a start screen needs it), the settings and the ride
/// history are read on first use, and the trainer's link is made, with its kept-alive object, the
/// first time a builder asks for it. The values themselves live in their own types, one per host,
/// behind the names the game's design gives them (<see cref="PlayerData.instance"/>,
/// <see cref="GameSettings.current"/>, <see cref="BLEServices.Instance"/>, …).
/// </summary>
public sealed class GameServices
{
    static readonly WorldLocal<GameServices?> s_Current = new();

    GameServices() { }

    /// <summary>The services of the calling code's host, made the first time a builder asks.</summary>
    public static GameServices current => s_Current.Value ??= new GameServices();

    /// <summary>The player's record: handed out before it is read, filled by <see cref="PlayerData.Create"/>.</summary>
    public PlayerData data => PlayerData.shared;

    /// <summary>The desktop's settings, read from "settings.json" on first use.</summary>
    public GameSettings settings => GameSettings.current;

    /// <summary>Every finished ride, read on first use (the game scene reads it as it opens).</summary>
    public RideHistory rideHistory => RideHistory.current;

    /// <summary>The music player kept across scenes; null until the first scene has made one.</summary>
    public MusicPlayer? music => MusicPlayer.instance;

    /// <summary>Runs timed routines for code without a component of its own; made on first use.</summary>
    public CoroutineHandler routines => CoroutineHandler.instance;

    /// <summary>The link to the trainer: made with its kept-alive object on first use, and again if it was destroyed.</summary>
    public BLEServices trainer => BLEServices.Instance;

    /// <summary>The game scene's manager while the game scene is open; null otherwise.</summary>
    public GameManager? game => GameManager.instance is { IsAlive: true } gm ? gm : null;

    /// <summary>The one mixer every sound of the host plays through.</summary>
    public AudioMixer mixer => GameAudio.mixer;
}
