/*
 * Checks that track segments, obstacles, coins and pickups handed out by a track's pools come back
 * from use indistinguishable from new ones. Both tests ask the pools for a segment, put things on
 * it, call its Cleanup and then ask again with the same template. Reuse is proved by object
 * identity and by the pools' counters, and freshness by comparing a reused object with a newly
 * made one. Destroyed objects are looked at only after the host has stepped, because destruction
 * takes effect with a frame.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Runner;
using Wheelaway.Track;

public class TrackPoolTests
{
    /// <summary>A patroller built as the shipped ones are: a looping sound, a controller with "Dead", a clip on its model.</summary>
    static PatrollingObstacle Patroller()
    {
        var o = TrackRig.ObstacleTemplate<PatrollingObstacle>("Patroller");
        var p = o.GetComponent<PatrollingObstacle>()!;
        // Equal bounds leave a duration taken from this range one possible value, so two
        // patrollers can be compared speed for speed.
        p.minTime = p.maxTime = 2f;
        p.impactedSound = new AudioClip("crash", 0.5f);
        p.patrollingSound = new[] { new AudioClip("hum", 1f) };
        o.AddComponent<AudioSource>();
        var controller = new AnimationController("patrol").AddFloat("SpeedRatio", 1f).AddTrigger("Dead");
        controller.AddState("patrol", new AnimationClip("sweep", 2f, loop: true)).AddTransition("dead").OnTrigger("Dead");
        controller.AddState("dead");
        p.animator = o.AddComponent<Animator>();
        p.animator.controller = controller;
        var model = SceneObject.CreateChild("Model", o.transform);
        model.transform.localPosition = new Vector3(0, 0.25f, 0);
        model.AddComponent<ClipPlayer>().clip = new AnimationClip("fall", 0.3f);
        return p;
    }

    /// <summary>What a rider could tell apart on a placed patroller.</summary>
    static string Look(TrackSegment segment)
    {
        var p = segment.objectRoot!.sceneObject.GetComponentInChildren<PatrollingObstacle>()!;
        var audio = p.GetComponent<AudioSource>()!;
        var clip = p.sceneObject.GetComponentInChildren<ClipPlayer>()!;
        // One joined string lets a single equality cover scale, child counts, movement, collider,
        // sound, clip and animator state, and a failure prints both looks side by side. State
        // missing here is not compared, so anything new that play can change on a patroller
        // belongs in this list.
        return string.Join(" | ",
            segment.transform.localScale, segment.objectRoot.childCount, segment.collectibleTransform!.childCount,
            p.transform.position, p.m_Moving, p.m_MaxSpeed, p.GetComponent<BoxCollider>()!.isActiveAndEnabled,
            audio.clip?.name, audio.loop, audio.isPlaying, clip.isPlaying, clip.currentClip?.name ?? "-",
            clip.transform.localPosition, p.animator!.GetCurrentStateInfo(0).name);
    }

    [Fact]
    public void A_passed_segment_and_its_obstacle_come_back_as_fresh_copies_and_what_was_picked_up_on_it_goes_where_it_belongs()
    {
        using var rig = new TrackRig(0.05f);
        var patroller = Patroller();
        var segmentTemplate = TrackRig.Segment("S", 10);
        var pools = rig.track.pools;
        Coin.coinPool = new Pooler(rig.coinTemplate, 1);
        // The manager is set before Spawn, so that the obstacle is placed on a segment that
        // already knows its track. The same steps serve pooled and fresh segments, which keeps the
        // later comparison fair.
        TrackSegment Place(TrackSegment segment)
        {
            segment.manager = rig.track;
            patroller.Spawn(segment, 0.5f);
            return segment;
        }

        var used = Place(pools.Get(segmentTemplate, Vector3.Zero, Quaternion.Identity)!);
        var obstacle = used.objectRoot!.sceneObject.GetComponentInChildren<PatrollingObstacle>()!;
        rig.host.Step(5);
        // Play leaves its marks: a hit (the runner's turns the collider off), a pose, a mirroring,
        // a coin and a premium collectible still on the segment.
        obstacle.GetComponent<BoxCollider>()!.enabled = false;
        obstacle.Impacted();
        rig.host.Step(3);
        obstacle.transform.GetChild(0).localPosition = Vector3.One;
        used.transform.localScale = new Vector3(-1, 1, 1);
        // The coin comes out of a pool of one, so the free count of 1 after Cleanup shows that it
        // went back. The premium one below is instantiated outside that pool and has to be
        // destroyed instead.
        Coin.coinPool.Get()!.transform.SetParent(used.collectibleTransform, true);
        var premium = SceneObject.Instantiate(rig.coinTemplate)!;
        premium.transform.SetParent(used.transform, true);

        used.Cleanup();
        Assert.Equal(1, Coin.coinPool.freeCount);
        Assert.False(obstacle.sceneObject.activeSelf);
        Assert.Null(obstacle.transform.parent);
        rig.host.Step();
        Assert.False(premium.IsAlive);

        var again = Place(pools.Get(segmentTemplate, Vector3.Zero, Quaternion.Identity)!);
        Assert.Same(used, again);
        Assert.Same(obstacle, again.objectRoot!.sceneObject.GetComponentInChildren<PatrollingObstacle>());
        // Instantiate goes round the pools, so this segment raises neither counter; only the
        // obstacle that Place spawns on it does. The two reuses counted at the end are the segment
        // and the obstacle of the second placing.
        var fresh = Place(SceneObject.Instantiate(segmentTemplate, Vector3.Zero, Quaternion.Identity)!);
        Assert.Equal(Look(fresh), Look(again));
        // Running both copies on together brings out leftover timers or speeds that would not show
        // at the moment of placing.
        rig.host.Step(7);
        Assert.Equal(Look(fresh), Look(again));
        // Made: the first segment and obstacle, and the fresh segment's obstacle (none was free).
        Assert.Equal((3, 2), (pools.madeCount, pools.reusedCount));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_pickup_left_on_a_passed_segment_is_placed_again_and_one_taken_is_made_anew()
    {
        using var rig = new TrackRig(0.05f);
        var pools = rig.track.pools;
        var magnet = SceneObject.CreateTemplate("Magnet");
        magnet.AddComponent<CoinMagnet>();
        var gone = SceneObject.CreateTemplate("Gone");
        SceneObject.Destroy(gone);
        // The step lets the destruction take effect, so the list below holds a live template, a
        // null and a dead one.
        rig.host.Step();
        // Content may leave a pickup out or have lost it: those are passed over.
        pools.PreparePickups(new[] { magnet, null, gone }, 1);
        // Taken after the preparation, so the later counts show only what is made from here on:
        // the segment first, then the replacement for the taken magnet.
        int made = pools.madeCount;
        var segment = pools.Get(TrackRig.Segment("S", 10), Vector3.Zero, Quaternion.Identity)!;
        segment.manager = rig.track;

        var left = pools.Get(magnet, new Vector3(0, 0, 5), Quaternion.Identity)!;
        Assert.True(left.activeInHierarchy);
        left.transform.SetParent(segment.transform, true);
        segment.Cleanup();
        Assert.False(left.activeSelf);
        // Asking at another position shows two things at once: the same object returns, and it
        // stands where the new request puts it, not where it was left.
        Assert.Same(left, pools.Get(magnet, new Vector3(1, 0, 2), Quaternion.Identity));
        Assert.Equal(new Vector3(1, 0, 2), left.transform.position);
        Assert.Equal(made + 1, pools.madeCount); // the segment

        // The runner took it: it is gone, and the next one is a new copy.
        SceneObject.Destroy(left);
        rig.host.Step();
        var next = pools.Get(magnet, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(left, next);
        Assert.Equal(made + 2, pools.madeCount);
        Assert.Empty(Log.Errors);
    }
}
