namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Rides;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Ui;

/// <summary>
/// The whole game as a rider meets it, through the screens only: the real start and game scenes
/// on the shipped content and the simulated trainer, two starts of the app on one data folder.
/// </summary>
public class MenuFlowTests
{
    static string State => GameManager.instance!.topState!.GetName();
    static TrackManager Track => TrackManager.instance!;

    static void Press(string button) => Assert.True(UiTestDriver.Press(button), $"{button}: {UiTestDriver.lastProblem}");

    /// <summary>Rides until the last life is gone, then waits for the second-chance popup and declines it.</summary>
    static int RideToGameOver(HeadlessHost host, float seconds)
    {
        Assert.True(host.RunUntil(() => Track.isMoving, 600), "the run did not start");
        host.RunSeconds(seconds);
        var runner = Track.characterController!;
        // The rider never dodges; the obstacles may already have ended it.
        if (runner.currentLife > 0) runner.currentLife = 0;
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("GameOverPopup"), 300), "no second-chance popup");
        int score = Track.score;
        Press("GameOverButton");
        Assert.Equal("GameOver", State);
        return score;
    }

    [Fact]
    public void From_the_terms_to_the_leaderboard_and_back_with_the_progress_kept_across_starts()
    {
        using var dir = new TempDir();
        int first, second;
        using (var host = new HeadlessHost(dir.path))
        {
            GameScenes.RegisterAll();
            Scenes.Load(GameScenes.Start);
            host.Step(2);

            // First start: the terms notice lies over the start screen.
            Assert.True(UiTestDriver.IsShown("TermsNotice"));
            Assert.False(UiTestDriver.Press("StartButton"));
            Press("AcceptTerms");
            PlayerData.instance!.Add(ConsumableType.EXTRALIFE);   // one in stock, as if bought
            Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300), BLEServices.Instance.comments);
            Press("StartButton");
            host.Step(2);
            Assert.Equal("Loadout", State);

            // The loadout: settings, the empty leaderboard, the missions, and the power-up to carry.
            Assert.True(host.RunUntil(() => UiTestDriver.TextOf("RunButton") == "Run!", 1200), string.Join("\n", Log.Errors));
            // The trainer's instructions lie over the screen for their first seconds.
            Assert.True(host.RunUntil(() => !UiTestDriver.IsShown("InstractionObject"), 300));
            Press("SettingsButton");
            Assert.True(UiTestDriver.SetSlider("MusicSlider", 0.25f));
            Press("SettingsClose");
            Press("LeaderboardButton");
            Assert.False(UiTestDriver.IsShown("Entry1"));
            Press("LeaderboardClose");
            Press("MissionsButton");
            Assert.Equal(2, UiTestDriver.FindAll<MissionEntry>("Mission0").Count + UiTestDriver.FindAll<MissionEntry>("Mission1").Count);
            Press("MissionsClose");
            Press("PowerupRight");
            Assert.Equal("1", UiTestDriver.TextOf("PowerupCount"));

            // The run: the extra life leaves the stock for the runner's inventory.
            Track.trackSeed = 11;
            Press("RunButton");
            Assert.Equal("Game", State);
            Assert.False(PlayerData.instance!.consumables.ContainsKey(ConsumableType.EXTRALIFE));
            Assert.Equal(ConsumableType.EXTRALIFE, Track.characterController!.inventory!.GetConsumableType());
            // The countdown beeps half a second in; the run's sounds go through the effects level.
            host.RunSeconds(0.7f);
            var beeps = UiTestDriver.Find<AudioSource>("CountdownText")!;
            Assert.True(beeps.isPlaying);
            Assert.Equal("SFX", beeps.outputGroup?.name);
            Assert.Equal("SFX", Track.characterController.GetComponent<AudioSource>()!.outputGroup?.name);
            Bluetooth.simulated!.trainer!.SetCruise(true);
            first = RideToGameOver(host, 6);
            Assert.True(first > 0);

            // Game over: the ride's summary in the highscores' place, and back.
            Press("RideSummaryButton");
            Assert.True(UiTestDriver.IsShown("SpeedChart") && !UiTestDriver.IsShown("NameField"));
            var ridden = GameManager.instance!.GetComponent<GameState>()!.rides!.last!;
            Assert.Equal(RideText.Duration(ridden.ridingSeconds), UiTestDriver.Find<RideSummaryView>("RideSummary")!.rideTime!.text);
            Assert.Equal(RideText.Speed(ridden.averageTrackSpeed), UiTestDriver.Find<RideSummaryView>("RideSummary")!.averageSpeed!.text);
            Assert.True(ridden.ridingSeconds > 1 && ridden.samples.Length > 0 && ridden.bestTrainerSpeed > 0);
            Press("RideSummaryButton");
            Assert.False(UiTestDriver.IsShown("SpeedChart"));

            // Game over: the name field offers the default name; the rider types one and looks at the table.
            Assert.Equal("Scraggles", UiTestDriver.Find<InputField>("NameField")!.text);
            Assert.True(UiTestDriver.Type("NameField", new string('\b', 12) + "Rider", submit: true));
            Press("FullLeaderboardButton");
            Assert.Contains("Rider", UiTestDriver.VisibleTexts());
            Press("FullLeaderboardClose");
            Press("RunAgainButton");
            Assert.Equal("Game", State);
            // Leaving recorded the score and gave back the unused extra life.
            Assert.Equal(new[] { ("Rider", first) }, PlayerData.instance.highscores.Select(h => (h.name, h.score)));
            Assert.Equal(1, PlayerData.instance.consumables[ConsumableType.EXTRALIFE]);

            // A second run; this time the name field is emptied, so the table gets the default name.
            second = RideToGameOver(host, 2);
            Assert.Equal("Rider", UiTestDriver.Find<InputField>("NameField")!.text);
            Assert.True(UiTestDriver.Type("NameField", new string('\b', 12)));
            Press("LoadoutButton");
            Assert.Equal("Loadout", State);
            Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
        }

        // The save file as the app left it.
        var saved = SaveFormat.Read(File.ReadAllBytes(Path.Combine(dir.path, PlayerData.k_SaveFileName)));
        var expected = new[] { ("Rider", first), ("Scraggles", second) }.OrderByDescending(e => e.Item2).ToArray();
        Assert.Equal(expected, saved.highscores.Select(h => (h.name, h.score)));
        Assert.Equal("Rider", saved.previousName);
        Assert.True(saved.licenceAccepted == true);
        Assert.Equal(2, saved.levels!.Value.ftueLevel);
        Assert.Equal(SettingPopup.ToLevel(0.25f), saved.volumes!.Value.music);
        Assert.Equal(new[] { (ConsumableType.EXTRALIFE, 1) }, saved.consumables.Select(c => (c.Key, c.Value)));

        // The next start: no terms notice, the stored levels in the mixer, the table in the loadout.
        using (var host = new HeadlessHost(dir.path))
        {
            GameScenes.RegisterAll();
            Scenes.Load(GameScenes.Start);
            host.Step(3);
            Assert.False(UiTestDriver.IsShown("TermsNotice"));
            GameAudio.mixer.GetFloat("MusicVolume", out float music);
            Assert.Equal(SettingPopup.ToLevel(0.25f), music);
            Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300));
            Press("StartButton");
            host.Step(2);
            Assert.True(host.RunUntil(() => !UiTestDriver.IsShown("InstractionObject"), 300));
            Press("LeaderboardButton");
            host.Step();
            Assert.Equal(expected[0].Item1, UiTestDriver.Find<HighscoreUI>("Entry1")!.playerName!.text);
            Assert.True(UiTestDriver.IsShown("Entry2"));
            Assert.False(UiTestDriver.IsShown("Entry3"));
            Press("LeaderboardClose");

            // Both rides are in the history, the second one first, and it exports.
            Press("RidesButton");
            Assert.Equal("1 of 2", UiTestDriver.TextOf("Position"));
            Press("ExportButton");
            var saidSaved = UiTestDriver.TextOf("ExportStatus")!;
            Assert.StartsWith("Saved ", saidSaved);
            Assert.True(File.Exists(saidSaved["Saved ".Length..]));
            Press("RidesClose");
            Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
        }
    }
}
