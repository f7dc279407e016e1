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
        var place = UiBuild.List(panel.transform, "MissionPlace", UiBuild.Top, new Vector2(0, -84), new Vector2(700, 240), 12);
        ui.missionPlace = RectTransform.Of(place.sceneObject);
        ui.missionEntryPrefab = EntryTemplate();
        MenuWidgets.SmallButton(panel.transform, "MissionsClose", UiBuild.Bottom, new Vector2(0, 20), "Close", ui.Close);
        popup.SetActive(false);
        return ui;
    }

    static MissionEntry EntryTemplate()
    {
        var t = SceneObject.CreateTemplate("MissionEntry");
        var rt = t.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(700, 100);
        var e = t.AddComponent<MissionEntry>();
        e.background = t.AddComponent<Image>();
        e.descText = UiBuild.Label(t.transform, "Description", UiBuild.Left, new Vector2(20, 14), new Vector2(440, 44), "", 26,
            TextAnchor.MiddleLeft);
        // Dark enough to read on the grey of an open mission; a done one turns it white on green.
        e.rewardText = UiBuild.Label(t.transform, "Reward", UiBuild.Left, new Vector2(20, -24), new Vector2(300, 32), "", 22,
            TextAnchor.MiddleLeft, new Color(0.15f, 0.15f, 0.2f, 1));
        e.progressText = UiBuild.Label(t.transform, "Progress", UiBuild.Right, new Vector2(-20, 0), new Vector2(200, 60), "", 28,
            TextAnchor.MiddleRight);
        e.claimButton = UiBuild.Button(t.transform, "ClaimButton", UiBuild.Right, new Vector2(-20, 0), new Vector2(160, 60), "Claim",
            null, 28, SceneStyle.Accent);
        return e;
    }
}

/// <summary>The settings popup: three volume sliders, the frame rate, the highscore deletion with its confirmation, and close.</summary>
public static class SettingPopupBuilder
{
    public static SettingPopup Build(Transform parent, LoadoutState? loadout)
    {
        var panel = MenuWidgets.Popup(parent, "SettingsPopup", new Vector2(640, 690), "Settings");
        var popupObject = panel.transform.parent!.sceneObject;
        var popup = popupObject.AddComponent<SettingPopup>();
        var services = GameServices.current;
        popup.mixer = services.mixer;
        popup.data = services.data;
        popup.settings = services.settings;
        popup.loadoutState = loadout;

        popup.masterSlider = SliderRow(panel.transform, "MasterSlider", "Master", 0, popup.MasterVolumeChangeValue);
        popup.musicSlider = SliderRow(panel.transform, "MusicSlider", "Music", 1, popup.MusicVolumeChangeValue);
        popup.masterSFXSlider = SliderRow(panel.transform, "SFXSlider", "Effects", 2, popup.MasterSFXVolumeChangeValue);
        UiBuild.Label(panel.transform, "FrameRateLabel", UiBuild.Top, new Vector2(-200, -340), new Vector2(160, 50), "Frame rate", 28,
            TextAnchor.MiddleLeft, MenuWidgets.Light);
        var rate = MenuWidgets.SmallButton(panel.transform, "FrameRateButton", UiBuild.Top, new Vector2(90, -337), "", popup.NextFrameRate, 360);
        popup.frameRateText = rate.sceneObject.GetComponentInChildren<Text>();
        popup.graphics = GraphicsFacts.current;
        popup.antiAliasingText = ChoiceRow(panel.transform, "AntiAliasing", "Anti-aliasing", -420, popup.NextAntiAliasing);
        popup.renderScaleText = ChoiceRow(panel.transform, "RenderScale", "Render scale", -500, popup.NextRenderScale);

        MenuWidgets.SmallButton(panel.transform, "DeleteDataButton", UiBuild.Bottom, new Vector2(-150, 24), "Delete highscores",
            popup.DeleteData, 260, MenuWidgets.Danger);
        MenuWidgets.SmallButton(panel.transform, "SettingsClose", UiBuild.Bottom, new Vector2(150, 24), "Close", popup.Close, 200);

        var confirmPanel = MenuWidgets.Popup(popupObject.transform, "DeleteConfirmation", new Vector2(560, 260), "Delete all highscores?");
        var confirmObject = confirmPanel.transform.parent!.sceneObject;
        var confirm = confirmObject.AddComponent<DataDeleteConfirmation>();
        confirm.data = services.data;
        UiBuild.Label(confirmPanel.transform, "Note", UiBuild.Center, new Vector2(0, 10), new Vector2(500, 40),
            "Coins, characters and everything else stay.", 22, color: SceneStyle.Soft);
        MenuWidgets.SmallButton(confirmPanel.transform, "ConfirmDelete", UiBuild.Bottom, new Vector2(-120, 24), "Delete", confirm.Confirm,
            200, MenuWidgets.Danger);
        MenuWidgets.SmallButton(confirmPanel.transform, "DenyDelete", UiBuild.Bottom, new Vector2(120, 24), "Keep", confirm.Deny, 200);
        popup.confirmationPopup = confirm;
        confirmObject.SetActive(false);

        popupObject.SetActive(false);
        return popup;
    }

    /// <summary>A label and a button that steps through the row's choices, showing the one in use.</summary>
    static Text? ChoiceRow(Transform panel, string name, string label, float y, Action next)
    {
        // A little wider than the rows above: "Render scale" fits on one line.
        UiBuild.Label(panel, name + "Label", UiBuild.Top, new Vector2(-187, y), new Vector2(186, 50), label, 28,
            TextAnchor.MiddleLeft, MenuWidgets.Light);
        var button = MenuWidgets.SmallButton(panel, name + "Button", UiBuild.Top, new Vector2(90, y + 3), "", next, 360);
        return button.sceneObject.GetComponentInChildren<Text>();
    }

    static Slider SliderRow(Transform panel, string name, string label, int row, Action<float> onChange)
    {
        float y = -100 - row * 80;
        UiBuild.Label(panel, name + "Label", UiBuild.Top, new Vector2(-200, y), new Vector2(160, 50), label, 28,
            TextAnchor.MiddleLeft, MenuWidgets.Light);
        var s = UiBuild.Slider(panel, name, UiBuild.Top, new Vector2(90, y), new Vector2(360, 32), 1f, SceneStyle.Accent);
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
    public const string Text =
        "Wheelaway is a game for an elliptical trainer. Ride within your limits, keep the area around " +
        "the trainer clear, and stop if you feel unwell. Your progress is kept on this computer only; " +
        "nothing is sent anywhere.";

    public static LicenceDisplayer Build()
    {
        var canvas = UiBuild.Canvas("TermsCanvas", SceneStyle.Reference, sortingOrder: 100);
        var panel = MenuWidgets.Popup(canvas.transform, "TermsNotice", new Vector2(820, 460), "Before you ride");
        var noticeObject = panel.transform.parent!.sceneObject;
        var notice = noticeObject.AddComponent<LicenceDisplayer>();
        notice.data = GameServices.current.data;
        UiBuild.Label(panel.transform, "Terms", UiBuild.Center, new Vector2(0, 20), new Vector2(740, 220), Text, 26,
            TextAnchor.UpperLeft, MenuWidgets.Light);
        var accept = MenuWidgets.SmallButton(panel.transform, "AcceptTerms", UiBuild.Bottom, new Vector2(140, 28), "Accept", notice.Accepted, 220,
            SceneStyle.Accent);
        MenuWidgets.SmallButton(panel.transform, "RefuseTerms", UiBuild.Bottom, new Vector2(-140, 28), "Refuse", notice.Refuse, 220);
        noticeObject.AddComponent<ButtonKeys>().Bind(Key.Enter, accept);
        return notice;
    }
}
