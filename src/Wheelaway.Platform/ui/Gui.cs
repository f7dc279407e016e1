namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// The immediate-mode GUI, called from <c>OnGUI()</c>: each call draws one control at a pixel
/// rectangle (from the top-left corner of the screen, y down) and answers at once. A button
/// answers true in the frame the pointer comes up on it after going down on it. A text field or
/// area takes the keyboard when pressed and keeps it while it is drawn every frame and until a
/// press lands elsewhere; it returns the text with this frame's typing applied. Controls are known
/// by their order of calls within the frame, so a GUI that draws the same controls every frame
/// keeps its presses and focus.
/// </summary>
public static class Gui
{
    /// <summary>One world's immediate-mode GUI: this frame's commands, the control ids and who has the press and the keyboard.</summary>
    internal sealed class State
    {
        public readonly List<UiDrawCommand> commands = new();
        public readonly List<string> scriptedPresses = new();
        public int id, activeId, keyboardId;
        public Rect activeRect;
        public bool keyboardSeen, pressClaimed;
        public int fontSize = 20;
        public Color textColor = Color.white;
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    /// <summary>The size of the text of the controls that follow (a GUI may change it around a few of them).</summary>
    public static int fontSize
    {
        get => s_State.Value.fontSize;
        set => s_State.Value.fontSize = value;
    }

    public static Color textColor
    {
        get => s_State.Value.textColor;
        set => s_State.Value.textColor = value;
    }

    // Solid: what lies behind a control does not show through its text.
    public static readonly Color ButtonColor = new(0.25f, 0.25f, 0.28f, 1f);
    public static readonly Color PressedColor = new(0.15f, 0.15f, 0.18f, 1f);
    public static readonly Color FieldColor = new(0.1f, 0.1f, 0.1f, 1f);
    public static readonly Color FrameColor = new(0.6f, 0.6f, 0.65f, 1f);

    internal static IReadOnlyList<UiDrawCommand> commands => s_State.Value.commands;
    internal static bool hasKeyboard => s_State.Value.keyboardId != 0;

    /// <summary>The text field that has the keyboard lets go of it (what it holds stays).</summary>
    internal static void ReleaseKeyboard() => s_State.Value.keyboardId = 0;

    /// <summary>Starts the GUI's frame; hand what it returns to <see cref="EndFrame"/>.</summary>
    internal static State BeginFrame()
    {
        var s = s_State.Value;
        s.commands.Clear();
        s.id = 0;
        s.keyboardSeen = s.pressClaimed = false;
        return s;
    }

    internal static void EndFrame(State s, UiInput.State input)
    {
        if (!s.keyboardSeen) s.keyboardId = 0;
        if (input.pressed && !s.pressClaimed) s.keyboardId = 0;
        if (input.released || !input.held) s.activeId = 0;
        s.scriptedPresses.Clear();
    }

    /// <summary>Makes the next frame's first button with this label report a click (for tests).</summary>
    internal static void ScriptPress(string label) => s_State.Value.scriptedPresses.Add(label);

    static bool PressedIn(State s, UiInput.State input, Rect r)
    {
        if (!input.pressed || s.pressClaimed || !r.Contains(input.position)) return false;
        s.pressClaimed = true;
        return true;
    }

    public static bool Button(Rect position, string text)
    {
        var s = s_State.Value;
        var input = UiInput.current;
        int id = ++s.id;
        if (PressedIn(s, input, position))
        {
            s.activeId = id;
            s.activeRect = position;
        }
        bool active = s.activeId == id && s.activeRect == position;
        bool clicked = active && input.released && !input.cancelled && position.Contains(input.position);
        int scripted = s.scriptedPresses.IndexOf(text ?? "");
        if (scripted >= 0)
        {
            s.scriptedPresses.RemoveAt(scripted);
            clicked = true;
        }
        s.commands.Add(new UiDrawCommand(UiDrawKind.Rect, position, active && input.held ? PressedColor : ButtonColor, control: true));
        Add(s, UiDrawKind.Frame, position, FrameColor);
        AddText(s, position, text, TextAnchor.MiddleCenter, wrap: false, clip: true);
        return clicked;
    }

    public static void Label(Rect position, string text)
    {
        var s = s_State.Value;
        ++s.id;
        AddText(s, position, text, TextAnchor.UpperLeft, wrap: true, clip: false);
    }

    /// <summary>A panel with a title, drawn behind what follows it.</summary>
    public static void Box(Rect position, string text)
    {
        var s = s_State.Value;
        ++s.id;
        Add(s, UiDrawKind.Rect, position, FieldColor);
        Add(s, UiDrawKind.Frame, position, FrameColor);
        AddText(s, position, text, TextAnchor.UpperCenter, wrap: false, clip: true);
    }

    /// <summary>A one-line field; Enter is not typed into it.</summary>
    public static string TextField(Rect position, string text) => Field(position, text, multiline: false);

    /// <summary>A multi-line field; Enter types a line break.</summary>
    public static string TextArea(Rect position, string text) => Field(position, text, multiline: true);

    static string Field(Rect position, string? text, bool multiline)
    {
        var s = s_State.Value;
        var input = UiInput.current;
        int id = ++s.id;
        text ??= "";
        if (PressedIn(s, input, position)) s.keyboardId = id;
        if (s.keyboardId == id)
        {
            s.keyboardSeen = true;
            text = Apply(text, input.typed, multiline);
        }
        s.commands.Add(new UiDrawCommand(UiDrawKind.Rect, position, FieldColor, control: true));
        Add(s, UiDrawKind.Frame, position, s.keyboardId == id ? s.textColor : FrameColor);
        var inner = new Rect(position.x + 4, position.y + 2, MathF.Max(0, position.width - 8), MathF.Max(0, position.height - 4));
        AddText(s, inner, text, multiline ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, wrap: multiline, clip: true);
        return text;
    }

    static string Apply(string text, string typed, bool multiline)
    {
        if (typed.Length == 0) return text;
        int run = 0;
        for (int i = 0; i <= typed.Length; i++)
        {
            char ch = i < typed.Length ? typed[i] : '\0';
            if (i < typed.Length && ch is not ('\b' or '\n' or '\r')) continue;
            if (i > run) text = TextElements.Append(text, typed[run..i], limit: 0);
            run = i + 1;
            if (ch == '\b') text = TextElements.RemoveLast(text);
            else if (ch is '\n' or '\r' && multiline) text += "\n";
        }
        return text;
    }

    static void Add(State s, UiDrawKind kind, Rect r, Color c) => s.commands.Add(new UiDrawCommand(kind, r, c));

    static void AddText(State s, Rect r, string? text, TextAnchor align, bool wrap, bool clip)
    {
        if (string.IsNullOrEmpty(text)) return;
        var commands = s.commands;
        if (clip) commands.Add(new UiDrawCommand(UiDrawKind.PushClip, r, Color.clear));
        commands.Add(new UiDrawCommand(UiDrawKind.Text, r, s.textColor, text: text, fontSize: s.fontSize, alignment: align, wrap: wrap));
        if (clip) commands.Add(new UiDrawCommand(UiDrawKind.PopClip, r, Color.clear));
    }
}
