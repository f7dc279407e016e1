namespace Wheelaway.Scenes;

using Wheelaway.Examples;
using Wheelaway.Platform.Core;

/// <summary>The game's scenes by name; the executable registers them all before the first frame.</summary>
public static class GameScenes
{
    /// <summary>The start screen: the trainer's link and the start button.</summary>
    public const string Start = "start";
    /// <summary>The game scene: the loadout, the run and the game-over screen.</summary>
    public const string Main = "main";
    /// <summary>The shop, loaded on top of the game scene. Not made yet: until it is registered the screens offer no shop button.</summary>
    public const string Shop = "shop";

    /// <summary>Whether a shop scene is there to open.</summary>
    public static bool hasShop => Scenes.IsRegistered(Shop);

    public static void RegisterAll()
    {
        Scenes.Register(Start, StartScene.Build);
        Scenes.Register(Main, MainScene.Build);
        ExampleScenes.RegisterAll();
    }
}
