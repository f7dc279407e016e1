using System.Numerics;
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
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        UiBuild.Label(canvas.transform, "Title", UiBuild.Top, new Vector2(0, -40), new Vector2(900, 80), "Wheelaway", 64, color: Color.white);
        UiBuild.Button(canvas.transform, "Quit", UiBuild.Bottom, new Vector2(0, 60), new Vector2(240, 64), "Quit", App.Quit, 32);
        new SceneObject("Debug").AddComponent<DemoGui>();
    }

    sealed class DemoGui : Component
    {
        string m_Name = "Rider";

        protected override void OnGUI()
        {
            Gui.Label(new Rect(20, 20, 400, 30), $"Frame {Time.frameCount}");
            m_Name = Gui.TextField(new Rect(20, 60, 240, 32), m_Name);
            if (Gui.Button(new Rect(20, 100, 240, 40), "Quit")) App.Quit();
        }
    }
}
