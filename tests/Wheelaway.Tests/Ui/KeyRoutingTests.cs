/*
 * Sends scripted keys and pad buttons to the running game and checks which panel, state or text
 * field reacts. Most tests first bring a headless host to a known place, through IntoTheLoadout or
 * GameScenesTests.IntoARun, then install ScriptedInput, press, and step the host a few frames
 * before looking at the result. UiTestDriver presses buttons by name and so sets the scene up,
 * while ScriptedInput carries the keys under test. The last test works across two hosts that share
 * a data folder, to see that the loadout's choices survive a quit.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Examples;
using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>Only the top panel takes keys; Esc pauses, closes or asks, and never ends a ride by reflex.</summary>
public class KeyRoutingTests
{
    /// <summary>
    /// Looked up afresh at each use through the current GameManager, so it works only once the main
    /// scene has made one.
    /// </summary>
    static GameState Game => (GameState)GameManager.instance!.FindState("Game")!;
    static string State => GameManager.instance!.topState!.GetName();

    /// <summary>
    /// Goes from the start scene to a loadout whose run button works. It serves a new data folder
    /// and a used one alike, since the terms are accepted only if they show.
    /// </summary>
    static void IntoTheLoadout(HeadlessHost host)
    {
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        // Accepted once, the terms do not come back.
        if (UiTestDriver.IsShown("TermsNotice")) Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300));
        Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
        // Being shown is not enough: the button is there before it can be pressed, so the wait is
        // for interactable.
        Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200));
    }

    [Theory]
    // R under the shop opened from the loadout must not open the Rides screen behind it.
    [InlineData("loadout", Key.R)]
    // Tab under the shop opened from game over must not switch the panel underneath.
    [InlineData("game over", Key.Tab)]
    public void Keys_under_the_shop_reach_the_shop_only(string from, Key key)
    {
        using var host = new HeadlessHost();
        IntoTheLoadout(host);
        var input = ScriptedInput.Install();
        if (from == "game over")
        {
            Assert.True(UiTestDriver.Press("RunButton"));
            host.Step(2);
            // Enters the state directly, without riding until the lives are gone.
            GameManager.instance!.SwitchState("GameOver");
            host.Step(2);
            // A focused name field would use up the Tab itself, and the test would then pass
            // without trying the panel underneath.
            Ui.focusedField?.DeactivateInputField();
            Assert.True(UiTestDriver.Press("GameOverShopButton"), UiTestDriver.lastProblem);
        }
        else Assert.True(UiTestDriver.Press("ShopButton"), UiTestDriver.lastProblem);
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("ShopPanel"), 300));
        host.Step(2);

        input.PressKey(key);
        host.Step(3);

        Assert.False(UiTestDriver.IsShown("RidesPopup"));
        // A switch of the panel would have changed this text to "Scores (Tab)".
        if (from == "game over") Assert.Equal("Ride (Tab)", UiTestDriver.TextOf("RideSummaryButton"));
        Assert.True(UiTestDriver.IsShown("ShopPanel"));
    }

    [Fact]
    public void Tab_on_game_over_leaves_the_name_field_and_then_switches_the_panel_as_its_button_says()
    {
        using var host = new HeadlessHost();
        IntoTheLoadout(host);
        var input = ScriptedInput.Install();
        Assert.True(UiTestDriver.Press("RunButton"));
        host.Step(2);
        GameManager.instance!.SwitchState("GameOver");
        host.Step(2);
        // The field takes the focus on entry, which is why the first Tab only leaves it.
        Assert.NotNull(Ui.focusedField);
        input.PressKey(Key.Tab);
        host.Step(2);
        Assert.Null(Ui.focusedField);
        Assert.Equal("Ride (Tab)", UiTestDriver.TextOf("RideSummaryButton"));
        // Remembered to show that the second Tab switches the panel and does not also move the
        // focus.
        var focus = Ui.focused;
        input.PressKey(Key.Tab);
        host.Step(2);
        Assert.Equal("Scores (Tab)", UiTestDriver.TextOf("RideSummaryButton"));
        Assert.Same(focus, Ui.focused);

        // On the screen itself Esc asks, and Backspace goes back to the loadout.
        input.PressKey(Key.Escape);
        host.Step(2);
        Assert.True(UiTestDriver.IsShown("QuitConfirm"));
        Assert.Equal("GameOver", State);
        // The second Esc closes the question. Backspace comes two frames later, so it reaches the
        // game-over screen and not the closing panel.
        input.PressKey(Key.Escape).NextFrame().NextFrame().PressKey(Key.Backspace);
        host.Step(4);
        Assert.False(UiTestDriver.IsShown("QuitConfirm"));
        Assert.True(host.RunUntil(() => State == "Loadout", 120));
    }

    [Fact]
    public void The_runs_keys_do_nothing_while_the_second_chance_shows()
    {
        using var host = new HeadlessHost();
        GameScenesTests.IntoARun(host);
        var input = ScriptedInput.Install();
        // The wait for movement counts on the simulated trainer being ridden, so cruise goes on
        // first.
        Bluetooth.simulated!.trainer!.SetCruise(true);
        Assert.True(host.RunUntil(() => Game.trackManager!.isMoving, 900));
        var runner = Game.trackManager!.characterController!;
        // The lane is noted before the popup opens, as the presses below must leave it unchanged.
        int lane = runner.currentLane;
        Game.OpenGameOverPopup();
        host.Step();

        // One press a frame, mixing keys and pad; six steps are enough to play all four.
        input.PressKey(Key.Up).NextFrame().PressKey(Key.Left).NextFrame().PressPad(PadButton.DPadRight).NextFrame().PressKey(Key.E);
        host.Step(6);

        Assert.Equal(lane, runner.currentLane);
        Assert.False(runner.isJumping);
        Assert.True(UiTestDriver.IsShown("GameOverPopup"));
    }

    /// <summary>
    /// Each row gives the presses in order, parted by spaces, then whether the run ends up paused
    /// and whether the game quits. A "pad:" prefix marks a pad button; the rest are keys.
    /// </summary>
    [Theory]
    // The reflex: Esc, then Enter. It pauses, and Enter on Resume keeps riding.
    [InlineData("Escape Enter", false, false)]
    // Esc on the pause menu closes it: riding again.
    [InlineData("Escape Escape", false, false)]
    // Break asks; the focus is on Keep riding, so Enter keeps riding and the run goes on.
    [InlineData("Break Enter", false, false)]
    // Q on the question quits.
    [InlineData("Break Q", false, true)]
    // The pad's Start pauses; B resumes.
    [InlineData("pad:Start pad:B", false, false)]
    [InlineData("Escape", true, false)]
    public void Esc_then_Enter_in_a_run_keeps_riding(string presses, bool paused, bool quits)
    {
        using var host = new HeadlessHost();
        GameScenesTests.IntoARun(host);
        var input = ScriptedInput.Install();
        Bluetooth.simulated!.trainer!.SetCruise(true);
        Assert.True(host.RunUntil(() => Game.trackManager!.isMoving, 900));

        foreach (var p in presses.Split(' '))
        {
            // Cutting four characters turns "pad:Start" into "Start". The names must match the
            // enum members exactly, or Parse throws.
            if (p.StartsWith("pad:", StringComparison.Ordinal)) input.PressPad(Enum.Parse<PadButton>(p[4..]));
            else input.PressKey(Enum.Parse<Key>(p));
            // Stepping after each press lets the panel it opened take the next one.
            host.Step(3);
            // Never two panels at once: while the question shows, the pause menu does not.
            Assert.False(UiTestDriver.IsShown("QuitConfirm") && UiTestDriver.IsShown("PauseMenu"));
        }

        Assert.Equal(quits, host.hasQuit);
        // After a quit there is no run left to examine.
        if (quits) return;
        Assert.Equal("Game", State);
        Assert.Equal(paused, Game.paused);
        Assert.Equal(paused, UiTestDriver.IsShown("PauseMenu"));
        Assert.False(UiTestDriver.IsShown("QuitConfirm"));
        if (!paused)
        {
            // The flag alone would not show that riding goes on, so the distance has to grow
            // within a second.
            float at = Game.trackManager!.worldDistance;
            host.RunSeconds(1);
            Assert.True(Game.trackManager.worldDistance > at);
        }
    }

    [Fact]
    public void On_the_loadout_Esc_closes_a_panel_and_only_then_asks_the_question()
    {
        using var host = new HeadlessHost();
        IntoTheLoadout(host);
        var input = ScriptedInput.Install();
        Assert.True(UiTestDriver.Press("SettingsButton"));
        host.Step(2);
        input.PressKey(Key.Escape);
        host.Step(2);
        Assert.False(UiTestDriver.IsShown("SettingsPopup"));
        Assert.False(UiTestDriver.IsShown("QuitConfirm"));
        // With no panel open, the same key now reaches the loadout itself.
        input.PressKey(Key.Escape);
        host.Step(2);
        Assert.True(UiTestDriver.IsShown("QuitConfirm"));
        // The focus starts on the harmless answer, so Enter out of habit does not quit.
        Assert.Equal("KeepRidingButton", Ui.focused?.name);
        input.PressKey(Key.Enter);
        host.Step(2);
        Assert.False(UiTestDriver.IsShown("QuitConfirm"));
        Assert.False(host.hasQuit);
    }

    [Fact]
    public void Esc_in_an_examples_text_field_lets_go_of_the_field_and_keeps_the_text()
    {
        using var rig = new ExampleRig(nameof(BLE));
        var input = ScriptedInput.Install();
        // The field across the top: a quarter in from the left, a tenth down.
        var field = new Vector2(Screen.width / 2f, Screen.height - Screen.height / 10f - 20);
        // Touch and release fall in separate frames to make a tap; the text typed after it is
        // added to the "hello" already in the field.
        input.TouchDown(field).NextFrame().TouchUp(field).NextFrame().Type(" there");
        rig.host.Step(4);
        Assert.Equal("hello there", UiTestDriver.Find<BLE>(nameof(BLE))!.input);

        input.PressKey(Key.Escape);
        rig.host.Step(3);
        Assert.Equal(nameof(BLE), Scenes.active.name);
        Assert.Equal("hello there", UiTestDriver.Find<BLE>(nameof(BLE))!.input);
        // With the field let go of, Esc goes back.
        input.PressKey(Key.Escape);
        rig.host.Step(3);
        Assert.Equal(ExampleScenes.List, Scenes.active.name);
    }

    [Fact]
    public void The_loadouts_choices_are_kept_for_the_next_start()
    {
        string dir = Directory.CreateTempSubdirectory("wheelaway-choices").FullName;
        // The work sits in its own method so that its second host is disposed before the folder is
        // deleted here.
        try { ChoicesKept(dir); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static void ChoicesKept(string dir)
    {
        // The first host must be gone before the second opens the same folder.
        using (var host = new HeadlessHost(dir))
            ChooseAndQuit(host);
        using var again = new HeadlessHost(dir);
        IntoTheLoadout(again);
        Assert.True(again.RunUntil(() => UiTestDriver.TextOf("ThemeName") == "Night", 120));
        var reread = PlayerData.instance!;
        // Index 1 is the theme and the character added after the ones a new player owns.
        Assert.Equal((1, 1), (reread.usedCharacter, reread.usedTheme));
        var loadout = (LoadoutState)GameManager.instance!.FindState("Loadout")!;
        Assert.Equal(ConsumableType.COIN_MAG, loadout.powerupToUse);
    }

    static void ChooseAndQuit(HeadlessHost host)
    {
        // The progress is prepared and saved before any scene loads, so the loadout starts with a
        // second theme, a second character and a power-up. With single choices it would hide the
        // arrows pressed below.
        PlayerData.Create();
        var data = PlayerData.instance!;
        data.AddTheme("Night");
        data.AddCharacter("Pip");
        data.consumables[ConsumableType.COIN_MAG] = 2;
        data.Save();
        IntoTheLoadout(host);
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("ThemeRight") && UiTestDriver.IsShown("CharRight") && UiTestDriver.IsShown("PowerupRight"), 120));
        Assert.True(UiTestDriver.Press("ThemeRight"));
        Assert.True(UiTestDriver.Press("CharRight"));
        Assert.True(UiTestDriver.Press("PowerupRight"));
        host.Step(2);
        // The shown name follows the press with some delay, so it is waited for before quitting.
        Assert.True(host.RunUntil(() => UiTestDriver.TextOf("ThemeName") == "Night", 120));
        // Quit without a run; the next start reads the same data folder.
        App.Quit();
        host.Step();
    }
}
