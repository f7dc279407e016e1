using System.Globalization;
using System.Numerics;

namespace Wheelaway.Scenes;

using Veltrix;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// The ride at a glance: the trainer's speed and the resistance level, on a dark plate that reads
/// over the light day sky as over the night. The texts change only when the values do.
/// </summary>
public sealed class RidePlate : Component
{
    public Text? speedText;
    public Text? resistanceText;

    string? m_Speed;
    int m_Resistance = -1;

    /// <summary>The plate at the top right, left of the battery, clear of the score panel.</summary>
    public static RidePlate Build(Transform root)
    {
        var plate = UiBuild.Image(root, "RidePlate", UiBuild.TopRight, new Vector2(-190, -20), new Vector2(230, 80), SceneStyle.Panel with { a = 1f });
        plate.raycastTarget = false;
        var ride = plate.sceneObject.AddComponent<RidePlate>();
        ride.speedText = UiBuild.Label(plate.transform, "RideSpeed", UiBuild.Top, new Vector2(0, -4), new Vector2(214, 40), "Speed 0", 30,
            TextAnchor.MiddleLeft, Color.white);
        ride.resistanceText = UiBuild.Label(plate.transform, "RideResistance", UiBuild.Bottom, new Vector2(0, 6), new Vector2(214, 30),
            "Resistance 0", 22, TextAnchor.MiddleLeft, SceneStyle.Accent);
        return ride;
    }

    protected override void Update()
    {
        var ble = BLEServices.Instance;
        // The service replaces its speed text when the speed changes, so comparing references is enough.
        if (speedText != null && !ReferenceEquals(ble.speed, m_Speed))
        {
            m_Speed = ble.speed;
            speedText.text = "Speed " + m_Speed;
        }
        if (resistanceText != null && ble.frictionNO != m_Resistance)
        {
            m_Resistance = ble.frictionNO;
            resistanceText.text = "Resistance " + m_Resistance.ToString(CultureInfo.InvariantCulture);
        }
    }
}
