using System.Numerics;

namespace Wheelaway.Platform.Input;

/// <summary>
/// The buttons of a gamepad by where they sit, independent of any backend's codes. The left stick
/// also reads as four buttons (<see cref="StickUp"/> …), pressed once it leans far enough that way.
/// </summary>
public enum PadButton
{
    None = 0,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    /// <summary>The face buttons: A at the bottom, B on the right, X on the left, Y at the top.</summary>
    A, B, X, Y,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Start, Select,
    StickUp, StickDown, StickLeft, StickRight,
}

/// <summary>
/// The gamepad: its buttons read like keys (down in the frame they went down, a press and release
/// inside one frame seen as a press), the left stick as a position and as four buttons. Any pad
/// the source sees counts as the one pad.
/// </summary>
public static partial class Input
{
    const int k_PadCount = (int)PadButton.StickRight + 1;
    // The stick leans as a button past this, and lets go again below the smaller one: a stick
    // resting near the edge does not flicker.
    const float k_StickPress = 0.5f, k_StickRelease = 0.3f;

    /// <summary>True in the frame the pad button went down.</summary>
    public static bool GetPadButtonDown(PadButton button) => PadIndex(button) is int i && s_State.Value.down[i];
    /// <summary>True while the pad button is held.</summary>
    public static bool GetPadButton(PadButton button) => PadIndex(button) is int i && s_State.Value.held[i];

    /// <summary>The left stick, each axis -1 to 1, y up.</summary>
    public static Vector2 padStick => s_State.Value.stick;

    static int? PadIndex(PadButton b) => (int)b is > 0 and < k_PadCount ? k_KeyCount + (int)b : null;

    internal static void OnPadDown(State s, PadButton b)
    {
        if (PadIndex(b) is int i) Down(s, i);
    }

    internal static void OnPadUp(State s, PadButton b)
    {
        if (PadIndex(b) is int i) Up(s, i);
    }

    internal static void OnStick(State s, Vector2 at)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) return;
        at = Vector2.Clamp(at, -Vector2.One, Vector2.One);
        s.stick = at;
        Lean(s, PadButton.StickRight, at.X);
        Lean(s, PadButton.StickLeft, -at.X);
        Lean(s, PadButton.StickUp, at.Y);
        Lean(s, PadButton.StickDown, -at.Y);
    }

    static void Lean(State s, PadButton b, float amount)
    {
        int i = PadIndex(b)!.Value;
        if (!s.held[i] && amount >= k_StickPress) Down(s, i);
        else if (s.held[i] && !s.releaseNext[i] && amount < k_StickRelease) Up(s, i);
    }
}
