using System.Numerics;
using System.Text;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;

/// <summary>
/// The UI's view of the input for the current frame, sampled once at the start of the UI phase
/// so widgets and the immediate-mode GUI see the same press. The pointer is one finger (on the
/// desktop, the mouse): the first that goes down while none is followed, until it lifts. Positions
/// are turned here, once, into pixels from the top-left corner, y down, the way the UI counts.
/// Typing is the typed characters (control characters dropped), then '\b' for a Backspace press
/// and '\n' for an Enter press in this frame.
/// </summary>
internal static class UiInput
{
    static int? s_Finger;
    static readonly StringBuilder s_Typed = new();

    internal static bool held, pressed, released, cancelled;
    internal static Vector2 position;
    internal static string typed = "";

    internal static Vector2 screenSize => new(Screen.width, Screen.height);

    internal static void Sample()
    {
        pressed = released = cancelled = false;
        Touch? touch = null;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (s_Finger is int f ? t.fingerId == f : t.phase == TouchPhase.Began)
            {
                touch = t;
                break;
            }
        }
        if (touch is { } p)
        {
            s_Finger = p.fingerId;
            position = new Vector2(p.position.X, Screen.height - p.position.Y);
            pressed = p.phase == TouchPhase.Began;
            released = p.phase is TouchPhase.Ended or TouchPhase.Cancelled;
            cancelled = p.phase == TouchPhase.Cancelled;
            held = !released;
            if (released) s_Finger = null;
        }
        else
        {
            // The followed finger vanished without an end (the input source was replaced): let go.
            released = cancelled = s_Finger != null;
            s_Finger = null;
            held = false;
        }

        s_Typed.Clear();
        foreach (char c in Input.typedText)
            if (!char.IsControl(c)) s_Typed.Append(c);
        if (Input.GetKeyDown(Key.Backspace)) s_Typed.Append('\b');
        if (Input.GetKeyDown(Key.Enter)) s_Typed.Append('\n');
        typed = s_Typed.Length == 0 ? "" : s_Typed.ToString();
    }

    [OnWorldReset]
    static void Reset()
    {
        s_Finger = null;
        held = pressed = released = cancelled = false;
        position = Vector2.Zero;
        typed = "";
    }
}
