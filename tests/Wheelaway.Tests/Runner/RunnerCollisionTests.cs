/*
 * Checks what happens when the runner's box meets obstacles, coins and power-ups, and how the
 * results reach lives, run counts, wallet, missions and the coin pool. RunnerCollisionTests uses
 * RunnerRig, whose track moves nothing by itself: a test puts objects straight into the runner's
 * box and steps the host so that physics reports the contact. RunnerOnTrackTests uses TrackRig
 * instead, where a real track lays its segments and the runner meets their contents. Coin.coinPool
 * is static, so the RunnerRig tests that need a pool set their own before using it.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;

public class RunnerCollisionTests
{
    /// <summary>
    /// The blink is a global shader value, not a field of the runner, so it is read from there.
    /// </summary>
    static float Blink => ShaderGlobals.GetFloat(ShaderGlobals.BlinkingValue);

    /// <summary>
    /// Follows one hit through its whole course: contact, hit animation, restart of the track, end
    /// of the blinking.
    /// </summary>
    [Fact]
    public void A_hit_with_three_lives_leaves_two_stops_the_track_and_blinks_through_obstacles_for_two_seconds()
    {
        using var rig = new RunnerRig();
        rig.track.Run(7);
        var first = RunnerRig.Put<SimpleBarricade>("Barricade", CharacterCollider.k_ObstacleLayerIndex, RunnerRig.AtRunner);
        rig.host.Step();

        Assert.Equal(2, rig.runner.currentLife);
        Assert.False(rig.track.isMoving);
        Assert.False(rig.animator.GetBool("Moving"));
        // The box of the obstacle that was hit is switched off, which tells it apart from one
        // merely passed through, whose box stays on.
        Assert.False(first.GetComponent<BoxCollider>()!.enabled);
        Assert.True(rig.Playing(rig.hitSound));
        Assert.False(rig.Playing(rig.deathSound));
        Assert.True(rig.collider.isInvincible);
        // The animator gets a further frame to act on the hit before its state is read.
        rig.host.Step();
        Assert.Equal("Hit", rig.State);

        // Inside the two seconds a second obstacle is passed through and stays as it is.
        var second = RunnerRig.Put<SimpleBarricade>("Barricade 2", CharacterCollider.k_ObstacleLayerIndex, RunnerRig.AtRunner);
        var seen = new HashSet<float>();
        for (int i = 0; i < 100; i++)
        {
            rig.host.Step();
            seen.Add(Blink);
        }
        Assert.Equal(2, rig.runner.currentLife);
        Assert.True(second.GetComponent<BoxCollider>()!.enabled);
        // Gathering the distinct values shows a hard flicker: the blink is either fully off or
        // fully on, with nothing between, unlike the soft glow of the invincibility power-up.
        Assert.Equal(new HashSet<float> { 0f, 1f }, seen);
        // The hit animation is over and the runner is alive: the track runs again, from its minimum speed.
        Assert.True(rig.track.isMoving);
        // The run was going at 7 before the hit. HandTrack has an empty Update, so the speed
        // cannot climb after the restart and exact equality holds.
        Assert.Equal(rig.track.minSpeed, rig.track.speed);

        rig.host.RunSeconds(0.5f);
        Assert.False(rig.collider.isInvincible);
        Assert.Equal(0f, Blink);
        // Still touching the second obstacle is no new contact: no hit.
        Assert.Equal(2, rig.runner.currentLife);
    }

    /// <summary>
    /// The death record must describe the moment of the hit, so distance, theme, coins and premium
    /// are given recognisable values before the obstacle is placed.
    /// </summary>
    [Fact]
    public void A_hit_with_the_last_life_plays_the_death_and_fills_the_death_record_without_invincibility()
    {
        using var rig = new RunnerRig();
        rig.track.Run(7);
        rig.track.distance = 123.5f;
        rig.track.SetTheme(new ThemeData { themeName = "Night" });
        rig.runner.currentLife = 1;
        rig.runner.coins = 42;
        rig.runner.premium = 2;
        RunnerRig.Put<Missile>("Missile", CharacterCollider.k_ObstacleLayerIndex, RunnerRig.AtRunner);
        rig.host.Step();

        Assert.Equal(0, rig.runner.currentLife);
        Assert.True(rig.Playing(rig.deathSound));
        Assert.False(rig.Playing(rig.hitSound));
        // No blinking protection follows a fatal hit; what keeps the later obstacle from counting
        // is that no life is left.
        Assert.False(rig.collider.isInvincible);
        var d = rig.collider.deathData;
        Assert.Equal(("Tester", "Missile", "Night", 42, 2, 123.5f), (d.character, d.obstacleType, d.themeUsed, d.coins, d.premium, d.worldDistance));

        // The run screen marks the runner dead: leaving the hit state then does not restart the track.
        rig.animator.SetBool("Dead", true);
        // Something still running into the fallen runner changes nothing.
        RunnerRig.Put<PatrollingObstacle>("Patrol", CharacterCollider.k_ObstacleLayerIndex, RunnerRig.AtRunner);
        // One second outlasts the half-second hit clip, so the hit state is left during this time
        // and its restart hook has had its chance.
        rig.host.RunSeconds(1);
        Assert.False(rig.track.isMoving);
        Assert.Equal(0, rig.runner.currentLife);
        // The record still names the first obstacle, so the later contact has not overwritten it.
        Assert.Equal("Missile", rig.collider.deathData.obstacleType);
    }

    /// <summary>
    /// The switch must block obstacles only, so one frame brings an obstacle, a coin and a power-up
    /// into the box together.
    /// </summary>
    [Fact]
    public void With_the_cheat_switch_on_obstacles_never_hit_but_coins_and_power_ups_are_still_taken()
    {
        using var rig = new RunnerRig();
        rig.track.Run(5);
        rig.runner.CheatInvincible(true);
        Coin.coinPool = new Pooler(CoinTemplate(), 0);
        var obstacle = RunnerRig.Put<SimpleBarricade>("Barricade", CharacterCollider.k_ObstacleLayerIndex, RunnerRig.AtRunner);
        Coin.coinPool.Get(RunnerRig.AtRunner, Quaternion.Identity);
        var magnet = RunnerRig.Copy(RunnerRig.Template<CoinMagnet>(10), RunnerRig.AtRunner);
        rig.host.Step();

        Assert.True(rig.runner.IsCheatInvincible());
        Assert.Equal(3, rig.runner.currentLife);
        Assert.True(rig.track.isMoving);
        // An enabled box means that the obstacle was ignored altogether, not hit without loss of a
        // life.
        Assert.True(obstacle.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(1, rig.runner.coins);
        Assert.Equal(1, PlayerData.instance!.coins);
        Assert.Equal(new Consumable[] { magnet }, rig.runner.consumables);
        // A power-up taken from the track is not destroyed while in effect: its object is hidden
        // and moved under the runner.
        Assert.False(magnet.sceneObject.activeSelf);
        Assert.Same(rig.runner.transform, magnet.transform.parent);
    }

    /// <summary>
    /// An ordinary coin goes back to the pool, a premium one must not. The pool starts empty, so a
    /// free count of zero at the end shows that nothing was put into it.
    /// </summary>
    [Fact]
    public void A_premium_pickup_is_destroyed_and_counts_as_premium_not_coins()
    {
        using var rig = new RunnerRig();
        Coin.coinPool = new Pooler(CoinTemplate(), 0);
        var premium = RunnerRig.Put<Coin>("Premium", CharacterCollider.k_CoinsLayerIndex, RunnerRig.AtRunner);
        premium.isPremium = true;
        rig.host.Step(2);

        Assert.False(premium.sceneObject.IsAlive);
        Assert.Equal((1, 0), (rig.runner.premium, rig.runner.coins));
        Assert.Equal((1, 0), (PlayerData.instance!.premium, PlayerData.instance.coins));
        Assert.Equal(0, Coin.coinPool.freeCount);
    }

    // What is picked up at the runner, and after it (wallet coins, wallet premium, run coins, run
    // premium, pickup mission): each pickup counts once, in the wallet, the run and the missions alike.
    public static TheoryData<string, Func<Component>, (int, int, int, int, float)> Pickups => new()
    {
        { "an ordinary coin", () => RunnerRig.Put<Coin>("Coin", CharacterCollider.k_CoinsLayerIndex, RunnerRig.AtRunner), (1, 0, 1, 0, 1) },
        { "a coin worth five", () => Valued(5), (5, 0, 5, 0, 5) },
        { "a premium pickup", () => Premium(), (0, 1, 0, 1, 0) },
        { "an extra life at full lives: coins for the run only", () => RunnerRig.Copy(RunnerRig.Template<ExtraLife>(1), RunnerRig.AtRunner), (0, 0, 10, 0, 10) },
    };

    /// <summary>
    /// A coin's value is what it credits: with 5, the wallet, the run and the mission each rise by
    /// five from a single pickup.
    /// </summary>
    static Coin Valued(int value)
    {
        var c = RunnerRig.Put<Coin>("Coin", CharacterCollider.k_CoinsLayerIndex, RunnerRig.AtRunner);
        c.value = value;
        return c;
    }

    /// <summary>
    /// Premium pickups share the coin layer and component; only the flag sends them to the other
    /// count.
    /// </summary>
    static Coin Premium()
    {
        var c = RunnerRig.Put<Coin>("Premium", CharacterCollider.k_CoinsLayerIndex, RunnerRig.AtRunner);
        c.isPremium = true;
        return c;
    }

    /// <summary>
    /// The pickup comes as a function because it has to be created after the rig has set up its
    /// host and scene, not when the data is listed.
    /// </summary>
    [Theory, MemberData(nameof(Pickups))]
    public void A_pickup_is_credited_once_to_the_wallet_the_run_and_the_pickup_mission(string _, Func<Component> put, (int, int, int, int, float) after)
    {
        using var rig = new RunnerRig();
        var player = rig.runner.player;
        player.missions.Clear();
        // The goal of 1000 is far above any pickup here, so the mission cannot be completed and
        // its progress shows the plain count.
        var pickup = new PickupMission { max = 1000 };
        player.missions.Add(pickup);
        rig.track.Run(5);
        put();
        // One frame would do for the contact; the other frames would reveal a pickup credited a
        // second time.
        rig.host.Step(30);
        Assert.Equal(after, (player.coins, player.premium, rig.runner.coins, rig.runner.premium, pickup.progress));
    }

    /// <summary>
    /// Has the same 0.3 box as RunnerRig.Put, so pooled coins and hand-placed ones meet the runner
    /// alike.
    /// </summary>
    static SceneObject CoinTemplate()
    {
        var t = SceneObject.CreateTemplate("Coin");
        t.layer = CharacterCollider.k_CoinsLayerIndex;
        t.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        t.AddComponent<Coin>();
        return t;
    }

    /// <summary>
    /// With more coins in range than one frame may catch, the rest must wait for a later frame and
    /// still be counted, once each.
    /// </summary>
    [Fact]
    public void The_magnet_catches_at_most_twenty_coins_a_frame_and_every_caught_coin_counts_once()
    {
        using var rig = new RunnerRig();
        Coin.coinPool = new Pooler(CoinTemplate(), 30);
        // 26 coins across the track beside the runner, out of its reach, and one premium pickup.
        for (int x = 3; x <= 15; x++)
        {
            Coin.coinPool.Get(new Vector3(x, 0.5f, 2), Quaternion.Identity);
            Coin.coinPool.Get(new Vector3(-x, 0.5f, 2), Quaternion.Identity);
        }
        // Stands between the coins at 5 and 6, well inside the swept width, so being left alone is
        // due to the flag and not to its position.
        var premium = RunnerRig.Put<Coin>("Premium", CharacterCollider.k_CoinsLayerIndex, new Vector3(5.5f, 0.5f, 2));
        premium.isPremium = true;
        // A coin outside the box (too far ahead) is left alone.
        var ahead = Coin.coinPool.Get(new Vector3(0, 0.5f, 6), Quaternion.Identity)!;

        rig.runner.UseConsumable(RunnerRig.Copy(RunnerRig.Template<CoinMagnet>(10)));
        rig.host.Step();
        // Of the 26 coins in range, 20 are caught in the first frame and six remain.
        Assert.Equal(20, rig.collider.magnetCoins.Count);

        rig.host.RunSeconds(3);
        Assert.Empty(rig.collider.magnetCoins);
        Assert.Equal(26, rig.runner.coins);
        Assert.Equal(26, PlayerData.instance!.coins);
        Assert.Equal(0, rig.runner.premium);
        Assert.True(premium.sceneObject.activeInHierarchy);
        // The exact position shows that the magnet did not even begin to pull it.
        Assert.Equal(new Vector3(5.5f, 0.5f, 2), premium.transform.position);
        Assert.True(ahead.activeInHierarchy);
        // The pool began with 30 free coins and gave out 27, the 26 beside the runner and the one
        // ahead. The 26 collected came back, which makes 29.
        Assert.Equal(30 - 27 + 26, Coin.coinPool.freeCount);
    }
}

/// <summary>
/// Repeats the main collision rules on generated segments, where coins and barriers are laid by the
/// track and not by the test.
/// </summary>
public class RunnerOnTrackTests
{
    [Fact]
    public void On_a_real_track_the_runner_takes_the_coins_of_its_lane_and_the_first_barrier_stops_the_run()
    {
        // A barrier three units wide reaches over the side lanes as well, so a runner that is
        // never steered is bound to hit it.
        using var rig = new TrackRig(1f / 60f, TrackRig.ObstacleTemplate<AllLaneObstacle>("Barrier", 3f));
        rig.StartRunning(6);
        var runner = rig.runner;
        Assert.Equal(3, runner.currentLife);

        // The wait ends at the first lost life; the limit keeps a run that never meets a barrier
        // from going on for ever, and the assertion then fails.
        Assert.True(rig.host.RunUntil(() => runner.currentLife < 3, 60 * 60));
        Assert.Equal(2, runner.currentLife);
        Assert.False(rig.track.isMoving);
        Assert.True(runner.characterCollider!.isInvincible);

        // The first segments with content hold coins in the middle lane too, before the barrier.
        Assert.True(runner.coins > 0);
        Assert.Equal(runner.coins, rig.player.coins);
        // Every coin the pool made is back in it or still on a segment: none lost, none freed twice.
        var pooledCoins = rig.track.segments.Concat(rig.track.pastSegments).Sum(s => s.collectibleTransform!.childCount);
        // Despite its name, pooledCoins counts the coins still hanging on current and past
        // segments. Added to the free ones they must give the number ever created: a lost coin
        // makes the sum too small, one freed twice too large.
        Assert.Equal(Coin.coinPool!.createdCount, Coin.coinPool.freeCount + pooledCoins);
    }

    /// <summary>
    /// The rig gets no obstacle templates, so nothing interrupts the run while coins are gathered.
    /// </summary>
    [Fact]
    public void On_a_real_track_the_pickup_mission_counts_each_coin_the_wallet_and_the_run_count()
    {
        using var rig = new TrackRig();
        var pickup = new PickupMission { max = 1000 };
        // Added after the rig is built, because its constructor clears the missions.
        rig.player.missions.Add(pickup);
        rig.StartRunning(6);
        Assert.True(rig.host.RunUntil(() => rig.runner.coins >= 3, 60 * 60));
        // The run goes on for ten more frames, so the three counts must agree while coins may
        // still be coming in, not just at the third one.
        rig.host.Step(10);
        Assert.Equal((rig.runner.coins, rig.runner.coins), (rig.player.coins, (int)pickup.progress));
    }
}
