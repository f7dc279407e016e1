/*
 * Exercises four obstacle kinds: a barricade, a missile, a patroller and a beam, each on a
 * TrackRig built for that one test. The barricade, patroller and beam are spawned by hand halfway
 * along a segment laid from the origin along +z, so lanes read directly as X of -1, 0 and 1. The
 * missile needs a running track instead, because its start depends on where its segment stands in
 * the chain. Game time moves only through the rig's host, so expected distances are speed times
 * step times frames.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Track;

public class ObstacleTests
{
    /// <summary>
    /// The identity pose at the origin puts position 0.5 of a 10 unit segment at Z 5. The manager
    /// is set by hand because this segment does not come from the track's own chain.
    /// </summary>
    static TrackSegment PlaceSegment(TrackRig rig, float length = 10)
    {
        var segment = SceneObject.Instantiate(TrackRig.Segment("S", length), Vector3.Zero, Quaternion.Identity)!;
        segment.manager = rig.track;
        return segment;
    }

    /// <summary>
    /// Lists lanes in child order, which the expected arrays depend on. The Collectibles node hangs
    /// under the same root and is left out because it is no obstacle.
    /// </summary>
    static int[] Lanes(TrackSegment segment) =>
        segment.objectRoot!.children.Where(c => c.sceneObject.name != "Collectibles")
            .Select(c => (int)MathF.Round(c.position.X)).ToArray();

    /// <summary>
    /// A pair takes neighbouring lanes: from lane 1 the second would be 2, which wraps to -1.
    /// </summary>
    [Theory]
    [InlineData(2, 1, new[] { 1, -1 })]
    [InlineData(2, 0, new[] { 0, 1 })]
    [InlineData(2, -1, new[] { -1, 0 })]
    [InlineData(1, 1, new[] { 1 })]
    public void A_barricade_pair_past_the_right_lane_wraps_to_the_left_lane(int count, int startLane, int[] lanes)
    {
        using var rig = new TrackRig();
        var template = TrackRig.ObstacleTemplate<SimpleBarricade>("Barricade").GetComponent<SimpleBarricade>()!;
        // Searches for a seed whose first draw is the count and whose second is the starting lane,
        // then seeds again so that Spawn repeats those two draws. This works only while Spawn
        // draws in that order.
        for (int seed = 0; ; seed++)
        {
            Rng.InitState(seed);
            if (Rng.Range(1, 3) != count || Rng.Range(-1, 2) != startLane) continue;
            Rng.InitState(seed);
            break;
        }
        var segment = PlaceSegment(rig);
        template.Spawn(segment, 0.5f);
        Assert.Equal(lanes, Lanes(segment));
        Assert.All(segment.objectRoot!.children.Where(c => c.sceneObject.name == "Barricade"), c => Assert.Equal(5f, c.position.Z, 4));
    }

    [Fact]
    public void A_missile_flies_once_the_runner_is_one_segment_before_it_freezes_with_the_track_or_its_zero_speed_and_flies_on_after_a_hit()
    {
        var missileTemplate = TrackRig.ObstacleTemplate<Missile>("Missile");
        using var rig = new TrackRig(0.05f, missileTemplate);
        rig.StartRunning(0);
        // Index 2 is the first segment with obstacles, as the first two of a run stay empty.
        var missiles = rig.track.segments[2].objectRoot!.sceneObject.GetComponentsInChildren<Missile>();
        Assert.Equal(2, missiles.Count);
        var missile = missiles[0];
        // Turned round to face the runner.
        Assert.True(Vector3.Dot(missile.transform.forward, -Vector3.UnitZ) > 0.999f);

        rig.host.Step(20);
        Assert.False(missile.m_IsMoving);

        // Run until the missile's segment is next after the runner's.
        var own = rig.track.segments[2];
        rig.track.mspeed = 6;
        // The condition doubles as a check on each frame that the missile waits until its segment
        // reaches index 1.
        Assert.True(rig.host.RunUntil(() =>
        {
            if (rig.track.segments[1] == own) return true;
            Assert.False(missile.m_IsMoving);
            return false;
        }, 1000));
        Assert.True(missile.m_IsMoving);

        rig.track.StopMove();
        var still = missile.transform.position;
        rig.host.Step(10);
        Assert.Equal(still, missile.transform.position);
        // A moving track that stands at speed 0 (the rider stopped) holds it too.
        rig.track.StartMove(false);
        rig.track.mspeed = 0;
        rig.host.Step(10);
        Assert.Equal(still, missile.transform.position);

        rig.track.mspeed = 6;
        missile.Impacted();
        rig.host.Step(10);
        float flown = still.Z - missile.transform.position.Z;
        // Ten frames of 0.05 seconds at 5 units a second make 2.5 units towards -Z; the track's
        // own speed of 6 does not enter.
        Assert.Equal(10 * 0.05f * 5f, flown, 3);
        Assert.True(missile.m_IsMoving);
    }

    [Fact]
    public void A_patroller_sweeps_right_to_left_and_back_moving_or_not_stops_with_time_or_a_standing_track_and_for_good_on_a_hit()
    {
        using var rig = new TrackRig(0.05f);
        var template = TrackRig.ObstacleTemplate<PatrollingObstacle>("Patroller").GetComponent<PatrollingObstacle>()!;
        // Equal limits remove the chance from the period: 4 units there and back in 2 seconds is 2
        // units a second, or 0.1 a frame.
        template.minTime = template.maxTime = 2f;
        var segment = PlaceSegment(rig);
        template.Spawn(segment, 0.5f);
        var patrol = segment.objectRoot!.sceneObject.GetComponentInChildren<PatrollingObstacle>()!;
        Assert.False(rig.track.isMoving);

        rig.host.Step();
        Assert.Equal(2f, patrol.m_MaxSpeed, 4);
        float X() => patrol.transform.position.X;
        // The first frame starts in the right lane and already sweeps one step.
        Assert.Equal(1f - 0.1f, X(), 3);
        // These make twenty frames in all, enough for the 2 units to the left lane; twenty more
        // lead back.
        rig.host.Step(19);
        Assert.Equal(-1f, X(), 3);
        rig.host.Step(20);
        Assert.Equal(1f, X(), 3);

        Time.timeScale = 0f;
        rig.host.Step(10);
        Assert.Equal(1f, X(), 3);
        Time.timeScale = 1f;
        // The track moving at speed 0 (the rider stopped) holds it as well.
        rig.track.StartMove();
        rig.track.mspeed = 0;
        rig.host.Step(10);
        Assert.Equal(1f, X(), 3);
        rig.track.StopMove();

        // Five frames from the right lane end at 1 - 5 * 0.1 = 0.5, between two lanes, so the stop
        // cannot be confused with a turning point.
        rig.host.Step(5);
        patrol.Impacted();
        float at = X();
        rig.host.Step(20);
        Assert.Equal(at, X());
        Assert.Equal(0.5f, at, 3);
    }

    [Fact]
    public void A_hit_plays_the_copy_s_clip_animation_and_impact_sound()
    {
        using var rig = new TrackRig();
        var templateObject = TrackRig.ObstacleTemplate<AllLaneObstacle>("Beam", 3f);
        var template = templateObject.GetComponent<AllLaneObstacle>()!;
        template.impactedSound = new AudioClip("crash", 0.5f);
        // A looping clip is already playing when the hit comes, so the test can tell that the hit
        // replaces the clip and turns looping off.
        var loop = new AudioClip("hum", 1f);
        var source = templateObject.AddComponent<AudioSource>();
        source.clip = loop;
        source.loop = true;
        // The player sits on a child, so the hit has to look below the obstacle's own object.
        var shake = SceneObject.CreateChild("Model", templateObject.transform).AddComponent<ClipPlayer>();
        shake.clip = new AnimationClip("shake", 0.3f);

        var segment = PlaceSegment(rig);
        template.Spawn(segment, 0.5f);
        var copy = segment.objectRoot!.sceneObject.GetComponentInChildren<AllLaneObstacle>()!;
        Assert.Equal(new Vector3(0, 0, 5), copy.transform.position);
        copy.GetComponent<AudioSource>()!.Play();

        copy.Impacted();
        var audio = copy.GetComponent<AudioSource>()!;
        Assert.Same(template.impactedSound, audio.clip);
        Assert.False(audio.loop);
        Assert.True(audio.isPlaying);
        Assert.True(copy.GetComponentInChildren<ClipPlayer>()!.isPlaying);
    }
}
