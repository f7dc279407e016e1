/*
 * Drives TrackManager through whole runs: building the chain, countdown, moving, handing over
 * segments, ranks, teardown, second chance and refused starts. A TrackRig supplies track, runner,
 * theme and player data; StartRunning takes it through Begin and the countdown to a given speed,
 * and host steps then advance the game. The live chain is track.segments, with the runner's
 * segment at index 0; passed ones move to pastSegments. Tests set mspeed to control how far a
 * frame moves the runner, and copy lists they need after a change, since the track alters its own.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Rendering;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;

public class TrackManagerTests
{
    static readonly SceneObject[] s_NoObstacles = Array.Empty<SceneObject>();

    [Fact]
    public void The_first_frame_builds_the_whole_chain_from_the_manager_and_the_first_two_segments_are_empty()
    {
        using var rig = new TrackRig(1f / 60f, TrackRig.ObstacleTemplate<AllLaneObstacle>("Beam", 3f));
        // A start pose away from the origin and turned by 90 degrees shows that the chain grows
        // from the manager's transform and not from the world's zero.
        rig.track.transform.position = new Vector3(3, 0, -4);
        rig.track.transform.rotation = MathX.Euler(0, 90, 0);
        rig.track.trackSeed = 7;
        Assert.True(rig.track.Begin());
        Assert.True(rig.track.sceneObject.activeSelf && rig.runner.sceneObject.activeSelf);
        Assert.Equal(256, Coin.coinPool!.createdCount);

        rig.host.Step();
        var chain = rig.track.segments;
        Assert.Equal(10, chain.Count);
        Assert.False(rig.track.isMoving);
        // The countdown starts at 5, and one frame has already taken a little off.
        Assert.InRange(rig.track.timeToStart, 4.9f, 5f);

        chain[0].GetPointAt(0, out var entry, out var entryRot);
        Assert.True(Vector3.Distance(new Vector3(3, 0, -4), entry) < 1e-4f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rig.track.transform.rotation, entryRot)) > 0.9999f);
        // Each segment has to begin where the one before it ends, whatever shape was drawn.
        for (int i = 1; i < chain.Count; i++)
        {
            chain[i - 1].GetPointAt(1, out var exit, out _);
            chain[i].GetPointAt(0, out var next, out _);
            Assert.True(Vector3.Distance(exit, next) < 1e-3f, $"gap before segment {i}");
        }

        // Counts obstacles plus collectibles. The 1 taken off is the Collectibles node, which also
        // hangs under the object root; the 3 children expected further on are that node and two
        // obstacles.
        int Things(TrackSegment s) => s.objectRoot!.childCount - 1 + s.collectibleTransform!.childCount;
        Assert.Equal(0, Things(chain[0]));
        Assert.Equal(0, Things(chain[1]));
        Assert.All(chain.Skip(2), s => Assert.True(s.collectibleTransform!.childCount > 0 && s.objectRoot!.childCount == 3));

        // The countdown lasts 5 / 1.5 seconds of game time, then the runner starts at the minimum speed.
        Assert.True(rig.host.RunUntil(() => rig.track.isMoving, 1000));
        Assert.InRange(Time.time, 3.3f, 3.4f);
        // -1 marks a countdown that is over, as distinct from one that has just reached 0.
        Assert.Equal(-1f, rig.track.timeToStart);
        Assert.Equal(rig.track.minSpeed, rig.track.speed);

        // Standing still while running: nothing moves, nothing scores, the multiplier stays 1.
        rig.host.Step(30);
        // The runner starts 2 units into the first segment, and those units do not count towards
        // the world distance.
        chain[0].GetPointAtInWorldUnit(2, out var start, out _);
        Assert.True(Vector3.Distance(start, rig.runner.transform.position) < 1e-4f);
        Assert.Equal(0f, rig.track.worldDistance);
        Assert.Equal(0, rig.track.score);
        Assert.Equal(1, rig.track.multiplier);
        Assert.Empty(Log.Errors);
    }

    // Before modifiers the multiplier is 1 + floor(ratio * 4) for the defaults 5..10, but never
    // below 1: a slow rider earns one point per unit rather than losing points.
    [Theory]
    [InlineData(0f, 1, 2)]
    [InlineData(2.5f, 1, 2)]
    [InlineData(4f, 1, 2)]
    [InlineData(5f, 1, 2)]
    [InlineData(6.25f, 2, 4)]
    [InlineData(7.5f, 3, 6)]
    [InlineData(8.75f, 4, 8)]
    [InlineData(10f, 5, 10)]
    [InlineData(14f, 5, 10)]
    public void The_multiplier_follows_the_speed_and_is_at_least_one_before_the_modifiers(float speed, int expected, int doubled)
    {
        using var rig = new TrackRig();
        // At 6.25 the ratio is (6.25 - 5) / 5 = 0.25, and 1 + floor(1) gives 2. At 2.5 the ratio
        // is -0.5 and the sum -1, which is raised to 1; above 10 the ratio stops at 1.
        rig.StartRunning(speed);
        rig.host.Step(3);
        Assert.Equal(expected, rig.track.multiplier);

        // The modifier works on the value after the lower limit, so even a speed of 0 gives 2.
        rig.track.modifyMultiply.Add(m => m * 2);
        rig.host.Step();
        Assert.Equal(doubled, rig.track.multiplier);
        int score = rig.track.score;
        rig.host.Step(60);
        Assert.True(rig.track.score >= score, "the score never falls while running");
    }

    [Fact]
    public void A_frame_that_runs_past_the_next_segment_hands_over_once_and_puts_the_runner_at_its_end()
    {
        using var rig = new TrackRig(0.25f);
        rig.StartRunning(0);
        var chain = rig.track.segments;
        var first = chain[0];
        var second = chain[1];
        // Measured from the start of the first segment: the 2 units the runner already stands in,
        // both lengths and 1 more. The speed below leaves out those 2, yet the track adds them to
        // its distance.
        float run = 2f + first.worldLength + second.worldLength + 1f;

        // One frame covers the rest of the first segment, the whole second one and a bit more.
        rig.track.mspeed = (run - 2f) / 0.25f;
        rig.host.Step();
        Assert.Same(second, rig.track.segments[0]);
        Assert.Equal(new[] { first.name }, rig.track.pastSegments.Select(p => p.name));
        Assert.Same(first, rig.track.pastSegments[0]);
        second.GetPointAt(1, out var end, out _);
        Assert.True(Vector3.Distance(end, rig.runner.transform.position) < 1e-3f);
        // Only the first length has been taken off, so the distance is the second length plus 3.
        // The runner is held at the segment's end while the surplus waits for the next frame.
        Assert.True(rig.track.segmentDistance > second.worldLength);

        // With no speed, the second hand-over can come only from the carried surplus. What is left
        // is the 2 units of the start plus the 1 extra.
        rig.track.mspeed = 0;
        rig.host.Step();
        Assert.NotSame(second, rig.track.segments[0]);
        Assert.Same(second, rig.track.pastSegments[^1]);
        Assert.Equal(3f, rig.track.segmentDistance, 3);
    }

    [Fact]
    public void Zones_run_their_length_and_cycle_and_two_templates_alternate()
    {
        using var rig = new TrackRig(0.1f);
        var a = TrackRig.Segment("A", 10);
        var b = TrackRig.Segment("B", 10);
        var c = TrackRig.Segment("C", 10);
        // A zone of length 0 still has to yield one segment before the cycle moves on, which makes
        // it the shortest case for the switch.
        rig.theme.zones = new[]
        {
            new ThemeZone { length = 30, prefabList = new[] { a, b } },
            new ThemeZone { length = 0, prefabList = new[] { c } },
        };
        var names = new List<string>();
        TrackSegment? last = null;
        rig.StartRunning(20);
        rig.host.RunUntil(() =>
        {
            // Copies are reused, so what is new is what lies past the last one seen.
            var chain = rig.track.segments;
            // Begins just after the last segment seen, or at 0 on the first call. At 2 units a
            // frame and 10 units a segment the last one cannot leave the chain between two calls.
            for (int i = last == null ? 0 : chain.IndexOf(last) + 1; i < chain.Count; i++) names.Add(chain[i].name);
            last = chain[^1];
            return names.Count >= 40;
        }, 10_000);

        // The chain is built ahead: zone 0 serves the first ten segments and the ones made while
        // its 30 units are being run; a segment made after that comes from zone 1 (length 0), and
        // the next one back from zone 0.
        for (int i = 1; i < names.Count; i++)
            if (names[i] != "C" && names[i - 1] != "C") Assert.NotEqual(names[i - 1], names[i]);
        Assert.All(names.Take(10), n => Assert.NotEqual("C", n));
        Assert.Contains("C", names);
        // Pairs each name with its follower, so two neighbouring C segments would show that the
        // zone of length 0 lasted too long.
        Assert.DoesNotContain(names.Zip(names.Skip(1)), p => p.First == "C" && p.Second == "C");
    }

    [Fact]
    public void Mirrored_segments_carry_obstacles_and_coins_that_are_not_mirrored()
    {
        using var rig = new TrackRig(1f / 60f, TrackRig.ObstacleTemplate<SimpleBarricade>("Barricade"));
        // The seed is fixed because the checks below need both mirrored and plain segments among
        // the ten in the chain.
        rig.StartRunning(0, seed: 3);
        var chain = rig.track.segments;
        Assert.Contains(chain, s => s.transform.localScale.X == -1f);
        Assert.Contains(chain, s => s.transform.localScale.X == 1f);
        foreach (var s in chain)
        {
            // The root undoes the segment's scale: -1 on the segment and -1 on the root multiply
            // to 1, so models under it keep their own handedness.
            Assert.Equal(1f / s.transform.localScale.X, s.objectRoot!.localScale.X);
            Assert.Equal(1f, s.objectRoot.lossyScale.X);
            foreach (var child in s.objectRoot.children.Concat(s.collectibleTransform!.children))
            {
                Assert.Equal(1f, child.lossyScale.X);
                // On these straight segments along z, every lane is a whole lane offset from the path.
                float x = child.position.X - s.transform.position.X;
                // A mirrored segment may swap the left and right lanes, but nothing may land
                // between them.
                Assert.Contains(MathF.Round(x, 3), new[] { -1f, 0f, 1f });
            }
        }
    }

    // A mirrored segment reflects its path's points, but a rotation cannot carry a reflection: on a
    // bend the heading must be reflected too, or the runner, the lanes and a flying missile point
    // away from the road (a missile ended up on the grass).
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void On_a_bend_the_path_heading_follows_the_road_mirrored_or_not(float mirror)
    {
        // Only the host is needed, as GetPointAt works from the segment and its path without a
        // track.
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("Bend");
        var segment = template.AddComponent<TrackSegment>();
        var path = SceneObject.CreateChild("Path", template.transform);
        (Vector3 p, float yaw)[] points =
        {
            (new(0, 0, 0), 0), (new(0.175f, 0, 2.61f), 7.5f), (new(0.651f, 0, 5.183f), 12.99f), (new(1.299f, 0, 7.72f), 15f),
            (new(1.947f, 0, 10.256f), 12.99f), (new(2.423f, 0, 12.828f), 7.5f), (new(2.598f, 0, 15.439f), 0),
        };
        // Child order is path order, so the points have to be created from start to end.
        for (int i = 0; i < points.Length; i++)
        {
            var point = SceneObject.CreateChild("P" + i, path.transform).transform;
            point.localPosition = points[i].p;
            point.localRotation = MathX.Euler(0, points[i].yaw, 0);
        }
        segment.pathParent = path.transform;

        // The extra offset and 30 degree turn make the check cover world directions and not just
        // local ones. The mirror is set on the copy afterwards, as a scale of -1 on X.
        var copy = SceneObject.Instantiate(segment, new Vector3(4, 0, 9), MathX.Euler(0, 30, 0))!;
        copy.transform.localScale = new Vector3(mirror, 1, 1);
        int stretches = points.Length - 1;
        for (int i = 0; i < stretches; i++)
        {
            copy.GetPointAt(i / (float)stretches, out var from, out _);
            copy.GetPointAt((i + 1) / (float)stretches, out var to, out _);
            // Compares the heading halfway along a stretch with the line between its ends. A limit
            // of 0.995 allows about 5.7 degrees. An unreflected heading on the mirrored road would
            // be off by about 7.6 degrees on the first stretch, and by more towards the middle.
            copy.GetPointAt((i + 0.5f) / (float)stretches, out _, out var rot);
            var along = Vector3.Normalize(to - from);
            var forward = Vector3.Transform(Vector3.UnitZ, rot);
            Assert.True(Vector3.Dot(along, forward) > 0.995f, $"stretch {i}: heading {forward} on a road going {along}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Past_100_units_the_world_moves_back_to_the_origin_and_the_clouds_keep_their_place_on_the_track(float ratio)
    {
        using var rig = new TrackRig(0.1f);
        rig.theme.cloudPrefabs = new[] { SceneObject.CreateTemplate("Cloud") };
        rig.theme.cloudNumber = 3;
        rig.theme.cloudMinimumDistance = new Vector3(0, 20, 200);
        rig.track.parallaxRoot = new SceneObject("Parallax").transform;
        rig.track.parallaxRatio = ratio;
        // Thirty units a second at 0.1 seconds a frame is 3 units a frame, so the 60 frames cover
        // 180 units and pass the 100 mark once.
        rig.StartRunning(30);
        rig.host.Step();
        // The farthest cloud stays for the whole stretch.
        var cloud = rig.track.parallaxRoot.GetChild(2);
        int shifts = 0;
        for (int i = 0; i < 60; i++)
        {
            // The last segment stays on the track through the step (a passed one is reused elsewhere).
            var segment = rig.track.segments[^1];
            var runnerBefore = rig.runner.transform.position;
            // Measured against a segment, because a shift of the world moves both by the same
            // amount and drops out of the difference.
            var offsetBefore = cloud.position - segment.transform.position;
            rig.host.Step();
            var runner = rig.runner.transform.position;
            // The limit may be passed by one frame's movement before the shift takes effect, hence
            // the extra 3.
            Assert.True(runner.Length() <= 100f + 3f, $"runner at {runner}");
            // Along the track the runner moved 3 units; the cloud went with it by the ratio.
            var moved = Vector3.Distance(cloud.position - segment.transform.position, offsetBefore);
            // A ratio of 0.5 carries the cloud 1.5 units a frame along the track, and a ratio of 0
            // leaves it in place, also in the frame of the shift.
            Assert.Equal(3f * ratio, moved, 3);
            // The runner moves along +z, so a smaller Z can only mean that the world was moved
            // back.
            if (runner.Z < runnerBefore.Z) shifts++;
        }
        Assert.Equal(1, shifts);
        Assert.InRange(rig.runner.transform.position.Z, 60f, 100f);
    }

    [Fact]
    public void Running_650_units_at_rank_0_raises_the_rank_twice_with_a_save_at_each_rise()
    {
        using var rig = new TrackRig(0.1f);
        rig.StartRunning(50);
        var saved = new List<int>();
        rig.host.RunUntil(() =>
        {
            // Notes the rank only when it differs from the last one noted, so a jump over a rank
            // would show up as a missing entry.
            if (saved.Count == 0 || saved[^1] != rig.player.rank) saved.Add(rig.player.rank);
            return rig.track.worldDistance >= 650f;
        }, 10_000);
        Assert.Equal(new[] { 0, 1, 2 }, saved);

        // Creates the player data anew, so the rank read next has to come from what was saved
        // during the run and not from the object in memory.
        PlayerData.Create();
        Assert.Equal(2, PlayerData.instance!.rank);
    }

    [Fact]
    public void Begin_dresses_the_run_in_the_theme_and_End_tears_it_down_and_gives_back_the_power_up_still_carried()
    {
        using var rig = new TrackRig();
        // The main camera is found by its tag, so the object needs it before the run begins.
        var cameraObject = new SceneObject("Camera") { tag = Camera.MainTag };
        cameraObject.transform.position = new Vector3(0, 3, -5);
        cameraObject.AddComponent<Camera>();
        var sky = new SceneObject("Sky").AddComponent<MeshHolder>();
        rig.track.skyMeshFilter = sky;
        rig.theme.skyMesh = new Mesh("dome");
        rig.theme.fogColor = new Color(0.2f, 0.3f, 0.4f);
        // Fog is global state; it is turned off first so that the check below proves that the run
        // turned it on.
        Fog.enabled = false;

        rig.StartRunning(10);
        Assert.Same(rig.runner.transform, cameraObject.transform.parent);
        Assert.Same(rig.theme.skyMesh, sky.mesh);
        Assert.True(Fog.enabled);
        Assert.Equal(rig.theme.fogColor, Fog.color);
        Assert.Same(rig.runner.characterCollider!.transform, rig.runner.character!.transform.parent);
        // Copies the list, since End empties the track's own and the segments must still be at
        // hand to show that they are gone.
        var segments = rig.track.segments.ToList();
        var character = rig.runner.character!;
        var magnet = SceneObject.CreateTemplate("Magnet").AddComponent<CoinMagnet>();
        rig.runner.inventory = magnet;
        // Starts from no consumables, so the single magnet counted at the end can only be the one
        // handed back from the inventory.
        rig.player.consumables.Clear();

        rig.track.StopMove();
        rig.track.End();
        // The teardown is checked after one more frame, when the removed objects are no longer
        // alive.
        rig.host.Step();
        Assert.Empty(rig.track.segments);
        Assert.All(segments, s => Assert.False(s.IsAlive));
        Assert.False(character.IsAlive);
        Assert.Null(rig.runner.character);
        Assert.Null(rig.runner.inventory);
        Assert.False(rig.track.sceneObject.activeSelf);
        Assert.False(rig.runner.sceneObject.activeSelf);
        Assert.Null(cameraObject.transform.parent);
        // The camera must leave the runner before the runner is switched off, or it would become
        // inactive with its parent and nothing would be drawn.
        Assert.True(cameraObject.activeInHierarchy);
        Assert.Equal(1, rig.player.consumables[ConsumableType.COIN_MAG]);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Each_new_run_s_pool_takes_the_place_of_the_last_one_s_idle_coins_instead_of_adding_to_them()
    {
        using var rig = new TrackRig(0.1f);
        // Idle coins lie at the top of the scene because Free takes away their parent, so the root
        // objects are the place to count them.
        int CoinsInScene() => Scenes.active.rootObjects.Count(o => o.IsAlive && o.GetComponent<Coin>() != null);
        var left = new List<int>();
        for (int run = 0; run < 3; run++)
        {
            rig.StartRunning(10);
            rig.host.RunSeconds(3);
            rig.track.StopMove();
            rig.track.End();
            rig.host.Step();
            left.Add(CoinsInScene());
        }
        // The first run sets the measure, and the next two must leave the same number. If old
        // pools stayed behind, the count would grow with each run.
        Assert.InRange(left[0], 1, 256);
        Assert.Equal(left[0], left[1]);
        Assert.Equal(left[0], left[2]);
    }

    [Fact]
    public void A_second_chance_keeps_the_run_and_only_counts_down_again_and_restarts_at_the_minimum_speed()
    {
        using var rig = new TrackRig(0.1f);
        rig.StartRunning(8);
        // An ordinary start gives no invincibility, which sets it apart from the second chance
        // below.
        Assert.False(rig.runner.characterCollider!.isInvincible);
        // Five seconds at 8 units a second is about 40 units, so there are score and distance to
        // lose if the second Begin were to reset them.
        rig.host.RunSeconds(5);
        rig.track.StopMove();
        var chain = rig.track.segments.ToList();
        var pool = Coin.coinPool;
        var (score, distance, zone) = (rig.track.score, rig.track.worldDistance, rig.track.zone);
        Assert.True(distance > 30f);

        // Has to be set before Begin, which reads it to choose between keeping the chain and
        // building a new one.
        rig.track.isRerun = true;
        Assert.True(rig.track.Begin());
        rig.host.Step();
        Assert.True(rig.track.timeToStart > 0f);
        Assert.Equal(chain, rig.track.segments);
        Assert.Same(pool, Coin.coinPool);
        Assert.Equal((score, distance, zone), (rig.track.score, rig.track.worldDistance, rig.track.zone));

        // 5 / 1.5 seconds is about 34 frames of 0.1 seconds, well inside the limit of 100.
        Assert.True(rig.host.RunUntil(() => rig.track.isMoving, 100));
        Assert.Equal(rig.track.minSpeed, rig.track.speed);
        rig.host.Step();
        Assert.True(rig.track.worldDistance > distance);
        // The kept track goes on past its safe start, and the runner starts invincible for 2 seconds.
        Assert.Equal(0, rig.track.safeLeft);
        Assert.True(rig.runner.characterCollider!.isInvincible);
        // After 1.5 seconds the runner is still within the 2 seconds; one more second takes it to
        // 2.5 and past the end.
        rig.host.RunSeconds(1.5f);
        Assert.True(rig.runner.characterCollider.isInvincible);
        rig.host.RunSeconds(1f);
        Assert.False(rig.runner.characterCollider.isInvincible);
    }

    /// <summary>
    /// Each row holds a label, a change that spoils a good rig and a part of the expected error. In
    /// the first two rows the fault sits in second place, in a template or a zone, so a check of
    /// the first entry alone would miss it.
    /// </summary>
    public static TheoryData<string, Action<TrackRig>, string> BadRuns => new()
    {
        { "one path point", r => r.theme.zones[0].prefabList[1] = TrackRig.Segment("Dot", 5, points: 1), "has 1 path point" },
        { "zone without templates", r => r.theme.zones = new[] { r.theme.zones[0], new ThemeZone { length = 5, prefabList = Array.Empty<TrackSegment>() } }, "zone 1 of the theme 'Test' has no segment templates" },
        { "theme without zones", r => r.theme.zones = Array.Empty<ThemeZone>(), "the theme 'Test' has no zones" },
        { "missing character", r => r.player.characters[0] = "Nobody", "the character 'Nobody' is not in the catalogue" },
        { "missing theme", r => r.player.themes[0] = "Moon", "the theme 'Moon' is not in the catalogue" },
    };

    /// <summary>
    /// Minimal state for the switch test. With a track it calls Begin on entry and ignores the
    /// result, so the way back to the loadout has to come from the track itself; without one,
    /// entering does nothing.
    /// </summary>
    sealed class FakeState : AState
    {
        public string stateName = "";
        public TrackManager? track;
        public override void Enter(AState? from) => track?.Begin();
        public override void Exit(AState to) { }
        public override void Tick() { }
        public override string GetName() => stateName;
    }

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_run_that_cannot_start_writes_one_error_and_leaves_the_player_in_the_loadout(string what, Action<TrackRig> spoil, string error)
    {
        using var rig = new TrackRig();
        var gmObject = new SceneObject("Game");
        // Kept inactive while the components are added, so that the GameManager does not wake
        // before its states are assigned.
        gmObject.SetActive(false);
        var gm = gmObject.AddComponent<GameManager>();
        var loadout = gmObject.AddComponent<FakeState>();
        loadout.stateName = "Loadout";
        var game = gmObject.AddComponent<FakeState>();
        game.stateName = "Game";
        game.track = rig.track;
        gm.states = new AState[] { loadout, game };
        gmObject.SetActive(true);
        // The rig is spoiled only after the states are up, and the log is cleared next, so the
        // single error counted below belongs to this start.
        spoil(rig);
        Log.Clear();

        gm.SwitchState("Game");
        // Several frames run so that an error repeated on each one, or a start that goes ahead
        // later, would be noticed.
        rig.host.Step(5);

        var line = Assert.Single(Log.Errors);
        Assert.Contains(error, line);
        Assert.Same(loadout, gm.topState);
        // A refused start has to leave both objects switched off, the chain empty and no character
        // behind, so that a later Begin finds a clean state.
        Assert.False(rig.track.sceneObject.activeSelf, what);
        Assert.False(rig.runner.sceneObject.activeSelf);
        Assert.Empty(rig.track.segments);
        Assert.Null(rig.runner.character);
    }
}
