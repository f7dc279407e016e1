using System.Globalization;
using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// The run screen's ride figures on a dark plate (readable over any theme's sky and road): the live
/// speed, and the cadence, power and heart rate when the machine or the strap tells them. A figure
/// nobody tells is left off; the plate keeps its size. Texts change only when a figure does.
/// </summary>
public sealed class RideReadout : Component
{
    [Required] public Text speedText = null!, cadenceText = null!, powerText = null!, heartText = null!;
    int m_Speed = -1;
    int? m_Cadence = -1, m_Power = -1, m_Heart = -1;

    protected override void Update()
    {
        var ble = Veltrix.BLEServices.Instance;
        int speed = (int)MathF.Round(ble.SmoothSpeed);
        if (speed != m_Speed) speedText.text = "Speed " + speed.ToString(CultureInfo.InvariantCulture);
        m_Speed = speed;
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
        var plate = UiBuild.Image(hud, "RideReadout", UiBuild.Bottom, new Vector2(0, 16), new Vector2(600, 46), SceneStyle.Panel);
        plate.raycastTarget = false;
        var r = plate.sceneObject.AddComponent<RideReadout>();
        Text Figure(string name, int i, Color color) =>
            UiBuild.Label(plate.transform, name, UiBuild.Left, new Vector2(12 + i * 147, 0), new Vector2(143, 46), "", 22, TextAnchor.MiddleLeft, color);
        r.speedText = Figure("RideSpeed", 0, Color.white);
        r.cadenceText = Figure("RideCadence", 1, SceneStyle.Soft);
        r.powerText = Figure("RidePower", 2, SceneStyle.Soft);
        r.heartText = Figure("RideHeart", 3, SceneStyle.Accent);
        return r;
    }
}
