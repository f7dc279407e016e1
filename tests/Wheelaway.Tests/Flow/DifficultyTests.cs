/*
 * Plays the real game scene on the simulated trainer to check what the difficulty setting changes:
 * whether lives come back over time and whether coins can buy a second chance. A shared helper
 * sets the difficulty, starts a run and returns once the runner is moving; the tests then set
 * lives and coins directly and let game time pass. The last test follows the setting itself from
 * the first question, through the settings screen, into the saved file and a second start.
 */
namespace Wheelaway.Tests;

using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>The two difficulties on the real game scene: the question of the first start, lives given back, the second chance's price.</summary>
public class DifficultyTests
{
    /// <summary>
    /// Looked up on each use, so the GameManager must already exist with a GameState under the name
    /// "Game".
    /// </summary>
    static GameState Game => (GameState)GameManager.instance!.FindState("Game")!;

    static Runner.CharacterInputController IntoGentleOrClassicRun(HeadlessHost host, string difficulty)
    {
        // Set before the run begins, so that the whole run is ridden under the difficulty being
        // tested.
        GameSettings.current.difficulty = difficulty;
        GameScenesTests.IntoARun(host, game =>
        {
            // Obstacles must not cost lives here; the life count should change only through the
            // test's own assignments and the rule under test.
            game.trackManager!.invincible = true;
            // No power-ups on the track: an extra life picked up would hide what the rule gives.
            game.trackManager.consumableDatabase = null;
        });
        // Cruise keeps the trainer pedalling, without which the runner would not keep moving. The
        // wait below ends only when the track moves with a speed above zero.
        Bluetooth.simulated!.trainer!.SetCruise(true);
        var track = Game.trackManager!;
        Assert.True(host.RunUntil(() => track.isMoving && track.mspeed > 0f, 900));
        return track.characterController!;
    }

    /// <summary>
    /// On Gentle the count goes from 1 to 2, then to 3, and stays at 3 after a further minute. An
    /// empty difficulty, meaning not answered yet, gives nothing back, just like Classic.
    /// </summary>
    [Theory]
    [InlineData("Classic", new[] { 1, 1, 1 })]
    [InlineData("", new[] { 1, 1, 1 })]
    [InlineData("Gentle", new[] { 2, 3, 3 })]
    public void Gentle_gives_a_life_back_for_each_minute_ridden_without_a_hit_up_to_three(string difficulty, int[] afterEachMinute)
    {
        using var host = new HeadlessHost();
        var runner = IntoGentleOrClassicRun(host, difficulty);
        runner.currentLife = 2;
        host.RunSeconds(40);
        // A hit starts the minute again.
        runner.currentLife = 1;
        // By now 95 seconds have been ridden but only 55 since the hit, so still having one life
        // proves the minute restarted. The next 6 seconds bring it to 61 and the first life is
        // due.
        host.RunSeconds(55);
        Assert.Equal(1, runner.currentLife);
        var lives = new List<int>();
        host.RunSeconds(6);
        lives.Add(runner.currentLife);
        host.RunSeconds(61);
        lives.Add(runner.currentLife);
        host.RunSeconds(61);
        lives.Add(runner.currentLife);
        Assert.Equal(afterEachMinute, lives);
    }

    [Theory]
    [InlineData("Classic", false, 600)]
    [InlineData("Gentle", true, 100)]
    public void The_second_chance_is_paid_in_coins_only_on_gentle(string difficulty, bool offered, int coinsAfter)
    {
        using var host = new HeadlessHost();
        var runner = IntoGentleOrClassicRun(host, difficulty);
        var player = PlayerData.instance!;
        player.coins = 600;
        // Without gems, coins are the only way to pay. On Gentle 600 coins become 100, a price of
        // 500.
        player.premium = 0;
        // Having no lives left ends the run and brings up the game over popup.
        runner.currentLife = 0;
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("GameOverPopup"), 300));
        Assert.Equal(offered, UiTestDriver.IsShown("CoinsForLifeButton"));
        Assert.Equal(offered, UiTestDriver.ShowsText($"Carry on with one life for 3 gems or {GameState.k_CoinsForLife} coins."));
        if (offered)
        {
            Assert.True(UiTestDriver.Press("CoinsForLifeButton"), UiTestDriver.lastProblem);
            Assert.True(host.RunUntil(() => Game.trackManager!.isMoving, 900));
            Assert.Equal(1, runner.currentLife);
        }
        else Game.CoinsForLife();
        // In Classic the purchase was called directly although its button is hidden, so the
        // unchanged 600 shows that the rule sits in the method and not just in the button.
        Assert.Equal(coinsAfter, player.coins);
    }

    [Fact]
    public void The_start_screen_asks_how_one_rides_after_the_terms_until_answered_and_settings_change_it()
    {
        // Both hosts below use this folder, so the second one starts from what the first one
        // saved. The unique name keeps other runs from sharing it.
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-difficulty-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(dir))
            {
                GameScenes.RegisterAll();
                Scenes.Load(GameScenes.Start);
                host.Step(2);
                Assert.False(UiTestDriver.IsShown("RideQuestion"));
                Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
                host.Step(2);
                Assert.True(UiTestDriver.ShowsText("How do you ride?"));
                Assert.True(UiTestDriver.Press("GentleButton"), UiTestDriver.lastProblem);
                host.Step(2);
                Assert.False(UiTestDriver.IsShown("RideQuestion"));
                Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300));
                Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
                Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200));
                Assert.True(UiTestDriver.Press("SettingsButton"), UiTestDriver.lastProblem);
                host.Step();
                Assert.Equal("Gentle", UiTestDriver.TextOf("DifficultyButton"));
                // Pressed twice, to Classic and back, so the saved file must hold the last choice.
                Assert.True(UiTestDriver.Press("DifficultyButton"), UiTestDriver.lastProblem);
                Assert.Equal("Classic", UiTestDriver.TextOf("DifficultyButton"));
                Assert.True(UiTestDriver.Press("DifficultyButton"), UiTestDriver.lastProblem);
            }
            // Read only after the first host has been disposed, so that its saving is finished.
            Assert.Contains("\"difficulty\": \"Gentle\"", File.ReadAllText(Path.Combine(dir, GameSettings.k_FileName)));
            using (var host = new HeadlessHost(dir))
            {
                GameScenes.RegisterAll();
                Scenes.Load(GameScenes.Start);
                host.Step(3);
                Assert.False(UiTestDriver.IsShown("TermsNotice"));
                Assert.False(UiTestDriver.IsShown("RideQuestion"));
                Assert.True(GameSettings.current.gentle);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
