using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>The game's scenes by name; the executable registers them all before the first frame.</summary>
public static class GameScenes
{
    /// <summary>The start screen: the trainer's link and the start button.</summary>
    public const string Start = "start";
    /// <summary>The game scene: the loadout, the run and the game-over screen.</summary>
    public const string Main = "main";

    public static void RegisterAll()
    {
        Scenes.Register(Start, StartScene.Build);
        Scenes.Register(Main, MainScene.Build);
    }
}
