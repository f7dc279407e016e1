using Wheelaway.Platform;

namespace Wheelaway.Desktop;

/// <summary>
/// A stand-in start screen until the game registers its own "start": a few shapes, a camera and
/// a label, so the window shows a real picture. Delete this file once the game has a start scene.
/// </summary>
static class DemoScene
{
    public static void RegisterIfMissing()
    {
        if (Scenes.IsRegistered("start")) return;
        Scenes.Register("start", Build);
    }

    static void Build()
    {
        new SceneObject("Demo");
    }
}
