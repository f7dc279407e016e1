/*
 * Builds three popups out of MenuWidgets.Popup panels: the missions, the settings and the terms
 * notice. Each builder takes the panel's parent as the popup proper, adds the component with its
 * behaviour there, gives it data from GameServices.current, and only then makes the buttons, whose
 * handlers are that component's methods. Missions and settings are returned hidden, and the
 * loadout's buttons open them. The settings popup carries the controls screen and the deletion's
 * confirmation inside it, while the terms notice has a canvas of its own.
 */
using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Ui;

/// <summary>The missions popup: the two active missions, each with its progress or its claim button.</summary>
public static class MissionUIBuilder
{
    public static MissionUI Build(Transform parent)
    {
        var panel = MenuWidgets.Popup(parent, "MissionsPopup", new Vector2(760, 420), "Missions");
        var popup = panel.transform.parent!.sceneObject;
        var ui = popup.AddComponent<MissionUI>();
        ui.data = GameServices.current.data;
        // Two entries of 100 fit into the 240 with 40 to spare for spacing; a third would not.
        var place = UiBuild.List(panel.transform, "MissionPlace", UiBuild.Top, new Vector2(0, -84), new Vector2(700, 240), 12);
        ui.missionPlace = RectTransform.Of(place.sceneObject);
        // MissionUI gets a template to copy from, not an entry that is itself part of the list.
        ui.missionEntryPrefab = EntryTemplate();
        var close = MenuWidgets.SmallButton(panel.transform, "MissionsClose", UiBuild.Bottom, new Vector2(0, 20), "Close", ui.Close);
        MenuWidgets.Keys(popup, close, close);
        popup.SetActive(false);
        return ui;
    }

    /// <summary>
    /// The size must match the list made in Build, which is 700 wide.
    /// </summary>
    static MissionEntry EntryTemplate()
    {
        var t = SceneObject.CreateTemplate("MissionEntry");
        var rt = t.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(700, 100);
        var e = t.AddComponent<MissionEntry>();
        e.background = t.AddComponent<Image>();
        // Description and reward are stacked around the entry's middle line: the first spans 36
        // above to 8 below it, the second 8 to 40 below, so they meet without overlapping.
        e.descText = UiBuild.Label(t.transform, "Description", UiBuild.Left, new Vector2(20, 14), new Vector2(440, 44), "", 26,
            TextAnchor.MiddleLeft);
        // Dark enough to read on the grey of an open mission; a done one turns it white on green.
        e.rewardText = UiBuild.Label(t.transform, "Reward", UiBuild.Left, new Vector2(20, -24), new Vector2(300, 32), "", 22,
            TextAnchor.MiddleLeft, new Color(0.15f, 0.15f, 0.2f, 1));
        // Shares its place at the right end with the claim button, so an entry can show only one
        // of the two at a time. It starts at 700 - 20 - 200 = 480, past the description's end at
        // 460.
        e.progressText = UiBuild.Label(t.transform, "Progress", UiBuild.Right, new Vector2(-20, 0), new Vector2(200, 60), "", 28,
            TextAnchor.MiddleRight);
        // No handler yet, as the template stands for no particular mission; one has to be attached
        // to each copy.
        e.claimButton = UiBuild.Button(t.transform, "ClaimButton", UiBuild.Right, new Vector2(-20, 0), new Vector2(160, 60), "Claim",
            null, 28, SceneStyle.Accent);
        return e;
    }
}

/// <summary>The settings popup: three volume sliders, the frame rate, the highscore deletion with its confirmation, and close.</summary>
public static class SettingPopupBuilder
{
    /// <summary>
    /// The loadout may be null, in which case the popup simply has no loadout state to work with.
    /// The popup comes back closed.
    /// </summary>
    public static SettingPopup Build(Transform parent, LoadoutState? loadout)
    {
        var panel = MenuWidgets.Popup(parent, "SettingsPopup", new Vector2(640, 660), "Settings");
        var popupObject = panel.transform.parent!.sceneObject;
        var popup = popupObject.AddComponent<SettingPopup>();
        var services = GameServices.current;
        popup.mixer = services.mixer;
        popup.data = services.data;
        popup.settings = services.settings;
        popup.loadoutState = loadout;

        // One row each, on one grid: a label at the left, the control at the right.
        var rows = panel.transform;
        popup.masterSlider = SliderRow(rows, "MasterSlider", "Master", 0, popup.MasterVolumeChangeValue, out popup.masterValueText);
        popup.musicSlider = SliderRow(rows, "MusicSlider", "Music", 1, popup.MusicVolumeChangeValue, out popup.musicValueText);
        popup.masterSFXSlider = SliderRow(rows, "SFXSlider", "Effects", 2, popup.MasterSFXVolumeChangeValue, out popup.masterSFXValueText);
        // For the choice rows the popup keeps the button's own caption. It is empty until the
        // popup writes the current choice into it.
        popup.frameRateText = ChoiceRow(rows, "FrameRate", "Frame rate", 3, popup.NextFrameRate);
        popup.difficultyText = ChoiceRow(rows, "Difficulty", "Difficulty", 4, popup.NextDifficulty);
        popup.graphics = GraphicsFacts.current;
        popup.antiAliasingText = ChoiceRow(rows, "AntiAliasing", "Anti-aliasing", 5, popup.NextAntiAliasing);
        popup.renderScaleText = ChoiceRow(rows, "RenderScale", "Render scale", 6, popup.NextRenderScale);
        // Hangs on the popup object and not on the panel, so it is a layer of its own beside the
        // panel, yet goes away when the settings are hidden.
        var controls = ControlsScreen.Build(popupObject.transform);
        // Takes row 7, the one after Render scale: RowY(7) is -88 - 420 = -508, and the 3 added,
        // as in ChoiceRow, gives -505. A further setting would need this row moved down, towards
        // the buttons at the bottom.
        MenuWidgets.SmallButton(rows, "ControlsButton", UiBuild.Top, new Vector2(90, RowY(7) + 3), "Controls", controls.Open, 360);

        // Beside Controls, where the row's label would be: which game this is, for a report.
        UiBuild.Label(rows, "Version", UiBuild.Top, new Vector2(-187, RowY(7)), new Vector2(186, 50), $"Version {App.Version}", 20,
            TextAnchor.MiddleLeft, SceneStyle.Soft);
        MenuWidgets.SmallButton(panel.transform, "DeleteDataButton", UiBuild.Bottom, new Vector2(-150, 24), "Delete highscores",
            popup.DeleteData, 260, SceneStyle.Bad);
        var close = MenuWidgets.SmallButton(panel.transform, "SettingsClose", UiBuild.Bottom, new Vector2(150, 24), "Close", popup.Close, 200);
        MenuWidgets.Keys(popupObject, popup.masterSlider, close);

        // Created after the panel and its rows, so it lies over them.
        var confirmPanel = MenuWidgets.Popup(popupObject.transform, "DeleteConfirmation", new Vector2(560, 260), "Delete all highscores?");
        var confirmObject = confirmPanel.transform.parent!.sceneObject;
        var confirm = confirmObject.AddComponent<DataDeleteConfirmation>();
        confirm.data = services.data;
        UiBuild.Label(confirmPanel.transform, "Note", UiBuild.Center, new Vector2(0, 10), new Vector2(500, 40),
            "Coins, characters and everything else stay.", 22, color: SceneStyle.Soft);
        MenuWidgets.SmallButton(confirmPanel.transform, "ConfirmDelete", UiBuild.Bottom, new Vector2(-120, 24), "Delete", confirm.Confirm,
            200, SceneStyle.Bad);
        var keep = MenuWidgets.SmallButton(confirmPanel.transform, "DenyDelete", UiBuild.Bottom, new Vector2(120, 24), "Keep", confirm.Deny, 200);
        // The focus starts on Keep, so confirming without looking deletes nothing.
        MenuWidgets.Keys(confirmObject, keep, keep);
        // DeleteData was wired to its button before this field was filled. That works because the
        // method runs on a press, not while building.
        popup.confirmationPopup = confirm;
        confirmObject.SetActive(false);

        popupObject.SetActive(false);
        return popup;
    }

    /// <summary>The top of row <paramref name="row"/>, from the panel's top.</summary>
    static float RowY(int row) => -88 - row * 60;

    /// <summary>
    /// Labels share one x and width, as the controls do, so the two columns stay aligned whatever
    /// the row. Rows are 60 apart and a label is 50 high, which leaves a gap of 10.
    /// </summary>
    static void RowLabel(Transform panel, string name, string label, int row) =>
        UiBuild.Label(panel, name + "Label", UiBuild.Top, new Vector2(-187, RowY(row)), new Vector2(186, 50), label, 28,
            TextAnchor.MiddleLeft, SceneStyle.Light);

    /// <summary>A label and a button that steps through the row's choices, showing the one in use.</summary>
    static Text? ChoiceRow(Transform panel, string name, string label, int row, Action next)
    {
        RowLabel(panel, name, label, row);
        var button = MenuWidgets.SmallButton(panel, name + "Button", UiBuild.Top, new Vector2(90, RowY(row) + 3), "", next, 360);
        // The button is made with an empty caption, and this finds that text among its children;
        // it is null if there is none.
        return button.sceneObject.GetComponentInChildren<Text>();
    }

    /// <summary>
    /// The slider is placed 9 below the row's top to centre it on its label: 9 + 32 / 2 = 25, half
    /// of the label's 50. The text showing the level is handed back through value.
    /// </summary>
    static Slider SliderRow(Transform panel, string name, string label, int row, Action<float> onChange, out Text value)
    {
        RowLabel(panel, name, label, row);
        // Its value at its right end, which lines up with the buttons' right edges below.
        var s = UiBuild.Slider(panel, name, UiBuild.Top, new Vector2(90, RowY(row) - 9), new Vector2(360, 32), 1f, SceneStyle.Accent,
            valueWidth: 76, valueFontSize: 24, valueColor: SceneStyle.Light);
        // The level the slider gives, in decibels.
        s.valueFormat = static v => SettingPopup.LevelText(SettingPopup.ToLevel(v));
        value = s.valueText!;
        // Attached last, so the starting value of 1 given when the slider is made doesn't reach
        // the popup as a change of volume.
        s.onValueChanged.AddListener(onChange);
        return s;
    }
}

/// <summary>
/// The terms notice of the start screen, over everything else until the player accepts it once.
/// Refusing quits.
/// </summary>
public static class LicenceDisplayerBuilder
{
    /// <summary>
    /// Inside this class the plain name Text means this string, not the UI component. A longer
    /// notice has to fit the 740 by 170 box of the label below.
    /// </summary>
    public const string Text =
        "Wheelaway is a game for an elliptical trainer. Ride within your limits, keep the area around " +
        "the trainer clear, and stop if you feel unwell. Your progress is kept on this computer only; " +
        "nothing is sent anywhere.";

    public static LicenceDisplayer Build()
    {
        // The sorting order of 100 puts this canvas over those with a lower one, whichever was
        // made first.
        var canvas = UiBuild.Canvas("TermsCanvas", SceneStyle.Reference, sortingOrder: 100);
        var panel = MenuWidgets.Popup(canvas.transform, "TermsNotice", new Vector2(820, 400), "Before you ride");
        // Below the title, which stays in sight over the notice.
        panel.anchoredPosition = new Vector2(0, -90);
        var noticeObject = panel.transform.parent!.sceneObject;
        var notice = noticeObject.AddComponent<LicenceDisplayer>();
        notice.data = GameServices.current.data;
        UiBuild.Label(panel.transform, "Terms", UiBuild.Center, new Vector2(0, 16), new Vector2(740, 170), Text, 26,
            TextAnchor.UpperLeft, SceneStyle.Light);
        var accept = MenuWidgets.SmallButton(panel.transform, "AcceptTerms", UiBuild.Bottom, new Vector2(140, 28), "Accept", notice.Accepted, 220,
            SceneStyle.Accent);
        MenuWidgets.SmallButton(panel.transform, "RefuseTerms", UiBuild.Bottom, new Vector2(-140, 28), "Refuse", notice.Refuse, 220);
        // Binds Enter to Accept directly, in addition to the focus that starts there.
        noticeObject.AddComponent<ButtonKeys>().Bind(Key.Enter, accept);
        MenuWidgets.Keys(noticeObject, accept, null);
        // Not hidden here, unlike the other two popups: the notice is returned in the state Popup
        // left it in.
        return notice;
    }
}
