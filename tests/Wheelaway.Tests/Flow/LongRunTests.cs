/*
 * Runs the track for a long time and checks that it is repeatable and does not grow or drift.
 * FirstSegments builds a fresh rig for a seed and turns the segments it sees into text signatures,
 * which the seed test compares between runs. The endurance test simulates an hour in coarse
 * frames, tracking the largest distances and object counts on the way. It compares the pool
 * counters after ten minutes with those at the end.
 */
using System.Globalization;
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Runner;
using Wheelaway.Track;

public class LongRunTests
{
    /// <summary>
    /// Builds new templates on each call, so two rigs or segment lists do not share obstacle
    /// objects.
    /// </summary>
    static SceneObject[] AllKinds() => new[]
    {
        TrackRig.ObstacleTemplate<SimpleBarricade>("Barricade"),
        TrackRig.ObstacleTemplate<AllLaneObstacle>("Beam", 3f),
        TrackRig.ObstacleTemplate<Missile>("Missile"),
        TrackRig.ObstacleTemplate<PatrollingObstacle>("Patroller"),
    };

    /// <summary>
    /// Three decimals and the invariant culture keep the text independent of the machine's language
    /// settings and of tiny rounding differences.
    /// </summary>
    static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F3},{v.Y:F3},{v.Z:F3})");

    /// <summary>What a segment was made with: template, mirroring, and where its obstacles and coins went.</summary>
    static string Signature(TrackSegment s)
    {
        // Positions are taken relative to the segment, so where the segment stands in the world
        // does not affect its signature.
        var origin = s.transform.position;
        var parts = new List<string> { s.name, s.transform.localScale.X < 0 ? "mirrored" : "plain" };
        // The "Collectibles" child is left out because its coins are listed one by one below.
        foreach (var o in s.objectRoot!.children)
            if (o.sceneObject.name != "Collectibles") parts.Add(o.sceneObject.name + F(o.position - origin));
        foreach (var c in s.collectibleTransform!.children) parts.Add("coin" + F(c.position - origin));
        return string.Join(' ', parts);
    }

    static List<string> FirstSegments(int seed, int count)
    {
        // A new rig for each call, so nothing made by an earlier call can influence the next one.
        using var rig = new TrackRig(0.1f, AllKinds());
        var seen = new HashSet<TrackSegment>();
        var made = new List<string>();
        // Set before Begin, since the first segments are already made from the seed.
        rig.track.trackSeed = seed;
        rig.track.mspeed = 30;
        Assert.True(rig.track.Begin());
        // Each segment is read in the frame that made it, before anything on it has moved.
        rig.host.RunUntil(() =>
        {
            foreach (var s in rig.track.segments)
                if (seen.Add(s)) made.Add(Signature(s));
            // One frame can add several segments and overshoot the count, which is why the list is
            // cut to length on return.
            return made.Count >= count;
        }, 10_000);
        Assert.Empty(Log.Errors);
        return made.Take(count).ToList();
    }

    [Fact]
    public void A_seeded_run_makes_the_same_first_thirty_segments_every_time()
    {
        var first = FirstSegments(20261222, 30);
        var again = FirstSegments(20261222, 30);
        Assert.Equal(first, again);
        // Guards the comparison above: with both mirrored and plain segments present, and a
        // different list for the neighbouring seed, equal lists cannot come from a signature that
        // never changes.
        Assert.Contains(first, s => s.Contains("mirrored"));
        Assert.Contains(first, s => s.Contains("plain"));
        Assert.NotEqual(first, FirstSegments(20261223, 30));
    }

    /// <summary>
    /// Counts the object itself and everything below it, so an object without children counts as 1.
    /// </summary>
    static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    [Fact]
    public void An_hour_at_high_speed_stays_near_the_origin_with_bounded_objects_and_a_pool_that_stops_growing()
    {
        // Three frames per second make 180 frames a minute and 10,800 for the hour, and each frame
        // moves the runner about 8.3 units.
        const float frame = 1f / 3f;
        using var rig = new TrackRig(frame, AllKinds());
        rig.theme.zones[0].prefabList = new[]
        {
            TrackRig.Segment("Long", 30, AllKinds(), new[] { 0.3f, 0.7f }),
            TrackRig.Segment("Longer", 40, AllKinds(), new[] { 0.25f, 0.5f, 0.75f }),
        };
        var cloud = SceneObject.CreateTemplate("Cloud");
        rig.theme.cloudPrefabs = new[] { cloud };
        rig.track.parallaxRoot = new SceneObject("Parallax").transform;

        // The runner passes through obstacles: a hit would stop the track for good here, with no
        // hit animation to start it again.
        rig.track.invincible = true;
        rig.StartRunning(25f);
        int framesPerMinute = (int)(60 / frame);
        // Holds every distinct cloud object ever seen. Reused clouds are already in the set, so
        // its size stops growing once the pool is large enough.
        var clouds = new HashSet<SceneObject>();
        int poolAtTenMinutes = 0, copiesAtTenMinutes = 0, cloudsAtTenMinutes = 0, maxObjects = 0, maxColliders = 0, maxPast = 0;
        float farthestRunner = 0, farthestThing = 0;

        for (int minute = 1; minute <= 60; minute++)
        {
            for (int f = 0; f < framesPerMinute; f++)
            {
                rig.host.Step();
                farthestRunner = MathF.Max(farthestRunner, rig.runner.transform.position.Length());
                maxPast = Math.Max(maxPast, rig.track.pastSegments.Count);
                foreach (var c in rig.track.parallaxRoot.children) clouds.Add(c.sceneObject);
            }
            // Objects and colliders are counted once a minute, because walking the whole scene
            // each frame would be slow.
            int objects = Scenes.active.rootObjects.Sum(o => CountObjects(o.transform));
            maxObjects = Math.Max(maxObjects, objects);
            maxColliders = Math.Max(maxColliders, Physics.liveColliderCount);
            foreach (var s in rig.track.segments.Concat(rig.track.pastSegments))
                farthestThing = MathF.Max(farthestThing, s.transform.position.Length());
            foreach (var c in rig.track.parallaxRoot.children)
                farthestThing = MathF.Max(farthestThing, c.position.Length());
            // By the tenth minute the pools have been through many cycles, so their counts serve
            // as the ceiling for the remaining fifty minutes.
            if (minute == 10)
            {
                poolAtTenMinutes = Coin.coinPool!.createdCount;
                copiesAtTenMinutes = rig.track.pools.madeCount;
                cloudsAtTenMinutes = clouds.Count;
            }
        }

        // 25 units a second for 3600 seconds is 90,000 units, with ten seconds of leeway either
        // way for start and rounding.
        Assert.InRange(rig.track.worldDistance, 25f * 3590f, 25f * 3610f);
        Assert.Equal(10, rig.track.segments.Count);
        Assert.InRange(maxPast, 0, 3);
        // Recentred whenever it passes 100 units, plus at most one frame's run.
        Assert.InRange(farthestRunner, 90f, 100f + 25f * frame);
        // The chain reaches ten of the longest segments ahead of the runner.
        Assert.True(farthestThing < 100f + 10 * 40f + 25f, $"something drifted to {farthestThing}");
        Assert.InRange(rig.track.parallaxRoot.childCount, 1, 20);
        Assert.True(maxObjects < 600, $"{maxObjects} objects");
        Assert.True(maxColliders < 400, $"{maxColliders} colliders");
        Assert.Equal(poolAtTenMinutes, Coin.coinPool!.createdCount);
        // Segments, obstacles and clouds passed are reused, not copied anew.
        Assert.Equal(copiesAtTenMinutes, rig.track.pools.madeCount);
        Assert.Equal(cloudsAtTenMinutes, clouds.Count);
        Assert.Empty(Log.Errors);
    }
}
