/*
 * Checks what the track puts on a segment besides obstacles, and the pool the coins come from.
 * Segments are laid from the origin along +z, so a collectible's Z is its distance along the path
 * and its X, plus one, its lane. SpawnCoinAndPowerup walks the path in steps of 1.5 and gives each
 * position a power-up, a premium collectible, a coin or nothing. Tests steer it through shared
 * state that must be set before the call: the random seed, the static Coin.coinPool, the timers
 * since the last pickups and colliders on the obstacle layer.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Runner;
using Wheelaway.Track;

public class PlacementTests
{
    /// <summary>A live segment on the track of the rig, straight along +z from the origin.</summary>
    static TrackSegment PlaceSegment(TrackRig rig, float length)
    {
        var segment = SceneObject.Instantiate(TrackRig.Segment("S", length), Vector3.Zero, Quaternion.Identity)!;
        segment.manager = rig.track;
        return segment;
    }

    /// <summary>A block on the obstacle layer at lane l (0, 1, 2) and depth z, or across every lane.</summary>
    static void Block(float z, int? lane)
    {
        // A null lane gives a box 3 wide centred on X 0, which covers all three lanes. A single
        // lane gives a box 0.2 wide at X lane - 1, too narrow to touch its neighbours or the next
        // position 1.5 further on.
        var o = new SceneObject("block") { layer = Layers.Obstacle };
        o.transform.localPosition = new Vector3(lane is int l ? l - 1 : 0, 0.5f, z);
        o.AddComponent<BoxCollider>().size = new Vector3(lane == null ? 3 : 0.2f, 1, 0.2f);
    }

    /// <summary>Seeds the generator so that the next integer draw in [0, 3) is <paramref name="lane"/>.</summary>
    static void SeedForStartingLane(int lane)
    {
        // The match uses up a draw, so the seed is set again to hand the same first draw to the
        // code under test.
        for (int seed = 0; ; seed++)
        {
            Rng.InitState(seed);
            if (Rng.Range(0, 3) != lane) continue;
            Rng.InitState(seed);
            return;
        }
    }

    /// <summary>
    /// Returns depth and lane in child order, with X of -1, 0 and 1 turned into lanes 0, 1 and 2.
    /// Depth is rounded so that the tuples compare exactly.
    /// </summary>
    static List<(float z, int lane)> Collectibles(TrackSegment segment) =>
        segment.collectibleTransform!.children
            .Select(c => (MathF.Round(c.position.Z, 3), (int)MathF.Round(c.position.X) + 1)).ToList();

    [Fact]
    public void Coins_line_up_every_one_and_a_half_units_and_switch_lane_only_around_obstacles()
    {
        using var rig = new TrackRig();
        // Four copies are fewer than the first segment needs, so the pool also has to grow here.
        Coin.coinPool = new Pooler(rig.coinTemplate, 4);

        var open = PlaceSegment(rig, 10);
        SeedForStartingLane(1);
        rig.track.SpawnCoinAndPowerup(open);
        Assert.Equal(new[] { 0f, 1.5f, 3f, 4.5f, 6f, 7.5f, 9f }.Select(z => (z, 1)), Collectibles(open));

        // The middle lane is blocked at 1.5: the coin goes to lane 2 and the line stays there; at
        // 4.5 every lane is blocked, so nothing goes there and the line goes on in lane 2.
        var blocked = PlaceSegment(rig, 10);
        Block(1.5f, 1);
        Block(4.5f, null);
        SeedForStartingLane(1);
        rig.track.SpawnCoinAndPowerup(blocked);
        Assert.Equal(new[] { (0f, 1), (1.5f, 2), (3f, 2), (6f, 2), (7.5f, 2), (9f, 2) }, Collectibles(blocked));

        // Lane 2 blocked from the start: the search wraps round to lane 0.
        var wrapped = PlaceSegment(rig, 3);
        Block(0f, 2);
        SeedForStartingLane(2);
        rig.track.SpawnCoinAndPowerup(wrapped);
        Assert.Equal(new[] { (0f, 0), (1.5f, 0) }, Collectibles(wrapped));

        // No coin went back to the pool, so the count is the sum of the three lines: 7 + 6 + 2.
        Assert.Equal(15, Coin.coinPool.createdCount);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Whole seconds count: 10.7 is cut to 10, and 10 * 0.0005 gives 0.005. The premium chance is a
    /// tenth of that, and both stop at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.99f, 0f, 0f)]
    [InlineData(10f, 0.005f, 0.0005f)]
    [InlineData(10.7f, 0.005f, 0.0005f)]
    [InlineData(2000f, 1f, 0.1f)]
    [InlineData(1e6f, 1f, 1f)]
    public void The_pickup_chances_grow_with_every_whole_second_since_the_last_one(float seconds, float powerup, float premium)
    {
        Assert.Equal(powerup, TrackManager.PowerupChance(seconds), 6);
        Assert.Equal(premium, TrackManager.PremiumChance(seconds), 6);
    }

    /// <summary>
    /// A length of 10 has seven positions. When the power-up is placed its timer drops to 0, so the
    /// other six get coins. When it may not be placed, the sure draw still uses up each position,
    /// so there are no coins either and the timer stays.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 6, 0f)]
    [InlineData(false, 0, 0, 5000f)]
    public void A_sure_power_up_takes_one_position_and_resets_its_timer_unless_it_may_not_be_placed(
        bool canBeSpawned, int powerups, int coins, float timerAfter)
    {
        using var rig = new TrackRig();
        Coin.coinPool = new Pooler(rig.coinTemplate, 0);
        var magnet = SceneObject.CreateTemplate("Magnet").AddComponent<CoinMagnet>();
        magnet.canBeSpawned = canBeSpawned;
        rig.track.consumableDatabase = new ConsumableDatabase { consumbales = new Consumable[] { magnet } };
        // At 5000 seconds the chance is capped at 1, while 0 seconds rules out a premium
        // collectible.
        rig.track.sincePowerup = 5000f;
        rig.track.sincePremium = 0f;

        var segment = PlaceSegment(rig, 10);
        rig.track.SpawnCoinAndPowerup(segment);

        Assert.Equal(powerups, segment.sceneObject.GetComponentsInChildren<CoinMagnet>().Count);
        Assert.Equal(coins, segment.collectibleTransform!.childCount);
        Assert.Equal(timerAfter, rig.track.sincePowerup);
    }

    [Fact]
    public void A_sure_premium_collectible_takes_one_position_and_the_rest_are_coins()
    {
        using var rig = new TrackRig();
        Coin.coinPool = new Pooler(rig.coinTemplate, 0);
        var premium = SceneObject.CreateTemplate("Gem");
        premium.AddComponent<Coin>().isPremium = true;
        rig.theme.premiumCollectible = premium;
        rig.track.Theme(rig.theme);
        // 30000 seconds would give a chance of 1.5, which the cap makes certain.
        rig.track.sincePremium = 30000f;

        var segment = PlaceSegment(rig, 10);
        rig.track.SpawnCoinAndPowerup(segment);

        var gems = segment.sceneObject.GetComponentsInChildren<Coin>().Where(c => c.isPremium).ToList();
        var gem = Assert.Single(gems);
        // The gem hangs on the segment itself and not on the collectible node, so the count below
        // covers coins alone: seven positions less one.
        Assert.Same(segment.transform, gem.transform.parent);
        Assert.Equal(6, segment.collectibleTransform!.childCount);
        Assert.Equal(0f, rig.track.sincePremium);
    }

    [Fact]
    public void A_segment_without_obstacle_templates_still_gets_collectibles_and_one_of_no_length_gets_none()
    {
        using var rig = new TrackRig();
        Coin.coinPool = new Pooler(rig.coinTemplate, 0);
        var template = TrackRig.Segment("Flat", 6);
        template.obstaclePositions = new[] { 0.5f };
        var segment = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity)!;
        segment.manager = rig.track;
        // Collectibles are not asked for separately; SpawnObstacle leads on to them even with
        // nothing to spawn. The one child under the root is the Collectibles node, and a length of
        // 6 gives positions 0, 1.5, 3 and 4.5.
        rig.track.SpawnObstacle(segment);
        Assert.Equal(1, segment.objectRoot!.childCount);
        Assert.Equal(4, segment.collectibleTransform!.childCount);

        // Both path points in one place: the starting lane is still drawn, nothing is placed.
        var flat = SceneObject.Instantiate(TrackRig.Segment("Dot", 0), Vector3.Zero, Quaternion.Identity)!;
        Rng.InitState(5);
        rig.track.SpawnCoinAndPowerup(flat);
        Assert.Equal(0, flat.collectibleTransform!.childCount);
        // Matching values show that the call used up exactly one draw, so an empty segment shifts
        // the random sequence by a fixed amount.
        float next = Rng.value;
        Rng.InitState(5);
        Rng.Range(0, 3);
        Assert.Equal(Rng.value, next);
    }

    [Fact]
    public void The_pool_reuses_the_copy_freed_last_and_makes_new_ones_when_empty()
    {
        using var rig = new TrackRig();
        var pool = new Pooler(rig.coinTemplate, 2);
        Assert.Equal((2, 2), (pool.createdCount, pool.freeCount));

        var parent = new SceneObject("parent").transform;
        // Two copies are ready, so the third Get has to create one, which leaves 3 created and 0
        // free.
        var a = pool.Get(new Vector3(1, 2, 3), MathX.Euler(0, 90, 0))!;
        var b = pool.Get()!;
        var c = pool.Get()!;
        Assert.Equal((3, 0), (pool.createdCount, pool.freeCount));
        Assert.True(a.activeSelf && b.activeSelf && c.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);

        // Free must detach the copy, or it would go along with a segment that is later destroyed.
        a.transform.SetParent(parent, true);
        pool.Free(a);
        Assert.Null(a.transform.parent);
        Assert.False(a.activeSelf);
        // Freed in the order a, b, the copies come back as b, a, and nothing new is created.
        pool.Free(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(3, pool.createdCount);
    }
}
