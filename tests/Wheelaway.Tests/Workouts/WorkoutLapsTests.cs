using System.Globalization;
using System.Xml.Linq;

namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Rides;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Workouts;

/// <summary>
/// A workout ridden through the real game on the simulated cross trainer and followed all the way
/// to the rider's training log: the ride kept with a lap a step, read back by the next start of the
/// game, exported from the Rides screen and by the command line's export, and charted again. The
/// ways a ride ends: the plan ridden to its end, quit half way through a step or in the first second
/// of one (a lap with no whole second kept), the plug pulled (only the copy of the ride under way is
/// left), and a free ride, which is one lap.
/// </summary>
public class WorkoutLapsTests
{
    public enum Ending { Completed, QuitHalfWay, QuitAsAStepBegins, PlugPulled, FreeRide }

    const string k_Machine = "Cross Trainer";
    static readonly XNamespace Tcd = TcxExport.Ns;
    static readonly RideFileFormat[] k_Formats = [RideFileFormat.Tcx, RideFileFormat.Fit];

    // Steps on whole seconds, ends that meet the half-minute copies of the ride (90 s, 120 s) and ends that do not.
    static readonly WorkoutPlan s_Plan = new("Laps", "",
    [
        new WorkoutStep("Warm-up", 40, 2, effort: ZoneBias.Easy),
        new WorkoutStep("Hard", 25, 8, effort: ZoneBias.Hard),
        new WorkoutStep("Easy", 20, 1, effort: ZoneBias.Easy),
        new WorkoutStep("Cool-down", 35, 3),
    ]);

    static GameState Game => (GameState)GameManager.instance!.FindState("Game")!;
    static LoadoutState Loadout => (LoadoutState)GameManager.instance!.FindState("Loadout")!;
    static string State => GameManager.instance?.topState?.GetName() ?? "";
    static void Press(string button) => Assert.True(UiTestDriver.Press(button), $"{button}: {UiTestDriver.lastProblem}");

    /// <summary>The laps the steps ridden make when the ride stops <paramref name="ridden"/> riding seconds in.</summary>
    static List<(string name, short target, float start, float length)> Steps(float ridden)
    {
        var steps = new List<(string, short, float, float)>();
        for (int i = 0; i < s_Plan.steps.Count && s_Plan.StartOf(i) < ridden; i++)
            steps.Add((s_Plan.steps[i].name, (short)s_Plan.steps[i].resistance, s_Plan.StartOf(i),
                MathF.Min(s_Plan.steps[i].seconds, ridden - s_Plan.StartOf(i))));
        return steps;
    }

    // Uneven frames, a quarter of a second on average: steps and seconds do not fall on frames.
    static readonly float[] k_Frames = [0.21f, 0.3f, 0.17f, 0.33f, 0.24f];

    /// <summary>Rides in uneven frames until the condition holds (checked before each); false if it never did.</summary>
    static bool RideUntil(HeadlessHost host, Func<bool> condition, int maxFrames = 4 * 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.frameTime = k_Frames[i % k_Frames.Length];
            host.Step();
        }
        return condition();
    }

    /// <summary>The bars laid over a summary's chart: left edge, width and height of each.</summary>
    static List<(float x, float width, float height)> Bars(StepBars bars) =>
        Enumerable.Range(0, bars.transform.childCount)
            .Select(i => RectTransform.Of(bars.transform.GetChild(i).sceneObject))
            .Select(r => (r.anchoredPosition.X, r.sizeDelta.X, r.sizeDelta.Y)).ToList();

    [Theory]
    [InlineData(Ending.Completed)]
    [InlineData(Ending.QuitHalfWay)]
    [InlineData(Ending.QuitAsAStepBegins)]
    [InlineData(Ending.PlugPulled)]
    [InlineData(Ending.FreeRide)]
    public void A_workout_is_kept_exported_and_charted_step_by_step_after_a_restart(Ending ending)
    {
        using var first = new TempDir();
        using var pulled = new TempDir();
        string dataDir = ending == Ending.PlugPulled ? pulled.path : first.path;
        RideRecord ridden;
        List<(string name, short target, float start, float length)> expected;
        List<(float x, float width, float height)>? gameOverBars = null;
        // Paused before quitting: that time is the step's under way.
        float pausedToQuit = 0f;

        // ---- the ride, through the game's own screens
        using (var host = new HeadlessHost(first.path))
        {
            var settings = GameSettings.current;
            settings.trainerAddress = Bluetooth.simulated!.Find(k_Machine)!.address;
            settings.workout = "Free ride";
            GameScenesTests.IntoARun(host, _ =>
            {
                Assert.True(host.RunUntil(() => BLEServices.Instance.connectedOn, 900), BLEServices.Instance.comments);
                if (ending != Ending.FreeRide) Loadout.SetModifier(new WorkoutRun(s_Plan, settings.HeartRateMaximum()));
            });
            ((IPedalled)Bluetooth.simulated.Find(k_Machine)!).SetCruise(true);
            var game = Game;
            var log = game.rides!;
            var runner = game.trackManager!.characterController!;
            switch (ending)
            {
                case Ending.Completed:
                    // The runner is left to hit what comes: stumbles are pauses inside the laps.
                    Assert.True(RideUntil(host, () => State != "Game"), $"{log.recorder.ridingSeconds} s ridden");
                    Assert.Equal("GameOver", State);
                    Assert.True(UiTestDriver.ShowsText(GameOverState.k_WorkoutTitle));
                    gameOverBars = Bars(UiTestDriver.Find<StepBars>("RideSteps")!);
                    break;
                case Ending.QuitHalfWay:
                case Ending.QuitAsAStepBegins:
                    float quitAt = s_Plan.StartOf(2) + (ending == Ending.QuitHalfWay ? 8 : 0);
                    Assert.True(RideUntil(host, () => log.recorder.ridingSeconds >= quitAt));
                    float paused = log.recorder.pausedSeconds;
                    game.Pause();
                    host.Step(8);
                    Press("QuitButton");
                    host.Step();
                    Assert.Equal("Loadout", State);
                    pausedToQuit = log.last!.pausedSeconds - paused;
                    Assert.True(pausedToQuit > 1f);
                    break;
                case Ending.PlugPulled:
                    // Three copies of the ride under way kept (at 30, 60 and 90 s), then the power goes:
                    // the data folder is left as it is at that moment.
                    Assert.True(RideUntil(host, () => log.checkpoints == 3));
                    host.Step(20);
                    BackgroundWrites.WaitAll();
                    foreach (var file in Directory.EnumerateFiles(first.path, "*", SearchOption.AllDirectories))
                    {
                        string to = Path.Combine(pulled.path, Path.GetRelativePath(first.path, file));
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.Copy(file, to);
                    }
                    Assert.False(Directory.Exists(Path.Combine(pulled.path, RideHistory.k_FolderName)));
                    break;
                case Ending.FreeRide:
                    runner.characterCollider!.SetInvincibleExplicit(true);
                    Assert.True(RideUntil(host, () => log.recorder.ridingSeconds >= 20));
                    game.Pause();
                    Press("QuitButton");
                    host.Step();
                    break;
            }
            if (ending == Ending.PlugPulled)
            {
                // What the copy holds: the ride as of its 90th riding second (a frame or so later).
                ridden = RideHistory.TryRead(Path.Combine(pulled.path, RideHistory.k_UnfinishedFileName), out string problem)!.Single();
                Assert.Equal("", problem);
                Assert.InRange(ridden.ridingSeconds, 90f, 91f);
            }
            else
            {
                ridden = log.last!;
                Assert.NotNull(ridden);
                BackgroundWrites.WaitAll();
                // The history holds it now: no copy of the ride under way is left to bring it back.
                Assert.False(File.Exists(Path.Combine(first.path, RideHistory.k_UnfinishedFileName)));
            }
            expected = ending == Ending.FreeRide ? [] : Steps(ridden.ridingSeconds);
            Assert.Equal(ending switch { Ending.Completed or Ending.PlugPulled => 4, Ending.QuitHalfWay or Ending.QuitAsAStepBegins => 3, _ => 0 }, expected.Count);
            // Quit in a step's first second: its lap holds no whole second.
            Assert.Equal(ending == Ending.QuitAsAStepBegins, ridden.laps.Length > 0 && ridden.laps[^1].sampleCount == 0);
            Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
        }

        // A lap a step ridden: its name, target, start and length; the laps hold every second and the whole way.
        void LapsAreTheSteps(RideRecord ride)
        {
            Assert.Equal(expected.Select(s => (s.name, s.target)), ride.laps.Select(l => (l.name, l.targetResistance)));
            for (int i = 0; i < expected.Count; i++)
            {
                Assert.InRange(ride.laps[i].startRidingSeconds, expected[i].start, expected[i].start + 0.5f);
                Assert.InRange(ride.laps[i].ridingSeconds, expected[i].length - 0.5f, expected[i].length + 0.5f);
            }
            if (expected.Count == 0) return;
            Assert.Equal(ride.m_StoredSamples > 0 ? ride.m_StoredSamples : ride.samples.Length, ride.laps.Sum(l => l.sampleCount));
            Assert.Equal(ride.worldDistance, ride.laps.Sum(l => l.worldDistance), 0.05f);
        }
        LapsAreTheSteps(ridden);

        // ---- the next start of the game on the data folder as it was left
        using (var host = new HeadlessHost(dataDir))
        {
            // The command line's export reads the folder before the game does (the ride of a pulled
            // plug is then only in the copy of the ride under way).
            string commandLine = Path.Combine(dataDir, "command-line");
            var problems = new List<string>();
            var fromCommandLine = RideHistory.ReadEverything(dataDir, problems)
                .SelectMany(r => RideFileExport.WriteAll([r], commandLine, k_Formats, problems)).ToList();
            Assert.Empty(problems);
            Assert.Equal(["tcx", "fit"], fromCommandLine.Select(f => Path.GetExtension(f)[1..]));

            GameScenes.RegisterAll();
            Scenes.Load(GameScenes.Start);
            host.Step(3);
            Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300));
            Press("StartButton");
            host.Step(2);
            Assert.Equal("Loadout", State);
            Assert.True(host.RunUntil(() => !UiTestDriver.IsShown("InstractionObject"), 300));

            // The history read back: the ride's summary has its laps, as ridden.
            var history = RideHistory.current;
            var kept = Assert.Single(history.rides);
            Assert.Empty(kept.samples);
            Assert.Equal(ridden.start, kept.start);
            Assert.Equal(ridden.laps, kept.laps);
            var whole = history.ReadSeconds(kept, out string unreadable);
            Assert.True(whole != null, unreadable);
            Assert.Equal(ridden.laps, whole.laps);
            Assert.Equal(ridden.samples.Length, whole.samples.Length);
            LapsAreTheSteps(kept);

            // The Rides screen exports the same files as the command line.
            Press("RidesButton");
            var fromScreen = new List<string>();
            foreach (string button in new[] { "ExportButton", "ExportFitButton" })
            {
                Press(button);
                string said = UiTestDriver.TextOf("ExportStatus")!;
                Assert.StartsWith("Saved ", said);
                fromScreen.Add(said["Saved ".Length..]);
            }
            Press("RidesClose");
            for (int i = 0; i < 2; i++) Assert.Equal(File.ReadAllBytes(fromCommandLine[i]), File.ReadAllBytes(fromScreen[i]));

            // The TCX: a lap a step (one for a free ride), each with its riding time, its way and its seconds.
            var laps = XDocument.Load(fromScreen[0]).Descendants(Tcd + "Lap").ToList();
            int lapCount = Math.Max(1, expected.Count);
            Assert.Equal(lapCount, laps.Count);
            DateTime At(XElement e) => DateTime.Parse((string)e, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
            var tcx = laps.Select(l =>
            (
                start: DateTime.Parse((string)l.Attribute("StartTime")!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal),
                time: (double)l.Element(Tcd + "TotalTimeSeconds")!,
                distance: (double)l.Element(Tcd + "DistanceMeters")!,
                notes: (string?)l.Element(Tcd + "Notes") ?? "",
                points: l.Descendants(Tcd + "Trackpoint").Select(p => (at: At(p.Element(Tcd + "Time")!), distance: (double)p.Element(Tcd + "DistanceMeters")!)).ToList()
            )).ToList();
            // A point a second kept; a lap that kept none has one at its end.
            Assert.Equal(whole.samples.Length + whole.laps.Count(l => l.sampleCount == 0), tcx.Sum(l => l.points.Count));
            Assert.Equal(whole.worldDistance, tcx.Sum(l => l.distance), 0.05);
            // Times are written to the millisecond.
            Assert.InRange((tcx[0].start - ridden.start).TotalSeconds, -0.001, 0.001);
            double before = 0;
            for (int i = 0; i < lapCount; i++)
            {
                var lap = tcx[i];
                float length = expected.Count > 0 ? expected[i].length : whole.ridingSeconds;
                Assert.InRange(lap.time, length - 0.5, length + 0.5);
                Assert.EndsWith(expected.Count > 0 ? " · " + expected[i].name : $"score {whole.score}", i == 0 ? lap.notes : " · " + lap.notes);
                // It starts when its step did, later by the pauses (stumbles) so far, and its way is that of its seconds.
                double from = (lap.start - ridden.start).TotalSeconds;
                float stepStart = expected.Count > 0 ? expected[i].start : 0f;
                Assert.InRange(from, stepStart - 0.001, stepStart + whole.pausedSeconds + 0.01);
                if (i > 0) Assert.InRange(lap.start, tcx[i - 1].points[^1].at, lap.points[0].at.AddSeconds(-1));
                // The last lap goes on past its last whole second (at most a second's way at the best speed).
                double unpointed = lap.distance - (lap.points[^1].distance - before);
                if (i < lapCount - 1) Assert.Equal(0, unpointed, 0.05);
                else Assert.InRange(unpointed, -0.05, whole.bestTrackSpeed + 0.05);
                before = lap.points[^1].distance;
            }

            // The FIT: the same laps, to the second, the millisecond and the centimetre.
            var fit = FitReader.Read(File.ReadAllBytes(fromScreen[1]));
            var fitLaps = fit.Where(m => m.global == 19).ToList();
            Assert.Equal(lapCount, fitLaps.Count);
            Assert.Equal((ulong)lapCount, fit.Single(m => m.global == 18)[26]);
            Assert.Equal(tcx.Sum(l => l.points.Count), fit.Count(m => m.global == 20));
            uint t0 = FitExport.Time(ridden.start);
            for (int i = 0; i < lapCount; i++)
            {
                Assert.InRange(fitLaps[i][2] - t0 - (tcx[i].start - ridden.start).TotalSeconds, -0.502, 0.502);
                Assert.Equal(tcx[i].time, fitLaps[i][8] / 1000.0, 0.0011);
                Assert.Equal(tcx[i].distance, fitLaps[i][9] / 100.0, 0.011);
            }
            // The lap of the step under way at the quit holds the pause before it, as the TCX's gap does.
            Assert.InRange(fitLaps[^1][7] / 1000.0, tcx[^1].time + pausedToQuit - 0.01, double.MaxValue);

            // The summary's chart after the restart shows the steps, as the game-over screen did.
            var canvas = UiBuild.Canvas("Canvas", SceneStyle.Reference);
            var summary = RideSummaryPanel.Build(canvas.transform, null);
            summary.SetActive(true);
            summary.GetComponent<RideSummaryView>()!.Show(whole);
            var bars = Bars(summary.GetComponentsInChildren<StepBars>(true).Single());
            Assert.Equal(expected.Count, bars.Count);
            if (gameOverBars != null) Assert.Equal(gameOverBars, bars);
            for (int i = 1; i < bars.Count; i++)
            {
                // Side by side in the steps' order, as wide as their share of the ride, as high as their level.
                Assert.Equal(bars[i - 1].x + bars[i - 1].width + 1f, bars[i].x, 0.5f);
                Assert.Equal(expected[i].length / expected[0].length, (bars[i].width + 1f) / (bars[0].width + 1f), 0.05f);
                Assert.Equal((float)expected[i].target / expected[0].target, bars[i].height / bars[0].height, 0.01f);
            }
            Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
        }
    }
}
