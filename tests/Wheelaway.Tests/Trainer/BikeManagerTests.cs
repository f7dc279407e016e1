/*
 * Tests the controller that turns the trainer's smoothed speed into track speed, pauses after long
 * stops and shows link and battery indicators. The Rig wires a controller to a track and to plain
 * objects that stand in for the indicators, so a test reads results from the track's mspeed and
 * from which objects are active. Some tests call MapSpeed directly with a speed and a time; others
 * hold a speed on the simulated trainer and let the whole path from link to track run over stepped
 * frames. The trainer service is shared through its Instance and outlives a scene change, so its
 * handler count is checked as well.
 */
namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Track;
using Wheelaway.Trainer;

public class BikeManagerTests
{
    /// <summary>The game scene's trainer controller with its indicator objects, beside a track manager.</summary>
    sealed class Rig
    {
        public readonly BikeManager bike;
        public readonly TrackManager track;
        public readonly Dictionary<string, SceneObject> objects = new();
        public SimTrainer trainer => Bluetooth.simulated!.trainer!;

        /// <summary>
        /// The track is set moving by default, because a stop is only timed while the track moves.
        /// </summary>
        public Rig(bool moving = true)
        {
            track = new SceneObject("Track").AddComponent<TrackManager>();
            if (moving) track.StartMove();
            var o = new SceneObject("BikeManager");
            // The object stays inactive while its fields are filled, so that the controller's
            // start-up code does not run before the device, track and indicators are in place.
            o.SetActive(false);
            bike = o.AddComponent<BikeManager>();
            bike.device = BLEServices.Instance;
            bike.track = track;
            // The indicators start as if connected, so a test without a link shows that the
            // controller really switched them.
            bike.ConnectedObject = Make("Connected", true);
            bike.NotConnectedObject = Make("NotConnected", false);
            bike.ConnectButtonObject = Make("ConnectButton", false);
            bike.SettingMenuButtonObject = Make("Settings", false);
            bike.BatHighObject = Make("BatHigh", false);
            bike.BatMedObJect = Make("BatMed", false);
            bike.BatLowObject = Make("BatLow", false);
            bike.Bat3Level = Make("Bat3", false);
            bike.pauseObject = Make("Pause", false);
            bike.instractionObject = Make("Instruction", false);
            o.SetActive(true);
        }

        SceneObject Make(string name, bool active)
        {
            var o = new SceneObject(name);
            o.SetActive(active);
            objects[name] = o;
            return o;
        }

        public bool Shown(string name) => objects[name].activeSelf;

        /// <summary>
        /// The names come out in this fixed order, whatever order the objects were switched in, so
        /// expected arrays must list Bat3 before BatHigh.
        /// </summary>
        public string[] Batteries() => new[] { "Bat3", "BatHigh", "BatMed", "BatLow" }.Where(Shown).ToArray();
    }

    /// <summary>
    /// Waits for the service to connect by itself, then steps once more so that the controller has
    /// had a frame with the link up.
    /// </summary>
    static void Connect(HeadlessHost host)
    {
        var ble = BLEServices.Instance;
        Assert.True(host.RunUntil(() => ble.connectedOn, 300), ble.comments);
        host.Step();
    }

    static int BatteryHandlers(BLEServices ble) => ble.batteryListenerCount;

    // Frames of (smoothed speed, game time) and the track speed and pause object after each.
    // While the pause object shows the track stands: only a speed above 3 sets it going again.
    public static TheoryData<string, (float s, float t)[], float[], bool[]> Stops => new()
    {
        { "speed 8 drives the track at 2",
            [(8, 0)], [2], [false] },
        { "a stop holds the last speed for 5 s, then shows the pause object and the track stands",
            [(8, 0), (0.5f, 1), (0.5f, 6), (0.5f, 6.01f), (0.5f, 6.02f), (0.5f, 11), (0.5f, 11.03f)],
            [2, 2, 2, 0, 0, 0, 0], [false, false, false, true, true, true, true] },
        { "1 to 3 under the pause object keeps the track standing and does not become the held speed",
            [(8, 0), (0.5f, 1), (0.5f, 6.5f), (2, 7), (3, 8), (0.5f, 9)],
            [2, 2, 0, 0, 0, 0], [false, false, true, true, true, true] },
        { "just above 3 hides the pause object, the run goes on and the speed is held",
            [(8, 0), (0.5f, 1), (0.5f, 6.5f), (3.5f, 7), (0.5f, 8)],
            [2, 2, 0, 0.875f, 0.875f], [false, false, true, false, false] },
        { "a recovery above 1 does not clear the stop timer: a later dip shows the pause object at once",
            [(8, 0), (0.5f, 0), (2, 2), (0.5f, 10)],
            [2, 2, 0.5f, 0], [false, false, false, true] },
        { "a stop before any speed above 3 holds the track at 0",
            [(2, 0), (0.5f, 1), (0.5f, 3)], [0.5f, 0, 0], [false, false, false] },
    };

    /// <summary>
    /// The track runs at a quarter of the smoothed speed: 8 gives 2 and 3.5 gives 0.875. In the
    /// second case the stop begins at 1 s; at 6 s exactly five seconds have passed and the speed is
    /// still held, and at 6.01 s the pause object shows and the track stands. In the fifth case the
    /// timer still counts from 0 s, so the dip at 10 s is already past the limit.
    /// </summary>
    [Theory, MemberData(nameof(Stops))]
    public void Speed_mapping_holds_short_stops_and_shows_the_pause_object_after_five_seconds(
        string _, (float s, float t)[] frames, float[] mspeed, bool[] paused)
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        Connect(host);
        // The frames of the connection ran the mapping on the real (zero) speed: start afresh.
        rig.bike.speedZeroStart = false;
        // With no held speed, a stop before any speed above 3 has only 0 to hold, which the last
        // case relies on.
        rig.bike.OldSpeed = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            rig.bike.MapSpeed(frames[i].s, frames[i].t);
            Assert.Equal((mspeed[i], paused[i]), (rig.track.mspeed, rig.Shown("Pause")));
        }
    }

    [Fact]
    public void Negative_or_absurd_trainer_speeds_never_run_the_track_backwards_nor_lower_the_score()
    {
        using var rig = new TrackRig();
        var bikeObject = new SceneObject("BikeManager");
        bikeObject.SetActive(false);
        var bike = bikeObject.AddComponent<BikeManager>();
        (bike.device, bike.track) = (BLEServices.Instance, rig.track);
        bikeObject.SetActive(true);
        var trainer = Bluetooth.simulated!.trainer!;
        // The trainer's own notifications are put off for the length of the test, so that only the
        // payloads sent by Speed arrive.
        trainer.notifyInterval = 1e6f;
        Connect(rig.host);
        rig.StartRunning(5f);
        void Speed(int value)
        {
            var payload = BitConverter.GetBytes(value);
            Assert.True(trainer.Notify(SimTrainer.ServiceUuid, SimTrainer.SpeedUuid, payload));
        }
        Speed(40);
        // Three seconds of smoothing reach about 30, a quarter of which is 7.5, comfortably above
        // the 5 checked next.
        rig.host.RunSeconds(3);
        Assert.True(rig.track.mspeed > 5f);

        // Past the five seconds a stop is held for, the track takes the trainer's own speed.
        float distance = rig.track.worldDistance;
        int score = rig.track.score;
        bool passedTheHold = false;
        for (int frame = 0; frame < 60 * 14; frame++)
        {
            // A payload goes out every thirty frames, in turn -40 (frames 0, 60, 120) and the
            // largest int (frames 30, 90). The service reads both as 0, so to the controller this
            // is one long stop.
            if (frame % 30 == 0) Speed(frame % 60 == 0 ? -40 : int.MaxValue);
            rig.host.Step();
            // The checks run on every frame and compare with the frame before, because a short
            // step backwards would be hidden in a total taken at the end.
            Assert.True(rig.track.mspeed >= 0f, $"frame {frame}: track speed {rig.track.mspeed}");
            Assert.True(rig.track.worldDistance >= distance, $"frame {frame}: distance {rig.track.worldDistance} < {distance}");
            Assert.True(rig.track.score >= score, $"frame {frame}: score {rig.track.score} < {score}");
            distance = rig.track.worldDistance;
            score = rig.track.score;
            // Records that the track came to a stand. Without it the loop could pass while only
            // ever seeing the held speed.
            passedTheHold |= rig.track.mspeed == 0f;
        }
        Assert.True(passedTheHold);
    }

    [Fact]
    public void A_stop_while_the_track_stands_still_starts_no_timer()
    {
        using var host = new HeadlessHost();
        var rig = new Rig(moving: false);
        Connect(host);
        rig.bike.MapSpeed(8, 0);
        rig.bike.MapSpeed(0.5f, 1);
        // On a standing track the stop is mapped like any other speed, 0.5 to 0.125, instead of
        // holding the 2 from before, and no timer starts.
        Assert.Equal((0.125f, false), (rig.track.mspeed, rig.bike.speedZeroStart));
        // Nineteen seconds later, far past the five-second limit, the pause object must still be
        // hidden.
        rig.bike.MapSpeed(0.5f, 20);
        Assert.Equal((0.125f, false), (rig.track.mspeed, rig.Shown("Pause")));
    }

    [Fact]
    public void Pedalling_the_simulated_trainer_drives_the_track_and_a_long_stop_shows_the_pause_object()
    {
        using var host = new HeadlessHost();
        var rig = new Rig(moving: false);
        rig.trainer.HoldSpeed(20);
        Assert.True(host.RunUntil(() => rig.track.mspeed == 5f, 600));
        // The move starts only now, with the track speed already at 5, so the coming stop has a
        // moving track and a speed to hold.
        rig.track.StartMove();
        rig.trainer.HoldSpeed(0);
        // The smoothed speed runs down at 10 a second: the held speed is the last one above 3 on the way.
        host.RunSeconds(4.5f);
        // At sixty frames a second the smoothing takes off about 0.167 a frame, so the last value
        // above 3 lies below 3.17. The run-down from 20 takes about two of the 4.5 seconds, which
        // leaves the stop still within its five.
        float held = rig.bike.OldSpeed * 0.25f;
        Assert.True(rig.bike.OldSpeed is > 3f and < 3.17f, $"held {rig.bike.OldSpeed}");
        Assert.Equal((held, false), (rig.track.mspeed, rig.Shown("Pause")));
        Assert.True(host.RunUntil(() => rig.Shown("Pause"), 300));
        Assert.Equal(0f, rig.track.mspeed);
        // Eight more seconds show that the pause lasts while the speed stays at 0 and does not run
        // out by itself.
        host.RunSeconds(8);
        Assert.Equal((0f, true), (rig.track.mspeed, rig.Shown("Pause")));
        rig.trainer.HoldSpeed(12);
        // The pause object goes once the smoothed speed climbs past 3; the track reaches 3 only
        // later, when the smoothing arrives at 12.
        Assert.True(host.RunUntil(() => !rig.Shown("Pause"), 120));
        Assert.True(host.RunUntil(() => rig.track.mspeed == 3f, 120));
    }

    [Fact]
    public void Without_a_connected_trainer_the_track_keeps_its_speed_and_the_indicators_say_so()
    {
        using var host = new HeadlessHost();
        Bluetooth.simulated!.SetEnabled(false);
        var rig = new Rig();
        // A value that the mapping would overwrite with 0 if it ran without a link, so 7 after
        // three seconds shows that it was left out.
        rig.track.mspeed = 7f;
        host.RunSeconds(3);
        Assert.Equal(7f, rig.track.mspeed);
        Assert.Equal((false, true, true, true), (rig.Shown("Connected"), rig.Shown("NotConnected"), rig.Shown("ConnectButton"), rig.Shown("Settings")));
        Assert.Equal("Bluetooth is off try again", BLEServices.Instance.comments);
    }

    [Fact]
    public void A_link_that_comes_up_after_the_scene_started_or_drops_later_shows_on_the_indicators()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        host.Step();
        var ble = BLEServices.Instance;
        // One frame is too short for scanning and connecting, so this catches the controller
        // started without a link.
        Assert.False(ble.connectedOn);
        Assert.Equal((false, true, true), (rig.Shown("Connected"), rig.Shown("NotConnected"), rig.Shown("ConnectButton")));

        Assert.True(host.RunUntil(() => ble.connectedOn, 600), ble.comments);
        // The extra frames leave time for the battery read that follows the new link to be
        // answered.
        host.Step(6);
        Assert.Equal((true, false, false), (rig.Shown("Connected"), rig.Shown("NotConnected"), rig.Shown("ConnectButton")));
        Assert.Equal(["Bat3", "BatHigh"], rig.Batteries());

        rig.trainer.Drop();
        Assert.True(host.RunUntil(() => !ble.connectedOn, 60));
        host.Step();
        Assert.Equal((false, true, true), (rig.Shown("Connected"), rig.Shown("NotConnected"), rig.Shown("ConnectButton")));
        // A battery level from a lost link is no longer known, so none of the indicators may stay
        // on.
        Assert.Empty(rig.Batteries());
        Assert.True(host.RunUntil(() => rig.Shown("Connected"), 900), ble.comments);
    }

    /// <summary>
    /// Each level shows its own set: 4 adds Bat3 to the BatHigh of level 3, and a level outside 1
    /// to 4, such as 7, clears them all.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "BatLow" })]
    [InlineData(2, new[] { "BatMed" })]
    [InlineData(3, new[] { "BatHigh" })]
    [InlineData(4, new[] { "Bat3", "BatHigh" })]
    [InlineData(7, new string[0])]
    public void Battery_levels_show_their_indicators(int level, string[] shown)
    {
        using var host = new HeadlessHost();
        // The link comes up before the rig is built, so the controller meets a connected service
        // at start-up and has to read the battery then, not on a change of link.
        Connect(host);
        var rig = new Rig();
        host.Step(6);
        // Connected before its first frame: it read the battery, and the full simulated trainer answered 4.
        Assert.Equal(["Bat3", "BatHigh"], rig.Batteries());
        Assert.True(rig.trainer.Notify(SimTrainer.ServiceUuid, SimTrainer.BatteryUuid, [(byte)level]));
        host.Step();
        Assert.Equal(shown, rig.Batteries());
    }

    [Fact]
    public void The_instruction_overlay_shows_for_two_and_a_half_seconds()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        host.Step();
        Assert.True(rig.Shown("Instruction"));
        // The checks at about 2.4 and 2.6 seconds stand on either side of the limit, with room for
        // the single frame already stepped.
        host.RunSeconds(2.4f);
        Assert.True(rig.Shown("Instruction"));
        host.RunSeconds(0.2f);
        Assert.False(rig.Shown("Instruction"));
    }

    [Fact]
    public void A_trainer_that_drops_and_comes_back_keeps_the_run_going_without_extra_handlers()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        rig.trainer.HoldSpeed(16);
        Assert.True(host.RunUntil(() => rig.track.mspeed == 4f, 600));
        var ble = BLEServices.Instance;
        Assert.Equal(1, BatteryHandlers(ble));

        rig.trainer.Drop();
        host.RunSeconds(0.1f);
        Assert.False(ble.connectedOn);
        Assert.Equal(4f, rig.track.mspeed);   // the link is down: the track keeps its last speed
        // A new speed is held while the link is down, so reaching 6 proves that the track follows
        // the new link and not the 4 it kept.
        rig.trainer.HoldSpeed(24);
        Assert.True(host.RunUntil(() => rig.track.mspeed == 6f, 900), ble.comments);
        Assert.True(rig.track.isMoving);
        // A handler added again on each reconnect would make this 2, and every battery event would
        // then be handled twice.
        Assert.Equal(1, BatteryHandlers(ble));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_game_scene_or_quitting_runs_the_trainer_disconnect_sequence(bool quit)
    {
        using var host = new HeadlessHost();
        // The scene's factory drops its Rig, so the test finds the controller again by its object
        // name.
        Scenes.Register("game", () => new Rig());
        Scenes.Register("elsewhere", () => new SceneObject("Nothing"));
        Scenes.Load("game");
        Connect(host);
        var ble = BLEServices.Instance;
        var bike = UiTestDriver.Find<BikeManager>("BikeManager")!;
        // This turns vibration on, so leaving has to write the vibration command as well. With the
        // friction of 5, both writes then have something to reset.
        bike.SetFtype("HID");
        bike.SetFriction(5);
        host.Step();
        Assert.Equal((5, true), (Bluetooth.simulated!.trainer!.friction, ble.vibrationOn));
        var trainer = Bluetooth.simulated.trainer;
        trainer.ClearLog();

        if (quit) host.SendQuit();
        else Scenes.Load("elsewhere");
        host.Step(3);
        // The order matters: both resets have to be written while the link is still up, so the
        // disconnect comes last.
        Assert.Equal([$"Write {SimTrainer.CommandUuid} \"0\"", $"Write {SimTrainer.FrictionUuid} \"0\"", "Disconnect"],
            trainer.log.Select(r => r.ToString()));
        Assert.Equal((0, false, false), (trainer.friction, trainer.vibration, ble.connectedOn));
        if (quit) Assert.True(host.hasQuit);
        else Assert.Equal(0, BatteryHandlers(ble));
    }
}
