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
    /// <summary>One world's UI input for the frame; the UI phase reads it once and hands it on.</summary>
    internal sealed class State
    {
        public int? finger;
        public readonly StringBuilder typedBuilder = new();
        public bool held, pressed, released, cancelled;
        public Vector2 position;
        public string typed = "";
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    /// <summary>What <see cref="Sample"/> found this frame.</summary>
    internal static State current => s_State.Value;

    internal static Vector2 screenSize => Input.screenSize;

    internal static State Sample()
    {
        var s = s_State.Value;
        var input = Input.current;
        s.pressed = s.released = s.cancelled = false;
        Touch? touch = null;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (s.finger is int f ? t.fingerId == f : t.phase == TouchPhase.Began)
            {
                touch = t;
                break;
            }
        }
        if (touch is { } p)
        {
            s.finger = p.fingerId;
            s.position = new Vector2(p.position.X, input.screenHeight - p.position.Y);
            s.pressed = p.phase == TouchPhase.Began;
            s.released = p.phase is TouchPhase.Ended or TouchPhase.Cancelled;
            s.cancelled = p.phase == TouchPhase.Cancelled;
            s.held = !s.released;
            if (s.released) s.finger = null;
        }
        else
        {
            // The followed finger vanished without an end (the input source was replaced): let go.
            s.released = s.cancelled = s.finger != null;
            s.finger = null;
            s.held = false;
        }

        var typed = s.typedBuilder;
        typed.Clear();
        foreach (char c in input.typedText)
            if (!char.IsControl(c)) typed.Append(c);
        if (input.GetKeyDown(Key.Backspace)) typed.Append('\b');
        if (input.GetKeyDown(Key.Enter)) typed.Append('\n');
        s.typed = typed.Length == 0 ? "" : typed.ToString();
        return s;
    }
}
