namespace Wheelaway.Platform.Input;

/// <summary>
/// What a player does, whatever key or pad button does it: the run's moves, the machine's
/// resistance, and moving about the screens. Each is bound to keys and pad buttons by
/// <see cref="InputBindings"/>, which a player may change.
/// </summary>
public enum InputAction
{
    LaneLeft, LaneRight, Jump, Slide, UsePowerup, Pause, ResistanceDown, ResistanceUp,
    /// <summary>Moves the focus on a screen (and a slider's value, left and right).</summary>
    FocusUp, FocusDown, FocusLeft, FocusRight,
    /// <summary>Moves the focus to the next control (Tab); with Shift, to the one before.</summary>
    FocusNext,
    /// <summary>Presses the control that has the focus.</summary>
    Accept,
    /// <summary>Closes the panel on top, or goes back.</summary>
    Back,
}

/// <summary>The keys and pad buttons of every action, the defaults until a player changes them.</summary>
public sealed class InputBindings
{
    public const int ActionCount = (int)InputAction.Back + 1;

    readonly Key[][] m_Keys = new Key[ActionCount][];
    readonly PadButton[][] m_Pads = new PadButton[ActionCount][];

    public InputBindings() => ResetToDefaults();

    public IReadOnlyList<Key> KeysOf(InputAction a) => m_Keys[(int)a];
    public IReadOnlyList<PadButton> PadsOf(InputAction a) => m_Pads[(int)a];

    internal Key[] Keys(int a) => m_Keys[a];
    internal PadButton[] Pads(int a) => m_Pads[a];

    public void SetKeys(InputAction a, params Key[] keys) => m_Keys[(int)a] = keys.Where(static k => k != Key.None).Distinct().ToArray();
    public void SetPads(InputAction a, params PadButton[] pads) => m_Pads[(int)a] = pads.Where(static p => p != PadButton.None).Distinct().ToArray();

    public void ResetToDefaults()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            m_Keys[i] = DefaultKeys((InputAction)i);
            m_Pads[i] = DefaultPads((InputAction)i);
        }
    }

    public bool IsDefault(InputAction a) =>
        m_Keys[(int)a].SequenceEqual(DefaultKeys(a)) && m_Pads[(int)a].SequenceEqual(DefaultPads(a));

    public static Key[] DefaultKeys(InputAction a) => a switch
    {
        InputAction.LaneLeft => new[] { Key.Left, Key.A },
        InputAction.LaneRight => new[] { Key.Right, Key.D },
        InputAction.Jump => new[] { Key.Up, Key.W, Key.Space },
        InputAction.Slide => new[] { Key.Down, Key.S },
        InputAction.UsePowerup => new[] { Key.E },
        InputAction.Pause => new[] { Key.P },
        InputAction.ResistanceDown => new[] { Key.LeftBracket },
        InputAction.ResistanceUp => new[] { Key.RightBracket },
        InputAction.FocusUp => new[] { Key.Up },
        InputAction.FocusDown => new[] { Key.Down },
        InputAction.FocusLeft => new[] { Key.Left },
        InputAction.FocusRight => new[] { Key.Right },
        InputAction.FocusNext => new[] { Key.Tab },
        InputAction.Accept => new[] { Key.Enter },
        InputAction.Back => new[] { Key.Backspace },
        _ => Array.Empty<Key>(),
    };

    public static PadButton[] DefaultPads(InputAction a) => a switch
    {
        InputAction.LaneLeft or InputAction.FocusLeft => new[] { PadButton.DPadLeft, PadButton.StickLeft },
        InputAction.LaneRight or InputAction.FocusRight => new[] { PadButton.DPadRight, PadButton.StickRight },
        InputAction.Jump or InputAction.FocusUp => new[] { PadButton.DPadUp, PadButton.StickUp },
        InputAction.Slide or InputAction.FocusDown => new[] { PadButton.DPadDown, PadButton.StickDown },
        InputAction.UsePowerup => new[] { PadButton.X },
        InputAction.Pause => new[] { PadButton.Start },
        InputAction.ResistanceDown => new[] { PadButton.LeftShoulder },
        InputAction.ResistanceUp => new[] { PadButton.RightShoulder },
        InputAction.Accept => new[] { PadButton.A },
        InputAction.Back => new[] { PadButton.B },
        _ => Array.Empty<PadButton>(),
    };
}

/// <summary>Actions read through the bindings, and presses taken so that one press does one thing.</summary>
public static partial class Input
{
    /// <summary>This world's bindings; the game sets them from the player's settings.</summary>
    public static InputBindings bindings => s_State.Value.bindings;

    /// <summary>True in the frame one of the action's keys or pad buttons went down (and was not taken).</summary>
    public static bool GetActionDown(InputAction action)
    {
        var s = s_State.Value;
        var keys = s.bindings.Keys((int)action);
        for (int i = 0; i < keys.Length; i++)
            if (Index(keys[i]) is int k && s.down[k]) return true;
        var pads = s.bindings.Pads((int)action);
        for (int i = 0; i < pads.Length; i++)
            if (PadIndex(pads[i]) is int p && s.down[p]) return true;
        return false;
    }

    /// <summary>
    /// Takes this frame's press of the action's keys and pad buttons: later readers see none, so a
    /// press that the focus used does not also reach the screen or the run beneath.
    /// </summary>
    public static void TakeAction(InputAction action)
    {
        var s = s_State.Value;
        foreach (var k in s.bindings.Keys((int)action)) TakeKey(k);
        foreach (var p in s.bindings.Pads((int)action))
            if (PadIndex(p) is int i) s.down[i] = false;
    }

    /// <summary>Takes this frame's press of <paramref name="key"/> (it stays held).</summary>
    public static void TakeKey(Key key)
    {
        if (Index(key) is int i) s_State.Value.down[i] = false;
    }

    /// <summary>The first key that went down this frame, if any (for rebinding by pressing).</summary>
    public static Key AnyKeyDown()
    {
        var down = s_State.Value.down;
        for (int i = 1; i < k_KeyCount; i++)
            if (down[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>The first pad button that went down this frame, if any.</summary>
    public static PadButton AnyPadButtonDown()
    {
        var down = s_State.Value.down;
        for (int b = 1; b < k_PadCount; b++)
            if (down[k_KeyCount + b]) return (PadButton)b;
        return PadButton.None;
    }
}
