using System.Globalization;
using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Trainer;

/// <summary>
/// The start screen's device picker: a popup listing what a scan found, strongest first, with its
/// kind and signal; a row chooses the trainer or, for a strap, the heart-rate source. Keys: 1 to 6
/// choose a row, R scans again, E goes back to the elliptical trainer by name, N drops the strap,
/// Backspace closes.
/// </summary>
public sealed class TrainerPickerPanel : Component
{
    /// <summary>
    /// Sizes the row array and also sets how many digit keys are bound and how far down the popup
    /// the rows reach, at 60 units each; raising it means checking both.
    /// </summary>
    public const int k_Rows = 6;

    [Required] public SceneObject popup = null!;
    [Required] public Text status = null!;
    [Required] public Veltrix.BLEServices? trainer;
    public readonly Button?[] rows = new Button?[k_Rows];
    readonly DevicePicker m_Picker = new();
    bool m_Dirty;

    protected override void Awake() => m_Picker.Changed += () => m_Dirty = true;

    public void Open()
    {
        // The popup is this component's own object, so it is shown first: hidden, the component
        // would get no Update to draw the results.
        popup.SetActive(true);
        m_Picker.Scan();
        m_Dirty = true;
    }

    public void Close() => popup.SetActive(false);

    public void Rescan()
    {
        m_Picker.Scan();
        m_Dirty = true;
    }

    public void Choose(int row)
    {
        if (row < 0 || row >= m_Picker.entries.Count) return;
        DevicePicker.Choose(m_Picker.entries[row], trainer!);
        m_Dirty = true;
    }

    public void UseEllipticalByName()
    {
        trainer!.UseTrainer("", "");
        m_Dirty = true;
    }

    public void NoStrap()
    {
        trainer!.ChooseHeartRate("");
        m_Dirty = true;
    }

    protected override void Update()
    {
        if (!m_Dirty || !popup.activeSelf) return;
        m_Dirty = false;
        status.text = m_Picker.status;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row == null) continue;
            bool has = i < m_Picker.entries.Count;
            row.sceneObject.SetActive(has);
            if (!has) continue;
            var e = m_Picker.entries[i];
            var label = row.label;
            if (label != null)
                label.text = $"   {i + 1}   {e.label}   {e.signalStrength.ToString(CultureInfo.InvariantCulture)} dBm{(DevicePicker.InUse(e, trainer!.settings) ? "   (in use)" : "")}";
            if (row.image != null) row.image.color = DevicePicker.InUse(e, trainer!.settings) ? SceneStyle.PlayerRow : SceneStyle.Row;
        }
    }

    protected override void OnDestroy() => m_Picker.Dispose();

    /// <summary>The start screen's devices button (T) and the picker over the screen; the screen's own keys rest while the picker shows.</summary>
    public static TrainerPickerPanel AddTo(Transform root, ButtonKeys screenKeys)
    {
        var picker = Build(root);
        var open = UiBuild.Button(root, "DevicesButton", UiBuild.Center, new Vector2(265, -70), new Vector2(200, 76), "Devices (T)",
            picker.Open, 28, SceneStyle.ButtonColor);
        open.transform.SetSiblingIndex(picker.popup.transform.GetSiblingIndex());
        screenKeys.Bind(Key.T, open);
        screenKeys.BlockWhileShown(picker.popup);
        return picker;
    }

    public static TrainerPickerPanel Build(Transform root)
    {
        var panel = MenuWidgets.Popup(root, "TrainerPicker", new Vector2(900, 600), "Choose your trainer");
        var dim = panel.transform.parent!.sceneObject;
        var picker = dim.AddComponent<TrainerPickerPanel>();
        picker.popup = dim;
        picker.trainer = GameServices.current.trainer;
        var p = panel.transform;
        picker.status = UiBuild.Label(p, "PickerStatus", UiBuild.Top, new Vector2(0, -72), new Vector2(840, 34), "", 24, color: SceneStyle.Soft);
        var keys = dim.AddComponent<ButtonKeys>();
        for (int i = 0; i < k_Rows; i++)
        {
            int row = i;
            var b = UiBuild.Button(p, "PickerRow" + i, UiBuild.Top, new Vector2(0, -120 - i * 60), new Vector2(840, 52), "",
                () => picker.Choose(row), 26, SceneStyle.Row);
            if (b.label != null)
            {
                b.label.color = SceneStyle.Light;
                b.label.alignment = TextAnchor.MiddleLeft;
            }
            b.sceneObject.SetActive(false);
            picker.rows[i] = b;
            keys.Bind(Key.Digit1 + i, b);
        }
        if (RiderWords.PlatformNote(App.platformName) is { } note)
            UiBuild.Label(p, "PlatformNote", UiBuild.Bottom, new Vector2(0, 96), new Vector2(840, 30), note, 20, color: SceneStyle.Soft);
        keys.Bind(Key.R, MenuWidgets.SmallButton(p, "PickerRescan", UiBuild.Bottom, new Vector2(-330, 24), "Scan again (R)", picker.Rescan, 210));
        keys.Bind(Key.E, MenuWidgets.SmallButton(p, "PickerByName", UiBuild.Bottom, new Vector2(-110, 24), "Elliptical (E)", picker.UseEllipticalByName, 210));
        keys.Bind(Key.N, MenuWidgets.SmallButton(p, "PickerNoStrap", UiBuild.Bottom, new Vector2(110, 24), "No strap (N)", picker.NoStrap, 210));
        var close = MenuWidgets.SmallButton(p, "PickerClose", UiBuild.Bottom, new Vector2(330, 24), "Close", picker.Close, 210);
        keys.Bind(Key.Backspace, close);
        MenuWidgets.Keys(dim, null, close);
        dim.SetActive(false);
        return picker;
    }
}

/// <summary>
/// The start screen's lines on the devices in use, one each: the trainer with its link state (on
/// both of the link's indicators, one of which shows) and the heart-rate strap with its own, its
/// dot green while it is connected.
/// </summary>
public sealed class DevicesInUseText : Component
{
    [Required] public Text[] trainerLines = null!;
    [Required] public Text strapLabel = null!;
    [Required] public Image strapDot = null!;
    [Required] public Veltrix.BLEServices? trainer;
    [Required] public GameSettings? settings;
    string m_Shown = "", m_Strap = "";
    float m_NextAt;
    bool m_Connected;

    protected override void Update()
    {
        var ble = trainer!;
        // The link's own change shows in the frame it happens; the names are looked at four times a second.
        if (Time.realtimeSinceStartup < m_NextAt && ble.connectedOn == m_Connected) return;
        m_NextAt = Time.realtimeSinceStartup + 0.25f;
        m_Connected = ble.connectedOn;
        var s = settings!;
        string machine = s.trainerAddress.Length == 0 ? "Elliptical (by name)" : s.trainerLabel.Length > 0 ? s.trainerLabel : s.trainerAddress;
        string text = $"Trainer: {machine} · {(ble.connectedOn ? "Connected" : "Looking for it")}";
        if (text != m_Shown)
        {
            m_Shown = text;
            foreach (var line in trainerLines) line.text = text;
        }
        bool chosen = s.heartRateAddress.Length > 0;
        string strap = !chosen ? "Strap: none chosen (Devices to pick one)" : ble.heartRateConnected ? "Strap: connected" : "Strap: looking for it";
        if (strap == m_Strap) return;
        m_Strap = strap;
        strapLabel.text = strap;
        strapDot.color = !chosen ? SceneStyle.Soft : ble.heartRateConnected ? SceneStyle.Good : SceneStyle.Bad;
    }
}
