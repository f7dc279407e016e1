/*
 * Exercises how the runner answers swipes, keys, lane changes, jumps and slides, and where its
 * shadow falls. Nearly all tests build a RunnerRig, which bundles a host, scripted input, a track,
 * an animator and the runner with its collider. A test sets the track's speed or distance by hand,
 * calls the runner or queues input, steps the host and then reads the result, so nothing moves on
 * between steps. The barricade test instead plays the real game scene, entered through
 * GameScenesTests.IntoARun, because it needs the shipped box sizes.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Content;
using Wheelaway.Flow;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Ui;
using Wheelaway.Runner;

public class RunnerControllerTests
{
    // A screen 1000 pixels wide: 1% of its width is 10 pixels, on either axis.
    [Theory]
    //           dx    dy   frames  lane  jump   slide
    [InlineData(10,    0,   1,      1,    false, false)] // exactly 1%: nothing
    [InlineData(0,     10,  1,      1,    false, false)]
    [InlineData(10.5f, 0,   1,      2,    false, false)] // just over it
    [InlineData(-10.5f, 0,  1,      0,    false, false)]
    [InlineData(0,     11,  1,      1,    true,  false)] // up (y grows upwards): jump
    [InlineData(0,     -11, 1,      1,    false, true)]  // down: slide
    [InlineData(20,    20,  1,      2,    false, false)] // a diagonal is a lane change
    [InlineData(-20,   -20, 1,      0,    false, false)]
    [InlineData(20,    21,  1,      1,    true,  false)]
    [InlineData(400,   0,   8,      2,    false, false)] // one long swipe over many frames is one action
    public void A_swipe_is_one_action_decided_by_its_longer_axis_past_one_percent_of_the_width(
        float dx, float dy, int frames, int lane, bool jumping, bool sliding)
    {
        using var rig = new RunnerRig();
        rig.track.Run(5);
        var from = new Vector2(500, 300);
        // The threshold is measured against the screen width, so the size is set a frame before
        // the swipe begins.
        rig.input.ScreenSize(1000, 600).NextFrame().Swipe(from, from + new Vector2(dx, dy), frames);
        // The swipe is spread over its own number of frames; the three spare ones let the queued
        // input play out before the asserts.
        rig.host.Step(frames + 3);

        Assert.Equal(lane, rig.runner.currentLane);
        Assert.Equal(jumping, rig.runner.isJumping);
        Assert.Equal(sliding, rig.runner.isSliding);
    }

    [Fact]
    public void Only_a_single_finger_swipes()
    {
        using var rig = new RunnerRig();
        var a = new Vector2(500, 300);
        // The first finger's 200 pixels to the right would reach lane 2 on their own; the second
        // finger, down the whole time, is what must keep the runner in lane 1.
        rig.input.TouchDown(a, 0).TouchDown(a + new Vector2(0, 100), 1).NextFrame()
            .TouchMove(a + new Vector2(200, 0), 0).NextFrame().TouchUp(a + new Vector2(200, 0), 0).TouchUp(a, 1);
        rig.host.Step(4);
        Assert.Equal(1, rig.runner.currentLane);
    }

    [Fact]
    public void Lanes_stop_at_the_edges_and_the_collider_settles_at_its_lane_offset()
    {
        using var rig = new RunnerRig();
        // Lane 1 is the middle, so a lane sits at (lane - 1) * 1.5: lane 2 at 1.5 and lane 0 at
        // -1.5.
        rig.track.laneOffset = 1.5f;
        var r = rig.runner;

        r.ChangeLane(1);
        r.ChangeLane(1);
        Assert.Equal(2, r.currentLane);
        r.ChangeLane(1);
        Assert.Equal(2, r.currentLane);
        rig.host.RunSeconds(2); // the default lane speed is 1 unit a second
        Assert.Equal(new Vector3(1.5f, 0, 0), rig.collider.transform.localPosition);

        r.ChangeLane(-1);
        r.ChangeLane(-1);
        r.ChangeLane(-1);
        Assert.Equal(0, r.currentLane);
        // Crossing from 1.5 to -1.5 is 3 units, or 3 seconds at the default speed. The exact
        // comparison below needs the collider to land on its target, not merely near it.
        rig.host.RunSeconds(3.5f);
        Assert.Equal(new Vector3(-1.5f, 0, 0), rig.collider.transform.localPosition);
    }

    [Fact]
    public void A_jump_covers_twice_its_length_at_full_speed_and_ends_at_once_when_the_track_stands_still()
    {
        using var rig = new RunnerRig();
        var r = rig.runner;
        rig.track.Run(10); // the maximum speed: speed ratio 1

        r.Jump();
        Assert.True(r.isJumping);
        Assert.True(rig.animator.GetBool("Jumping"));
        // The jump length of 2 is doubled at speed ratio 1, so the animation speed is 0.6 * 10 / 4
        // = 1.5.
        Assert.Equal(0.6f * 10 / (2 * 2f), rig.animator.GetFloat("JumpSpeed"), 5);
        Assert.True(rig.Playing(rig.jumpSound));

        // The jump is measured in track distance, not time: at 3.9 of 4 units it holds however
        // many frames pass. The ten frames only give the collider time to climb.
        rig.track.distance = 3.9f;
        rig.host.Step(10);
        Assert.True(r.isJumping);
        Assert.True(rig.collider.transform.localPosition.Y > 0, "the collider rises toward the arc");
        rig.track.distance = 4f;
        rig.host.Step();
        Assert.False(r.isJumping);
        Assert.False(rig.animator.GetBool("Jumping"));

        // Standing still (a countdown, a hit): the jump ends in the first frame that is not paused.
        rig.track.StopMove();
        // Pausing the audio is what marks the game as paused here; while it lasts, even a jump on
        // a standing track is held.
        Audio.paused = true;
        r.Jump();
        rig.host.Step(5);
        Assert.True(r.isJumping);
        Audio.paused = false;
        rig.host.Step();
        Assert.False(r.isJumping);
        Assert.False(rig.animator.GetBool("Jumping"));
    }

    [Fact]
    public void A_slide_halves_the_box_on_its_bottom_and_gives_back_the_very_same_box()
    {
        using var rig = new RunnerRig();
        var r = rig.runner;
        rig.track.Run(5); // the minimum speed: a slide covers its own length, 2

        r.Slide();
        Assert.True(rig.animator.GetBool("Sliding"));
        // The height drops from 1 to 0.5 and the centre to 0.25, so the bottom stays at 0.25 -
        // 0.25 = 0 and only the top comes down.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), rig.box.size);
        Assert.Equal(new Vector3(0, 0.25f, 0), rig.box.center);
        r.Slide(); // already sliding: no second halving
        Assert.Equal(0.5f, rig.box.size.Y);

        // At speed ratio 0 the slide length of 2 is not stretched: 1.99 is still inside it, and 2
        // exactly ends it.
        rig.track.distance = 1.99f;
        rig.host.Step();
        Assert.True(r.isSliding);
        rig.track.distance = 2f;
        rig.host.Step();
        Assert.False(r.isSliding);
        Assert.Equal(RunnerRig.BoxSize, rig.box.size);
        Assert.Equal(RunnerRig.BoxCenter, rig.box.center);

        // The track standing still does not end a slide: its distance does not advance.
        rig.track.StopMove();
        r.Slide();
        rig.host.Step(120);
        Assert.True(r.isSliding);

        // A jump ends the slide; a downward swipe during the jump ends the jump and slides again.
        r.Jump();
        Assert.False(r.isSliding);
        Assert.Equal(RunnerRig.BoxSize, rig.box.size);
        r.Slide();
        Assert.False(r.isJumping);
        Assert.False(rig.animator.GetBool("Jumping"));
        Assert.True(r.isSliding);

        // A new run after one that ended mid-slide starts on its feet, with the whole box.
        rig.track.distance = 500;
        // No frame is stepped between setting the distance and the asserts, so Init itself has to
        // end the slide and restore the box.
        r.Init();
        Assert.False(r.isSliding);
        Assert.Equal(RunnerRig.BoxSize, rig.box.size);
        Assert.Equal(RunnerRig.BoxCenter, rig.box.center);
    }

    [Fact]
    public void In_the_game_scene_a_jump_lifts_the_runner_over_a_barricade()
    {
        using var host = new HeadlessHost();
        GameScenesTests.IntoARun(host);
        var track = ((GameState)GameManager.instance!.FindState("Game")!).trackManager!;
        var runner = track.characterController!;
        runner.CheatInvincible(true); // whatever the track puts in the way, the run goes on
        Bluetooth.simulated!.trainer!.SetCruise(true);
        // The Game state is entered with the track still standing; it moves only once the trainer
        // is being pedalled.
        Assert.True(host.RunUntil(() => track.isMoving, 900));
        host.RunSeconds(2);

        var barricade = GameContent.Load<SceneObject>("obstacles", "barricade")!.GetComponent<BoxCollider>()!;
        float barricadeTop = barricade.center.Y + barricade.size.Y / 2;
        var box = runner.characterCollider!.collider!;
        runner.Jump();
        float highestBottom = 0;
        // The cap of 300 frames makes a jump that never ends fail the assert below instead of
        // hanging the test.
        for (int i = 0; i < 300 && runner.isJumping; i++)
        {
            host.Step();
            // The underside of the box is the collider's height plus the box centre less half its
            // size. The highest value over the jump is kept, since the peak may fall on any frame.
            highestBottom = MathF.Max(highestBottom, runner.characterCollider.transform.localPosition.Y + box.center.Y - box.size.Y / 2);
        }
        Assert.False(runner.isJumping);
        Assert.True(highestBottom > barricadeTop + 0.2f, $"the runner's box rose to {highestBottom}, the barricade stands {barricadeTop} high");
    }

    [Fact]
    public void A_track_far_below_its_minimum_speed_still_ends_a_jump()
    {
        using var rig = new RunnerRig();
        rig.track.minSpeed = 5;
        rig.track.maxSpeed = 6; // speed 0 is a ratio of -5: the stretched length would be negative
        rig.track.Run(0);
        rig.runner.Jump();
        // The length divides the speed here, so a length of zero would give NaN at speed 0, and (0
        // - 5) / (6 - 5) = -5 would give 2 * (1 - 5) = -8 if left unbounded.
        Assert.True(float.IsFinite(rig.animator.GetFloat("JumpSpeed")));
        // Half a unit is already past the end of this jump, well short of the plain length of 2.
        rig.track.distance = 0.5f;
        rig.host.Step();
        Assert.False(rig.runner.isJumping);
        Assert.True(float.IsFinite(rig.collider.transform.localPosition.Y));
    }

    [Fact]
    public void The_shadow_lies_on_the_obstacle_below_or_on_the_ground()
    {
        using var rig = new RunnerRig();
        var shadow = new SceneObject("Shadow");
        rig.runner.blobShadow = shadow;
        rig.collider.transform.localPosition = new Vector3(0, 3, 0);
        rig.host.Step();
        // The shadow ignores the collider's height of 3 and lies 0.01 above the ground.
        Assert.Equal(new Vector3(0, 0.01f, 2), shadow.transform.position);

        // The obstacle layer is what makes this box count as a surface for the shadow.
        var roof = new SceneObject("Roof") { layer = CharacterCollider.k_ObstacleLayerIndex };
        roof.transform.position = new Vector3(0, 1, 2);
        roof.AddComponent<BoxCollider>().size = new Vector3(3, 1, 3); // top at 1.5
        rig.host.Step();
        // Centre 1 plus half the height of 1 gives the top at 1.5, and the same 0.01 is added.
        Assert.Equal(1.51f, shadow.transform.position.Y, 4);
    }

    [Fact]
    public void Keys_and_the_inventory_icon_drive_the_runner_unless_a_text_field_has_the_keyboard()
    {
        using var rig = new RunnerRig();
        rig.track.Run(5);
        var canvas = UiBuild.Canvas("Run screen", new Vector2(1280, 720));
        var icon = UiBuild.Button(canvas.transform, "Inventory", UiBuild.BottomRight, new Vector2(-80, 80), new Vector2(100, 100), "");
        // As on the run screen, the keys reach the runner, not a focus moving over these.
        icon.navigable = false;
        UiBuild.InputField(canvas.transform, "Name", UiBuild.Top, new Vector2(0, -60), new Vector2(300, 50)).navigable = false;
        var keys = new SceneObject("Keys").AddComponent<RunnerKeyboardControls>();
        keys.controller = rig.runner;
        keys.inventoryButton = icon;
        // Wired only after the controller and the button are set, as it connects the two.
        keys.Wire();
        // One life short of the 3 expected at the end, so the extra life has something to restore.
        rig.runner.currentLife = 2;
        rig.runner.inventory = RunnerRig.Copy(RunnerRig.Template<ExtraLife>(1));
        rig.host.Step();

        rig.input.PressKey(Key.D).NextFrame().PressKey(Key.Space);
        rig.host.Step(3);
        Assert.Equal(2, rig.runner.currentLane);
        Assert.True(rig.runner.isJumping);

        // S cuts the jump short with a slide, then the arrow and the letter each move one lane
        // left, from 2 to 0. Each press has a frame of its own.
        rig.input.PressKey(Key.S).NextFrame().PressKey(Key.Left).NextFrame().PressKey(Key.A);
        rig.host.Step(4);
        Assert.True(rig.runner.isSliding);
        Assert.Equal(0, rig.runner.currentLane);

        // Typing leaves the field focused. Had its letters or the D below reached the runner, the
        // last move would have been to the right, out of lane 0.
        Assert.True(UiTestDriver.Type("Name", "ad"));
        rig.input.PressKey(Key.D);
        rig.host.Step(2);
        Assert.Equal(0, rig.runner.currentLane);
        // The field gives the keyboard back before the icon is tried.
        Ui.focusedField!.DeactivateInputField();

        rig.input.Tap(UiTestDriver.TapPoint("Inventory")!.Value);
        rig.host.Step(3);
        // Using the item both empties the slot and adds the life, from 2 to 3.
        Assert.Null(rig.runner.inventory);
        Assert.Equal(3, rig.runner.currentLife);
        Assert.Equal(0, rig.runner.currentLane); // a tap is not a swipe
    }
}
