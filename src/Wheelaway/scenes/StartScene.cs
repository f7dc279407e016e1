using System.Numerics;
using Veltrix;
using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>
/// The start screen "start": the trainer's link, whether it is connected, a connect button while it
/// is not, the start button (which loads the game scene "main") only while it is, and the terms
/// notice of the first start.
/// </summary>
public static class StartScene
{
    public static void Build()
    {
        StartBackdrop.Build();
        var canvas = UiBuild.Canvas("StartCanvas", SceneStyle.Reference);
        var root = canvas.transform;
        UiBuild.Image(root, "Panel", UiBuild.Center, new Vector2(0, 95), new Vector2(760, 490), SceneStyle.Panel);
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
            "Start", null, 40, SceneStyle.Accent);
        start.onClick.AddListener(start.sceneObject.AddComponent<StartButton>().StartGame);

        manager.ConnectedObject = connected.sceneObject;
        manager.NotConnectedObject = notConnected.sceneObject;
        manager.ConnectButtonObject = connect.sceneObject;
        manager.StartButtonObject = start.sceneObject;
        // The first frame shows the link as down until the service says otherwise.
        connected.sceneObject.SetActive(false);
        start.sceneObject.SetActive(false);

        var statusView = status.sceneObject.AddComponent<LinkStatusText>();
        statusView.label = status;

        if (Bluetooth.transport is SimulatedTransport)
            UiBuild.Label(root, "SimulatedHint", UiBuild.Center, new Vector2(0, -140), new Vector2(740, 34),
                "Simulated trainer: + pedal faster · - slower · C cruise · X stop", 22, color: SceneStyle.Soft);

        // Over everything until the rider accepts it once.
        var terms = TermsNotice.Build();
        // The music starts with the app (and the stored volumes with it); the game scene keeps it.
        MenuWidgets.Music(GameSounds.Get("menuTheme"));

        var keys = manager.sceneObject.AddComponent<ButtonKeys>();
        keys.Bind(Key.Enter, start);
        keys.Bind(Key.Space, start);
        keys.BlockWhileShown(terms.sceneObject);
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
        for (int i = -1; i < 9; i++)
        {
            SceneShapes.Make(PrimitiveShape.Cube, road.transform, asphalt, new Vector3(0, -0.05f, i * 10 + 5), new Vector3(3.2f, 0.1f, 10));
            SceneShapes.Make(PrimitiveShape.Cube, road.transform, grass, new Vector3(-6, -0.1f, i * 10 + 5), new Vector3(8.8f, 0.1f, 10));
            SceneShapes.Make(PrimitiveShape.Cube, road.transform, grass, new Vector3(6, -0.1f, i * 10 + 5), new Vector3(8.8f, 0.1f, 10));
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
            float z = -(Time.time * 4f % 10f);
            transform.localPosition = new Vector3(0, 0, z);
            ShaderGlobals.SetFloat(ShaderGlobals.CurveStrength, 0.002f);
        }
    }
}

/// <summary>Primitive shapes with a material, for the screens' scenery.</summary>
public static class SceneShapes
{
    public static SceneObject Make(PrimitiveShape shape, Transform? parent, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var o = Rendering.CreatePrimitive(shape, material.name);
        o.GetComponent<MeshRenderer>()!.material = material;
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        o.transform.localRotation = rotation ?? Quaternion.Identity;
        return o;
    }
}

/// <summary>Shows the trainer link's status text and its latest speed.</summary>
public sealed class LinkStatusText : Component
{
    public Text? label;

    string? m_Comments, m_Speed;
    bool m_Connected;

    protected override void Update()
    {
        if (label == null) return;
        var ble = BLEServices.Instance;
        // The service replaces its texts when they change, so comparing references is enough.
        if (ReferenceEquals(ble.comments, m_Comments) && ReferenceEquals(ble.speed, m_Speed) && ble.connectedOn == m_Connected) return;
        m_Comments = ble.comments;
        m_Speed = ble.speed;
        m_Connected = ble.connectedOn;
        label.text = m_Connected ? $"{m_Comments} · speed {m_Speed}" : m_Comments;
    }
}

/// <summary>Keys that press on-screen buttons, so the screens can be used without a mouse.</summary>
public sealed class ButtonKeys : Component
{
    readonly List<(Key key, Button button)> m_Bindings = new();
    readonly List<SceneObject> m_Blockers = new();

    // The keys that already pressed a button this frame. One press presses one button: a screen
    // that the press opens (the pause menu, whose P resumes) must not take the same press too.
    [ResetWithWorld] static HashSet<Key>? s_Used;
    [ResetWithWorld] static int s_UsedFrame;

    public void Bind(Key key, Button button) => m_Bindings.Add((key, button));

    /// <summary>
    /// A popup that lies over the bound buttons: while it shows, the keys do nothing, as a press
    /// on the covered button would do nothing (the terms notice is not passed by a key).
    /// </summary>
    public void BlockWhileShown(SceneObject popup) => m_Blockers.Add(popup);

    protected override void Update()
    {
        if (Ui.keyboardCaptured) return;
        for (int i = 0; i < m_Blockers.Count; i++)
            if (m_Blockers[i].IsAlive && m_Blockers[i].activeInHierarchy) return;
        s_Used ??= new HashSet<Key>();
        if (s_UsedFrame != Time.frameCount)
        {
            s_Used.Clear();
            s_UsedFrame = Time.frameCount;
        }
        for (int i = 0; i < m_Bindings.Count; i++)
        {
            var (key, button) = m_Bindings[i];
            // A hidden or disabled button is not there for the key either.
            if (Input.GetKeyDown(key) && !s_Used.Contains(key) && button.IsAlive && button.sceneObject.activeInHierarchy && button.Press())
            {
                s_Used.Add(key);
                return;
            }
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
