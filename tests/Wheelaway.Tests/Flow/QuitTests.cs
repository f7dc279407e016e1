/*
 * Leaves the app from the start screen, the loadout, a run and the game-over screen, and checks
 * that the trainer is released and the player's progress reaches the save. The tests load the real
 * scenes in a HeadlessHost, use a simulated Bluetooth trainer and feed scripted keys frame by
 * frame. SavedFile reads the save back from disk, so the checks cover what was written and not
 * just what is in memory. The host has to step after a quit or a key press for it to take effect.
 */
namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>The ways out of the app in the real scenes: Esc asks first, and no way out loses what a run earned or leaves the trainer held.</summary>
public class QuitTests
{
    /// <summary>
    /// Looked up on each use through the current manager, so it works only after a scene with a
    /// GameManager has been loaded.
    /// </summary>
    static GameState Game => (GameState)GameManager.instance!.FindState("Game")!;
    static SimTrainer Trainer => Bluetooth.simulated!.trainer!;

    /// <summary>
    /// Decodes the bytes on disk afresh on every call and throws if no save has been written yet.
    /// </summary>
    static SaveContent SavedFile() => SaveFormat.Read(File.ReadAllBytes(Path.Combine(App.persistentDataPath, PlayerData.k_SaveFileName)));

    [Theory]
    // "app": the app's own quit, as closing the window, the end of --frames or a quit button asks for it.
    [InlineData("start", "app")]
    [InlineData("start", "escape")]
    [InlineData("loadout", "app")]
    [InlineData("loadout", "escape")]
    public void Quitting_from_any_screen_lets_go_of_the_trainer_once(string screen, string way)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        // The terms have to be accepted first: the start button is waited for after that.
        Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300));
        if (screen == "loadout")
        {
            Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
            host.Step(2);
            Assert.Equal("Loadout", GameManager.instance!.topState!.GetName());
        }
        var ble = BLEServices.Instance;
        // Vibration and friction are raised first, so that the zeros written on quitting have
        // something to undo.
        ble.sendVBon();
        ble.frictionNO = 5;
        ble.sendFriction();
        host.Step();
        var trainer = Bluetooth.simulated!.trainer!;
        Assert.Equal((5, true), (trainer.friction, trainer.vibration));
        // Drops the records of the setup, leaving the writes and the disconnect caused by
        // quitting.
        trainer.ClearLog();

        if (way == "app") App.Quit();
        else ScriptedInput.Install().PressKey(Key.Escape).NextFrame().NextFrame().PressKey(Key.Enter);   // Esc asks; Enter quits
        host.Step(3);
        // A second quit after the app has already quit. If it released the trainer again, the log
        // would hold the writes twice.
        host.SendQuit();

        Assert.True(host.hasQuit);
        // The start screen reads the battery every frame: what counts is what was written, and the disconnect.
        Assert.Equal([$"Write {SimTrainer.CommandUuid} \"0\"", $"Write {SimTrainer.FrictionUuid} \"0\"", "Disconnect"],
            trainer.log.Where(r => r.kind is SimRecordKind.Write or SimRecordKind.Disconnect).Select(r => r.ToString()));
        Assert.Equal((0, false, false), (trainer.friction, trainer.vibration, ble.connectedOn));
    }

    [Fact]
    public void Break_asks_before_quitting_pausing_a_run_and_keep_riding_resumes_it()
    {
        using var host = new HeadlessHost();
        GameScenesTests.IntoARun(host);
        var keys = ScriptedInput.Install();
        // Makes the simulated rider keep pedalling, so that the run gets going and stays going.
        Trainer.SetCruise(true);
        Assert.True(host.RunUntil(() => Game.trackManager!.isMoving, 600));

        keys.PressKey(Key.Break);
        host.Step(2);
        Assert.False(host.hasQuit);
        Assert.True(UiTestDriver.ShowsText(QuitConfirm.Question));
        Assert.True(Game.paused);
        Assert.Equal(0f, Time.timeScale);
        // The pause menu's keys lie under the question: Enter is the question's, not Resume's.
        Assert.True(UiTestDriver.Press("KeepRidingButton"), UiTestDriver.lastProblem);
        host.Step();
        Assert.False(UiTestDriver.IsShown("QuitConfirm"));
        // The question itself had paused this run, so keep riding also resumes it, unlike the run
        // below that the rider had paused.
        Assert.Equal((false, 1f), (Game.paused, Time.timeScale));

        // A run the rider paused stays paused behind the question; Esc again is keep riding.
        Game.Pause();
        // Two empty frames separate the keys: the question needs to be open before Escape arrives,
        // or it would not be the one to answer it.
        keys.PressKey(Key.Break).NextFrame().NextFrame().PressKey(Key.Escape);
        // Two steps reach the Break and the open question; the next two reach the Escape that
        // closes it.
        host.Step(2);
        Assert.True(UiTestDriver.IsShown("QuitConfirm"));
        host.Step(2);
        Assert.False(UiTestDriver.IsShown("QuitConfirm"));
        Assert.True(Game.paused);
        Assert.True(UiTestDriver.IsShown("PauseMenu"));
        Assert.False(host.hasQuit);
    }

    [Theory]
    [InlineData("Break, then Q on the question")]
    [InlineData("the window closed (the host's quit)")]
    public void Quitting_in_the_middle_of_a_run_lets_go_of_the_trainer_and_keeps_what_the_run_earned(string way)
    {
        using var host = new HeadlessHost();
        GameScenesTests.IntoARun(host);
        var keys = ScriptedInput.Install();
        Trainer.SetCruise(true);
        Assert.True(host.RunUntil(() => Game.trackManager!.isMoving, 600));
        var data = PlayerData.instance!;
        // As the pickups do: straight into the player data, which saves nothing until the run ends.
        data.coins += 25;
        data.premium += 2;
        int coins = data.coins, premium = data.premium;
        // Makes sure the new coins are not on disk yet, so finding them there later proves that
        // quitting saved them.
        Assert.NotEqual(coins, SavedFile().coins);

        if (way.StartsWith("Break", StringComparison.Ordinal))
        {
            keys.PressKey(Key.Break).NextFrame().NextFrame().PressKey(Key.Q);
            host.Step(3);
        }
        else
        {
            App.Quit();
            host.Step();
        }

        Assert.True(host.hasQuit);
        var saved = SavedFile();
        Assert.Equal((coins, premium), (saved.coins, saved.premium));
        // Coins and premium are kept, but a run broken off in the middle records no score.
        Assert.Empty(saved.highscores);
        Assert.False(BLEServices.Instance.connectedOn);
        Assert.Contains($"Write {SimTrainer.FrictionUuid} \"0\"", Trainer.log.Select(r => r.ToString()));
    }

    [Fact]
    public void The_G_that_chooses_game_over_is_not_typed_into_the_name_field()
    {
        using var host = new HeadlessHost();
        GameScenesTests.IntoARun(host);
        var keys = ScriptedInput.Install();
        Trainer.SetCruise(true);
        Assert.True(host.RunUntil(() => Game.trackManager!.isMoving, 900));
        // Opens the popup directly, without playing through a death, since the key that answers it
        // is what matters here.
        Game.OpenGameOverPopup();
        host.Step(20);
        string before = PlayerData.instance!.previousName;
        // A key press of a letter comes with its typed character, as the window reports both.
        keys.KeyDown(Key.G).Type("g").NextFrame().KeyUp(Key.G);
        Assert.True(host.RunUntil(() => GameManager.instance!.topState!.GetName() == "GameOver", 300));
        host.Step(2);
        Assert.Equal("NameField", Ui.focusedField?.name);
        // The field has the focus and holds the previous name unchanged: the typed "g" belonged to
        // the popup and was not passed on.
        Assert.Equal(before, Ui.focusedField!.text);
    }

    [Fact]
    public void Quitting_from_game_over_records_the_score_under_the_typed_name()
    {
        using var host = new HeadlessHost();
        GameScenesTests.IntoARun(host);
        var keys = ScriptedInput.Install();
        Trainer.SetCruise(true);
        Assert.True(host.RunUntil(() => Game.trackManager!.score > 0, 900));
        // Read before the switch, so the saved highscore can be compared with what the run had at
        // that moment.
        int score = Game.trackManager!.score;
        GameManager.instance!.SwitchState("GameOver");
        host.Step();
        // Twelve backspaces clear the name already in the field before "Ada" is typed.
        Assert.True(UiTestDriver.Type("NameField", new string('\b', 12) + "Ada"));

        keys.PressKey(Key.Break).NextFrame().NextFrame().PressKey(Key.Q);
        host.Step(3);

        Assert.True(host.hasQuit);
        // The whole list is compared, so a score recorded twice on the way out would fail as well.
        Assert.Equal(new[] { ("Ada", score) }, SavedFile().highscores.Select(h => (h.name, h.score)));
    }

    [Theory]
    // The menus' ways out, which always gave it back, beside the ways out of the app.
    [InlineData("run", "pause menu's Quit")]
    [InlineData("run", "window closed")]
    [InlineData("run", "Esc, then Enter")]
    [InlineData("game over", "Loadout button")]
    [InlineData("game over", "window closed")]
    [InlineData("game over", "Esc, then Enter")]
    public void A_carried_power_up_never_used_is_back_in_the_stock_however_the_game_is_left(string where, string way)
    {
        using var host = new HeadlessHost();
        // The callback acts in the loadout, before the run begins: it puts one extra life in stock
        // and selects it to be carried.
        GameScenesTests.IntoARun(host, _ =>
        {
            PlayerData.instance!.Add(ConsumableType.EXTRALIFE);
            ((LoadoutState)GameManager.instance!.FindState("Loadout")!).ChangeConsumable(1);
        });
        var keys = ScriptedInput.Install();
        Assert.Equal(ConsumableType.EXTRALIFE, Game.trackManager!.characterController!.inventory?.GetConsumableType());
        // The entry is removed from the stock, not left at zero, while the run carries the
        // power-up.
        Assert.False(PlayerData.instance!.consumables.ContainsKey(ConsumableType.EXTRALIFE));
        Trainer.SetCruise(true);
        Assert.True(host.RunUntil(() => Game.trackManager!.isMoving, 600));
        if (where == "game over")
        {
            // Reaches game over through a death and the popup, still without using the carried
            // extra life.
            Game.trackManager!.characterController!.currentLife = 0;
            Assert.True(host.RunUntil(() => UiTestDriver.IsShown("GameOverPopup"), 300), "no second-chance popup");
            Assert.True(UiTestDriver.Press("GameOverButton"), UiTestDriver.lastProblem);
            Assert.Equal("GameOver", GameManager.instance!.topState!.GetName());
        }

        switch (way)
        {
            case "pause menu's Quit":
                Game.Pause();
                host.Step();
                Assert.True(UiTestDriver.Press("QuitButton"), UiTestDriver.lastProblem);
                break;
            case "Loadout button":
                Assert.True(UiTestDriver.Press("LoadoutButton"), UiTestDriver.lastProblem);
                break;
            case "window closed":
                App.Quit();
                break;
            // Covers "Esc, then Enter": Escape opens the question and, two frames later, Enter
            // confirms quitting.
            default:
                keys.PressKey(Key.Escape).NextFrame().NextFrame().PressKey(Key.Enter);
                break;
        }
        host.Step(3);
        // Ends the app for the two menu cases, which have only returned to the loadout. For the
        // others it is a second quit, which must not give the power-up back again.
        host.SendQuit();

        Assert.True(host.hasQuit);
        // Exactly one entry with a count of 1: a missing entry means the power-up was lost, and a
        // 2 that it was returned twice.
        Assert.Equal([(ConsumableType.EXTRALIFE, 1)], SavedFile().consumables.Select(c => (c.Key, c.Value)));
        Assert.Equal(1, PlayerData.instance!.consumables.GetValueOrDefault(ConsumableType.EXTRALIFE));
    }

    [Fact]
    public void Esc_over_the_start_screen_asks_too_and_Quit_quits()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        var keys = ScriptedInput.Install();
        host.Step(2);
        keys.PressKey(Key.Escape);
        // Enough frames for the key to be read and the question to appear, with the app still
        // running until the button is pressed.
        host.Step(2);
        Assert.True(UiTestDriver.IsShown("QuitConfirm"));
        Assert.False(host.hasQuit);
        Assert.True(UiTestDriver.Press("QuitAppButton"), UiTestDriver.lastProblem);
        host.Step();
        Assert.True(host.hasQuit);
    }
}
