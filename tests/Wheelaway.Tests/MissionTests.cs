/*
 * Checks the five mission kinds: how each is drawn and described, how its progress grows frame by
 * frame, and what a new run or a save does to it. Missions see the ride through a fake run, one
 * mutable object that a test passes to the run start and then changes before each update. Some
 * tests drive missions directly, while the counting test goes through the player data, which holds
 * the mission list and saves it. The run must be started before the first update, because distance
 * and barriers are judged against earlier frames.
 */
using System.Numerics;
using Wheelaway.Platform;
using static Wheelaway.MissionBase;

namespace Wheelaway.Tests;

public class MissionTests
{
    /// <summary>The run as a mission sees it, set by the test frame by frame.</summary>
    sealed class FakeRun : IMissionRun
    {
        public float worldDistance { get; set; }
        public int multiplier { get; set; } = 1;
        public int runCoins { get; set; }
        public bool isJumping { get; set; }
        public bool isSliding { get; set; }
        public Vector3 runnerPosition { get; set; }
        public Vector3 runnerColliderSize { get; set; }
        /// <summary>
        /// What the next query reports, wherever its box lies; the box itself is just recorded in
        /// queries.
        /// </summary>
        public Collider[] overlapping = Array.Empty<Collider>();
        public readonly List<(Vector3 center, Vector3 halfExtents)> queries = new();

        public int OverlapBox(Vector3 center, Vector3 halfExtents, Collider?[] results)
        {
            queries.Add((center, halfExtents));
            // With five colliders and room for four, four are copied and 4 is returned. With
            // fewer, the later slots keep what they held, so a caller must read no further than
            // the count.
            int n = Math.Min(overlapping.Length, results.Length);
            Array.Copy(overlapping, results, n);
            return n;
        }

        /// <summary>
        /// Changes this object and returns it, so a mission that kept the run from its start sees
        /// the new frame too. An argument left out falls back to its default instead of keeping the
        /// last frame's value, so a jump has to be named on each frame it lasts. Position and
        /// collider size stay as they were.
        /// </summary>
        public FakeRun Frame(float distance, int coins = 0, int multiplier = 1, bool sliding = false, bool jumping = false, params Collider[] over)
        {
            worldDistance = distance;
            runCoins = coins;
            this.multiplier = multiplier;
            isSliding = sliding;
            isJumping = jumping;
            overlapping = over;
            return this;
        }
    }

    sealed class TestCollider : Collider { }
    sealed class AllLane : Component, IAllLaneBarrier { }
    sealed class OneLane : Component { }

    static Collider Obstacle(string name, bool allLanes)
    {
        var o = new SceneObject(name);
        if (allLanes) o.AddComponent<AllLane>();
        else o.AddComponent<OneLane>();
        // The collider shares its object with the barrier component, so the kind of barrier can be
        // looked up from the collider a query returns.
        return o.AddComponent<TestCollider>();
    }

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
        // With four equally likely targets, forty draws miss one of them about once in 25,000
        // runs.
        for (int n = 0; n < 40; n++)
        {
            var m = GetNewMissionFromType(type)!;
            Assert.IsType(kind, m);
            m.Created();
            // The place in the table sets the reward: a pickup target of 3000 has index 2 and must
            // pay 3.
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
        // The expected arrays below follow the order in which the five kinds are added, so the
        // list has to start empty.
        d.missions.Clear();
        foreach (MissionType t in new[] { MissionType.SINGLE_RUN, MissionType.PICKUP, MissionType.OBSTACLE_JUMP, MissionType.SLIDING, MissionType.MULTIPLIER })
        {
            var m = GetNewMissionFromType(t)!;
            m.Created();
            d.missions.Add(m);
        }
        var a = Obstacle("barrier A", true);
        var b = Obstacle("barrier B", true);
        var run = new FakeRun();

        // Run 1.
        d.StartRunMissions(run.Frame(0));
        d.UpdateMissions(run.Frame(10, coins: 3, multiplier: 2, jumping: true, over: a));
        d.UpdateMissions(run.Frame(12, coins: 3, multiplier: 2, jumping: true, over: a));        // still above A
        d.UpdateMissions(run.Frame(25, coins: 5, multiplier: 4, sliding: true, over: b));        // B under a runner on the ground
        d.UpdateMissions(run.Frame(30, coins: 5, multiplier: 3, jumping: true, over: b));
        // Distance is the latest, 30, and coins 5. A and B give 2 jumps. Sliding gains the step
        // into the sliding frame, 25 - 12 = 13. The multiplier keeps its best, 4, though it ended
        // at 3.
        Assert.Equal(new[] { 30f, 5, 2, 13, 4 }, d.missions.Select(m => m.progress));

        d.Save();
        PlayerData.Create();
        Assert.Equal(new[] { 30f, 5, 2, 13, 4 }, d.missions.Select(m => m.progress));

        // Run 2, with the missions read back from the file.
        d.StartRunMissions(run.Frame(0));
        d.UpdateMissions(run.Frame(8, coins: 2, multiplier: 1, sliding: true, jumping: true, over: b));
        d.UpdateMissions(run.Frame(9, coins: 2, multiplier: 2, sliding: true));
        // Distance and multiplier start over, giving 9 and 2. The rest add up: coins 5 + 2, jumps
        // 2 + 1 with B counting again in the new run, sliding 13 + 8 + 1 = 22.
        Assert.Equal(new[] { 9f, 7, 3, 22, 2 }, d.missions.Select(m => m.progress));
    }

    [Fact]
    public void A_barrier_jump_counts_all_lane_barriers_once_while_they_are_the_last_one_counted()
    {
        using var host = new HeadlessHost();
        var m = new BarrierJumpMission { max = 20 };
        var a = Obstacle("A", true);
        var b = Obstacle("B", true);
        var low = Obstacle("low", false);
        var ground = new SceneObject("ground").AddComponent<TestCollider>();
        var run = new FakeRun { runnerPosition = new Vector3(1, 0.5f, 40), runnerColliderSize = new Vector3(0.5f, 1, 0.5f) };
        m.RunStart(run);

        m.Update(run.Frame(0, jumping: true, over: new[] { ground, low }));
        Assert.Equal(0, m.progress);
        // A counts once, though it is listed twice here and again on the next frame.
        m.Update(run.Frame(0, jumping: true, over: new[] { ground, a, a }));
        m.Update(run.Frame(0, jumping: true, over: new[] { low, a }));
        Assert.Equal(1, m.progress);
        // B replaces A as the last one counted, so A counts again after it: 1 + 2 = 3.
        m.Update(run.Frame(0, jumping: true, over: new[] { b, a }));
        Assert.Equal(3, m.progress);

        // The box sits under the runner: its size grown by the offset, lowered by half its height.
        var (center, half) = run.queries[0];
        // The half height is 1 + 0.5 = 1.5, so the centre drops from 0.5 to -1 and the box's top
        // is level with the runner's position.
        Assert.Equal(new Vector3(1, -1, 40), center);
        Assert.Equal(new Vector3(0.1f, 1.5f, 0.1f), half, new ToleranceComparer(1e-6f));
        Assert.Equal(4, run.queries.Count);
        // A runner on the ground makes no query at all, so the count stays at one for each
        // airborne update.
        m.Update(run.Frame(0, jumping: false, over: b));
        Assert.Equal(4, run.queries.Count);
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash; a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_complete_mission_of_one_run_falls_back_at_the_next_run_while_the_others_stay_complete()
    {
        var single = new SingleRunMission { max = 500, progress = 600 };
        var multiplier = new MultiplierMission { max = 3, progress = 3 };
        var pickup = new PickupMission { max = 1000, progress = 1200 };
        var sliding = new SlidingMission { max = 20, progress = 25 };
        var run = new FakeRun().Frame(0);
        foreach (var m in new MissionBase[] { single, multiplier, pickup, sliding }) m.RunStart(run);

        Assert.Equal(new[] { false, false, true, true }, new[] { single.isComplete, multiplier.isComplete, pickup.isComplete, sliding.isComplete });
    }
}
