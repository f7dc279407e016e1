using Raylib_cs;
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Input;

/// <summary>The window's input as the game's: the left mouse button is the single touch, keys are key presses, typed characters are text.</summary>
sealed class RaylibInput : IInputSource
{
    const int k_MouseFinger = 0;
    static readonly (Key key, KeyboardKey raylib)[] s_Keys = BuildKeyMap();
    bool m_Touching;
    Vector2 m_Last;

    public void Poll(InputEvents events)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        events.ScreenSize(w, h);

        // The game counts touches from the bottom-left corner, y up.
        var m = GetMousePosition();
        var p = new Vector2(m.X, h - m.Y);
        if (!m_Touching && IsMouseButtonPressed(MouseButton.Left))
        {
            m_Touching = true;
            events.TouchDown(k_MouseFinger, p);
        }
        else if (m_Touching && !IsWindowFocused() && !IsMouseButtonDown(MouseButton.Left))
        {
            m_Touching = false;
            events.TouchCancel(k_MouseFinger);
        }
        else if (m_Touching && (IsMouseButtonReleased(MouseButton.Left) || !IsMouseButtonDown(MouseButton.Left)))
        {
            m_Touching = false;
            events.TouchUp(k_MouseFinger, p);
        }
        else if (m_Touching && p != m_Last)
        {
            events.TouchMove(k_MouseFinger, p);
        }
        m_Last = p;
        events.Pointer(p);
        float wheel = GetMouseWheelMove();
        if (wheel != 0) events.Scroll(wheel);

        foreach (var (key, rk) in s_Keys)
        {
            if (IsKeyPressed(rk)) events.KeyDown(key);
            if (IsKeyReleased(rk)) events.KeyUp(key);
        }

        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 0x10000) events.Typed((char)c);
            else foreach (char part in char.ConvertFromUtf32(c)) events.Typed(part);
        }
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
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
            (Key.Break, KeyboardKey.Pause),
        });
        return map.ToArray();
    }
}
