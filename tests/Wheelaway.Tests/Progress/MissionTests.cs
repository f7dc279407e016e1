/*
 * Drives the five mission kinds through a scripted run instead of a real one. FakeRun holds the
 * values a mission reads, and each Frame call sets the next state before it is handed to RunStart
 * or Update, directly or through PlayerData. Coins take another path: a rise in the counter goes
 * to RunCoinsGained inside Frame. Barriers are real scene objects with box colliders, so the tests
 * that place them need a HeadlessHost created first.
 */
using System.Numerics;
using static Wheelaway.Progress.MissionBase;

namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Physics;
using Wheelaway.Progress;
using Wheelaway.Track;

public class MissionTests
{
    /// <summary>The run as a mission sees it, set by the test frame by frame.</summary>
    sealed class FakeRun : IMissionRun
    {
        public float worldDistance { get; set; }
        public int multiplier { get; set; } = 1;
        /// <summary>The run's coin counter; a rise is told to <see cref="player"/>'s missions, as the runner tells them.</summary>
        public int runCoins { get; set; }
        /// <summary>
        /// Null when a test drives missions directly; coin rises are then told to nobody.
        /// </summary>
        public PlayerData? player;
        public bool isJumping { get; set; }
        public bool isSliding { get; set; }
        public Vector3 runnerPosition { get; set; }
        public Vector3 runnerColliderSize { get; set; } = new(0.5f, 1, 0.5f);

        /// <param name="z">How far along the runner is (the obstacles stand at given depths).</param>
        public FakeRun Frame(float distance, int coins = 0, int multiplier = 1, bool sliding = false, bool jumping = false, float z = -100, float height = 1.5f)
        {
            worldDistance = distance;
            // Only the rise is passed on, so a counter going 3, 3, 5 reports 3 and then 2. A new
            // run's Frame(0) drops the counter to 0 without a report, and the next run's coins
            // count again from there.
            if (coins > runCoins) player?.RunCoinsGained(coins - runCoins);
            runCoins = coins;
            this.multiplier = multiplier;
            isSliding = sliding;
            isJumping = jumping;
            runnerPosition = new Vector3(0, height, z);
            return this;
        }
    }

    /// <summary>An obstacle one unit high, standing on the ground at depth z, across all lanes or in the middle one.</summary>
    static void Obstacle(float z, bool allLanes)
    {
        var o = new SceneObject(allLanes ? "barrier" : "block");
        // The centre at 0.5 with a height of 1 makes the box span 0 to 1 above the ground; the
        // height checks in the barrier test depend on that top edge.
        o.transform.localPosition = new Vector3(0, 0.5f, z);
        if (allLanes) o.AddComponent<AllLaneObstacle>();
        else o.AddComponent<SimpleBarricade>();
        o.AddComponent<BoxCollider>().size = new Vector3(allLanes ? 3 : 1, 1, 0.5f);
    }

    /// <summary>
    /// Each row gives the kind, its class, its four targets in reward order, its description and
    /// whether it shows a progress bar. The reward is the target's index plus one, so a 500m single
    /// run pays 1 and a 2000m one pays 4.
    /// </summary>
    [Theory]
    [InlineData(MissionType.SINGLE_RUN, typeof(SingleRunMission), "500,1000,1500,2000", "Run {0}m in a single run", false)]
    [InlineData(MissionType.PICKUP, typeof(PickupMission), "1000,2000,3000,4000", "Pickup {0} fishbones", true)]
    [InlineData(MissionType.OBSTACLE_JUMP, typeof(BarrierJumpMission), "20,50,75,100", "Jump over {0} barriers", true)]
    [InlineData(MissionType.SLIDING, typeof(SlidingMission), "20,30,75,150", "Slide for {0}m", true)]
    [InlineData(MissionType.MULTIPLIER, typeof(MultiplierMission), "3,5,8,10", "Reach a x{0} multiplier", false)]
    public void A_new_mission_draws_one_of_its_targets_and_pays_its_index_plus_one(MissionType type, Type kind, string targets, string desc, bool bar)
    {
        using var host = new HeadlessHost();
        var table = targets.Split(',').Select(float.Parse).ToArray();
        var drawn = new HashSet<float>();
        // The target is random, so the draw is repeated until all four should have turned up. With
        // equal odds, 40 draws miss one of them about 4 times in 100,000.
        for (int n = 0; n < 40; n++)
        {
            var m = GetNewMissionFromType(type)!;
            Assert.IsType(kind, m);
            m.Created();
            int i = Array.IndexOf(table, m.max);
            Assert.True(i >= 0, $"target {m.max}");
            Assert.Equal((i + 1, 0f), (m.reward, m.progress));
            Assert.Equal(string.Format(desc, table[i]), m.GetMissionDesc());
            Assert.Equal(type, m.GetMissionType());
            Assert.Equal(bar, m.HaveProgressBar());
            Assert.False(m.isComplete);
            drawn.Add(m.max);
        }
        Assert.Equal(4, drawn.Count);
    }

    /// <summary>
    /// The two values lie just below and just above the five kinds, numbered 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void There_is_no_mission_of_a_number_outside_the_kinds(int type) =>
        Assert.Null(GetNewMissionFromType((MissionType)type));

    [Fact]
    public void Each_kind_counts_over_two_runs_and_across_a_save()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var d = PlayerData.instance!;
        // The missions Create put there go, so the list holds one of each kind in the order the
        // expected arrays below use.
        d.missions.Clear();
        foreach (MissionType t in new[] { MissionType.SINGLE_RUN, MissionType.PICKUP, MissionType.OBSTACLE_JUMP, MissionType.SLIDING, MissionType.MULTIPLIER })
        {
            var m = GetNewMissionFromType(t)!;
            m.Created();
            d.missions.Add(m);
        }
        Obstacle(10, true);
        Obstacle(30, true);
        // Linked to the player data so that coins reach the pickup mission, which is not fed by
        // UpdateMissions alone.
        var run = new FakeRun { player = d };

        // Run 1.
        d.StartRunMissions(run.Frame(0));
        d.UpdateMissions(run.Frame(10, coins: 3, multiplier: 2, jumping: true, z: 10));
        d.UpdateMissions(run.Frame(12, coins: 3, multiplier: 2, jumping: true, z: 10));        // still above it
        d.UpdateMissions(run.Frame(25, coins: 5, multiplier: 4, sliding: true, z: 30));        // the next one, without jumping
        d.UpdateMissions(run.Frame(30, coins: 5, multiplier: 3, jumping: true, z: 30));
        // In list order: the distance reached, 30; coins 3 + 2; the barriers at 10 and 30, once
        // each; the one sliding frame, 25 − 12 = 13m; and the highest multiplier, 4, although the
        // last frame had 3.
        Assert.Equal(new[] { 30f, 5, 2, 13, 4 }, d.missions.Select(m => m.progress));

        d.Save();
        PlayerData.Create();
        Assert.Equal(new[] { 30f, 5, 2, 13, 4 }, d.missions.Select(m => m.progress));

        // Run 2, with the missions read back from the file.
        d.StartRunMissions(run.Frame(0));
        // Sliding and jumping in one frame feed both missions: 8m of slide and one more barrier.
        d.UpdateMissions(run.Frame(8, coins: 2, multiplier: 1, sliding: true, jumping: true, z: 30));
        d.UpdateMissions(run.Frame(9, coins: 2, multiplier: 2, sliding: true));
        // The single-run distance and the multiplier start over, giving 9 and 2. The others add to
        // run 1: coins 5 + 2, barriers 2 + 1, slide 13 + 8 + 1.
        Assert.Equal(new[] { 9f, 7, 3, 22, 2 }, d.missions.Select(m => m.progress));
    }

    [Fact]
    public void A_barrier_jump_counts_all_lane_barriers_under_the_runner_once_while_they_are_the_last_one_counted()
    {
        using var host = new HeadlessHost();
        // The target is set by hand, without Created, so nothing here is random.
        var m = new BarrierJumpMission { max = 20 };
        Obstacle(10, false);
        Obstacle(20, true);
        // Each box is 0.5 deep, so the two cover 19.75 to 20.25 and 20.05 to 20.55: they overlap,
        // and a runner can be above both at once.
        Obstacle(20.3f, true); // a second barrier right behind the first
        Obstacle(40, true);
        var run = new FakeRun();
        m.RunStart(run);

        m.Update(run.Frame(0, jumping: true, z: 10));                 // a block of one lane
        Assert.Equal(0, m.progress);
        m.Update(run.Frame(0, jumping: true, z: 19.7f));              // over the first only
        m.Update(run.Frame(0, jumping: true, z: 19.8f));
        Assert.Equal(1, m.progress);
        m.Update(run.Frame(0, jumping: true, z: 20.2f));              // over both: the second counts
        Assert.Equal(2, m.progress);
        // The barrier's top is at 1. From 4.1 the box ends at 1.1 and misses it; from 3.9 it ends
        // at 0.9 and touches it.
        m.Update(run.Frame(0, jumping: true, z: 40, height: 4.1f));   // the box reaches 3 units under the runner
        Assert.Equal(2, m.progress);
        m.Update(run.Frame(0, jumping: true, z: 40, height: 3.9f));
        Assert.Equal(3, m.progress);
        m.Update(run.Frame(0, jumping: true, z: 40.2f));              // still over it
        m.Update(run.Frame(0, jumping: false, z: 20));
        Assert.Equal(3, m.progress);
    }

    [Fact]
    public void A_complete_mission_of_one_run_falls_back_at_the_next_run_while_the_others_stay_complete()
    {
        // All four start at or past their target, the multiplier exactly on it, so any that is
        // incomplete afterwards was set back by RunStart.
        var single = new SingleRunMission { max = 500, progress = 600 };
        var multiplier = new MultiplierMission { max = 3, progress = 3 };
        var pickup = new PickupMission { max = 1000, progress = 1200 };
        var sliding = new SlidingMission { max = 20, progress = 25 };
        var run = new FakeRun().Frame(0);
        foreach (var m in new MissionBase[] { single, multiplier, pickup, sliding }) m.RunStart(run);

        Assert.Equal(new[] { false, false, true, true }, new[] { single.isComplete, multiplier.isComplete, pickup.isComplete, sliding.isComplete });
    }
}
