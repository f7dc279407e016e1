using System.Numerics;
using Veltrix;
using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>
/// The start screen "start": the trainer's link, whether it is connected, a connect button while it
/// is not, and the start button (which loads the game scene "main") only while it is.
/// </summary>
public static class StartScene
{
    public const string Name = "start";

    public static void Build()
    {
        var canvas = UiBuild.Canvas("StartCanvas", SceneStyle.Reference);
        var root = canvas.transform;
        UiBuild.Panel(root, "Backdrop", SceneStyle.Backdrop);
        UiBuild.Label(root, "Title", UiBuild.Top, new Vector2(0, -70), new Vector2(1000, 110), "Wheelaway", 84, color: Color.white);
        UiBuild.Label(root, "Tagline", UiBuild.Top, new Vector2(0, -165), new Vector2(1000, 40),
            "Your elliptical trainer is the controller: pedal to run.", 28, color: SceneStyle.Soft);

        var connected = UiBuild.Element(root, "ConnectedObject", UiBuild.Center, new Vector2(0, 90), new Vector2(520, 64));
        UiBuild.Image(connected.transform, "Dot", UiBuild.Left, new Vector2(20, 0), new Vector2(28, 28), SceneStyle.Good);
        UiBuild.Label(connected.transform, "Text", UiBuild.Left, new Vector2(64, 0), new Vector2(440, 64),
            "Trainer connected", 36, TextAnchor.MiddleLeft, Color.white);

        var notConnected = UiBuild.Element(root, "NotConnectedObject", UiBuild.Center, new Vector2(0, 90), new Vector2(520, 64));
        UiBuild.Image(notConnected.transform, "Dot", UiBuild.Left, new Vector2(20, 0), new Vector2(28, 28), SceneStyle.Bad);
        UiBuild.Label(notConnected.transform, "Text", UiBuild.Left, new Vector2(64, 0), new Vector2(440, 64),
            "Trainer not connected", 36, TextAnchor.MiddleLeft, Color.white);

        var status = UiBuild.Label(root, "LinkStatus", UiBuild.Center, new Vector2(0, 30), new Vector2(900, 40), "", 26,
            color: SceneStyle.Soft);

        var manager = new SceneObject("BikeManagerStart").AddComponent<BikeManagerStart>();
        var connect = UiBuild.Button(root, "ConnectButton", UiBuild.Center, new Vector2(0, -70), new Vector2(300, 76),
            "Connect", manager.Connect, 34, SceneStyle.ButtonColor);
        var start = UiBuild.Button(root, "StartButton", UiBuild.Center, new Vector2(0, -70), new Vector2(300, 76),
            "Start", () => Scenes.Load(MainScene.Name), 40, SceneStyle.Accent);

        manager.ConnectedObject = connected.sceneObject;
        manager.NotConnectedObject = notConnected.sceneObject;
        manager.ConnectButtonObject = connect.sceneObject;
        manager.StartButtonObject = start.sceneObject;
        // The first frame shows the link as down until the service says otherwise.
        connected.sceneObject.SetActive(false);
        start.sceneObject.SetActive(false);

        var statusView = status.sceneObject.AddComponent<LinkStatusText>();
        statusView.label = status;

        var keys = manager.sceneObject.AddComponent<ButtonKeys>();
        keys.Bind(Key.Enter, start);
        keys.Bind(Key.Space, start);
    }
}

/// <summary>Shows the trainer link's status text and its latest speed.</summary>
public sealed class LinkStatusText : Component
{
    public Text? label;

    protected override void Update()
    {
        if (label == null) return;
        var ble = BLEServices.Instance;
        string text = ble.connectedOn ? $"{ble.comments} · speed {ble.speed}" : ble.comments;
        if (label.text != text) label.text = text;
    }
}

/// <summary>Keys that press on-screen buttons, so the screens can be used without a mouse.</summary>
public sealed class ButtonKeys : Component
{
    readonly List<(Key key, Button button)> m_Bindings = new();

    public void Bind(Key key, Button button) => m_Bindings.Add((key, button));

    protected override void Update()
    {
        if (Ui.keyboardCaptured) return;
        for (int i = 0; i < m_Bindings.Count; i++)
        {
            var (key, button) = m_Bindings[i];
            // A hidden or disabled button is not there for the key either.
            if (Input.GetKeyDown(key) && button.IsAlive && button.sceneObject.activeInHierarchy && button.Press()) return;
        }
    }
}

/// <summary>The look shared by the game's screens.</summary>
public static class SceneStyle
{
    public static readonly Vector2 Reference = new(1280, 720);
    public static readonly Color Backdrop = new(0.09f, 0.12f, 0.2f, 1);
    public static readonly Color Panel = new(0.05f, 0.07f, 0.12f, 0.86f);
    public static readonly Color Soft = new(0.78f, 0.83f, 0.92f, 1);
    public static readonly Color Good = new(0.3f, 0.85f, 0.4f, 1);
    public static readonly Color Bad = new(0.92f, 0.3f, 0.28f, 1);
    public static readonly Color Accent = new(1f, 0.75f, 0.2f, 1);
    public static readonly Color ButtonColor = new(0.9f, 0.92f, 0.96f, 1);
}
