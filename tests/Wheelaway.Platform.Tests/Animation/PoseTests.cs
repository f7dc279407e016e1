using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Rendering;

public class PoseTests
{
    static readonly Vector3 LegRest = new(0.15f, 0.3f, 0f);

    /// <summary>A runner-like model: the root carries the animator and the driver, a body and a leg hang under it.</summary>
    static (Animator animator, PoseDriver driver, Transform leg, Transform body) Model(AnimationController c, string name = "runner")
    {
        var root = new SceneObject(name);
        var body = SceneObject.CreateChild("Body", root.transform);
        body.transform.localPosition = new Vector3(0, 0.5f, 0);
        var leg = SceneObject.CreateChild("LegL", root.transform);
        leg.transform.localPosition = LegRest;
        leg.transform.localRotation = MathX.Euler(5, 0, 0);
        var animator = root.AddComponent<Animator>();
        animator.controller = c;
        var driver = root.AddComponent<PoseDriver>();
        return (animator, driver, leg.transform, body.transform);
    }

    static AnimationController Runner()
    {
        var run = new AnimationClip("run", 1f, loop: true);
        run.motions.Add(new PartMotion("LegL", PoseChannel.RotationX, PoseWave.Sine, 30f));
        run.motions.Add(new PartMotion("LegL", PoseChannel.PositionY, PoseWave.Sine, 0.1f, frequency: 2f, phase: 0.25f));
        run.motions.Add(new PartMotion("Body", PoseChannel.ScaleY, PoseWave.Hold, -0.5f));
        var c = new AnimationController("runner").AddBool("Moving");
        c.AddState("run", run).AddTransition("idle").WhenFalse("Moving");
        c.AddState("idle", new AnimationClip("idle", 2f, loop: true)).AddTransition("run").WhenTrue("Moving");
        return c;
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) / MathX.Deg2Rad;

    [Fact]
    public void A_looped_motion_a_quarter_through_its_clip_swings_the_part_from_rest_and_a_state_change_puts_it_back_exactly()
    {
        using var host = new HeadlessHost { frameTime = 0.05f };
        var (animator, _, leg, body) = Model(Runner());
        var rest = leg.localRotation;
        animator.SetBool("Moving", true);
        // Two and a quarter passes in: the pose depends on the fraction of the loop only.
        Time.timeScale = 0;
        animator.Play("run", 0, 2.25f);
        host.Step();

        // Sine at a quarter cycle is the full amplitude, about the part's own x after its rest turn;
        // the second motion (twice per pass, a quarter cycle later) is at the bottom of its swing.
        Assert.Equal(0f, AngleBetween(rest * MathX.Euler(30, 0, 0), leg.localRotation), 2);
        AssertNear(LegRest + new Vector3(0, -0.1f, 0), leg.localPosition);
        AssertNear(new Vector3(1, 0.5f, 1), body.localScale);

        Time.timeScale = 1;
        animator.SetBool("Moving", false);
        host.Step(2);
        Assert.Equal("idle", animator.GetCurrentStateInfo(0).name);
        Assert.Equal(LegRest, leg.localPosition);
        Assert.Equal(MathX.Euler(5, 0, 0), leg.localRotation);
        Assert.Equal(Vector3.One, body.localScale);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(PoseWave.Sine, 1f, 0f, 0.25f, 2f)]
    [InlineData(PoseWave.Sine, 1f, 0.5f, 0.25f, -2f)]
    [InlineData(PoseWave.Ramp, 4f, 0f, 0.125f, 1f)]
    [InlineData(PoseWave.Ramp, 4f, 0f, 1f, 2f)]
    [InlineData(PoseWave.Saw, 2f, 0f, 0.75f, 1f)]
    [InlineData(PoseWave.Bump, 1f, 0f, 0.5f, 2f)]
    [InlineData(PoseWave.Bump, 1f, 0f, 1f, 0f)]
    [InlineData(PoseWave.Square, 1f, 0f, 0.25f, 2f)]
    [InlineData(PoseWave.Square, 1f, 0f, 0.75f, 0f)]
    [InlineData(PoseWave.Hold, 3f, 0.3f, 0.9f, 2f)]
    public void Waves_at_a_phase(PoseWave wave, float frequency, float phase, float at, float expected) =>
        Assert.Equal(expected, new PartMotion("p", PoseChannel.PositionX, wave, 2f, frequency, phase).Evaluate(at), 4);

    [Fact]
    public void A_part_the_model_lacks_is_one_error_line_and_the_other_parts_still_move()
    {
        using var host = new HeadlessHost { frameTime = 0.05f };
        var clip = new AnimationClip("wave", 1f, loop: true);
        clip.motions.Add(new PartMotion("Tail", PoseChannel.RotationY, PoseWave.Sine, 20f));
        clip.motions.Add(new PartMotion("runner", PoseChannel.PositionY, PoseWave.Hold, 1f)); // its own object: never moved
        clip.motions.Add(new PartMotion("LegL", PoseChannel.PositionZ, PoseWave.Hold, 0.2f));
        var c = new AnimationController("c");
        c.AddState("wave", clip);
        var (_, _, leg, _) = Model(c);

        host.Step(30);
        Assert.Equal(2, Log.Errors.Count);
        Assert.Contains(Log.Errors, e => e.Contains("'Tail'"));
        Assert.Equal(Vector3.Zero, leg.parent!.localPosition);
        AssertNear(LegRest + new Vector3(0, 0, 0.2f), leg.localPosition);
    }

    [Fact]
    public void A_clip_that_stops_holds_its_last_pose_and_a_disabled_driver_leaves_rest()
    {
        using var host = new HeadlessHost { frameTime = 0.05f };
        var (_, driver, leg, _) = Model(Runner());
        var knock = new AnimationClip("knock", 0.5f);
        knock.motions.Add(new PartMotion("LegL", PoseChannel.PositionX, PoseWave.Ramp, 1f));
        var player = driver.sceneObject.AddComponent<ClipPlayer>();
        player.clip = knock;
        host.Step();
        player.Play();
        host.Step(40);
        Assert.False(player.isPlaying);
        // The animator has gone to idle (no "Moving"), which moves nothing: the x is the clip's end pose.
        Assert.Equal(LegRest.X + 1f, leg.localPosition.X, 4);

        driver.enabled = false;
        Assert.Equal(LegRest, leg.localPosition);
        Assert.Equal(MathX.Euler(5, 0, 0), leg.localRotation);
    }

    [Fact]
    public void A_part_moved_inside_a_static_subtree_is_reported_so_the_merge_leaves_it_out()
    {
        using var host = new HeadlessHost();
        var clip = new AnimationClip("sway", 1f, loop: true);
        clip.motions.Add(new PartMotion("Flag", PoseChannel.RotationZ, PoseWave.Sine, 10f));
        var controller = new AnimationController("c");
        controller.AddState("sway", clip);

        // Driver above the marker: the flag would be merged with the scenery around it.
        var segment = new SceneObject("Segment");
        var scenery = SceneObject.CreateChild("Scenery", segment.transform);
        scenery.AddComponent<StaticGeometry>();
        var flag = SceneObject.CreateChild("Flag", scenery.transform);
        flag.AddComponent<MeshHolder>();
        int before = PoseDriver.staticPartsVersion;
        segment.AddComponent<Animator>().controller = controller;
        segment.AddComponent<PoseDriver>();
        Assert.True(PoseDriver.MovesInsideStaticGeometry(flag.transform));
        Assert.NotEqual(before, PoseDriver.staticPartsVersion);

        // An obstacle on a segment: its own components already keep its model out of the merge.
        var obstacle = SceneObject.CreateChild("Obstacle", scenery.transform);
        var model = SceneObject.CreateChild("Flag", obstacle.transform);
        obstacle.AddComponent<Animator>().controller = controller;
        obstacle.AddComponent<PoseDriver>();
        Assert.False(PoseDriver.MovesInsideStaticGeometry(model.transform));
    }
}
