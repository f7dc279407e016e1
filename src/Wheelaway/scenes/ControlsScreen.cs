/*
 * Lays out the controls popup in code and ties it to a ControlsPanel, whose methods the buttons
 * call. Build makes the headings, one row per action and the bottom buttons, then gives the panel
 * the settings and the labels whose text it manages. It keeps no state of its own, so each call
 * makes another popup, returned inactive for the caller to show.
 */
using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Ui;

/// <summary>The Controls screen, over the settings: a row per action (its keys, its pad buttons, Change), then steering, Defaults and Close.</summary>
public static class ControlsScreen
{
    const float k_RowHeight = 34f, k_Top = -72f;

    public static ControlsPanel Build(Transform parent)
    {
        var panel = MenuWidgets.Popup(parent, "ControlsPopup", new Vector2(1120, 700), "Controls");
        // The component goes on the popup's root, the parent of the visible panel, which is also
        // the object switched off at the end.
        var popup = panel.transform.parent!.sceneObject;
        var controls = popup.AddComponent<ControlsPanel>();
        controls.settings = GameServices.current.settings;
        var p = panel.transform;
        Heading(p, "ActionHeading", -410, 240, "Action");
        Heading(p, "KeysHeading", -90, 360, "Keys");
        Heading(p, "PadHeading", 250, 300, "Pad");

        var rows = new ControlsPanel.Row[InputBindings.ActionCount];
        Button? firstChange = null;
        for (int i = 0; i < rows.Length; i++)
        {
            // The cast needs InputAction's values to run from 0 to ActionCount - 1 without gaps.
            var action = (InputAction)i;
            // Negative y goes down from the top edge: row 0 sits at -102, row 2 at -170.
            float y = k_Top - 30 - i * k_RowHeight;
            string n = action.ToString();
            UiBuild.Label(p, n + "Name", UiBuild.Top, new Vector2(-410, y), new Vector2(240, k_RowHeight), ControlsPanel.ActionName(action), 20,
                TextAnchor.MiddleLeft, SceneStyle.Light);
            var keys = UiBuild.Label(p, n + "Keys", UiBuild.Top, new Vector2(-90, y), new Vector2(360, k_RowHeight), "", 20,
                TextAnchor.MiddleLeft, SceneStyle.Accent);
            var pads = UiBuild.Label(p, n + "Pads", UiBuild.Top, new Vector2(250, y), new Vector2(300, k_RowHeight), "", 20,
                TextAnchor.MiddleLeft, SceneStyle.Soft);
            // A for loop has a single i for all its passes, so without this copy each button would
            // pass the final count to Change.
            int index = i;
            var change = UiBuild.Button(p, n + "Change", UiBuild.Top, new Vector2(470, y), new Vector2(110, k_RowHeight - 4), "Change",
                () => controls.Change(index), 18, SceneStyle.ButtonColor);
            firstChange ??= change;
            rows[i] = new ControlsPanel.Row { action = action, keys = keys, pads = pads };
        }
        controls.rows = rows;

        var steer = MenuWidgets.SmallButton(p, "SteeringButton", UiBuild.Bottom, new Vector2(-330, 16), "", controls.ToggleSteering, 400);
        controls.steeringText = steer.label;
        steer.label!.fontSize = 22;
        MenuWidgets.SmallButton(p, "ControlsDefaults", UiBuild.Bottom, new Vector2(40, 16), "Defaults", controls.Defaults, 200);
        var close = MenuWidgets.SmallButton(p, "ControlsClose", UiBuild.Bottom, new Vector2(330, 16), "Close", controls.Close, 200);
        // Focus starts on the first row's Change button, and Back acts as Close.
        MenuWidgets.Keys(popup, firstChange, close);
        popup.SetActive(false);
        return controls;
    }

    static void Heading(Transform p, string name, float x, float width, string text) =>
        UiBuild.Label(p, name, UiBuild.Top, new Vector2(x, k_Top), new Vector2(width, 30), text, 20, TextAnchor.MiddleLeft, SceneStyle.Soft);
}
