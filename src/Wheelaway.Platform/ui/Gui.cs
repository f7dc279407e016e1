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
    static readonly List<UiDrawCommand> s_Commands = new();
    static readonly List<string> s_ScriptedPresses = new();
    static int s_Id, s_ActiveId, s_KeyboardId;
    static Rect s_ActiveRect;
    static bool s_KeyboardSeen, s_PressClaimed;

    public static int fontSize = 20;
    public static Color textColor = Color.white;
    public static Color buttonColor = new(0.25f, 0.25f, 0.28f, 0.9f);
    public static Color pressedColor = new(0.15f, 0.15f, 0.18f, 0.95f);
    public static Color fieldColor = new(0.1f, 0.1f, 0.1f, 0.85f);
    public static Color frameColor = new(0.6f, 0.6f, 0.65f, 1f);

    internal static IReadOnlyList<UiDrawCommand> commands => s_Commands;
    internal static bool hasKeyboard => s_KeyboardId != 0;

    [OnWorldReset]
    static void Reset()
    {
        s_Commands.Clear();
        s_ScriptedPresses.Clear();
        s_Id = s_ActiveId = s_KeyboardId = 0;
        s_KeyboardSeen = s_PressClaimed = false;
        fontSize = 20;
        textColor = Color.white;
    }

    internal static void BeginFrame()
    {
        s_Commands.Clear();
        s_Id = 0;
        s_KeyboardSeen = s_PressClaimed = false;
    }

    internal static void EndFrame()
    {
        if (!s_KeyboardSeen) s_KeyboardId = 0;
        if (UiInput.pressed && !s_PressClaimed) s_KeyboardId = 0;
        if (UiInput.released || !UiInput.held) s_ActiveId = 0;
        s_ScriptedPresses.Clear();
    }

    /// <summary>Makes the next frame's first button with this label report a click (for tests).</summary>
    internal static void ScriptPress(string label) => s_ScriptedPresses.Add(label);

    static bool PressedIn(Rect r)
    {
        if (!UiInput.pressed || s_PressClaimed || !r.Contains(UiInput.position)) return false;
        s_PressClaimed = true;
        return true;
    }

    public static bool Button(Rect position, string text)
    {
        int id = ++s_Id;
        if (PressedIn(position))
        {
            s_ActiveId = id;
            s_ActiveRect = position;
        }
        bool active = s_ActiveId == id && s_ActiveRect == position;
        bool clicked = active && UiInput.released && !UiInput.cancelled && position.Contains(UiInput.position);
        int scripted = s_ScriptedPresses.IndexOf(text ?? "");
        if (scripted >= 0)
        {
            s_ScriptedPresses.RemoveAt(scripted);
            clicked = true;
        }
        Add(UiDrawKind.Rect, position, active && UiInput.held ? pressedColor : buttonColor);
        Add(UiDrawKind.Frame, position, frameColor);
        AddText(position, text, TextAnchor.MiddleCenter, wrap: false, clip: true);
        return clicked;
    }

    public static void Label(Rect position, string text)
    {
        ++s_Id;
        AddText(position, text, TextAnchor.UpperLeft, wrap: true, clip: false);
    }

    /// <summary>A panel with a title, drawn behind what follows it.</summary>
    public static void Box(Rect position, string text)
    {
        ++s_Id;
        Add(UiDrawKind.Rect, position, fieldColor);
        Add(UiDrawKind.Frame, position, frameColor);
        AddText(position, text, TextAnchor.UpperCenter, wrap: false, clip: true);
    }

    /// <summary>A one-line field; Enter is not typed into it.</summary>
    public static string TextField(Rect position, string text) => Field(position, text, multiline: false);

    /// <summary>A multi-line field; Enter types a line break.</summary>
    public static string TextArea(Rect position, string text) => Field(position, text, multiline: true);

    static string Field(Rect position, string? text, bool multiline)
    {
        int id = ++s_Id;
        text ??= "";
        if (PressedIn(position)) s_KeyboardId = id;
        if (s_KeyboardId == id)
        {
            s_KeyboardSeen = true;
            text = Apply(text, UiInput.typed, multiline);
        }
        Add(UiDrawKind.Rect, position, fieldColor);
        Add(UiDrawKind.Frame, position, s_KeyboardId == id ? textColor : frameColor);
        var inner = new Rect(position.x + 4, position.y + 2, MathF.Max(0, position.width - 8), MathF.Max(0, position.height - 4));
        AddText(inner, text, multiline ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, wrap: multiline, clip: true);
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

    static void Add(UiDrawKind kind, Rect r, Color c) => s_Commands.Add(new UiDrawCommand(kind, r, c));

    static void AddText(Rect r, string? text, TextAnchor align, bool wrap, bool clip)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (clip) s_Commands.Add(new UiDrawCommand(UiDrawKind.PushClip, r, Color.clear));
        s_Commands.Add(new UiDrawCommand(UiDrawKind.Text, r, textColor, text: text, fontSize: fontSize, alignment: align, wrap: wrap));
        if (clip) s_Commands.Add(new UiDrawCommand(UiDrawKind.PopClip, r, Color.clear));
    }
}
