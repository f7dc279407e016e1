namespace Wheelaway.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;

/// <summary>
/// The Controls screen: every action with its keys and pad buttons. Change on a row waits for the
/// next key or pad button (Esc gives up) and makes it the action's own: a key replaces the
/// action's keys, a pad button its pad buttons. Defaults brings back every binding, and a toggle
/// chooses steering with the machine's resistance. Every change is kept in the settings file.
/// </summary>
public sealed class ControlsPanel : Component
{
    public const string Waiting = "Press a key or a pad button (Esc: keep)";

    /// <summary>One row: the action, its keys and its pad buttons as text.</summary>
    [Serializable]
    public sealed class Row
    {
        public InputAction action;
        public Text? keys;
        public Text? pads;
    }

    public Row[] rows = Array.Empty<Row>();
    public Text? steeringText;
    [Required] public GameSettings? settings;

    /// <summary>The row waiting for a key, or -1.</summary>
    int m_Waiting = -1;

    public bool waiting => m_Waiting >= 0;

    public void Open()
    {
        sceneObject.SetActive(true);
        Show();
    }

    public void Close()
    {
        StopWaiting();
        sceneObject.SetActive(false);
    }

    /// <summary>Waits for the key or pad button that row <paramref name="index"/>'s action is to have.</summary>
    public void Change(int index)
    {
        if ((uint)index >= (uint)rows.Length) return;
        m_Waiting = index;
        Ui.rawKeysOwner = this;
        Show();
        if (rows[index].keys is { } t) t.text = Waiting;
        if (rows[index].pads is { } p) p.text = "";
    }

    public void Defaults()
    {
        StopWaiting();
        Input.bindings.ResetToDefaults();
        Keep();
    }

    public void ToggleSteering()
    {
        var s = settings!;
        s.steerWithResistance = !s.steerWithResistance;
        s.Save();
        Show();
    }

    protected override void Update()
    {
        if (m_Waiting < 0) return;
        var action = rows[m_Waiting].action;
        var key = Input.AnyKeyDown();
        var pad = Input.AnyPadButtonDown();
        if (key == Key.Escape)
        {
            // Esc gives up: taken, so it neither asks to quit nor closes the panel.
            Input.TakeKey(Key.Escape);
            StopWaiting();
            Show();
            return;
        }
        if (key != Key.None)
        {
            Input.bindings.SetKeys(action, key);
            Input.TakeKey(key);
        }
        else if (pad != PadButton.None) Input.bindings.SetPads(action, pad);
        else return;
        StopWaiting();
        Keep();
    }

    void StopWaiting()
    {
        m_Waiting = -1;
        if (ReferenceEquals(Ui.rawKeysOwner, this)) Ui.rawKeysOwner = null;
    }

    void Keep()
    {
        ControlsMapping.Store(settings!, Input.bindings);
        settings!.Save();
        Show();
    }

    void Show()
    {
        var b = Input.bindings;
        foreach (var row in rows)
        {
            if (row.keys != null) row.keys.text = string.Join(", ", b.KeysOf(row.action).Select(KeyName));
            if (row.pads != null) row.pads.text = string.Join(", ", b.PadsOf(row.action).Select(PadName));
        }
        if (steeringText != null)
            steeringText.text = settings!.steerWithResistance ? "Steer with resistance: on" : "Steer with resistance: off";
    }

    protected override void OnDisable() => StopWaiting();

    /// <summary>What the action is called on the screen.</summary>
    public static string ActionName(InputAction a) => a switch
    {
        InputAction.LaneLeft => "Lane left",
        InputAction.LaneRight => "Lane right",
        InputAction.Jump => "Jump",
        InputAction.Slide => "Slide",
        InputAction.UsePowerup => "Use power-up",
        InputAction.Pause => "Pause",
        InputAction.ResistanceDown => "Resistance down",
        InputAction.ResistanceUp => "Resistance up",
        InputAction.FocusUp => "Menu up",
        InputAction.FocusDown => "Menu down",
        InputAction.FocusLeft => "Menu left",
        InputAction.FocusRight => "Menu right",
        InputAction.FocusNext => "Next control",
        InputAction.Accept => "Choose",
        InputAction.Back => "Back",
        _ => a.ToString(),
    };

    public static string KeyName(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Equals => "+ (=)",
        Key.Minus => "-",
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.KeypadPlus => "Keypad +",
        Key.KeypadMinus => "Keypad -",
        _ => k.ToString(),
    };

    public static string PadName(PadButton p) => p switch
    {
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        PadButton.StickUp => "stick up",
        PadButton.StickDown => "stick down",
        PadButton.StickLeft => "stick left",
        PadButton.StickRight => "stick right",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        _ => p.ToString(),
    };
}
