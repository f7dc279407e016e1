namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;

/// <summary>
/// Lets a test act as a player on the screen: find widgets by their object's name, press a
/// button, type into a field, drag a slider, and read the texts that are on screen. Each action
/// checks what a player would face — the widget shows, is interactable and is the topmost one
/// at its centre — and answers false with the reason in <see cref="lastProblem"/> when it is not.
/// Actions take effect at once, as a press handled in the UI phase would.
/// </summary>
public static class UiTestDriver
{
    static readonly WorldLocal<string?> s_LastProblem = new();

    /// <summary>Why the last action did nothing, or null when it succeeded.</summary>
    public static string? lastProblem => s_LastProblem.Value;

    /// <summary>Every component of that type on an active object of that name, in scene and tree order.</summary>
    public static List<T> FindAll<T>(string objectName) where T : Component
    {
        var found = new List<T>();
        foreach (var scene in Scenes.AllOpen())
            foreach (var root in scene.rootObjects)
                Collect(root, objectName, found);
        return found;
    }

    static void Collect<T>(SceneObject o, string name, List<T> into) where T : Component
    {
        if (!o.activeInHierarchy) return;
        if (o.name == name) o.GetComponents(into);
        foreach (var c in o.transform.children) Collect(c.sceneObject, name, into);
    }

    public static T? Find<T>(string objectName) where T : Component
    {
        var all = FindAll<T>(objectName);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Presses and releases the first reachable button of that name.</summary>
    public static bool Press(string buttonName)
    {
        var all = FindAll<Button>(buttonName);
        if (all.Count == 0) return Fail($"no active button named '{buttonName}'");
        foreach (var b in all)
            if (Reachable(b, out _)) return Press(b);
        Reachable(all[0], out var why);
        return Fail(why);
    }

    /// <summary>Whether a player could press the button now (shown, interactable, on top at its centre).</summary>
    public static bool CanPress(Button button) => Reachable(button, out _);

    public static bool Press(Button button)
    {
        if (!Reachable(button, out var why)) return Fail(why);
        s_LastProblem.Value = null;
        return button.Press();
    }

    /// <summary>
    /// The centre of the first shown widget of that name in the input's coordinates (pixels from the
    /// bottom-left, y up), for a test that taps it through the input: <c>input.Tap(TapPoint("Run"))</c>.
    /// </summary>
    public static System.Numerics.Vector2? TapPoint(string objectName)
    {
        foreach (var rt in FindAll<RectTransform>(objectName))
        {
            if (!OnVisibleCanvas(rt.sceneObject)) continue;
            var r = rt.screenRect;
            if (r.width > 0 && r.height > 0) return new System.Numerics.Vector2(r.center.X, Screen.height - r.center.Y);
        }
        return null;
    }

    /// <summary>Gives the field the keyboard as a press on it would, and types (optionally ending with Enter).</summary>
    public static bool Type(string fieldName, string text, bool submit = false)
    {
        var f = Find<InputField>(fieldName);
        if (f == null) return Fail($"no active input field named '{fieldName}'");
        if (!Reachable(f, out var why)) return Fail(why);
        s_LastProblem.Value = null;
        Ui.Focus(f);
        f.Type(submit ? text + "\n" : text);
        return true;
    }

    /// <summary>Drags the slider to a value, as the player would.</summary>
    public static bool SetSlider(string sliderName, float value)
    {
        var s = Find<Slider>(sliderName);
        if (s == null) return Fail($"no active slider named '{sliderName}'");
        if (!Reachable(s, out var why)) return Fail(why);
        s_LastProblem.Value = null;
        s.value = value;
        return true;
    }

    /// <summary>The text of the label on that object, or on the first object below it; null when none shows.</summary>
    public static string? TextOf(string objectName)
    {
        foreach (var o in FindAll<RectTransform>(objectName))
        {
            var t = o.sceneObject.GetComponentInChildren<Text>();
            if (t != null && t.isActiveAndEnabled) return t.text;
        }
        var direct = Find<Text>(objectName);
        return direct is { isActiveAndEnabled: true } ? direct.text : null;
    }

    /// <summary>Every text drawn on screen now (not clipped away), widgets first (bottom to top), then the immediate-mode GUI.</summary>
    public static List<string> VisibleTexts()
    {
        var list = new List<string>();
        var size = Ui.screenSize;
        var clips = new Stack<Rect>();
        clips.Push(new Rect(0, 0, size.X, size.Y));
        foreach (var cmd in Ui.BuildDrawList())
        {
            switch (cmd.kind)
            {
                case UiDrawKind.PushClip: clips.Push(clips.Peek().Intersect(cmd.rect)); break;
                case UiDrawKind.PopClip: if (clips.Count > 1) clips.Pop(); break;
                case UiDrawKind.Text when cmd.shownText is { } shown:
                    if (clips.Peek().Intersect(cmd.rect) is { width: > 0, height: > 0 }) list.Add(shown);
                    break;
            }
        }
        return list;
    }

    /// <summary>Whether some text on screen contains <paramref name="part"/>.</summary>
    public static bool ShowsText(string part) => VisibleTexts().Any(t => t.Contains(part, StringComparison.Ordinal));

    /// <summary>Whether an object of that name is on a visible canvas and has a non-empty rectangle.</summary>
    public static bool IsShown(string objectName) =>
        FindAll<RectTransform>(objectName).Any(rt => OnVisibleCanvas(rt.sceneObject) && rt.screenRect is { width: > 0, height: > 0 });

    /// <summary>Makes the first immediate-mode button with that label report a click in the next frame.</summary>
    public static void PressGuiButton(string label) => Gui.ScriptPress(label);

    static bool Reachable(Selectable s, out string why)
    {
        if (!s.IsAlive || !s.sceneObject.activeInHierarchy) { why = $"'{s.name}' is hidden"; return false; }
        if (!s.isActiveAndEnabled) { why = $"'{s.name}' is disabled"; return false; }
        if (!OnVisibleCanvas(s.sceneObject)) { why = $"'{s.name}' is not on a visible canvas"; return false; }
        if (!s.interactable) { why = $"'{s.name}' is not interactable"; return false; }
        var r = UiLayout.ScreenRect(s.sceneObject);
        if (r.width <= 0 || r.height <= 0) { why = $"'{s.name}' has no size on screen"; return false; }
        var top = Ui.TopmostAt(r.center);
        if (top == null || !ReferenceEquals(top.Value.selectable, s))
        {
            why = $"'{s.name}' is covered by '{top?.obj.name ?? "nothing"}'";
            return false;
        }
        why = "";
        return true;
    }

    static bool OnVisibleCanvas(SceneObject o)
    {
        if (!o.activeInHierarchy) return false;
        Canvas? root = null;
        for (Transform? t = o.transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c == null) continue;
            if (!c.enabled) return false;
            root = c;
        }
        return root != null && Ui.VisibleCanvases().Contains(root);
    }

    static bool Fail(string why)
    {
        s_LastProblem.Value = why;
        return false;
    }
}
