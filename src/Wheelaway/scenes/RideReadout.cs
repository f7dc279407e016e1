using System.Globalization;
using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Rides;
using Wheelaway.Track;

/// <summary>
/// The run screen's ride figures on a solid plate (readable over any theme's sky and road), in the
/// rider's units: the speed in km/h (the track's speed, the one the ride's summary averages), the
/// riding time, the resistance the trainer was given, and the cadence, power and heart rate when
/// the machine or the strap tells them. A figure nobody tells is left off; the plate keeps its
/// size. Texts change only when a figure does.
/// </summary>
public sealed class RideReadout : Component
{
    [Required] public Text speedText = null!, timeText = null!, resistanceText = null!, cadenceText = null!, powerText = null!, heartText = null!;
    [Required] public Veltrix.BLEServices? trainer;
    /// <summary>The run's track and ride; a run screen built without them shows no speed and no time.</summary>
    public TrackManager? track;
    public RideLog? rides;
    int m_Speed = -1, m_Resistance = -1;
    long m_Seconds = -1;
    int? m_Cadence = -1, m_Power = -1, m_Heart = -1;

    // ".0 km/h" to ".9 km/h" and ":00" to ":59", made once for every run screen (pure facts, read only).
    static readonly string[] s_Tenths = Enumerable.Range(0, 10).Select(static i => "." + i.ToString(CultureInfo.InvariantCulture) + " km/h").ToArray();
    static readonly string[] s_Seconds = Enumerable.Range(0, 60).Select(static i => ":" + i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    protected override void Update()
    {
        var ble = trainer!;
        var t = track;
        // Tenths of a km/h, as the summary shows its speeds.
        int speed = t != null && t.isMoving ? (int)MathF.Round(RideText.KmH(t.mspeed) * 10f) : 0;
        if (speed != m_Speed) speedText.SetNumber(speed / 10, "", s_Tenths[speed % 10]);
        m_Speed = speed;
        long seconds = rides != null ? (long)MathF.Floor(rides.recorder.ridingSeconds) : 0;
        if (seconds != m_Seconds)
        {
            m_Seconds = seconds;
            // Minutes and ":ss" without a new string each second; past an hour the summary's own format.
            if (seconds < 3600) timeText.SetNumber(seconds / 60, "", s_Seconds[seconds % 60]);
            else timeText.text = RideText.Duration(seconds);
        }
        if (ble.frictionNO != m_Resistance)
            resistanceText.SetNumber(m_Resistance = ble.frictionNO, "Resistance ");
        Show(cadenceText, ref m_Cadence, ble.cadence, "", " rpm");
        Show(powerText, ref m_Power, ble.power, "", " W");
        Show(heartText, ref m_Heart, ble.heartRate, "HR ", " bpm");
    }

    static void Show(Text label, ref int? shown, int? value, string name, string unit)
    {
        if (shown == value) return;
        shown = value;
        if (value is { } v) label.SetNumber(v, name, unit);
        else label.text = "";
    }

    /// <summary>
    /// The plate along the bottom, between the carried power-up and the arrows (it takes the room
    /// between them at every window size): speed, time and resistance above, cadence, power and
    /// heart rate below.
    /// </summary>
    public static RideReadout Build(Transform hud, GameState game)
    {
        var plate = UiBuild.Image(hud, "RideReadout", UiBuild.Bottom, Vector2.Zero, Vector2.Zero, SceneStyle.Panel);
        var rt = plate.rectTransform;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        // Clear of the carried power-up (24 + 104) on the left and the arrows (24 + 330) on the right.
        rt.sizeDelta = new Vector2(-(140 + 366), 68);
        rt.anchoredPosition = new Vector2((140 - 366) / 2f, 16);
        plate.raycastTarget = false;
        var r = plate.sceneObject.AddComponent<RideReadout>();
        r.trainer = GameServices.current.trainer;
        r.track = game.trackManager;
        r.rides = game.rides;
        Text Figure(string name, int column, int row, Color color)
        {
            var cell = UiBuild.Element(plate.transform, name, UiBuild.TopLeft, Vector2.Zero, Vector2.Zero);
            cell.anchorMin = new Vector2(column / 3f, 1 - (row + 1) / 2f);
            cell.anchorMax = new Vector2((column + 1) / 3f, 1 - row / 2f);
            cell.pivot = new Vector2(0.5f, 0.5f);
            cell.sizeDelta = new Vector2(-16, 0);
            var label = cell.sceneObject.AddComponent<Text>();
            label.fontSize = 21;
            label.alignment = TextAnchor.MiddleLeft;
            label.wrap = false;
            label.color = color;
            label.text = "";
            return label;
        }
        r.speedText = Figure("RideSpeed", 0, 0, Color.white);
        r.timeText = Figure("RideTime", 1, 0, Color.white);
        r.resistanceText = Figure("RideResistance", 2, 0, SceneStyle.Good);
        r.cadenceText = Figure("RideCadence", 0, 1, SceneStyle.Soft);
        r.powerText = Figure("RidePower", 1, 1, SceneStyle.Soft);
        r.heartText = Figure("RideHeart", 2, 1, SceneStyle.Accent);
        return r;
    }
}
