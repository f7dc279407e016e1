/*
 * Drives whole runs frame by frame on a headless host and compares what the simulated machine took
 * with the plan, the session, the texts on screen and the ride kept. A test creates its host
 * first, since the simulated devices, settings and states are reached through statics. Most then
 * call Ride, which chooses the machine and plan, waits in the loadout for the connection and
 * returns the running game state. From there the test steps the host until a condition holds,
 * reading the session for where the plan is and Received for the levels sent so far.
 */
namespace Wheelaway.Tests;

using System.Globalization;
using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Rides;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Workouts;

/// <summary>
/// Workouts ridden through the real scenes on the simulated machines, time compressed (a frame is a
/// quarter of a second): what the machine received, the laps, the end of the run, the heart-rate
/// steps with the simulated strap, and machines that keep their resistance to themselves.
/// </summary>
public class WorkoutRideTests
{
    /// <summary>
    /// The names find the devices, and they also choose how levels are read back: the elliptical's
    /// are text written to a characteristic, the cross trainer's are kept by the simulated machine
    /// in tenths of a level.
    /// </summary>
    const string k_CrossTrainer = "Cross Trainer", k_Elliptical = "Elliptical";

    static GameState Game => (GameState)GameManager.instance!.FindState("Game")!;
    static LoadoutState Loadout => (LoadoutState)GameManager.instance!.FindState("Loadout")!;
    /// <summary>
    /// Looked up afresh at each call, and an empty name when there is no manager or state, so loops
    /// can compare it at any moment.
    /// </summary>
    static string State => GameManager.instance?.topState?.GetName() ?? "";

    /// <summary>The levels the machine has taken so far, in order.</summary>
    static List<int> Received(string machine) => machine == k_Elliptical
        ? Bluetooth.simulated!.trainer!.WritesTo(SimTrainer.FrictionUuid).Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToList()
        : ((SimFitnessMachine)Bluetooth.simulated!.Find(machine)!).resistancesTaken.Select(t => t / 10).ToList();

    /// <summary>Into a run on that machine (with the strap or without), the plan chosen as the loadout keeps it, pedalling at cruise.</summary>
    static GameState Ride(HeadlessHost host, string machine, string plan, bool strap = false, Action<SimDevice>? setUp = null, WorkoutPlan? custom = null)
    {
        var device = Bluetooth.simulated!.Find(machine)!;
        // Runs before the connection is made, so a machine told to refuse control does so from the
        // very first request.
        setUp?.Invoke(device);
        var settings = GameSettings.current;
        settings.trainerAddress = machine == k_Elliptical ? "" : device.address;
        settings.heartRateAddress = strap ? Bluetooth.simulated.Find("Heart Rate")!.address : "";
        settings.workout = plan;
        GameScenesTests.IntoARun(host, _ =>
        {
            // The run may not begin until the machine, and the strap if asked for, are connected;
            // otherwise the first level or heart rate could be missed. A custom plan is put in
            // here, in place of the one named in the settings.
            Assert.True(host.RunUntil(() => BLEServices.Instance.connectedOn && (!strap || BLEServices.Instance.heartRateConnected), 900), BLEServices.Instance.comments);
            if (custom != null) Loadout.SetModifier(new WorkoutRun(custom, settings.HeartRateMaximum()));
        });
        ((IPedalled)device).SetCruise(true);
        // Set only once the run is entered. From here four frames make a second, which is why
        // frame limits in the tests read 4 * seconds.
        host.frameTime = 0.25f;
        return Game;
    }

    public static TheoryData<string, string> PlansOnMachines()
    {
        var data = new TheoryData<string, string>();
        // Two machines by five plans give ten cases. The heart-rate plan is ridden without the
        // strap, so its level is not adjusted and one level a step holds for it too.
        foreach (string machine in new[] { k_CrossTrainer, k_Elliptical })
            foreach (string plan in new[] { "Free ride", "20-minute intervals", "30 minutes steady", "45-minute pyramid", "Heart-rate zone 2" })
                data.Add(machine, plan);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlansOnMachines))]
    public void A_plan_rides_start_to_end_sending_each_steps_resistance_once_at_its_start_with_a_lap_a_step(string machine, string planName)
    {
        using var host = new HeadlessHost();
        var game = Ride(host, machine, planName);
        var plan = WorkoutCatalogue.Find(planName)!;
        var runner = game.trackManager!.characterController!;
        if (plan.isFreeRide)
        {
            // Today's rules: no plan, no resistance sent, the plate hidden, and a hit costs a life.
            Assert.IsNotType<WorkoutRun>(game.currentModifier);
            // The minute is counted from the first movement, so that the checks for nothing sent
            // cover real riding and not only the wait before it.
            Assert.True(host.RunUntil(() => game.trackManager.isMoving, 100));
            host.RunSeconds(60);
            Assert.Empty(Received(machine));
            Assert.False(UiTestDriver.IsShown("WorkoutStep"));
            Assert.Empty(game.rides!.recorder.Snapshot(0)!.laps);
            return;
        }

        var run = Assert.IsType<WorkoutRun>(game.currentModifier);
        var session = run.session!;
        // The steps set the level: steering by the machine's level holds off until the plan is over.
        Assert.True(game.steering is { workoutSetsResistance: true });
        // Each count doubles as the index of the step expected next: with sent at 2, the next
        // level to arrive must belong to step 2.
        int sent = 0, announced = 0, penalised = 0;
        // Minus infinity keeps the penalty check below from applying before the first hit.
        float lastHit = float.NegativeInfinity;
        bool wasMoving = false;
        long frames = 0;
        // A cap so that a stuck run fails with its details instead of hanging. For 20 minutes it
        // is 4 * (2 * 1200 + 600) = 12000 frames, leaving time for the stumbles, in which the plan
        // stands still.
        while (State == "Game" && frames++ < 4 * (2 * plan.totalSeconds + 600))
        {
            // Read before the frame, so that a higher count after it means the hit was taken in
            // this very frame.
            int hits = run.hits;
            // The track works the multiplier out early in the frame, with the power-ups then in effect.
            int doubled = game.trackManager.modifyMultiply.Count(m => m.Target is Wheelaway.Runner.Score2Multiplier);
            host.Step();
            // Three seconds ahead the plate says what comes.
            if (session.nextStep is { } next && session.secondsLeftInStep is > 0.5f and < 2.5f && announced == session.stepIndex)
            {
                // Looked for once a step, since announced then moves past the step's index. The
                // window of 0.5 to 2.5 s left lies inside the three seconds, clear of the frames
                // at either edge.
                Assert.True(UiTestDriver.ShowsText($": {next.name} · level {next.resistance}"), string.Join(" | ", UiTestDriver.VisibleTexts()));
                announced++;
            }
            // A hit costs the multiplier: back on the move after the stumble, the speed earns none for a while.
            // (the frame the hit is taken in has its multiplier already; the next ones pay)
            if (run.hits > hits) lastHit = session.seconds;
            else if (wasMoving && game.trackManager.isMoving && session.seconds < lastHit + WorkoutRun.k_HitPenaltySeconds - 1f)
            {
                // Speed adds nothing during the penalty, so only doubling power-ups count: none
                // gives x1, one gives x2, two give x4.
                Assert.True(game.trackManager.multiplier == 1 << doubled, $"x{game.trackManager.multiplier} at {session.seconds}, hit at {lastHit}");
                penalised++;
            }
            // Has to come before the continue below, or most frames would leave it out of date.
            wasMoving = game.trackManager.isMoving;
            var got = Received(machine);
            if (got.Count == sent) continue;
            // Whatever came, came at the start of the step it belongs to, one level per step.
            Assert.Equal(sent + 1, got.Count);
            // The list holds one more level than sent, so the old count is the index of the step
            // the new level belongs to.
            Assert.Equal(sent, session.stepIndex);
            Assert.True(session.seconds - plan.StartOf(sent) < 1f, $"step {sent} sent {session.seconds - plan.StartOf(sent)} s into it");
            sent = got.Count;
            Assert.True(UiTestDriver.ShowsText($"Step {sent} of {plan.steps.Count} · {plan.steps[sent - 1].name}"), string.Join(" | ", UiTestDriver.VisibleTexts()));
        }

        // The run ended with the plan, never with the lives: the game-over screen says so over the ride.
        Assert.True(State == "GameOver", $"{session.seconds} s ridden of {plan.totalSeconds}, step {session.stepIndex}, moving {game.trackManager.isMoving}, speed {game.trackManager.mspeed}, hits {run.hits}, riding {game.rides!.recorder.ridingSeconds} paused {game.rides.recorder.pausedSeconds}");
        Assert.Equal(plan.steps.Select(s => s.resistance), Received(machine));
        // The last step has nothing after it to announce.
        Assert.Equal(plan.steps.Count - 1, announced);
        if (machine == k_CrossTrainer)
            Assert.Equal([ControlPoint.RequestControl, .. plan.steps.Select(_ => ControlPoint.SetTargetResistance)],
                ((SimFitnessMachine)Bluetooth.simulated!.Find(machine)!).requests);
        Assert.True(run.completed);
        // The runner was left to hit what came: every hit cost the multiplier for a while, none a life.
        Assert.True(run.hits > 0 && penalised > 0);
        // Lives untouched although hits were taken: in a workout a hit is paid for with the
        // multiplier alone.
        Assert.Equal(runner.maxLife, runner.currentLife);
        Assert.True(UiTestDriver.ShowsText(GameOverState.k_WorkoutTitle));
        Assert.True(UiTestDriver.IsShown("RideSummary"));

        var ride = game.rides!.last!;
        Assert.Equal(plan.steps.Select(s => (s.name, (short)s.resistance)), ride.laps.Select(l => (l.name, l.targetResistance)));
        // Half a second is two frames: a step can begin only on a frame, so its lap may start or
        // end slightly off the plan.
        for (int i = 0; i < plan.steps.Count; i++)
        {
            Assert.InRange(ride.laps[i].startRidingSeconds, plan.StartOf(i), plan.StartOf(i) + 0.5f);
            Assert.InRange(ride.laps[i].ridingSeconds, plan.steps[i].seconds - 0.5f, plan.steps[i].seconds + 0.5f);
        }
        Assert.Equal(ride.samples.Length, ride.laps.Sum(l => l.sampleCount));
        Assert.Equal(ride.laps, RideHistory.current.rides[^1].laps);
        // The summary's chart carries a bar a step.
        Assert.Equal(plan.steps.Count, UiTestDriver.Find<StepBars>("RideSteps")!.count);
        // The workout's hold on the track and on steering must end with the plan, or the next run
        // would inherit it.
        Assert.Equal(ZoneBias.None, game.trackManager.zoneBias);
        Assert.False(game.steering!.workoutSetsResistance);
        Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
    }

    [Fact]
    public void A_heart_rate_step_with_the_strap_brings_the_heart_into_its_zone_and_keeps_it_there()
    {
        using var host = new HeadlessHost();
        // Zone 3 of 190 is 133 to 152; at cruise the rider's heart is far below it at level 1.
        var plan = new WorkoutPlan("Zone 3", "", [new WorkoutStep("Zone 3", 12 * 60, 1, heartRateZone: 3, minResistance: 0, maxResistance: 9)]);
        // The settings say free ride; the custom plan takes its place in the loadout.
        var game = Ride(host, k_CrossTrainer, "Free ride", strap: true, custom: plan);
        var session = ((WorkoutRun)game.currentModifier).session!;
        // The session works from the rider's maximum in the settings, so these limits match its
        // own only while that maximum is 190.
        var (low, high) = WorkoutStep.ZoneRange(3, 190);
        var changes = new List<(float at, int level)>();
        int outsideLate = 0;
        while (State == "Game")
        {
            host.Step();
            var got = Received(k_CrossTrainer);
            if (got.Count > changes.Count) changes.Add((session.seconds, got[^1]));
            // The first six minutes are left out, as the heart needs time to climb into the zone.
            // Frames with no heart rate are not counted.
            if (session.seconds > 6 * 60 && session.heartRate is { } hr && (hr < low || hr > high)) outsideLate++;
        }
        Assert.Equal(1, changes[0].level);
        // The step's own level and at least two adjustments, so that the loop below has changes to
        // check.
        Assert.True(changes.Count >= 3, $"{changes.Count} changes");
        for (int i = 1; i < changes.Count; i++)
        {
            Assert.Equal(1, Math.Abs(changes[i].level - changes[i - 1].level));
            // Adjustments keep their distance so the heart can answer one before the next; the
            // 0.01 allows for rounding in the summed seconds.
            Assert.True(changes[i].at - changes[i - 1].at >= WorkoutSession.k_HeartRateAdjustSeconds - 0.01f);
            Assert.InRange(changes[i].level, 0, 9);
        }
        Assert.Equal(0, outsideLate);
        Assert.Equal("GameOver", State);
        Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
    }

    [Fact]
    public void Without_a_strap_a_heart_rate_step_is_a_plain_step()
    {
        using var host = new HeadlessHost();
        var plan = new WorkoutPlan("Zone 3", "", [new WorkoutStep("Zone 3", 3 * 60, 4, heartRateZone: 3, minResistance: 0, maxResistance: 9)]);
        Ride(host, k_CrossTrainer, "Free ride", custom: plan);
        // 1600 frames are 400 s, for a plan of 180 s.
        Assert.True(host.RunUntil(() => State == "GameOver", 4 * 400));
        Assert.Equal([4], Received(k_CrossTrainer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_machine_that_keeps_its_resistance_leaves_the_plan_running_as_a_guide(bool silent)
    {
        using var host = new HeadlessHost();
        // Only lines written after this mark are searched for the notice further down.
        long mark = Log.written;
        // The two cases are a machine that answers with a refusal and one that does not answer at
        // all; both must end in the same guide mode.
        var game = Ride(host, k_CrossTrainer, "20-minute intervals",
            setUp: d => { ((SimFitnessMachine)d).refuseControl = !silent; ((SimFitnessMachine)d).silentControlPoint = silent; });
        var session = ((WorkoutRun)game.currentModifier).session!;
        var machine = (SimFitnessMachine)Bluetooth.simulated!.Find(k_CrossTrainer)!;
        // Step 3 begins at 300 + 60 + 60 = 420 s, so several changes of level have passed without
        // the machine's control.
        Assert.True(host.RunUntil(() => session.stepIndex >= 3, 4 * 15 * 60), $"step {session.stepIndex}");
        Assert.True(session.guide);
        // Control is asked for once and not again at later steps, and no level is sent without it.
        Assert.Equal([ControlPoint.RequestControl], machine.requests);
        Assert.Empty(machine.resistancesTaken);
        Assert.True(UiTestDriver.ShowsText("The machine keeps its own resistance: the plan is a guide"), string.Join(" | ", UiTestDriver.VisibleTexts()));
        Assert.Single(Log.Since(mark, 4000), l => l.Text.Contains("goes on as a guide"));
        Assert.Equal("Game", State);
        Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
    }

    [Fact]
    public void The_loadout_panel_goes_through_the_plans_by_key_and_mouse_and_keeps_the_choice()
    {
        using var host = new HeadlessHost();
        // A saved name that matches no plan falls back to the free ride and is told in the log
        // once.
        GameSettings.current.workout = "no such plan";
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Main);
        Assert.True(host.RunUntil(() => State == "Loadout" && UiTestDriver.IsShown("WorkoutPanel"), 600));
        Assert.Equal("Free ride", UiTestDriver.TextOf("WorkoutName"));
        Assert.Single(Log.Lines, l => l.Text.Contains("workout \"no such plan\", which is not among the workouts", StringComparison.Ordinal));
        var keys = ScriptedInput.Install();
        keys.PressKey(Key.W);
        host.Step(2);
        Assert.Equal("20-minute intervals", UiTestDriver.TextOf("WorkoutName"));
        Assert.StartsWith("20 min · 12 steps", UiTestDriver.TextOf("WorkoutLength"));
        Assert.Equal(12, UiTestDriver.Find<StepBars>("WorkoutSteps")!.count);
        // From the second plan, two steps back pass the free ride and wrap round to the last plan.
        Assert.True(UiTestDriver.Press("WorkoutPrevious"), UiTestDriver.lastProblem);
        Assert.True(UiTestDriver.Press("WorkoutPrevious"), UiTestDriver.lastProblem);
        host.Step();
        Assert.Equal("45-minute pyramid", UiTestDriver.TextOf("WorkoutName"));
        // The settings are saved in the background, so the file is read only after the write has
        // finished.
        BackgroundWrites.WaitAll();
        Assert.Equal("45-minute pyramid", GameSettings.Load(Path.Combine(App.persistentDataPath, GameSettings.k_FileName)).workout);
    }

    [Fact]
    public void A_link_lost_in_a_step_gets_the_steps_level_again_once_it_is_back()
    {
        using var host = new HeadlessHost();
        var game = Ride(host, k_Elliptical, "30 minutes steady");
        var session = ((WorkoutRun)game.currentModifier).session!;
        var ble = BLEServices.Instance;
        // Well inside the long step, so a level sent after the drop cannot be taken for the one
        // sent at a step's start.
        Assert.True(host.RunUntil(() => session.stepIndex == 1 && session.secondsLeftInStep < 1400f, 4 * 10 * 60));
        Assert.Equal([2, 4], Received(k_Elliptical));
        Bluetooth.simulated!.trainer!.Drop();
        Assert.True(host.RunUntil(() => !ble.connectedOn, 20));
        Assert.True(host.RunUntil(() => ble.connectedOn, 400), ble.comments);
        // One second for the level to be sent again after the link is back.
        host.Step(4);
        // The machine may be back at its own level: the step's is sent again, once.
        Assert.Equal([2, 4, 4], Received(k_Elliptical));
        Assert.Equal(1, session.stepIndex);
    }

    [Fact]
    public void A_workout_quit_half_way_keeps_the_steps_ridden_as_laps_and_gives_the_track_its_own_zones_back()
    {
        using var host = new HeadlessHost();
        var game = Ride(host, k_Elliptical, "20-minute intervals");
        var session = ((WorkoutRun)game.currentModifier).session!;
        var track = game.trackManager!;
        Assert.True(host.RunUntil(() => session.stepIndex == 1, 4 * 10 * 60));
        Assert.Equal(ZoneBias.Hard, track.zoneBias);
        // The step lasts 60 s, so the ride is stopped just over 30 s into it, which gives the
        // third lap its 30 to 31 s.
        Assert.True(host.RunUntil(() => session.stepIndex == 2 && session.secondsLeftInStep < 30f, 4 * 10 * 60));
        Assert.Equal(ZoneBias.Easy, track.zoneBias);
        game.Pause();
        Assert.True(UiTestDriver.Press("QuitButton"), UiTestDriver.lastProblem);
        host.Step();
        Assert.Equal("Loadout", State);
        Assert.Equal(ZoneBias.None, track.zoneBias);
        var ride = game.rides!.last!;
        Assert.Equal(["Warm-up", "Hard", "Easy"], ride.laps.Select(l => l.name));
        Assert.InRange(ride.laps[2].ridingSeconds, 30f, 31f);
        Assert.Equal([2, 7, 2], Received(k_Elliptical));
        Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
    }

    [Fact]
    public void The_plate_shows_the_step_its_time_and_the_band_and_its_changes_every_second_make_no_garbage()
    {
        using var host = new HeadlessHost();
        var game = Ride(host, k_CrossTrainer, "20-minute intervals");
        var session = ((WorkoutRun)game.currentModifier).session!;
        Assert.True(host.RunUntil(() => session.seconds >= 10f, 200));
        host.Step();
        Assert.Equal("Step 1 of 12 · Warm-up · level 2", UiTestDriver.TextOf("WorkoutStepText"));
        // Ten seconds in, 300 - 10 leaves 4:50 of the step and 1200 - 10 leaves 19:50 of the plan;
        // the pattern allows a few seconds' drift.
        Assert.Matches(@"^4:[45]\d left in step · 19:[45]\d in plan$", UiTestDriver.TextOf("WorkoutTime"));
        Assert.Equal("Hold the level", UiTestDriver.TextOf("WorkoutTarget"));

        Assert.True(host.RunUntil(() => session.stepIndex == 1 && session.secondsLeftInStep < 40f, 4 * 10 * 60));
        Assert.Equal("Step 2 of 12 · Hard · level 7", UiTestDriver.TextOf("WorkoutStepText"));
        Assert.Matches(@"^0:[34]\d left in step · 1[34]:\d\d in plan$", UiTestDriver.TextOf("WorkoutTime"));
        Assert.Matches(@"^Cadence \d+ rpm · aim 60-80 rpm$", UiTestDriver.TextOf("WorkoutTarget"));
        Assert.False(UiTestDriver.IsShown("WorkoutNotice"));

        // The plate's own update, counted apart from the rest of each frame: the time left (every
        // second), the cadence and the next step's notice change, and no string is made for them.
        var plate = UiTestDriver.Find<WorkoutPlate>("WorkoutPlate")!;
        // Made into a delegate because calling through reflection each time could allocate and
        // spoil the count.
        var update = typeof(WorkoutPlate).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate<Action>(plate);
        // Disabled, so the host no longer runs the plate's update and the direct calls are the
        // only ones. The first of them is made outside the count, to keep one-time costs out of
        // it.
        plate.enabled = false;
        host.Step();
        update();
        Assert.True(host.RunUntil(() => session.secondsLeftInStep < 12f, 400));
        string time = UiTestDriver.TextOf("WorkoutTime")!;
        var made = new List<long>();
        string? announced = null;
        // A garbage collection during the count makes it unreliable, so it is tried again, up to
        // five times, with the figures cleared.
        for (int attempt = 1; attempt <= 5; attempt++)
        {
            made.Clear();
            bool quiet = Allocations.WithoutCollections(() =>
            {
                // On into the last seconds of the step, where the notice says what comes next.
                for (int i = 0, after = 0; i < 4 * 20 && after < 4; i++)
                {
                    // Four more frames once the notice is up, so that its later updates are
                    // counted as well.
                    if (announced != null) after++;
                    host.Step();
                    // Read after the host's step, so the figure holds the plate's update alone and
                    // not the rest of the frame.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    update();
                    made.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                    if (announced == null && session.announcing) announced = UiTestDriver.TextOf("WorkoutNoticeText");
                }
            });
            if (quiet) break;
        }
        Assert.True(made.All(b => b == 0), $"the plate allocated {string.Join(" ", made)} B");
        // The text did change, so the zeros do not come from an update that had nothing to do.
        Assert.NotEqual(time, UiTestDriver.TextOf("WorkoutTime"));
        Assert.Matches(@"^Next in [123]: Easy · level 2$", announced);
    }
}
