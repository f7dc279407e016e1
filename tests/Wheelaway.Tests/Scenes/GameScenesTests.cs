/*
 * Plays the start and game scenes through their screens, with a simulated trainer supplying the
 * pedalling. IntoARun carries a fresh host from the terms notice to the Game state, and the tests
 * for whole runs, dropped links and drink breaks continue from there; one test opens the game
 * scene directly instead. The track stands until the trainer pedals, so a test turns on cruise and
 * then waits for movement. Waits go through RunUntil with a frame limit, so a stuck screen fails
 * an assert rather than hanging. The game is reached through shared instances, which is why a host
 * is created first.
 */
namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>The real start and game scenes with the shipped content and the simulated trainer, played as a rider would.</summary>
public class GameScenesTests
{
    /// <summary>
    /// Looked up at each use rather than kept, so a test that leaves the game scene and returns
    /// reads the current manager.
    /// </summary>
    static GameState Game => (GameState)GameManager.instance!.FindState("Game")!;
    static string State => GameManager.instance!.topState!.GetName();
    static SimTrainer Trainer => Bluetooth.simulated!.trainer!;

    /// <summary>
    /// The game scene holds one battery listener while it is open and none after it is left; a
    /// higher count would mean a reconnect had subscribed again.
    /// </summary>
    static int BatteryHandlers(BLEServices ble) => ble.batteryListenerCount;

    /// <summary>The start screen, the terms accepted, the trainer connected, the start button pressed, and the loadout's run button.</summary>
    internal static void IntoARun(HeadlessHost host, Action<GameState>? beforeRun = null)
    {
        // The scenes are registered before the first one is loaded by name.
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
        // The start button appears only once the trainer is connected, hence the wait of up to 300
        // frames.
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300));
        Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
        host.Step(2);
        Assert.Equal(GameScenes.Main, Scenes.active.name);
        Assert.Equal("Loadout", State);
        // The run button is enabled some time after the loadout opens. The logged errors are the
        // failure message, as a problem while loading would otherwise show only as a timeout.
        Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200), string.Join("\n", Log.Errors));
        // The hook runs with the loadout ready but the run not begun, the moment to set things
        // such as the track seed.
        beforeRun?.Invoke(Game);
        Assert.True(UiTestDriver.Press("RunButton"), UiTestDriver.lastProblem);
        // No frame is stepped after the press: the state changes within the button's own handler.
        Assert.Equal("Game", State);
    }

    [Fact]
    public void A_whole_run_on_the_pedalled_trainer_reaches_game_over_after_a_second_chance()
    {
        using var host = new HeadlessHost();
        IntoARun(host);
        var track = Game.trackManager!;
        Assert.True(UiTestDriver.IsShown("InstractionObject"));
        Assert.True(UiTestDriver.ShowsText("Trainer connected"));
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("Bat3Level") && UiTestDriver.IsShown("BatHighObject"), 60));

        Trainer.SetCruise(true);   // 40 units: 10 world units a second
        Assert.True(host.RunUntil(() => track.isMoving, 600));
        Assert.True(host.RunUntil(() => track.mspeed == 10f, 600));
        host.RunSeconds(3);
        // Three seconds at 10 units a second cover about 30, so 20 leaves slack.
        Assert.True(track.worldDistance > 20f);
        // The display cuts the fraction off: 31.9 reads 31m.
        Assert.Equal($"{(int)track.worldDistance}m", UiTestDriver.TextOf("DistanceText"));
        // The shadow lies under the runner's feet, not where they were a frame ago.
        var feet = track.characterController!.characterCollider!.transform.position;
        var shadow = track.characterController.blobShadow!.transform.position;
        // Only X and Z are compared, since the shadow stays on the surface while the feet may be
        // above it.
        Assert.True(MathF.Abs(feet.X - shadow.X) + MathF.Abs(feet.Z - shadow.Z) < 1e-3f, $"shadow at {shadow}, feet at {feet}");

        // Obstacles take the lives (or the rider does: whichever comes first).
        var runner = track.characterController!;
        // Exactly the price of a second chance, so the balance must read 0 after the purchase.
        PlayerData.instance!.premium = 3;
        while (runner.currentLife > 0 && track.worldDistance < 3000) host.Step();
        // Ends the run even if the loop stopped at 3000 units with lives left.
        runner.currentLife = 0;
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("GameOverPopup"), 200));
        Assert.True(UiTestDriver.Press("PremiumForLifeButton"), UiTestDriver.lastProblem);
        Assert.Equal(0, PlayerData.instance.premium);
        Assert.True(host.RunUntil(() => track.isMoving, 600));
        // The second chance is spent, so this time the run goes to GameOver without another offer
        // being taken.
        runner.currentLife = 0;
        Assert.True(host.RunUntil(() => State == "GameOver", 200));
        Assert.True(UiTestDriver.IsShown("RunAgainButton"));
        Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));

        Assert.True(UiTestDriver.Press("RunAgainButton"), UiTestDriver.lastProblem);
        Assert.Equal("Game", State);
        // Leaving the game over screen recorded one score, though the run had two deaths.
        Assert.Single(PlayerData.instance.highscores);
        Assert.True(host.RunUntil(() => track.isMoving, 600));
    }

    [Fact]
    public void The_game_scene_opened_directly_shows_the_trainer_once_it_connects_and_its_instructions_block_no_button()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        PlayerData.Create();
        // The key joins character and accessory with a colon, while the loadout shows only the
        // part after it. The player data has to be created first and is saved before the scene
        // loads.
        PlayerData.instance!.AddAccessory("Scraggles:Scarf");
        PlayerData.instance.Save();
        Scenes.Load(GameScenes.Main);
        host.Step(2);
        Assert.True(UiTestDriver.ShowsText("Trainer not connected"));

        // The instructions lie over the loadout for their first seconds, but the arrows beneath still answer.
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("AccRight"), 150), string.Join("\n", Log.Errors));
        // Press fails on a button that something covers, so the press below succeeding while the
        // instructions are still up shows that they let taps through.
        Assert.True(UiTestDriver.IsShown("InstractionObject"));
        Assert.True(UiTestDriver.Press("AccRight"), UiTestDriver.lastProblem);
        Assert.Equal("Scarf", UiTestDriver.TextOf("AccessoryName"));
        // The shop is a button away; an empty power-up stock is said, not left blank.
        Assert.True(UiTestDriver.IsShown("ShopButton"));
        Assert.True(UiTestDriver.ShowsText("None in stock"));

        // The simulated trainer connects after the scene started: the indicators and the battery follow.
        Assert.True(host.RunUntil(() => UiTestDriver.ShowsText("Trainer connected"), 600), BLEServices.Instance.comments);
        Assert.False(UiTestDriver.IsShown("NotConnectedObject"));
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("Bat3Level") && UiTestDriver.IsShown("BatHighObject"), 60));
    }

    [Fact]
    public void A_trainer_that_drops_mid_run_keeps_the_run_and_leaving_the_scene_lets_go_of_the_trainer()
    {
        using var host = new HeadlessHost();
        IntoARun(host);
        var track = Game.trackManager!;
        var ble = BLEServices.Instance;
        // An obstacle could otherwise end the run while the link is down, and the test would no
        // longer be about the trainer.
        track.characterController!.CheatInvincible(true);
        Trainer.SetCruise(true);
        Assert.True(host.RunUntil(() => track.isMoving && track.mspeed == 10f, 900));

        Trainer.Drop();
        host.RunSeconds(0.5f);
        Assert.False(ble.connectedOn);
        Assert.True(track.isMoving);
        float before = track.worldDistance;
        host.RunSeconds(1);
        // At 10 units a second about 10 are covered, so more than 5 shows that the speed was kept.
        Assert.True(track.worldDistance > before + 5f, "the run goes on at its last speed");
        // Nothing here asks for a new link; the service has to find the trainer again by itself.
        Assert.True(host.RunUntil(() => ble.connectedOn, 900), ble.comments);
        Assert.Equal(1, BatteryHandlers(ble));
        Assert.Equal("Game", State);

        // Cruise goes off as well, so that the trainer's speed can fall and bring up the pause.
        Trainer.SetCruise(false);
        Trainer.StopPedalling();
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("PauseObject"), 900));
        Assert.True(UiTestDriver.ShowsText("Keep pedalling!"));

        ble.sendVBon();
        host.Step();
        // Cleared so that the entries checked below come from leaving the scene alone.
        Trainer.ClearLog();
        Assert.True(UiTestDriver.Press("PauseButton"));
        Assert.True(UiTestDriver.ShowsText("Keep pedalling"));
        Scenes.Load(GameScenes.Start);
        host.Step();
        // The order matters: both writes need the link, so they must come before the disconnect.
        // Only the first three entries are compared because the start screen then begins
        // connecting again.
        Assert.Equal([$"Write {SimTrainer.CommandUuid} \"0\"", $"Write {SimTrainer.FrictionUuid} \"0\"", "Disconnect"],
            Trainer.log.Take(3).Select(r => r.ToString()));
        Assert.Equal(0, BatteryHandlers(ble));
        Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
        // The start screen asks for the link again, and the game scene opens afresh.
        Assert.True(host.RunUntil(() => ble.connectedOn, 900));
        host.Step();
        Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
        host.Step(2);
        // The scene was left while paused. Time scale and audio pause outlive a scene, so a
        // leftover pause would show here and freeze the next run.
        Assert.Equal(("Loadout", 1f, false), (State, Time.timeScale, Audio.paused));
        Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 600));
        Assert.True(UiTestDriver.Press("RunButton"));
        Assert.True(host.RunUntil(() => Game.trackManager!.isMoving, 900));
        Assert.Equal(1, BatteryHandlers(ble));
        Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
    }

    [Fact]
    public void A_rider_who_stops_for_a_drink_keeps_their_lives_and_the_run_goes_on_when_they_pedal_again()
    {
        using var host = new HeadlessHost();
        // A fixed track: the runner does not steer here, and on some tracks it runs out of lives.
        IntoARun(host, game => game.trackManager!.trackSeed = 2);
        var track = Game.trackManager!;
        var runner = track.characterController!;
        Trainer.SetCruise(true);
        Assert.True(host.RunUntil(() => track.isMoving && track.mspeed == 10f, 900));
        host.RunSeconds(2);

        Trainer.SetCruise(false);
        Trainer.StopPedalling();
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("PauseObject"), 1200));
        // Read only once the pause is up, so lives lost while the track was slowing down do not
        // count.
        int lives = runner.currentLife;
        float distance = track.worldDistance;
        // A long drink: the track stands, nothing arrives, no life goes.
        host.RunSeconds(60);
        // Compared exactly: a minute at the earlier speed would have added 600 units, and even a
        // slow creep would fail.
        Assert.Equal((lives, distance, 0f), (runner.currentLife, track.worldDistance, track.mspeed));
        Assert.True(UiTestDriver.IsShown("PauseObject"));

        Trainer.SetCruise(true);
        // Pedalling alone clears the pause; no button is pressed.
        Assert.True(host.RunUntil(() => !UiTestDriver.IsShown("PauseObject"), 600));
        host.RunSeconds(3);
        // The margin of 5 units leaves room for the track to pick up speed again during the three
        // seconds.
        Assert.True(track.worldDistance > distance + 5f, $"{track.worldDistance} after {distance}, lives {runner.currentLife} of {lives}, moving {track.isMoving}, speed {track.mspeed}");
    }
}
