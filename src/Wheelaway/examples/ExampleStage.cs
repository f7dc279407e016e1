using System.Numerics;

namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>What every example scene stands on: a camera, a title, the way back to the list,
/// shapes to colour and the boards of the simulated transport.</summary>
static class ExampleStage
{
    public static readonly Color Backdrop = new(0.12f, 0.13f, 0.16f, 1);

    /// <summary>A camera looking at the origin from in front, the back key, the scene's title and,
    /// on the simulated transport, the boards the examples talk to.</summary>
    public static void Build(string? title)
    {
        if (Bluetooth.simulated is { } sim) SimExampleBoards.AddTo(sim);
        var cam = new SceneObject("Main Camera") { tag = Camera.MainTag };
        var camera = cam.AddComponent<Camera>();
        camera.clearColor = Backdrop;
        cam.transform.localPosition = new Vector3(0, 1, -7);
        Fog.enabled = false;
        cam.AddComponent<ExampleFont>();
        if (title == null) return;
        var back = new SceneObject("Back").AddComponent<BackToExamples>();
        back.title = title;
    }

    /// <summary>A sphere (the LED, a pin, a status light) of that colour.</summary>
    public static SceneObject Sphere(string name, Vector3 position, float size, Color color)
    {
        var o = Rendering.CreatePrimitive(PrimitiveShape.Sphere, name);
        o.transform.localPosition = position;
        o.transform.localScale = new Vector3(size);
        o.GetComponent<MeshRenderer>()!.material = Lit(name, color);
        return o;
    }

    public static Material Lit(string name, Color color) => new(name, color) { curved = false, fogged = false };

    /// <summary>Recolours a shape made by <see cref="Sphere"/>.</summary>
    public static void Paint(SceneObject? shape, Color color)
    {
        if (shape?.GetComponent<MeshRenderer>() is { material: { } m }) m.color = color;
    }

    public static Color ColorOf(SceneObject shape) => shape.GetComponent<MeshRenderer>()!.material!.color;

    /// <summary>The text size of the examples' controls on a screen <paramref name="h"/> pixels high: the game's menu size, 24 at 720.</summary>
    public static int FontSize(int h) => Math.Max(16, (int)MathF.Round(24f * h / Screen.DefaultHeight));

    /// <summary>A GUI button whose label is set smaller when it would not fit its place (a narrow window).</summary>
    public static bool FittedButton(Rect place, string label)
    {
        int size = Gui.fontSize;
        float need = TextMetrics.Width(label, size);
        if (need > place.width - 8) Gui.fontSize = Math.Max(10, (int)(size * (place.width - 8) / need));
        bool pressed = Gui.Button(place, label);
        Gui.fontSize = size;
        return pressed;
    }

    /// <summary>The button place at the top centre of a screen of w by h pixels.</summary>
    public static Rect TopCentre(int w, int h) => new(w / 2 - w / 10, h / 10, w / 5, h / 10);

    /// <summary>The button place at the bottom centre of a screen of w by h pixels.</summary>
    public static Rect BottomCentre(int w, int h) => new(w / 2 - w / 10, h - h / 5, w / 5, h / 10);

    /// <summary>
    /// The buttons of a status-sphere scene while its link is up: "Disconnect" (D) at the bottom
    /// centre turns the sphere blue, "Send text" (S) at the top centre sends what
    /// <paramref name="send"/> sends. A failed send is logged.
    /// </summary>
    public static void LinkButtons(DeviceHandle device, SceneObject? sphere, Action<DeviceHandle> send)
    {
        int w = Screen.width, h = Screen.height;
        bool disconnect = Gui.Button(BottomCentre(w, h), "Disconnect") || Input.GetKeyDown(Key.D);
        bool sendText = Gui.Button(TopCentre(w, h), "Send text") || Input.GetKeyDown(Key.S);
        if (disconnect)
        {
            device.Disconnect();
            Paint(sphere, manager.Blue);
        }
        else if (sendText)
        {
            try { send(device); }
            catch (BluetoothException e) { Log.Error(e.Message); }
        }
    }

    /// <summary>Texts go out as ASCII: a character it lacks is sent as '?', and this says so.</summary>
    public static void WarnIfNotAscii(string text)
    {
        if (text.All(char.IsAscii)) return;
        Log.Warning("\"" + text + "\" went out as \"" + Bluetooth.AsciiText(Bluetooth.Ascii(text)) + "\": '?' stands for each character ASCII lacks");
    }

    /// <summary>A label on a canvas of its own, across the lower middle of the screen.</summary>
    public static Text Label(string name, string text)
    {
        var canvas = UiBuild.Canvas(name + "Canvas", new Vector2(Screen.DefaultWidth, Screen.DefaultHeight));
        return UiBuild.Label(canvas.transform, name, UiBuild.Bottom, new Vector2(0, 200), new Vector2(900, 60), text, 34, color: Color.white);
    }
}

/// <summary>Sets the immediate-mode GUI's text to the examples' size for the screen, each frame before the controls are drawn.</summary>
sealed class ExampleFont : Component
{
    protected override void Update() => Gui.fontSize = ExampleStage.FontSize(Screen.height);
}

/// <summary>Esc goes back to the list of examples; the scene's name sits in the top right corner.</summary>
sealed class BackToExamples : Component
{
    public string title = "";

    // Esc is the way back here, not the game's quit question.
    protected override void OnEnable() => Input.ClaimKey(Key.Escape, this);

    protected override void OnDisable() => Input.ReleaseKey(Key.Escape, this);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Scenes.Load(ExampleScenes.List);
    }

    // Across the top, right of the Bluetooth panel and above every example's top row of controls.
    protected override void OnGUI()
    {
        int w = Screen.width, h = Screen.height;
        Gui.Label(new Rect(w / 4 + 10, 4, 3 * w / 4 - 15, h / 10 - 6), title + " · Esc: back");
    }
}

/// <summary>The log lines written since the scene began, newest last, in a box.</summary>
sealed class LogConsole : Component
{
    long m_Mark;
    /// <summary>Where the box goes, from the screen size in pixels.</summary>
    public Func<int, int, Rect> place = static (w, h) => new Rect(w / 4, h / 5, w / 2, 7 * h / 10);

    protected override void Awake() => m_Mark = Log.written;

    protected override void OnGUI()
    {
        var r = place(Screen.width, Screen.height);
        int fit = Math.Max(1, (int)((r.height - 34) / (Math.Max(16, Gui.fontSize - 4) * TextMetrics.LineHeight)));
        var lines = Log.Since(m_Mark, fit);
        Gui.Box(r, "Log");
        int old = Gui.fontSize;
        Gui.fontSize = Math.Max(16, old - 4);
        float rowHeight = Gui.fontSize * TextMetrics.LineHeight;
        fit = Math.Max(1, (int)((r.height - old * TextMetrics.LineHeight - 8) / rowHeight));
        // Long lines are broken here into rows of the box's width, so that every row is counted and
        // the newest always shows; none is cut short (a failure's reason sits at its end). A wide
        // letter is about 0.62 of the size: rows of that many never pass the box.
        int chars = Math.Max(8, (int)((r.width - 16) / (Gui.fontSize * 0.62f)));
        var rows = lines.SelectMany(l => Rows(l.Text.Replace('\n', ' '), chars)).TakeLast(fit);
        float top = old * TextMetrics.LineHeight + 4;
        Gui.Label(new Rect(r.x + 8, r.y + top, r.width - 16, r.height - top - 4), string.Join("\n", rows));
        Gui.fontSize = old;
    }

    // Breaks at the last space that fits, or mid-word when a word is longer than a row.
    static IEnumerable<string> Rows(string line, int chars)
    {
        while (line.Length > chars)
        {
            int cut = line.LastIndexOf(' ', chars);
            if (cut <= 0) cut = chars;
            yield return line[..cut];
            line = line[cut..].TrimStart(' ');
        }
        yield return line;
    }
}

/// <summary>Keys that press the scene's buttons, while the button shows.</summary>
sealed class ExampleKeys : Component
{
    readonly List<(Key key, Button button)> m_Bindings = new();

    public void Bind(Key key, Button button) => m_Bindings.Add((key, button));

    protected override void Update()
    {
        if (Ui.keyboardCaptured) return;
        foreach (var (key, button) in m_Bindings)
            if (Input.GetKeyDown(key) && button.IsAlive && button.sceneObject.activeInHierarchy) button.Press();
    }
}
