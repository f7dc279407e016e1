using System.Numerics;

namespace Wheelaway.Platform.Input;

/// <summary>
/// Where input comes from: the desktop window, or a script in tests. The host sets one on
/// <see cref="Input.source"/>; once per frame, at the start, the input asks it to report what
/// happened since the last frame through <see cref="InputEvents"/>.
/// </summary>
public interface IInputSource
{
    void Poll(InputEvents events);
}

/// <summary>
/// What a source reports, in the order it happened. Positions are pixels from the bottom-left
/// corner, y up (a source whose window counts from the top flips y once, here, with the height).
/// A press and release inside one frame are both seen: the press this frame, the release the next.
/// </summary>
public sealed class InputEvents
{
    // The input of the world that made it: a source's reports land there, whichever world runs it.
    readonly Input.State m_Input;

    internal InputEvents(Input.State input) => m_Input = input;

    public void TouchDown(int fingerId, Vector2 position) => Input.OnTouchDown(m_Input, fingerId, position);
    public void TouchMove(int fingerId, Vector2 position) => Input.OnTouchMove(m_Input, fingerId, position);
    public void TouchUp(int fingerId, Vector2 position) => Input.OnTouchEnd(m_Input, fingerId, position, TouchPhase.Ended);
    /// <summary>The touch stops without a release (focus lost); it ends where it was.</summary>
    public void TouchCancel(int fingerId) => Input.OnTouchEnd(m_Input, fingerId, null, TouchPhase.Cancelled);
    public void KeyDown(Key key) => Input.OnKeyDown(m_Input, key);
    public void KeyUp(Key key) => Input.OnKeyUp(m_Input, key);
    /// <summary>A character typed (text entry is separate from keys: layouts and shift are the source's business).</summary>
    public void Typed(char c) => Input.OnTyped(m_Input, c);
    public void ScreenSize(int width, int height) => Input.OnScreenSize(m_Input, width, height);
    /// <summary>Where the pointer rests now, pressed or not.</summary>
    public void Pointer(Vector2 position) => Input.OnPointer(m_Input, position);
    /// <summary>The wheel turned by <paramref name="notches"/>, positive away from the player.</summary>
    public void Scroll(float notches) => Input.OnScroll(m_Input, notches);
    /// <summary>A gamepad button went down.</summary>
    public void PadDown(PadButton button) => Input.OnPadDown(m_Input, button);
    public void PadUp(PadButton button) => Input.OnPadUp(m_Input, button);
    /// <summary>Where the pad's left stick leans now, each axis -1 to 1, y up.</summary>
    public void PadStick(Vector2 position) => Input.OnStick(m_Input, position);
}
