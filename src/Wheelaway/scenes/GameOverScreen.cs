using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// The game-over screen: the small leaderboard with the player's row and its name field, the
/// buttons to the full leaderboard, the shop, the loadout and a new run, and the full leaderboard.
/// In the highscores' place the ride's summary can show; a button (or Tab) switches between them.
/// Wires everything into <paramref name="state"/>.
/// </summary>
public static class GameOverScreen
{
    public const int k_MiniEntries = 5;
    public const string TypeHint = "Type your name for the highscores";
    public static readonly string LimitHint = $"Names have {MenuWidgets.NameLimit} characters at most";

    public static void Build(GameOverState state)
    {
        var canvas = UiBuild.Canvas("GameOverCanvas", SceneStyle.Reference, sortingOrder: 5);
        var root = canvas.transform;
        state.canvas = canvas;

        var panel = UiBuild.Image(root, "GameOverPanel", UiBuild.Center, new Vector2(0, 30), new Vector2(630, 520), SceneStyle.Panel);
        state.title = UiBuild.Label(panel.transform, "Title", UiBuild.Top, new Vector2(0, -14), new Vector2(600, 70), GameOverState.k_GameOverTitle, 56,
            color: SceneStyle.Accent);
        var hint = UiBuild.Label(panel.transform, "Hint", UiBuild.Top, new Vector2(0, -80), new Vector2(600, 34),
            TypeHint, 22, color: SceneStyle.Soft);
        var area = UiBuild.Element(panel.transform, "MiniLeaderboard", UiBuild.Top, new Vector2(0, -124), new Vector2(570, 300));
        var mini = MenuWidgets.Leaderboard(area, k_MiniEntries, nameField: true);
        mini.displayPlayer = true;
        mini.forcePlayerDisplay = true;
        state.miniLeaderboard = mini;

        var summary = RideSummaryPanel.Build(panel.transform, state.rides);

        bool hasShop = GameScenes.hasShop;
        // Two buttons side by side, or three with the shop on the right.
        float width = hasShop ? 190 : 270, left = hasShop ? -200 : -145, middle = hasShop ? 0 : 145;
        MenuWidgets.SmallButton(panel.transform, "FullLeaderboardButton", UiBuild.Bottom, new Vector2(left, 24), "Leaderboard",
            state.OpenLeaderboard, width);
        var toggle = MenuWidgets.SmallButton(panel.transform, "RideSummaryButton", UiBuild.Bottom, new Vector2(middle, 24), "Ride (Tab)",
            () => { }, width);
        var toggleLabel = toggle.GetComponentInChildren<Text>()!;
        void Show(bool showSummary)
        {
            summary.SetActive(showSummary);
            area.sceneObject.SetActive(!showSummary);
            hint.sceneObject.SetActive(!showSummary);
            toggleLabel.text = showSummary ? "Scores (Tab)" : "Ride (Tab)";
        }
        toggle.onClick.AddListener(() => Show(!summary.activeSelf));
        state.showRideSummary = Show;
        var shop = MenuWidgets.SmallButton(panel.transform, "GameOverShopButton", UiBuild.Bottom, new Vector2(200, 24), "Shop",
            state.GoToStore, width);
        shop.sceneObject.SetActive(hasShop);
        state.addButton = shop.sceneObject;

        var toLoadout = UiBuild.Button(root, "LoadoutButton", UiBuild.Bottom, new Vector2(-170, 30), new Vector2(300, 64), "Loadout",
            state.GoToLoadout, 28, SceneStyle.ButtonColor);
        var runAgain = UiBuild.Button(root, "RunAgainButton", UiBuild.Bottom, new Vector2(170, 30), new Vector2(300, 64), "Run again",
            state.RunAgain, 32, SceneStyle.Accent);
        if (mini.playerEntry?.inputName is { } nameField)
        {
            // Enter keeps the name, and the next Enter runs again.
            nameField.nextOnSubmit = runAgain;
            var note = hint.sceneObject.AddComponent<NameLimitNote>();
            note.field = nameField;
            note.label = hint;
        }

        var full = MenuWidgets.Popup(root, "FullLeaderboard", new Vector2(640, 660), "Highscores");
        var fullObject = full.transform.parent!.sceneObject;
        var rows = UiBuild.Element(full.transform, "Rows", UiBuild.Top, new Vector2(0, -80), new Vector2(580, 500));
        state.fullLeaderboard = MenuWidgets.Leaderboard(rows, 10, nameField: false, fullObject);
        var fullClose = MenuWidgets.SmallButton(full.transform, "FullLeaderboardClose", UiBuild.Bottom, new Vector2(0, 16), "Close",
            state.fullLeaderboard.Close);
        MenuWidgets.Keys(fullObject, fullClose, fullClose);
        // The name field has the focus as the screen opens (the game-over state gives it the keyboard);
        // Back goes back to the loadout.
        MenuWidgets.Keys(canvas.sceneObject, mini.playerEntry?.inputName, toLoadout);
        fullObject.SetActive(false);

        canvas.sceneObject.SetActive(false);
    }
}

/// <summary>The hint over the name field says so when the name has as many characters as it may.</summary>
public sealed class NameLimitNote : Component
{
    [Required] public InputField field = null!;
    [Required] public Text label = null!;
    bool m_AtLimit;

    protected override void Update()
    {
        bool at = field.atLimit;
        if (at == m_AtLimit) return;
        m_AtLimit = at;
        label.text = at ? GameOverScreen.LimitHint : GameOverScreen.TypeHint;
    }
}
