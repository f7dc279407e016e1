/*
 * Builds each Bluetooth example scene in code and makes it loadable by name. RegisterAll pairs
 * names with builder methods, and the examples list makes its buttons from All, so a press loads a
 * scene by the name it was registered under. Each builder first sets up the common stage, then
 * creates a host object, adds the example's component and hands it the shapes, labels and buttons
 * it works on. The builders share no scene objects, only names, colours and the log placement.
 */
using System.Numerics;

namespace Wheelaway.Examples;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>The Bluetooth example scenes by name, one builder each, and the list that opens them.</summary>
public static class ExampleScenes
{
    /// <summary>
    /// BackToExamples and ExamplesList load the list by this name, so it has to be the one
    /// registered for ExamplesList.Build.
    /// </summary>
    public const string List = "examples";
    /// <summary>
    /// Inside this class these strings hide the component classes of the same names, which is why
    /// the builders write Examples.Scene1 and Examples.Scene2.
    /// </summary>
    public const string Scene1 = "Scene1", Scene2 = "Scene2";

    /// <summary>Every example, in the order the list shows them, with what it tries out.</summary>
    public static readonly IReadOnlyList<(string name, string about)> All =
    [
        (Scene1, "classic link carried into Scene2"),
        (Scene2, "reads the carried link"),
        (nameof(LedOnOffManager), "LED on HC-05, buttons"),
        (nameof(LedOnOff), "LED on HC-05, console"),
        (nameof(BTManager), "six pins blinking"),
        (nameof(manager), "status sphere and label"),
        (nameof(Demo), "BLE serial console"),
        (nameof(ScanAndConnect), "console, immediate events"),
        (nameof(SphereContRot), "a spinning decoration"),
        (nameof(BLE), "board computer GATT"),
        (nameof(BLEServicesManager), "permissions, HC-08 writes"),
        (nameof(ScanScene2), "two handles at once"),
        (nameof(ScanSceneManager), "scan and connect HC-08"),
    ];

    /// <summary>
    /// Each name in All needs a registration here, because its list button passes that very name to
    /// Scenes.Load. An example added to only one of the two places is either a button without a
    /// scene or a scene without a button.
    /// </summary>
    public static void RegisterAll()
    {
        Scenes.Register(List, ExamplesList.Build);
        Scenes.Register(Scene1, BuildScene1);
        Scenes.Register(Scene2, BuildScene2);
        Scenes.Register(nameof(LedOnOffManager), BuildLedOnOffManager);
        Scenes.Register(nameof(LedOnOff), BuildLedOnOff);
        Scenes.Register(nameof(BTManager), BuildBTManager);
        Scenes.Register(nameof(manager), BuildManager);
        // BuildConsole takes the scene's name, so a lambda wraps it into a builder without
        // parameters. The type argument and the nameof must be changed together.
        Scenes.Register(nameof(Demo), () => BuildConsole<Demo>(nameof(Demo)));
        Scenes.Register(nameof(ScanAndConnect), () => BuildConsole<ScanAndConnect>(nameof(ScanAndConnect)));
        Scenes.Register(nameof(SphereContRot), BuildSphereContRot);
        Scenes.Register(nameof(BLE), BuildBle);
        Scenes.Register(nameof(BLEServicesManager), BuildBleServicesManager);
        Scenes.Register(nameof(ScanScene2), BuildScanScene2);
        Scenes.Register(nameof(ScanSceneManager), BuildScanSceneManager);
    }

    /// <summary>
    /// The grey equals the link-down colour of CarriedLinkView, so the sphere does not change
    /// colour on the view's first update while no link is up.
    /// </summary>
    static readonly Color s_Grey = new(0.5f, 0.5f, 0.5f, 1), s_White = new(0.9f, 0.9f, 0.9f, 1);

    // Log lines go to the right of the scene's own controls.
    static LogConsole RightLog(SceneObject on)
    {
        var log = on.AddComponent<LogConsole>();
        // LogConsole calls this each time it draws, so the box follows a resized window. At 1280
        // by 720 it gives x 970, y 164, width 305 and height 360, which leaves 5 pixels at the
        // right edge.
        log.place = static (w, h) => new Rect(3 * w / 4 + 10, h / 5 + 20, w / 4 - 15, h / 2);
        return log;
    }

    static void BuildScene1()
    {
        ExampleStage.Build(Scene1 + " - keeps its link for Scene2");
        var sphere = ExampleStage.Sphere("Link", new Vector3(0, 1, 0), 1.6f, s_Grey);
        var o = new SceneObject("Scene1");
        o.AddComponent<Examples.Scene1>();
        // The view's reader stays null here, which makes it look the handle up by Scene1.id and
        // word its line for the connecting side.
        o.AddComponent<CarriedLinkView>().sphere = sphere;
        RightLog(o);
    }

    static void BuildScene2()
    {
        ExampleStage.Build(Scene2 + " - reads the link of Scene1");
        var sphere = ExampleStage.Sphere("Link", new Vector3(0, 1, 0), 1.6f, s_Grey);
        var o = new SceneObject("Scene2");
        var reader = o.AddComponent<Examples.Scene2>();
        var view = o.AddComponent<CarriedLinkView>();
        view.sphere = sphere;
        // With a reader set, the view takes the handle and the message count from it instead of
        // looking up Scene1.id.
        view.reader = reader;
        RightLog(o);
    }

    static void BuildLedOnOffManager()
    {
        ExampleStage.Build("LedOnOffManager - LED on HC-05");
        var led = ExampleStage.Sphere("LED", new Vector3(0, 1.3f, 0), 1.8f, LedOnOffManager.Off);
        var m = new SceneObject("LedOnOffManager").AddComponent<LedOnOffManager>();
        m.led = led;
        var canvas = UiBuild.Canvas("LedCanvas", new Vector2(Screen.DefaultWidth, Screen.DefaultHeight));
        var root = canvas.transform;
        var buttonColor = new Color(0.25f, 0.3f, 0.4f, 1);
        // Three in a row that fits the narrowest window, left of centre to stay clear of the log.
        var connect = UiBuild.Button(root, "ConnectButton", UiBuild.Bottom, new Vector2(-370, 80), new Vector2(250, 70), "Connect (C)", m.Connect, 28, buttonColor);
        // Takes the same place as Connect, so only one of the two may be active at a time. The
        // row's centres lie 270 apart and the buttons are 250 wide, which leaves gaps of 20.
        var disconnect = UiBuild.Button(root, "DisconnectButton", UiBuild.Bottom, new Vector2(-370, 80), new Vector2(250, 70), "Disconnect (D)", m.Disconnect, 28, buttonColor);
        var on = UiBuild.Button(root, "LedOnButton", UiBuild.Bottom, new Vector2(-100, 80), new Vector2(250, 70), "Send \"1\" (1)", () => m.sendData("1"), 28, buttonColor);
        var off = UiBuild.Button(root, "LedOffButton", UiBuild.Bottom, new Vector2(170, 80), new Vector2(250, 70), "Send \"0\" (0)", () => m.sendData("0"), 28, buttonColor);
        foreach (var b in new[] { connect, disconnect, on, off }) b.label!.color = Color.white;
        // The scene starts with Connect showing. ExampleKeys skips a button that is not active, so
        // D does nothing until this one is shown.
        disconnect.sceneObject.SetActive(false);
        m.connectBtn = connect.sceneObject;
        m.disconnectBtn = disconnect.sceneObject;
        var keys = m.sceneObject.AddComponent<ExampleKeys>();
        keys.Bind(Key.C, connect);
        keys.Bind(Key.D, disconnect);
        keys.Bind(Key.Digit1, on);
        keys.Bind(Key.Digit0, off);
        RightLog(m.sceneObject);
    }

    static void BuildLedOnOff()
    {
        ExampleStage.Build("LedOnOff - LED console (O, F, C, D)");
        new SceneObject("LedOnOff").AddComponent<LedOnOff>();
    }

    static void BuildBTManager()
    {
        ExampleStage.Build("BTManager - pins 2 to 7 (C, D)");
        var m = new SceneObject("BTManager").AddComponent<BTManager>();
        // The order matters: BTManager uses index 0 for a pin that is off and 1 for one that is
        // on.
        m.materials = [ExampleStage.Lit("PinOff", new Color(0.3f, 0.3f, 0.35f, 1)), ExampleStage.Lit("PinOn", new Color(1, 0.85f, 0.1f, 1))];
        // Index i stands for pin i + 2, the mapping BTManager undoes with pin - 2: pin 7 is index
        // 5, at x 2.5. The six centres run from -2.5 to 2.5, one unit apart, so the row is
        // centred.
        m.spheres = Enumerable.Range(0, 6).Select(i => ExampleStage.Sphere("Pin" + (i + 2), new Vector3(-2.5f + i, 0.6f, 0), 0.8f, s_White)).ToArray();
        // Replaces the white material each sphere was created with, so the pins show as off before
        // the board's first answer.
        foreach (var s in m.spheres) s.GetComponent<MeshRenderer>()!.material = m.materials[0];
        RightLog(m.sceneObject);
    }

    static void BuildManager()
    {
        ExampleStage.Build("manager - HC-05 status (C, S, D)");
        var m = new SceneObject("manager").AddComponent<manager>();
        m.sphere = ExampleStage.Sphere("Status", new Vector3(0, 1.2f, 0), 1.6f, s_White);
        m.text = ExampleStage.Label("Text", "");
        RightLog(m.sceneObject);
    }

    static void BuildConsole<T>(string name) where T : SerialConsole, new()
    {
        ExampleStage.Build(name + " - S scans, arrows and Enter pick, F2 disconnects");
        var o = new SceneObject(name);
        o.AddComponent<T>();
        // A refused connect or a failed send is only logged: the log goes in the left column,
        // which neither the device grid nor the console uses.
        o.AddComponent<LogConsole>().place = static (w, h) => new Rect(5, h / 5, w / 5 - 10, 7 * h / 10);
    }

    static void BuildSphereContRot()
    {
        ExampleStage.Build("SphereContRot - a decoration");
        // A sphere with a band across it and a marker on its rim, so that its spin shows as it swings.
        var o = ExampleStage.Sphere("Sphere", new Vector3(0, 1, 0), 1.6f, new Color(0.3f, 0.7f, 1, 1));
        var band = Rendering.CreatePrimitive(PrimitiveShape.Cube, "Band");
        band.transform.SetParent(o.transform, false);
        // Local scale multiplies with the sphere's 1.6: the band is 1.664 wide and deep, slightly
        // more than the sphere, so its edges stand out.
        band.transform.localScale = new Vector3(1.04f, 0.18f, 1.04f);
        band.GetComponent<MeshRenderer>()!.material = ExampleStage.Lit("Band", new Color(1, 0.85f, 0.2f, 1));
        var marker = ExampleStage.Sphere("Marker", Vector3.Zero, 0.35f, new Color(0.95f, 0.3f, 0.3f, 1));
        marker.transform.SetParent(o.transform, false);
        marker.transform.localPosition = new Vector3(0, 0.5f, -0.2f);
        // Overrides the 0.35 given at creation; under the parent's scale of 1.6 the marker ends up
        // 0.48 in size.
        marker.transform.localScale = new Vector3(0.3f);
        o.AddComponent<SphereContRot>();
    }

    static void BuildBle()
    {
        ExampleStage.Build("BLE - board computer FFA0/FFA1 (Enter writes)");
        var o = new SceneObject("BLE");
        o.AddComponent<BLE>();
        // Keeps the console's default place, the middle half of the screen's width, since this
        // scene puts no shape there.
        o.AddComponent<LogConsole>();
    }

    static void BuildBleServicesManager()
    {
        ExampleStage.Build("BLEServicesManager - HC-08");
        var o = new SceneObject("BLEServicesManager");
        o.AddComponent<BLEServicesManager>();
        o.AddComponent<LogConsole>();
    }

    static void BuildScanScene2()
    {
        ExampleStage.Build("ScanScene2 - two handles (S, D)");
        var m = new SceneObject("ScanScene2").AddComponent<ScanScene2>();
        m.sphere = ExampleStage.Sphere("Status", new Vector3(0, 1.2f, 0), 1.6f, s_White);
        m.text = ExampleStage.Label("Text", "");
        RightLog(m.sceneObject);
    }

    /// <summary>
    /// Uses the same sphere and label layout as BuildManager and BuildScanScene2; the label starts
    /// empty, and the component receives both through its fields.
    /// </summary>
    static void BuildScanSceneManager()
    {
        ExampleStage.Build("ScanSceneManager - HC-08 (S, D)");
        var m = new SceneObject("ScanSceneManager").AddComponent<ScanSceneManager>();
        m.sphere = ExampleStage.Sphere("Status", new Vector3(0, 1.2f, 0), 1.6f, s_White);
        m.text = ExampleStage.Label("Text", "");
        RightLog(m.sceneObject);
    }
}
