using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Track;
using Wheelaway.Trainer;

/// <summary>
/// The trainer's part of the game scene: its controller, the link and battery indicators, the
/// pause object shown when the rider stops, and the instruction overlay of the scene's start.
/// Its canvas lies under the run screen's and the loadout's, so that their popups dim it and catch
/// the presses meant for it, as they do for everything else behind them.
/// </summary>
public static class TrainerScreen
{
    public static BikeManager Build(TrackManager track)
    {
        var canvas = UiBuild.Canvas("TrainerCanvas", SceneStyle.Reference, sortingOrder: -1);
        var root = canvas.transform;
        var o = new SceneObject("BikeManager");
        o.SetActive(false);
        var bike = o.AddComponent<BikeManager>();
        bike.device = GameServices.current.trainer;
        bike.track = track;

        // Under the pause button: the battery, then the link.
        var battery = UiBuild.Element(root, "Battery", UiBuild.TopRight, new Vector2(-118, -40), new Vector2(72, 40));
        var b = battery.transform;
        UiBuild.Image(b, "Frame", UiBuild.Center, Vector2.Zero, new Vector2(72, 72), Color.white, HudSprites.BatteryFrame).raycastTarget = false;
        bike.BatLowObject = Bars(b, "BatLowObject", 1, SceneStyle.Bad);
        bike.BatMedObJect = Bars(b, "BatMedObJect", 2, SceneStyle.Accent);
        bike.BatHighObject = Bars(b, "BatHighObject", 3, SceneStyle.Good);
        bike.Bat3Level = Bar(b, "Bat3Level", 3, SceneStyle.Good);

        var connected = LinkLabel(root, "ConnectedObject", "Trainer connected", SceneStyle.Good);
        var notConnected = LinkLabel(root, "NotConnectedObject", "Trainer not connected", SceneStyle.Bad);
        notConnected.sceneObject.SetActive(false);
        var connect = UiBuild.Button(root, "ConnectButton", UiBuild.TopRight, new Vector2(-20, -140), new Vector2(150, 44), "Connect", bike.Connect, 22, SceneStyle.ButtonColor);
        connect.sceneObject.SetActive(false);
        // On a plate of its own, wide enough for the longest status sentence.
        // Left of the Link info button, clear of the loadout's side panels; two lines' room, for a
        // machine's own status sentence can be long.
        var statusPlate = UiBuild.Image(root, "LinkStatusPlate", UiBuild.TopRight, new Vector2(-330, -137), new Vector2(520, 50), SceneStyle.Panel with { a = 1f });
        statusPlate.raycastTarget = false;
        var status = UiBuild.Label(statusPlate.transform, "LinkStatus", UiBuild.Center, Vector2.Zero, new Vector2(504, 50), "", 17,
            TextAnchor.MiddleRight, SceneStyle.Soft);
        var statusView = status.sceneObject.AddComponent<LinkStatusText>();
        statusView.label = status;
        var settings = UiBuild.Button(root, "SettingMenuButton", UiBuild.TopRight, new Vector2(-20, -140), new Vector2(140, 44), "Link info", null, 22, SceneStyle.ButtonColor);
        settings.onClick.AddListener(() => statusPlate.sceneObject.SetActive(!statusPlate.sceneObject.activeSelf));
        settings.sceneObject.SetActive(false);
        statusPlate.sceneObject.SetActive(false);
        bike.ConnectedObject = connected.sceneObject;
        bike.NotConnectedObject = notConnected.sceneObject;
        bike.ConnectButtonObject = connect.sceneObject;
        bike.SettingMenuButtonObject = settings.sceneObject;

        // The pause notice and the instructions only tell: presses go through them to what lies beneath.
        var pause = UiBuild.Element(root, "PauseObject", UiBuild.Center, new Vector2(0, -20), new Vector2(720, 120));
        var pauseBack = pause.sceneObject.AddComponent<Image>();
        pauseBack.color = new Color(0.62f, 0.15f, 0.11f, 1f);
        pauseBack.raycastTarget = false;
        UiBuild.Label(pause.transform, "Title", UiBuild.Top, new Vector2(0, -8), new Vector2(700, 60), "Keep pedalling!", 46, color: Color.white);
        UiBuild.Label(pause.transform, "Why", UiBuild.Bottom, new Vector2(0, 10), new Vector2(700, 40),
            Bluetooth.transport is SimulatedTransport
                ? "The run waits while you rest: press + to pedal, or C for a steady cruise."
                : "The run waits while you rest: pedal to get it going again.", 22, color: Color.white);
        pause.sceneObject.SetActive(false);
        bike.pauseObject = pause.sceneObject;

        // Over the stand, clear of the loadout's panels, buttons and accessory arrows.
        // Narrow enough to sit between the loadout's side panels on a 4:3 screen too.
        var help = UiBuild.Element(root, "InstractionObject", UiBuild.Center, new Vector2(0, -110), new Vector2(420, 150));
        var helpBack = help.sceneObject.AddComponent<Image>();
        helpBack.color = SceneStyle.Panel;
        helpBack.raycastTarget = false;
        UiBuild.Label(help.transform, "Title", UiBuild.Top, new Vector2(0, -6), new Vector2(400, 58), "Pedal to run", 44, color: SceneStyle.Accent);
        var how = UiBuild.Label(help.transform, "How", UiBuild.Bottom, new Vector2(0, 8), new Vector2(400, 80),
            "Swipe or use the arrows: left and right to change lanes, up to jump, down to slide.", 22, color: Color.white);
        how.wrap = true;
        help.sceneObject.SetActive(false);
        bike.instractionObject = help.sceneObject;

        var resistanceKeys = o.AddComponent<ResistanceKeys>();
        resistanceKeys.bike = bike;
        resistanceKeys.settings = GameServices.current.settings;

        foreach (var bat in new[] { bike.BatLowObject, bike.BatMedObJect, bike.BatHighObject, bike.Bat3Level }) bat!.SetActive(false);
        o.SetActive(true);
        // The link the manager took up as it woke (made then, when the game scene is the first).
        statusView.trainer = GameServices.current.trainer;
        return bike;
    }

    /// <summary>A link indicator: coloured words on a dark plate, readable over a light sky as over a dark one.</summary>
    static Image LinkLabel(Transform root, string name, string text, Color color)
    {
        var plate = UiBuild.Image(root, name, UiBuild.TopRight, new Vector2(-20, -106), new Vector2(240, 30), SceneStyle.Panel);
        plate.raycastTarget = false;
        UiBuild.Label(plate.transform, "Text", UiBuild.Center, Vector2.Zero, new Vector2(224, 30), text, 20, TextAnchor.MiddleCenter, color);
        return plate;
    }

    /// <summary>The first <paramref name="count"/> of the battery's four bars, in one colour.</summary>
    static SceneObject Bars(Transform battery, string name, int count, Color color)
    {
        var group = UiBuild.Fill(battery, name);
        for (int i = 0; i < count; i++) Bar(group.transform, "Bar" + i, i, color);
        return group.sceneObject;
    }

    static SceneObject Bar(Transform parent, string name, int index, Color color)
    {
        // The frame's inside spans 0.09..0.83 of its 72 units, the middle 0.31..0.69 of its height.
        float inner = 72 * 0.74f, width = inner / 4f;
        var img = UiBuild.Image(parent, name, UiBuild.Left, new Vector2(72 * 0.09f + index * width + 1.5f, 0), new Vector2(width - 3f, 72 * 0.38f - 5f), color);
        img.raycastTarget = false;
        return img.sceneObject;
    }
}

/// <summary>
/// [ and ] (or the pad's shoulder buttons) lower and raise the trainer's resistance (0 to 10)
/// through the trainer controller; the run screen's ride plate shows the level the trainer was
/// given. While the player steers with the machine's resistance the game sets none: on the
/// simulated machines the keys are then the machine's own buttons, moving the level it reports.
/// </summary>
public sealed class ResistanceKeys : Component
{
    public const int k_MaxLevel = 10;

    [Required] public BikeManager bike = null!;
    public GameSettings? settings;

    protected override void Update()
    {
        if (Ui.keyboardCaptured || Ui.panelOpen) return;
        int step = (Input.GetActionDown(InputAction.ResistanceUp) ? 1 : 0) - (Input.GetActionDown(InputAction.ResistanceDown) ? 1 : 0);
        if (step == 0) return;
        if (settings is { steerWithResistance: true })
        {
            if (Bluetooth.transport is SimulatedTransport sim)
                foreach (var device in sim.devices)
                    if (device is SimFitnessMachine machine) machine.PressResistanceButton(step);
            return;
        }
        // From the level the trainer was last given, by these keys or by a workout's step.
        int current = bike.device.frictionNO;
        int level = Math.Clamp(current + step, 0, k_MaxLevel);
        if (level == current) return;
        bike.SetFriction(level);
    }
}
