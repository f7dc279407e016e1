using System.Numerics;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Input;

/// <summary>
/// The window's input gathered between two frames and handed to the game in order at the start of
/// the next. It is fed after every poll of the window's events (once a frame by the drawing, and
/// again and again while the host waits for the next frame), so that a key or a click pressed and
/// released between two frames still reaches the game as a press: a key from the window's queue
/// of pressed keys, a click from the button state seen while waiting.
/// </summary>
sealed class InputSampler : IInputSource
{
    public const int k_MouseFinger = 0;
    const int k_CodeCount = 512;

    enum Kind : byte { TouchDown, TouchMove, TouchUp, TouchCancel, KeyDown, KeyUp, Typed, PadDown, PadUp, Stick }

    readonly record struct Event(Kind kind, Vector2 position, int value);

    readonly Key[] m_KeyOfCode = new Key[k_CodeCount];
    readonly int[] m_MappedCodes;
    readonly bool[] m_Down = new bool[k_CodeCount];
    readonly List<Event> m_Pending = new(64);
    int m_Width, m_Height;
    bool m_Touching, m_Pointed;
    Vector2 m_Last;
    float m_Wheel;

    /// <param name="keyMap">The window's key codes with the game's key each stands for.</param>
    public InputSampler(IEnumerable<(Key key, int code)> keyMap)
    {
        var codes = new List<int>();
        foreach (var (key, code) in keyMap)
        {
            if ((uint)code >= k_CodeCount) continue;
            m_KeyOfCode[code] = key;
            codes.Add(code);
        }
        m_MappedCodes = codes.ToArray();
    }

    public void ScreenSize(int width, int height)
    {
        m_Width = width;
        m_Height = height;
    }

    // Whole clicks the server saw (both halves) against the presses the window's own state showed.
    long m_RawPresses, m_RawReleases, m_SeenPresses;

    /// <summary>
    /// The mouse as one poll left it; <paramref name="position"/> counts from the bottom-left, y up.
    /// <paramref name="rawPresses"/> and <paramref name="rawReleases"/> are the left button's presses
    /// and releases the display server told since the last poll, where it can: a click whose press
    /// and release both fell between two polls shows in the button state not at all, and is made a
    /// click here, at the pointer, when the window has the focus and the pointer is over it.
    /// </summary>
    public void Mouse(Vector2 position, bool leftDown, bool focused, int rawPresses = 0, int rawReleases = 0)
    {
        m_RawPresses += rawPresses;
        m_RawReleases += rawReleases;
        if (!m_Touching && leftDown)
        {
            m_Touching = true;
            m_SeenPresses++;
            m_Pending.Add(new Event(Kind.TouchDown, position, 0));
        }
        else if (!m_Touching && !leftDown && Math.Min(m_RawPresses, m_RawReleases) > m_SeenPresses)
        {
            if (focused && position.X >= 0 && position.Y >= 0 && position.X < m_Width && position.Y < m_Height)
            {
                m_SeenPresses++;
                m_Pending.Add(new Event(Kind.TouchDown, position, 0));
                m_Pending.Add(new Event(Kind.TouchUp, position, 0));
            }
            // Clicks in another window (the server tells them all) are not ours: they are counted as
            // seen, so they do not come out as clicks here once the window has the focus again.
            else m_SeenPresses = Math.Min(m_RawPresses, m_RawReleases);
        }
        else if (m_Touching && !leftDown)
        {
            m_Touching = false;
            // A release the window never saw (the focus went elsewhere mid-drag) is no tap.
            m_Pending.Add(new Event(focused ? Kind.TouchUp : Kind.TouchCancel, position, 0));
        }
        else if (m_Touching && position != m_Last)
        {
            m_Pending.Add(new Event(Kind.TouchMove, position, 0));
        }
        m_Last = position;
        m_Pointed = true;
    }

    /// <summary>The wheel's turn since the last poll, in notches; the turns of a frame add up.</summary>
    public void Scroll(float notches) => m_Wheel += notches;

    /// <summary>A key code from the window's queue of pressed keys (every press since the last poll).</summary>
    public void Pressed(int code)
    {
        if ((uint)code >= k_CodeCount || m_KeyOfCode[code] == Key.None) return;
        // Down already: released and pressed again within one poll.
        if (m_Down[code]) m_Pending.Add(new Event(Kind.KeyUp, default, code));
        m_Down[code] = true;
        m_Pending.Add(new Event(Kind.KeyDown, default, code));
    }

    /// <summary>After the presses of a poll: every key down here that the window no longer holds went up.</summary>
    public void Releases(Func<int, bool> isHeld)
    {
        foreach (int code in m_MappedCodes)
            if (m_Down[code] && !isHeld(code))
            {
                m_Down[code] = false;
                m_Pending.Add(new Event(Kind.KeyUp, default, code));
            }
    }

    public void Typed(int codepoint) => m_Pending.Add(new Event(Kind.Typed, default, codepoint));

    readonly bool[] m_PadDown = new bool[(int)PadButton.StickRight + 1];
    Vector2 m_Stick;

    /// <summary>A pad button as one poll left it: a change is an event, so a tap between two frames still counts.</summary>
    public void Pad(PadButton button, bool held)
    {
        int i = (int)button;
        if ((uint)i >= m_PadDown.Length || m_PadDown[i] == held) return;
        m_PadDown[i] = held;
        m_Pending.Add(new Event(held ? Kind.PadDown : Kind.PadUp, default, i));
    }

    /// <summary>The left stick as one poll left it, each axis -1 to 1, y up.</summary>
    public void Stick(Vector2 at)
    {
        if (at == m_Stick) return;
        m_Stick = at;
        m_Pending.Add(new Event(Kind.Stick, at, 0));
    }

    void IInputSource.Poll(InputEvents events)
    {
        if (m_Width > 0) events.ScreenSize(m_Width, m_Height);
        foreach (var e in m_Pending)
        {
            switch (e.kind)
            {
                case Kind.TouchDown: events.TouchDown(k_MouseFinger, e.position); break;
                case Kind.TouchMove: events.TouchMove(k_MouseFinger, e.position); break;
                case Kind.TouchUp: events.TouchUp(k_MouseFinger, e.position); break;
                case Kind.TouchCancel: events.TouchCancel(k_MouseFinger); break;
                case Kind.KeyDown: events.KeyDown(m_KeyOfCode[e.value]); break;
                case Kind.KeyUp: events.KeyUp(m_KeyOfCode[e.value]); break;
                case Kind.PadDown: events.PadDown((PadButton)e.value); break;
                case Kind.PadUp: events.PadUp((PadButton)e.value); break;
                case Kind.Stick: events.PadStick(e.position); break;
                case Kind.Typed:
                    if (e.value < 0x10000) events.Typed((char)e.value);
                    else foreach (char part in char.ConvertFromUtf32(e.value)) events.Typed(part);
                    break;
            }
        }
        m_Pending.Clear();
        // Where the pointer rests at the end of it all, and the wheel's turn over the whole wait.
        if (m_Pointed) events.Pointer(m_Last);
        if (m_Wheel != 0f) events.Scroll(m_Wheel);
        m_Wheel = 0f;
    }
}
