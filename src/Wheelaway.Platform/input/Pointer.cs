using System.Numerics;

namespace Wheelaway.Platform.Input;

/// <summary>
/// The mouse beyond its button: where the pointer rests (pressed or not) and how far the wheel
/// turned since the last frame. A source that has no such pointer (a touch screen, most scripts)
/// leaves the wheel at 0.
/// </summary>
public static partial class Input
{
    /// <summary>Where the pointer is, pixels from the bottom-left, y up; the last touch's position when nothing reports a pointer.</summary>
    public static Vector2 pointerPosition => s_State.Value.pointerPosition;

    /// <summary>Wheel notches turned this frame: positive away from the player (towards the top of a list).</summary>
    public static float scrollDelta => s_State.Value.scrollDelta;

    internal static void OnPointer(State s, Vector2 position) => s.pointerPosition = position;

    internal static void OnScroll(State s, float notches)
    {
        if (float.IsFinite(notches)) s.scrollDelta += notches;
    }
}
