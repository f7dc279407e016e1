using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Content;
using Wheelaway.Examples;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Trainer;
using Wheelaway.Ui;

/// <summary>
/// The start screen "start": the trainer's link, whether it is connected, a connect button while it
/// is not, the start button (which loads the game scene "main") only while it is, and the terms
/// notice of the first start.
/// </summary>
public static class StartScene
{
    /// <summary>
    /// Sets out the music's sounds (making them is by far the longest part of this screen's build)
    /// to be made in the background once <paramref name="makeAfter"/> is done (the first frame
    /// shown, say), the menu's theme and stems first: the screen shows without waiting for them,
    /// and the music comes in, in step, once they are made.
    /// </summary>
    public static Task ReadAhead(Task? makeAfter) =>
        GameContent.ReadAhead(GameSounds.Bundle, makeAfter, "menuTheme", "stemDrums", "stemArp", "stemPad");

    public static void Build()
    {
        StartBackdrop.Build();
        var canvas = UiBuild.Canvas("StartCanvas", SceneStyle.Reference);
        var root = canvas.transform;
        UiBuild.Image(root, "Panel", UiBuild.Center, new Vector2(0, 95), new Vector2(760, 490), SceneStyle.Panel);
        UiBuild.Label(root, "Title", UiBuild.Top, new Vector2(0, -70), new Vector2(1000, 110), "Wheelaway", 84, color: Color.white);
        UiBuild.Label(root, "Tagline", UiBuild.Top, new Vector2(0, -165), new Vector2(1000, 40),
            "Your elliptical trainer is the controller: pedal to run.", 28, color: SceneStyle.Soft);

        // One line per device, each with its own state: the trainer (its dot green or red with the
        // link), then the heart-rate strap. The words come from DevicesInUseText.
        var connected = UiBuild.Element(root, "ConnectedObject", UiBuild.Center, new Vector2(0, 118), new Vector2(700, 44));
        UiBuild.Image(connected.transform, "Dot", UiBuild.Left, new Vector2(20, 0), new Vector2(24, 24), SceneStyle.Good);
        var connectedText = UiBuild.Label(connected.transform, "Text", UiBuild.Left, new Vector2(58, 0), new Vector2(630, 44),
            "Trainer: connected", 28, TextAnchor.MiddleLeft, Color.white);

        var notConnected = UiBuild.Element(root, "NotConnectedObject", UiBuild.Center, new Vector2(0, 118), new Vector2(700, 44));
        UiBuild.Image(notConnected.transform, "Dot", UiBuild.Left, new Vector2(20, 0), new Vector2(24, 24), SceneStyle.Bad);
        var notConnectedText = UiBuild.Label(notConnected.transform, "Text", UiBuild.Left, new Vector2(58, 0), new Vector2(630, 44),
            "Trainer: not connected", 28, TextAnchor.MiddleLeft, Color.white);

        var strap = UiBuild.Element(root, "StrapLine", UiBuild.Center, new Vector2(0, 70), new Vector2(700, 44));
        var strapDot = UiBuild.Image(strap.transform, "Dot", UiBuild.Left, new Vector2(20, 0), new Vector2(24, 24), SceneStyle.Soft);
        var strapText = UiBuild.Label(strap.transform, "Text", UiBuild.Left, new Vector2(58, 0), new Vector2(630, 44),
            "", 28, TextAnchor.MiddleLeft, Color.white);

        // Why the trainer is not there yet (a failure in the rider's words); quiet once it is.
        var status = UiBuild.Label(root, "LinkStatus", UiBuild.Center, new Vector2(0, 24), new Vector2(700, 36), "", 22,
            color: SceneStyle.Soft);

        var services = GameServices.current;
        // Read while this screen shows, so that the game scene opens without reading it.
        Wheelaway.Rides.RideHistory.ReadAhead();
        var manager = new SceneObject("BikeManagerStart").AddComponent<BikeManagerStart>();
        manager.device = services.trainer;
        var connect = UiBuild.Button(root, "ConnectButton", UiBuild.Center, new Vector2(0, -70), new Vector2(300, 76),
            "Connect", manager.Connect, 34, SceneStyle.ButtonColor);
        var start = UiBuild.Button(root, "StartButton", UiBuild.Center, new Vector2(0, -70), new Vector2(300, 76),
            "Start", null, 40, SceneStyle.Accent);
        var startButton = start.sceneObject.AddComponent<StartButton>();
        startButton.data = services.data;
        start.onClick.AddListener(startButton.StartGame);

        manager.ConnectedObject = connected.sceneObject;
        manager.NotConnectedObject = notConnected.sceneObject;
        manager.ConnectButtonObject = connect.sceneObject;
        manager.StartButtonObject = start.sceneObject;
        // The first frame shows the link as down until the service says otherwise.
        connected.sceneObject.SetActive(false);
        start.sceneObject.SetActive(false);

        var statusView = status.sceneObject.AddComponent<LinkStatusText>();
        statusView.label = status;
        statusView.trainer = services.trainer;
        statusView.onlyWhileDown = true;

        var lines = manager.sceneObject.AddComponent<DevicesInUseText>();
        lines.trainerLines = new[] { connectedText, notConnectedText };
        lines.strapLabel = strapText;
        lines.strapDot = strapDot;
        lines.trainer = services.trainer;
        lines.settings = services.settings;

        if (Bluetooth.transport is SimulatedTransport)
            UiBuild.Label(root, "SimulatedHint", UiBuild.Center, new Vector2(0, -128), new Vector2(740, 30),
                "Simulated trainer: + pedal faster · - slower · C cruise · X stop", 20, color: SceneStyle.Soft);
        if (RiderWords.PlatformNote(App.platformName) is { } note)
            UiBuild.Label(root, "PlatformNote", UiBuild.Center, new Vector2(0, 15), new Vector2(740, 28), note, 20, color: SceneStyle.Soft);

        // Over everything until the rider accepts it once.
        var terms = LicenceDisplayerBuilder.Build();
        // The music starts with the app (and the stored volumes with it); the game scene keeps it.
        MenuWidgets.Music(GameSounds.Get("menuTheme"));

        // Built before the device picker, which lies over it when open.
        var questionKeys = DifficultyCard(root, terms.sceneObject);

        var keys = manager.sceneObject.AddComponent<ButtonKeys>();
        keys.Bind(Key.Enter, start);
        keys.Bind(Key.Space, start);
        keys.BlockWhileShown(terms.sceneObject);
        var picker = TrainerPickerPanel.AddTo(root, keys);
        // The device picker's rows take 1 to 6 while it is open.
        questionKeys.BlockWhileShown(picker.popup);
        // The focus starts on Start once it shows (on Connect until then: the first control).
        MenuWidgets.Keys(canvas.sceneObject, start, null);
        // Beside Devices, on the other side of Start: the Bluetooth examples, for checking a board before riding.
        var examples = UiBuild.Button(root, "ExamplesButton", UiBuild.Center, new Vector2(-265, -70), new Vector2(200, 76), "Examples",
            () => OpenExamples(services), 28, SceneStyle.ButtonColor);
        examples.transform.SetSiblingIndex(picker.popup.transform.GetSiblingIndex());
        QuitConfirm.Ensure();
        NoticeBanner.Ensure();
    }

    // The examples start from a clean Bluetooth state, so the game's link lets go of the trainer
    // first and goes with it; coming back to this screen makes the link again, which finds and
    // connects the trainer as at start-up instead of showing a link the examples closed.
    static void OpenExamples(GameServices services)
    {
        var link = services.trainer;
        link.DisConnect();
        SceneObject.Destroy(link.sceneObject);
        ExamplesList.OpenFromStart();
    }

    /// <summary>
    /// "How do you ride?" under the start panel, so Start stays in reach: Classic or Gentle (keys 1
    /// and 2), shown after the terms until one is chosen.
    /// </summary>
    static ButtonKeys DifficultyCard(Transform root, SceneObject terms)
    {
        var holder = new SceneObject("DifficultyQuestion");
        var question = holder.AddComponent<DifficultyQuestion>();
        question.settings = GameServices.current.settings;
        question.terms = terms;
        var card = UiBuild.Image(root, "RideQuestion", UiBuild.Center, new Vector2(0, -252), new Vector2(760, 176), SceneStyle.Panel).sceneObject;
        question.card = card;
        var t = card.transform;
        UiBuild.Label(t, "RideQuestionTitle", UiBuild.Top, new Vector2(0, -12), new Vector2(720, 40), "How do you ride?", 32, color: Color.white);
        var classic = UiBuild.Button(t, "ClassicButton", UiBuild.Center, new Vector2(-185, -6), new Vector2(340, 56), "Classic (1)", question.Classic, 28, SceneStyle.ButtonColor);
        var gentle = UiBuild.Button(t, "GentleButton", UiBuild.Center, new Vector2(185, -6), new Vector2(340, 56), "Gentle (2)", question.Gentle, 28, SceneStyle.Accent);
        UiBuild.Label(t, "ClassicHint", UiBuild.Bottom, new Vector2(-185, 18), new Vector2(340, 30), "Three lives, as the game always was", 20, color: SceneStyle.Soft);
        UiBuild.Label(t, "GentleHint", UiBuild.Bottom, new Vector2(185, 18), new Vector2(340, 30), "A life back each minute without a hit", 20, color: SceneStyle.Soft);
        var keys = card.AddComponent<ButtonKeys>();
        keys.Bind(Key.Digit1, classic);
        keys.Bind(Key.Digit2, gentle);
        card.SetActive(question.asking);
        return keys;
    }
}

/// <summary>A stretch of three-lane road under a sky, seen from behind a runner, slowly rolling by.</summary>
static class StartBackdrop
{
    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainTag };
        var camera = cam.AddComponent<Camera>();
        camera.clearColor = new Color(0.55f, 0.75f, 0.95f);
        cam.transform.localPosition = new Vector3(0, 2.6f, -5);
        cam.transform.localRotation = MathX.Euler(12, 0, 0);
        Fog.enabled = true;
        // Fog in the sky's colour hides where the road stops: at its furthest roll the road still
        // reaches about z = 80, some 85 units from the camera at z = -5, and the fog ends at 70.
        Fog.color = camera.clearColor;
        Fog.start = 15;
        Fog.end = 70;

        var road = new SceneObject("Road");
        road.AddComponent<StaticGeometry>();
        var asphalt = new Material("Asphalt", new Color(0.32f, 0.33f, 0.36f));
        var stripe = new Material("Stripe", new Color(0.95f, 0.95f, 0.9f));
        var grass = new Material("Grass", new Color(0.35f, 0.62f, 0.3f));
        var trunk = new Material("Trunk", new Color(0.45f, 0.3f, 0.2f));
        var leaves = new Material("Leaves", new Color(0.2f, 0.5f, 0.25f));
        // Ten pieces, each ten units long, cover z = -10 to 90. Beginning at i = -1 puts the near
        // edge behind the camera.
        for (int i = -1; i < 9; i++)
        {
            // The asphalt, 3.2 wide, ends at x = -1.6 and 1.6, just where the grass begins (centre
            // 6, half width 4.4), so these widths and centres change together.
            SceneShapes.Make(PrimitiveShape.Cube, road.transform, asphalt, new Vector3(0, -0.05f, i * 10 + 5), new Vector3(3.2f, 0.1f, 10));
            SceneShapes.Make(PrimitiveShape.Cube, road.transform, grass, new Vector3(-6, -0.1f, i * 10 + 5), new Vector3(8.8f, 0.1f, 10));
            SceneShapes.Make(PrimitiveShape.Cube, road.transform, grass, new Vector3(6, -0.1f, i * 10 + 5), new Vector3(8.8f, 0.1f, 10));
            // Dashes are centred 1, 4.3 and 7.6 units into a piece and the next piece begins again
            // at 11, so the spacing stays nearly even across the joint.
            for (int k = 0; k < 3; k++)
            {
                SceneShapes.Make(PrimitiveShape.Cube, road.transform, stripe, new Vector3(-0.5f, 0.01f, i * 10 + k * 3.3f + 1), new Vector3(0.06f, 0.02f, 1.6f));
                SceneShapes.Make(PrimitiveShape.Cube, road.transform, stripe, new Vector3(0.5f, 0.01f, i * 10 + k * 3.3f + 1), new Vector3(0.06f, 0.02f, 1.6f));
            }
            float side = i % 2 == 0 ? -3.5f : 3.8f;
            SceneShapes.Make(PrimitiveShape.Cylinder, road.transform, trunk, new Vector3(side, 1, i * 10 + 3), new Vector3(0.3f, 1, 0.3f));
            SceneShapes.Make(PrimitiveShape.Sphere, road.transform, leaves, new Vector3(side, 2.4f, i * 10 + 3), new Vector3(1.6f, 1.6f, 1.6f));
        }
        var coin = new Material("Coin", new Color(1f, 0.82f, 0.2f));
        // With no parent, the coins, the barrier and the runner stay in place while the road moves
        // beneath them. The quarter turn about x makes the coins' flat faces look along z, towards
        // the camera.
        for (int i = 0; i < 6; i++)
            SceneShapes.Make(PrimitiveShape.Cylinder, null, coin, new Vector3(1, 0.5f, 4 + i * 1.5f), new Vector3(0.4f, 0.04f, 0.4f), MathX.Euler(90, 0, 0));
        SceneShapes.Make(PrimitiveShape.Cube, null, new Material("Barrier", new Color(0.9f, 0.25f, 0.2f)), new Vector3(-1, 0.5f, 11), new Vector3(0.9f, 1, 0.3f));
        SceneShapes.Make(PrimitiveShape.Capsule, null, new Material("Runner", new Color(0.2f, 0.45f, 0.9f)), new Vector3(0, 0.5f, 1), new Vector3(0.5f, 0.5f, 0.5f));
        road.AddComponent<RollingRoad>();
    }

    /// <summary>Moves the road towards the camera and wraps it every ten units, so the backdrop seems to run.</summary>
    sealed class RollingRoad : Component
    {
        protected override void Update()
        {
            // Taken from the clock instead of added up per frame, so the frame rate cannot make it
            // drift. At 3 seconds, 12 % 10 = 2 gives z = -2; the wrap comes every 2.5 seconds. The
            // ten matches the length of a road piece.
            float z = -(Time.time * 4f % 10f);
            transform.localPosition = new Vector3(0, 0, z);
            ShaderGlobals.SetFloat(ShaderGlobals.CurveStrength, 0.002f);
        }
    }
}
