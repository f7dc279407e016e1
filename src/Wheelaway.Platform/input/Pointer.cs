using System.Numerics;

namespace Wheelaway.Platform.Input;

using Wheelaway.Platform.Core;

/// <summary>
/// The mouse beyond its button: where the pointer rests (pressed or not) and how far the wheel
/// turned since the last frame. A source that has no such pointer (a touch screen, most scripts)
/// leaves the wheel at 0.
/// </summary>
public static partial class Input
{
    [ResetWithWorld] static Vector2 s_PointerPosition;
    [ResetWithWorld] static float s_ScrollDelta;

    /// <summary>Where the pointer is, pixels from the bottom-left, y up; the last touch's position when nothing reports a pointer.</summary>
    public static Vector2 pointerPosition => s_PointerPosition;

    /// <summary>Wheel notches turned this frame: positive away from the player (towards the top of a list).</summary>
    public static float scrollDelta => s_ScrollDelta;

    internal static void OnPointer(Vector2 position) => s_PointerPosition = position;

    internal static void OnScroll(float notches)
    {
        if (float.IsFinite(notches)) s_ScrollDelta += notches;
    }
}
