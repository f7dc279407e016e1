using System.Globalization;
using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// The run screen's ride figures on a dark plate (readable over any theme's sky and road): the live
/// speed and the resistance the trainer was given, and the cadence, power and heart rate when the
/// machine or the strap tells them. A figure nobody tells is left off; the plate keeps its size.
/// Texts change only when a figure does.
/// </summary>
public sealed class RideReadout : Component
{
    [Required] public Text speedText = null!, resistanceText = null!, cadenceText = null!, powerText = null!, heartText = null!;
    [Required] public Veltrix.BLEServices? trainer;
    int m_Speed = -1, m_Resistance = -1;
    int? m_Cadence = -1, m_Power = -1, m_Heart = -1;

    protected override void Update()
    {
        var ble = trainer!;
        int speed = (int)MathF.Round(ble.SmoothSpeed);
        if (speed != m_Speed) speedText.text = "Speed " + speed.ToString(CultureInfo.InvariantCulture);
        m_Speed = speed;
        if (ble.frictionNO != m_Resistance)
            resistanceText.text = "Resistance " + (m_Resistance = ble.frictionNO).ToString(CultureInfo.InvariantCulture);
        Show(cadenceText, ref m_Cadence, ble.cadence, "", " rpm");
        Show(powerText, ref m_Power, ble.power, "", " W");
        Show(heartText, ref m_Heart, ble.heartRate, "HR ", " bpm");
    }

    static void Show(Text label, ref int? shown, int? value, string name, string unit)
    {
        if (shown == value) return;
        shown = value;
        label.text = value is { } v ? name + v.ToString(CultureInfo.InvariantCulture) + unit : "";
    }

    /// <summary>The plate at the bottom centre, between the carried power-up and the arrows, one figure beside the other.</summary>
    public static RideReadout Build(Transform hud)
    {
        // Solid, so the road does not show through the figures; clear of the arrows' lower row.
        var plate = UiBuild.Image(hud, "RideReadout", UiBuild.Bottom, new Vector2(0, 16), new Vector2(660, 46), SceneStyle.Panel with { a = 1f });
        plate.raycastTarget = false;
        var r = plate.sceneObject.AddComponent<RideReadout>();
        r.trainer = GameServices.current.trainer;
        Text Figure(string name, float x, float width, Color color) =>
            UiBuild.Label(plate.transform, name, UiBuild.Left, new Vector2(x, 0), new Vector2(width, 46), "", 22, TextAnchor.MiddleLeft, color);
        r.speedText = Figure("RideSpeed", 12, 110, Color.white);
        r.resistanceText = Figure("RideResistance", 124, 166, SceneStyle.Good);
        r.cadenceText = Figure("RideCadence", 292, 104, SceneStyle.Soft);
        r.powerText = Figure("RidePower", 398, 96, SceneStyle.Soft);
        r.heartText = Figure("RideHeart", 496, 152, SceneStyle.Accent);
        return r;
    }
}
