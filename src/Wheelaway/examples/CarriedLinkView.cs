using System.Numerics;

namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>What "Scene1" and "Scene2" are doing with the link they pass on: a sphere that is green
/// while it is up, and a line saying which scene holds it and what it has read.</summary>
sealed class CarriedLinkView : Component
{
    public SceneObject? sphere;
    public Scene2? reader;
    static readonly Color s_Down = new(0.5f, 0.5f, 0.5f, 1), s_Up = new(0, 1, 0, 1);

    string Line()
    {
        var h = DeviceHandle.GetById(Scene1.id);
        if (reader == null)
            return h == null ? "Scene1: no link yet" : $"Scene1: connecting handle {h.id} to \"{h.deviceName}\"... (Scene2 opens once it is up)";
        if (reader.device == null) return "Scene2: no link was carried over - open Scene1 first";
        return $"Scene2: handle {reader.device.id} carried over from Scene1, {(reader.device.isConnected ? "connected" : "link lost")}; {reader.messages} messages read";
    }

    protected override void Update()
    {
        var h = reader != null ? reader.device : DeviceHandle.GetById(Scene1.id);
        ExampleStage.Paint(sphere, h is { isConnected: true } ? s_Up : s_Down);
        transform.localPosition = Vector3.Zero;
    }

    protected override void OnGUI()
    {
        int w = Screen.width, h = Screen.height;
        Gui.Label(new Rect(w / 5 + 10, h / 10, 3 * w / 5, h / 10), Line());
    }
}
