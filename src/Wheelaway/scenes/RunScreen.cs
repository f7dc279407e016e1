using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Runner;

/// <summary>
/// The run screen of the game scene: lives, coins, premium, score, multiplier, distance, the start
/// countdown, the power-ups in effect and the one carried, the arrow buttons, the pause button
/// and menu, and the second-chance popup, all wired into the run state.
/// </summary>
public static class RunScreen
{
    /// <summary>
    /// See-through backing for the pause button, the carried power-up and the icons of those in
    /// effect, so the road stays visible behind them.
    /// </summary>
    static readonly Color k_Shade = new(0.05f, 0.07f, 0.12f, 0.55f);
    // The counters' panels are solid: clouds and the sky do not show through behind the numbers.
    static readonly Color k_Plate = new(0.05f, 0.07f, 0.12f, 1f);

    // Templates live outside the scenes: one serves every load of the game scene.
    static readonly WorldLocal<SceneObject?> s_PowerupIcon = new();

    public static void Build(GameState game, CharacterInputController runner)
    {
        var canvas = UiBuild.Canvas("GameCanvas", SceneStyle.Reference);
        var root = canvas.transform;
        game.canvas = canvas;

        var hud = UiBuild.Fill(root, "WholeUI");
        game.wholeUI = hud;
        var h = hud.transform;

        // Top left: lives, coins and premium.
        UiBuild.Image(h, "LeftShade", UiBuild.TopLeft, new Vector2(16, -16), new Vector2(250, 150), k_Plate);
        var lives = UiBuild.Element(h, "Lives", UiBuild.TopLeft, new Vector2(30, -26), new Vector2(180, 48));
        for (int i = 0; i < 3; i++)
            UiBuild.Image(lives.transform, "Heart" + i, UiBuild.Left, new Vector2(i * 56, 0), new Vector2(48, 48), Color.white, HudSprites.Heart);
        game.lifeRectTransform = lives;
        UiBuild.Image(h, "CoinIcon", UiBuild.TopLeft, new Vector2(30, -84), new Vector2(34, 34), Color.white, HudSprites.Coin);
        game.coinText = UiBuild.Label(h, "CoinText", UiBuild.TopLeft, new Vector2(74, -80), new Vector2(170, 40), "0", 30, TextAnchor.MiddleLeft, Color.white);
        UiBuild.Image(h, "PremiumIcon", UiBuild.TopLeft, new Vector2(30, -124), new Vector2(34, 34), Color.white, HudSprites.Gem);
        game.premiumText = UiBuild.Label(h, "PremiumText", UiBuild.TopLeft, new Vector2(74, -120), new Vector2(170, 40), "0", 30, TextAnchor.MiddleLeft, Color.white);

        RideReadout.Build(h, game);
        WorkoutPlate.Build(h, game);

        // Top centre: score, multiplier and distance.
        UiBuild.Image(h, "ScoreShade", UiBuild.Top, new Vector2(0, -16), new Vector2(360, 112), k_Plate);
        game.scoreText = UiBuild.Label(h, "ScoreText", UiBuild.Top, new Vector2(-30, -20), new Vector2(260, 60), "0", 48, color: Color.white);
        game.multiplierText = UiBuild.Label(h, "MultiplierText", UiBuild.Top, new Vector2(130, -28), new Vector2(90, 44), "x 1", 30, color: SceneStyle.Accent);
        game.distanceText = UiBuild.Label(h, "DistanceText", UiBuild.Top, new Vector2(0, -80), new Vector2(300, 38), "0m", 28, color: SceneStyle.Soft);

        // Centre: the start countdown, scaled by the run state.
        // On a plate of its own (drawn first, under the digits), readable over a light sky as a dark one;
        // between the workout's plate above and the "Pedal to run" notice below.
        var countdown = UiBuild.Element(h, "CountdownText", UiBuild.Center, new Vector2(0, 53), new Vector2(160, 160));
        countdown.sceneObject.AddComponent<Image>().color = k_Plate;
        game.countdownText = countdown.sceneObject.AddComponent<Text>();
        game.countdownText.fontSize = 140;
        game.countdownText.color = Color.white;
        game.countdownText.text = "";

        // Left: the power-ups in effect, one icon each, stacked.
        game.powerupZone = UiBuild.List(h, "PowerupZone", UiBuild.Left, new Vector2(20, 40), new Vector2(96, 320), 8).GetRectTransform();
        game.PowerupIconPrefab = PowerupIconTemplate();

        // Bottom left: the power-up carried into the run; pressing it uses it.
        var holder = UiBuild.Button(h, "InventoryButton", UiBuild.BottomLeft, new Vector2(24, 24), new Vector2(104, 104), "", runner.UseInventory, 20, k_Shade);
        game.inventoryIcon = UiBuild.Image(holder.transform, "InventoryIcon", UiBuild.Center, Vector2.Zero, new Vector2(80, 80), Color.white);
        game.inventoryIcon.raycastTarget = false;
        // The run's own keys and the pad reach these; the focus stays off the run screen.
        holder.navigable = false;
        holder.sceneObject.SetActive(false);

        // Bottom right: the arrow buttons.
        var arrows = UiBuild.Element(root, "ArrowsButtons", UiBuild.BottomRight, new Vector2(-24, 24), new Vector2(330, 220));
        game.arrowsButtons = arrows.sceneObject;
        Arrow(arrows.transform, "LeftArrow", new Vector2(0, 55), HudSprites.ArrowLeft, () => runner.ChangeLane(-1));
        Arrow(arrows.transform, "RightArrow", new Vector2(220, 55), HudSprites.ArrowRight, () => runner.ChangeLane(1));
        Arrow(arrows.transform, "JumpArrow", new Vector2(110, 110), HudSprites.ArrowUp, runner.Jump);
        Arrow(arrows.transform, "SlideArrow", new Vector2(110, 0), HudSprites.ArrowDown, runner.Slide);

        // Top right: the pause button (outside the display that the pause hides).
        var pause = UiBuild.Button(root, "PauseButton", UiBuild.TopRight, new Vector2(-20, -20), new Vector2(80, 80), "", game.Pause, 20, k_Shade);
        UiBuild.Image(pause.transform, "Sign", UiBuild.Center, Vector2.Zero, new Vector2(56, 56), Color.white, HudSprites.PauseSign).raycastTarget = false;
        pause.navigable = false;
        game.pauseButton = pause;

        BuildPauseMenu(game, root);
        BuildSecondChance(game, root);

        var keys = canvas.sceneObject.AddComponent<ButtonKeys>();
        keys.Bind(InputAction.Pause, pause);
        canvas.sceneObject.SetActive(false);
    }

    static void BuildPauseMenu(GameState game, Transform root)
    {
        var menu = UiBuild.Fill(root, "PauseMenu");
        menu.sceneObject.AddComponent<Image>().color = SceneStyle.Dim;
        var m = menu.transform;
        UiBuild.Image(m, "Panel", UiBuild.Center, new Vector2(0, 10), new Vector2(620, 400), SceneStyle.Panel);
        UiBuild.Label(m, "Title", UiBuild.Center, new Vector2(0, 140), new Vector2(600, 80), "Paused", 64, color: Color.white);
        UiBuild.Label(m, "KeepPedalling", UiBuild.Center, new Vector2(0, 65), new Vector2(580, 70),
            "Keep pedalling to stay warm: the run goes on when you resume.", 26, color: SceneStyle.Soft);
        var resume = UiBuild.Button(m, "ResumeButton", UiBuild.Center, new Vector2(0, -25), new Vector2(280, 72), "Resume", game.Resume, 34, SceneStyle.Accent);
        var quit = UiBuild.Button(m, "QuitButton", UiBuild.Center, new Vector2(0, -115), new Vector2(280, 60), "Quit the run", game.QuitToLoadout, 28, SceneStyle.ButtonColor);
        var keys = menu.sceneObject.AddComponent<ButtonKeys>();
        keys.Bind(InputAction.Pause, resume);
        keys.Bind(Key.Q, quit);
        // Over the run: the focus starts on Resume, and Back (or Esc) resumes.
        menu.sceneObject.AddComponent<FocusScope>();
        MenuWidgets.Keys(menu.sceneObject, resume, resume);
        game.pauseMenu = menu;
        menu.sceneObject.SetActive(false);
    }

    static void BuildSecondChance(GameState game, Transform root)
    {
        var popup = UiBuild.Fill(root, "GameOverPopup");
        popup.sceneObject.AddComponent<Image>().color = SceneStyle.Dim;
        var p = popup.transform;
        var panel = UiBuild.Image(p, "Panel", UiBuild.Center, new Vector2(0, 0), new Vector2(640, 420), SceneStyle.Panel).GetComponent<RectTransform>();
        UiBuild.Label(p, "Title", UiBuild.Center, new Vector2(0, 150), new Vector2(620, 70), "Second chance?", 54, color: Color.white);
        game.secondChanceOffer = UiBuild.Label(p, "Offer", UiBuild.Center, new Vector2(0, 90), new Vector2(620, 40), "Carry on with one life for 3 gems.", 26, color: SceneStyle.Soft);
        UiBuild.Image(p, "OwnedIcon", UiBuild.Center, new Vector2(-60, 52), new Vector2(36, 36), Color.white, HudSprites.Gem);
        game.premiumCurrencyOwned = UiBuild.Label(p, "PremiumOwned", UiBuild.Center, new Vector2(50, 52), new Vector2(180, 40), "0", 30, TextAnchor.MiddleLeft, Color.white);
        game.premiumFromRun = UiBuild.Label(p, "PremiumFromRun", UiBuild.Center, new Vector2(0, 20), new Vector2(600, 26), "", 20, color: SceneStyle.Soft);
        game.secondChanceReason = UiBuild.Label(p, "ContinueReason", UiBuild.Center, new Vector2(0, -84), new Vector2(400, 28), "", 22,
            color: SceneStyle.Bad);
        game.premiumForLifeButton = UiBuild.Button(p, "PremiumForLifeButton", UiBuild.Center, new Vector2(0, -35), new Vector2(340, 70), "Continue (3 gems)", game.PremiumForLife, 30, SceneStyle.Accent);
        // On the Gentle setting only: under the gem button, the game-over button moved down with it.
        game.coinsForLifeButton = UiBuild.Button(p, "CoinsForLifeButton", UiBuild.Center, new Vector2(0, -115), new Vector2(340, 60),
            $"Continue ({GameState.k_CoinsForLife} coins)", game.CoinsForLife, 28, SceneStyle.Accent);
        game.coinsForLifeButton.sceneObject.SetActive(false);
        var ads = UiBuild.Button(p, "AdsForLifeButton", UiBuild.Center, new Vector2(0, -35), new Vector2(340, 70), "Watch a video", game.ShowRewardedAd, 30);
        game.adsForLifeButton = ads.sceneObject;
        ads.sceneObject.SetActive(false);
        var over = UiBuild.Button(p, "GameOverButton", UiBuild.Center, new Vector2(0, -130), new Vector2(340, 60), "Game over", game.GameOver, 28, SceneStyle.ButtonColor);
        var keys = popup.sceneObject.AddComponent<ButtonKeys>();
        keys.Bind(Key.G, over);
        // Not C: that is the simulated trainer's cruise, everywhere.
        keys.Bind(Key.O, game.coinsForLifeButton);
        game.gameOverButton = over.GetComponent<RectTransform>();
        game.gameOverPanel = panel;
        // It holds the keys: the run's keys do nothing behind it.
        popup.sceneObject.AddComponent<FocusScope>();
        MenuWidgets.Keys(popup.sceneObject, game.premiumForLifeButton, null);
        game.gameOverPopup = popup.sceneObject;
        popup.sceneObject.SetActive(false);
    }

    static void Arrow(Transform parent, string name, Vector2 at, Sprite sprite, Action onClick)
    {
        var b = UiBuild.Button(parent, name, UiBuild.BottomLeft, at, new Vector2(104, 104), "", onClick, 20, new Color(0.05f, 0.07f, 0.12f, 0.45f));
        b.navigable = false;
        UiBuild.Image(b.transform, "Sign", UiBuild.Center, Vector2.Zero, new Vector2(72, 72), Color.white, sprite).raycastTarget = false;
    }

    /// <summary>One power-up in effect: its picture over a bar of the time it has left.</summary>
    static SceneObject PowerupIconTemplate()
    {
        if (s_PowerupIcon.Value is { IsAlive: true } made) return made;
        var t = s_PowerupIcon.Value = SceneObject.CreateTemplate("PowerupIcon");
        var rt = t.AddComponent<RectTransform>();
        rt.Place(UiBuild.Top, Vector2.Zero, new Vector2(96, 96));
        t.AddComponent<Image>().color = k_Shade;
        var icon = t.AddComponent<PowerupIcon>();
        icon.icon = UiBuild.Image(t.transform, "Icon", UiBuild.Top, new Vector2(0, -6), new Vector2(64, 64), Color.white);
        icon.slider = UiBuild.Slider(t.transform, "TimeLeft", UiBuild.Bottom, new Vector2(0, 6), new Vector2(80, 14), 1f, SceneStyle.Accent);
        icon.slider.interactable = false;
        return t;
    }

    static RectTransform GetRectTransform(this Component c) => RectTransform.Of(c.sceneObject);
}
