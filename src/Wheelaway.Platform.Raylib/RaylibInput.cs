using Raylib_cs;
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Input;

/// <summary>
/// The window's input as the game's: the left mouse button is the single touch, keys are key
/// presses, typed characters are text. <see cref="Sample"/> runs after every poll of the window's
/// events; the game takes what was gathered at the start of its frame.
/// </summary>
sealed class RaylibInput : IDisposable
{
    static readonly Func<int, bool> s_IsHeld = static code => IsKeyDown((KeyboardKey)code);

    public readonly InputSampler sampler = new(BuildKeyMap());
    RawClicks? m_RawClicks;
    bool m_CountingClicks;

    /// <summary>
    /// Opens the display server connection that counts clicks (a press and release between two
    /// polls). Left until the first frame has been shown, whose start it would only slow: nobody
    /// clicks in a window before it shows.
    /// </summary>
    public void CountClicks()
    {
        if (m_CountingClicks) return;
        m_CountingClicks = true;
        m_RawClicks = RawClicks.TryOpen();
    }

    /// <summary>Lets go of the display server connection that counts clicks, so each window opened leaves none behind.</summary>
    public void Dispose() => m_RawClicks?.Dispose();

    /// <summary>Reads what the last poll of the window's events left; call it once after each poll.</summary>
    public void Sample()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        sampler.ScreenSize(w, h);
        // The game counts touches from the bottom-left corner, y up.
        var m = GetMousePosition();
        var (presses, releases) = m_RawClicks?.Take() ?? (0, 0);
        sampler.Mouse(new Vector2(m.X, h - m.Y), IsMouseButtonDown(MouseButton.Left), IsWindowFocused(), presses, releases);
        sampler.Scroll(GetMouseWheelMove());
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed()) sampler.Pressed(code);
        sampler.Releases(s_IsHeld);
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) sampler.Typed(c);
        SamplePads();
    }

    static readonly (PadButton pad, GamepadButton button)[] s_PadMap =
    {
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
    };

    // Every pad the window knows counts as the one pad: a button is held while any pad holds it.
    void SamplePads()
    {
        const int k_Pads = 4;
        Vector2 stick = Vector2.Zero;
        foreach (var (pad, button) in s_PadMap)
        {
            bool held = false;
            for (int p = 0; p < k_Pads && !held; p++) held = IsGamepadAvailable(p) && IsGamepadButtonDown(p, button);
            sampler.Pad(pad, held);
        }
        for (int p = 0; p < k_Pads; p++)
        {
            if (!IsGamepadAvailable(p)) continue;
            var s = new Vector2(GetGamepadAxisMovement(p, GamepadAxis.LeftX), -GetGamepadAxisMovement(p, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        sampler.Stick(stick);
    }

    static IEnumerable<(Key, int)> BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            (Key.Break, KeyboardKey.Pause), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
        });
        return map.Select(static p => (p.Item1, (int)p.Item2));
    }
}
