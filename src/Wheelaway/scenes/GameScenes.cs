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
    /// <summary>The shop, loaded on top of the game scene (or started by itself); the screens offer a shop button only while it is registered.</summary>
    public const string Shop = "shop";

    /// <summary>Whether a shop scene is there to open.</summary>
    public static bool hasShop => Scenes.IsRegistered(Shop);

    public static void RegisterAll()
    {
        GameUpdateOrder.Declare();
        Scenes.Register(Start, StartScene.Build);
        Scenes.Register(Main, MainScene.Build);
        Scenes.Register(Shop, ShopScene.Build);
        ExampleScenes.RegisterAll();
        // What the background compilation plays ahead once the window shows (see CodeWarmUp).
        CodeWarmUp.rehearsal = static () => RunRehearsal.Play();
    }
}
