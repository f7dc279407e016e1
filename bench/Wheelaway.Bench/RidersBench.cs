/*
 * Plays many seeded runs with simulated riders and prints how long they last, what they lose and
 * collect, and how well the obstacle groups are spaced. Riders runs RideOnce for each difficulty,
 * ride and profile and hands the outcomes to Report, then runs Workout for longer sessions with
 * restarts. Both reach a run through IntoRidersRun and then loop in one order: Steer reads the
 * world and presses keys, the input advances, the host steps. RideOnce also has ScanGroups list
 * each new segment's obstacles and Met tell when the runner reaches them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;

/// <summary>
/// Simulated riders on the real game scene. A rider sees only the obstacles and gems spawned within
/// 25 units ahead, knows one a reaction time after it came into sight, judges it rightly with its
/// profile's chance (wrongly: a lane obstacle taken for clear, a jump taken for a slide and the other
/// way), and acts through the player's keys. Each run is its own host and world on the headless
/// host with a fixed step, and ends with the last life or after 30 minutes of riding.
/// </summary>
static partial class Benchmarks
{
    /// <summary>
    /// Reaction is the mean delay in seconds and spread its standard deviation; right is the
    /// chance, from 0 to 1, of judging an obstacle correctly. With steers false RideOnce does not
    /// call Steer, so the other figures have no effect.
    /// </summary>
    sealed record RiderProfile(string name, float reaction, float spread, float right, bool steers);

    static readonly RiderProfile[] s_Riders =
    {
        new("does not steer", 0f, 0f, 0f, false),
        new("novice", 0.7f, 0.2f, 0.80f, true),
        new("regular", 0.45f, 0f, 0.92f, true),
        new("expert", 0.25f, 0f, 0.99f, true),
    };

    /// <summary>
    /// What one run leaves for Report. The shortest gap starts at infinity so that the minimum
    /// works from the first pair of groups, and a run that meets fewer than two leaves it there. A
    /// failure is printed, but the run still counts in the figures.
    /// </summary>
    sealed class RunOutcome
    {
        public float rideSeconds;
        public int hits;
        public int coins;
        public int gems;
        public int missionGems;
        public string endedBy = "";
        public int groups;
        public int windowMisses;
        public int blockedGroups;
        public float shortestGap = float.PositiveInfinity;
        public string? failure;
    }

    const float k_Sight = 25f;
    const float k_Step = 1f / 60f;
    const float k_MaxRideSeconds = 30f * 60f;

    static void Riders()
    {
        int seeds = int.TryParse(Environment.GetEnvironmentVariable("RIDERS_SEEDS"), out var s) ? s : 30;
        // RIDERS_MINUTES is read with a point as the decimal mark, whatever the system's language:
        // 2.5 gives a cap of 150 seconds. It limits the single runs only; workouts keep their 20
        // minutes.
        float cap = float.TryParse(Environment.GetEnvironmentVariable("RIDERS_MINUTES"), CultureInfo.InvariantCulture, out var m) ? m * 60f : k_MaxRideSeconds;
        var only = Environment.GetEnvironmentVariable("RIDERS_ONLY");
        var sw = Stopwatch.StartNew();
        Console.WriteLine($"riders: {seeds} seeds each, runs capped at {cap / 60f:F0} min of riding");
        foreach (var difficulty in new[] { GameSettings.k_Classic, GameSettings.k_Gentle })
            foreach (var intervals in new[] { false, true })
            {
                string ride = intervals ? "intervals (30 s at 25, 30 s at 60)" : "cruise (40)";
                // The filter is matched against the difficulty and ride text together, so
                // "intervals" keeps that ride on both difficulties. The workouts are matched
                // against the word "workout" alone and drop out under such a filter.
                if (only != null && !$"{difficulty} {ride}".Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                Console.WriteLine();
                Console.WriteLine($"{difficulty}, {ride}");
                Console.WriteLine($"  {"rider",-15} {"p10",7} {"median",7} {"p90",7} {"lives/min",9} {"coins/min",9} {"gems/min",9}  ended by (picked-up gems only; missions in the workouts below)");
                foreach (var rider in RiderList())
                {
                    var outcomes = new RunOutcome[seeds];
                    // Each run writes only its own slot of the array, so the order in which they
                    // finish does not matter. The seeds start at 1000 for every rider, which puts
                    // all profiles on the same track seeds and makes their rows comparable.
                    Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
                        i => outcomes[i] = RideOnce(rider, 1000 + i, difficulty, intervals, cap));
                    Report(rider, outcomes, cap);
                }
            }
        if (only == null || "workout".Contains(only, StringComparison.OrdinalIgnoreCase))
        {
            Console.WriteLine();
            Console.WriteLine("20-minute workouts at cruise: runs one after the other, second chances taken when affordable, complete missions claimed after each game over");
            Console.WriteLine($"  {"rider",-15} {"setting",-8} {"gems p10",8} {"median",7} {"picked up",9} {"restarts",8} {"second chances",14}");
            // In the filter below, && binds before ||: a steering rider needs a reaction of at
            // least 0.45 s, which keeps novice and regular and leaves out expert at 0.25, while a
            // custom profile is let in whatever its reaction.
            foreach (var difficulty in new[] { GameSettings.k_Classic, GameSettings.k_Gentle })
                foreach (var rider in RiderList().Where(r => r.steers && r.reaction >= 0.45f || r.name == "custom"))
                {
                    var results = new (int gems, int picked, int restarts, int chances)[seeds];
                    Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
                        i => results[i] = Workout(rider, 5000 + i, difficulty, 20f * 60f));
                    // Each column is sorted by itself, so the medians in one row can come from
                    // different runs. With 30 seeds the tenth percentile is index 3 and the median
                    // index 15.
                    var gems = results.Select(r => r.gems).OrderBy(x => x).ToArray();
                    var restarts = results.Select(r => r.restarts).OrderBy(x => x).ToArray();
                    var chances = results.Select(r => r.chances).OrderBy(x => x).ToArray();
                    var picked = results.Select(r => r.picked).OrderBy(x => x).ToArray();
                    Console.WriteLine($"  {rider.name,-15} {difficulty,-8} {gems[seeds / 10],8} {gems[seeds / 2],7} {picked[seeds / 2],9} {restarts[seeds / 2],8} {chances[seeds / 2],14}");
                }
        }
        Console.WriteLine($"riders: {sw.Elapsed.TotalSeconds:F0} s");
    }

    /// <summary>
    /// A workout of <paramref name="seconds"/> of riding at cruise: after the last life the rider takes
    /// the second chance when it can pay (gems, or on Gentle coins), else ends the run, claims what
    /// missions are complete and runs again. Gems earned: picked up and claimed.
    /// </summary>
    static (int gems, int picked, int restarts, int chances) Workout(RiderProfile profile, int seed, string difficulty, float seconds)
    {
        using var host = new HeadlessHost { frameTime = k_Step };
        GameSettings.current.difficulty = difficulty;
        var track = IntoRidersRun(host, seed);
        var trainer = Bluetooth.simulated!.trainer!;
        var input = ScriptedInput.Install();
        var player = PlayerData.instance!;
        var choice = new Random(seed * 31 + 7);
        var seen = new Dictionary<SceneObject, Seen>();
        var ahead = new List<(float z, float x, SceneObject obj, Obstacle? obstacle, bool gem)>();
        // Spent and claimed exist to undo their effect on player.premium at the end, so each place
        // that spends or claims gems in this loop has to add to them.
        int start = player.premium, spent = 0, restarts = 0, chances = 0, claimed = 0;
        float ridden = 0f;
        trainer.HoldSpeed(40f);
        // The frame limit is an hour of simulated time at 60 steps a second. It ends a workout
        // whose runner stops moving, since ridden grows only on riding frames and would not reach
        // the target.
        for (int frame = 0; frame < 60 * 60 * 60 && ridden < seconds; frame++)
        {
            var runner = track.characterController!;
            // Taken before the step and used again after it, so the same frame is both steered and
            // counted. Countdowns and menus use up none of the workout's time, and reaction times
            // stand still during them because Steer gets ridden as its clock.
            bool riding = track.isMoving && track.mspeed > 0f;
            if (riding && runner.currentLife > 0) Steer(track, runner, profile, choice, seen, ahead, ridden, input);
            input.NextFrame();
            host.Step();
            if (riding) ridden += k_Step;
            if (UiTestDriver.IsShown("PremiumForLifeButton"))
            {
                // Gems are tried first, then coins, and only when neither button can be pressed is
                // the run given up.
                if (UiTestDriver.Find<Button>("PremiumForLifeButton") is { interactable: true } && UiTestDriver.Press("PremiumForLifeButton"))
                {
                    // Has to equal what the button takes from player.premium, or the gems earned
                    // come out wrong.
                    spent += 3;
                    chances++;
                }
                else if (UiTestDriver.Find<Button>("CoinsForLifeButton") is { interactable: true } && UiTestDriver.IsShown("CoinsForLifeButton") &&
                         UiTestDriver.Press("CoinsForLifeButton")) chances++;
                else Require(UiTestDriver.Press("GameOverButton"), "the game-over button");
            }
            // After a second chance's last life the game-over screen comes at once.
            if (UiTestDriver.IsShown("RunAgainButton"))
            {
                // ToList makes a copy first, so ClaimMission may change player.missions while the
                // loop runs.
                foreach (var mission in player.missions.Where(mi => mi.isComplete).ToList())
                {
                    claimed += mission.reward;
                    player.ClaimMission(mission);
                }
                Require(UiTestDriver.Press("RunAgainButton"), "run again");
                restarts++;
            }
        }
        // Adding back what was spent leaves the gems gained: from 10 at the start, 3 spent and 12
        // at the end, 12 + 3 - 10 = 5. Taking off the claimed rewards then leaves those picked up.
        int earned = player.premium + spent - start;
        return (earned, earned - claimed, restarts, chances);
    }

    /// <summary>The four profiles, or one given as RIDERS_PROFILE=reaction,spread,right (for looking into one).</summary>
    static RiderProfile[] RiderList()
    {
        // A value such as 0.5,0.1,0.9 replaces the whole list with one steering rider. Any other
        // number of parts falls back to the four profiles, while three parts that are not numbers
        // throw.
        var custom = Environment.GetEnvironmentVariable("RIDERS_PROFILE")?.Split(',');
        if (custom is not { Length: 3 }) return s_Riders;
        float F(string v) => float.Parse(v, CultureInfo.InvariantCulture);
        return new[] { new RiderProfile("custom", F(custom[0]), F(custom[1]), F(custom[2]), true) };
    }

    static void Report(RiderProfile rider, RunOutcome[] outcomes, float cap)
    {
        foreach (var o in outcomes)
            if (o.failure != null) Console.WriteLine($"  a run failed: {o.failure}");
        var lengths = outcomes.Select(o => o.rideSeconds).OrderBy(x => x).ToArray();
        // The rates are pooled, total events over total minutes of all runs, so long runs weigh
        // more than short ones. The small floor on the minutes avoids a division by zero when no
        // run got moving.
        float minutes = outcomes.Sum(o => o.rideSeconds) / 60f;
        float lives = outcomes.Sum(o => o.hits) / Math.Max(minutes, 1e-3f);
        float coins = outcomes.Sum(o => o.coins) / Math.Max(minutes, 1e-3f);
        float gems = outcomes.Sum(o => o.gems) / Math.Max(minutes, 1e-3f);
        // An empty endedBy means the run did not end by losing its last life; such runs are
        // grouped as "(rode on)".
        var ends = outcomes.GroupBy(o => o.endedBy == "" ? "(rode on)" : o.endedBy).OrderByDescending(g => g.Count())
            .Select(g => $"{g.Key} {g.Count()}");
        Console.WriteLine($"  {rider.name,-15} {Len(Pct(lengths, 0.1f), cap),7} {Len(Pct(lengths, 0.5f), cap),7} {Len(Pct(lengths, 0.9f), cap),7} " +
            $"{lives,9:F2} {coins,9:F0} {gems,9:F2}  {string.Join(", ", ends)}");
        int groups = outcomes.Sum(o => o.groups), misses = outcomes.Sum(o => o.windowMisses), blocked = outcomes.Sum(o => o.blockedGroups);
        float shortest = outcomes.Min(o => o.shortestGap);
        Console.WriteLine($"  {"",-15} spacing: {groups} groups passed, {misses} inside their zone's window, {blocked} without a free path, shortest gap {shortest:F2} s");
    }

    /// <summary>
    /// Expects ascending values. Half of 30 values gives index 15; the upper clamp keeps p = 1
    /// inside the array.
    /// </summary>
    static float Pct(float[] sorted, float p) => sorted.Length == 0 ? 0f : sorted[Math.Min(sorted.Length - 1, (int)MathF.Floor(p * sorted.Length))];

    /// <summary>
    /// The half second of slack lets a run stopped by the cap show as such although its time is a
    /// sum of rounded steps. With a 30-minute cap, 1799.8 s prints &gt;=30m, 150 s prints 2.5m and
    /// 90 s prints 90s.
    /// </summary>
    static string Len(float seconds, float cap) =>
        seconds >= cap - 0.5f ? $">={cap / 60f:F0}m" : seconds >= 120f ? $"{seconds / 60f:F1}m" : $"{seconds:F0}s";

    enum Act { Dodge, Jump, Slide }

    /// <summary>
    /// The rider's memory of one obstacle or gem, kept between frames. The times knownAt and
    /// correctAt are on the riding clock; at is the place it was seen for, which tells a reused
    /// object from the one remembered; lastX is NaN until a first sideways position is stored.
    /// </summary>
    sealed class Seen
    {
        public float knownAt;
        public float correctAt;
        public float at;
        public float lastX = float.NaN;
        public bool misjudged;
        public Act act;
    }

    /// <summary>
    /// Obstacles of one segment lying within 0.75 units of each other along the path, met as one.
    /// Bits 0, 1 and 2 of laneMask are the left, middle and right lanes. The window is the least
    /// time in seconds wanted between this group and the next.
    /// </summary>
    sealed class Group
    {
        public float at;
        public float metAt;
        public float segmentStart;
        public List<SceneObject> movers = new();
        public float window;
        public int laneMask;
        public bool allLanes;
    }

    static RunOutcome RideOnce(RiderProfile profile, int seed, string difficulty, bool intervals, float cap)
    {
        var outcome = new RunOutcome();
        // An exception ends up as the outcome's failure, so one broken run does not bring down the
        // whole Parallel.For.
        try
        {
            using var host = new HeadlessHost { frameTime = k_Step };
            GameSettings.current.difficulty = difficulty;
            var track = IntoRidersRun(host, seed);
            var trainer = Bluetooth.simulated!.trainer!;
            var input = ScriptedInput.Install();
            var runner = track.characterController!;
            var player = PlayerData.instance!;
            // Seeded from the run's seed and the profile, so the same run makes the same choices
            // again and can be looked into on its own.
            var choice = new Random(seed * 7919 + profile.name.Length);
            var seen = new Dictionary<SceneObject, Seen>();
            var groups = new List<Group>();
            var scanned = new HashSet<TrackSegment>();
            int nextGroup = 0;
            Group? lastPassed = null;
            var completeBefore = new HashSet<MissionBase>(player.missions.Where(mi => mi.isComplete));
            int life = runner.currentLife;
            float clock = 0f;
            var ahead = new List<(float z, float x, SceneObject obj, Obstacle? obstacle, bool gem)>();

            trainer.HoldSpeed(intervals ? 25f : 40f);
            for (int frame = 0; frame < 60 * 60 * 120 && outcome.rideSeconds < cap; frame++)
            {
                // The phase follows riding time, not frames: at 45 s ridden the remainder is 45,
                // so the speed is 60; at 70 s it is 10, so 25.
                if (intervals) trainer.HoldSpeed(outcome.rideSeconds % 60f < 30f ? 25f : 60f);
                bool riding = track.isMoving && track.mspeed > 0f;

                // Every new segment's obstacle groups, for the spacing check (before any missile flies).
                foreach (var seg in track.segments)
                    if (scanned.Add(seg)) ScanGroups(seg, track, groups);
                // Only segments gone from the track are forgotten. Dropping one still listed would
                // scan it again and enter its groups twice.
                if (scanned.Count > 64) scanned.RemoveWhere(sg => !track.segments.Contains(sg));

                if (profile.steers && riding) Steer(track, runner, profile, choice, seen, ahead, clock, input);
                input.NextFrame();
                host.Step();
                if (riding)
                {
                    outcome.rideSeconds += k_Step;
                    clock += k_Step;
                }

                // Groups met: the riding time since the one before. A static group is met where it
                // lies, one that comes at the runner where it reaches the runner.
                while (nextGroup < groups.Count && Met(groups[nextGroup], track, runner))
                {
                    // Groups are taken strictly in list order and nextGroup only goes forward, so
                    // a later one is not looked at until those before it are met.
                    var g = groups[nextGroup++];
                    g.metAt = clock;
                    if (lastPassed != null)
                    {
                        float gap = g.metAt - lastPassed.metAt;
                        outcome.shortestGap = MathF.Min(outcome.shortestGap, gap);
                        // The gap is judged by the earlier group's window, with 2% of slack: for a
                        // window of 1 s a gap of 0.97 s counts as a miss and 0.99 s does not. A
                        // window of zero is not checked.
                        if (lastPassed.window > 0f && gap < lastPassed.window * 0.98f)
                        {
                            outcome.windowMisses++;
                            if (s_Debug) Console.WriteLine($"    window {lastPassed.window:F2} s missed: {gap:F2} s between groups at {lastPassed.at:F1} ({lastPassed.movers.Count} movers) and {g.at:F1} ({g.movers.Count} movers), speed {track.mspeed:F1}");
                        }
                    }
                    // Three blocked lanes count as no free path only when nothing in the group is
                    // whole-width or patrolling, as those are passed by an action or by timing and
                    // not by a free lane.
                    if (!g.allLanes && g.laneMask == 0b111) outcome.blockedGroups++;
                    outcome.groups++;
                    lastPassed = g;
                }

                if (runner.currentLife < life)
                {
                    outcome.hits += life - runner.currentLife;
                    if (s_Debug) DebugHit(track, runner, outcome.rideSeconds);
                }
                // Stored after gains as well as losses, so going from 2 lives to 3 and back to 2
                // counts as one hit.
                life = runner.currentLife;
                if (life <= 0)
                {
                    outcome.endedBy = runner.characterCollider!.deathData.obstacleType;
                    break;
                }
            }
            outcome.coins = runner.coins;
            outcome.gems = runner.premium;
            foreach (var mi in player.missions)
                if (mi.isComplete && !completeBefore.Contains(mi)) outcome.missionGems += mi.reward;
            // The first logged error is kept, and later ones do not replace it.
            foreach (var e in Log.Errors) outcome.failure ??= e;
        }
        catch (Exception e)
        {
            outcome.failure = e.Message;
        }
        return outcome;
    }

    /// <summary>
    /// Goes through the real screens from the terms notice to the run. Keys and scenes are
    /// registered before the first load, and the seed is set once the loadout is ready but before
    /// the run button is pressed, so that it is in place when the run starts.
    /// </summary>
    static TrackManager IntoRidersRun(HeadlessHost host, int seed)
    {
        Wheelaway.Desktop.Trainer.AddPedalKeys();
        Wheelaway.Scenes.GameScenes.RegisterAll();
        Scenes.Load(Wheelaway.Scenes.GameScenes.Start);
        Frames(host, 2);
        Require(UiTestDriver.Press("AcceptTerms"), "the terms notice");
        Require(Until(host, () => UiTestDriver.IsShown("StartButton"), 600), "the trainer's connection");
        Require(UiTestDriver.Press("StartButton"), "the start button");
        Require(Until(host, () => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200), "the loadout");
        var track = TrackManager.instance!;
        track.trackSeed = seed;
        Require(UiTestDriver.Press("RunButton"), "the run button");
        return track;
    }

    /// <summary>The obstacle groups of a segment just made: where along the run each lies, the lanes it blocks.</summary>
    static void ScanGroups(TrackSegment seg, TrackManager track, List<Group> groups)
    {
        var root = seg.objectRoot;
        if (root == null) return;
        // Only groups from this index on belong to this segment. Matching and sorting stay within
        // them, so groups already listed, some perhaps passed, keep their places and nextGroup
        // stays valid.
        int first = groups.Count;
        for (int i = 0; i < root.childCount; i++)
        {
            var obj = root.GetChild(i).sceneObject;
            var obstacle = obj.GetComponent<Obstacle>();
            if (obstacle == null || !obj.activeSelf) continue;
            float at = seg.startDistance + PathDistance(seg, obj.transform.position, out int lane);
            // Compared with the place of the group's first obstacle, not its last: after one at
            // 10.0, one at 10.6 joins and one at 10.9 starts a new group.
            var g = groups.Skip(first).FirstOrDefault(x => MathF.Abs(x.at - at) < 0.75f);
            if (g == null)
            {
                g = new Group { at = at, window = seg.reactionSeconds, segmentStart = seg.startDistance };
                groups.Add(g);
            }
            // An obstacle that shifts towards the runner is met before its listed place, so Met
            // follows its actual position.
            if (obstacle.ApproachShift(10f) > 0f) g.movers.Add(obj);
            if (obstacle is AllLaneObstacle || obstacle is PatrollingObstacle) g.allLanes = true;
            else g.laneMask |= 1 << Math.Clamp(lane + 1, 0, 2);
        }
        groups.Sort(first, groups.Count - first, Comparer<Group>.Create((a, b) => a.at.CompareTo(b.at)));
    }

    static bool Met(Group g, TrackManager track, CharacterInputController runner)
    {
        if (track.worldDistance >= g.at) return true;
        var inverse = Quaternion.Inverse(runner.transform.rotation);
        foreach (var o in g.movers)
        {
            if (!o.IsAlive || !o.activeInHierarchy) continue;
            // The object may since have been reused on another segment; it counts only while its
            // segment starts where the group's did.
            var seg = o.transform.parent?.parent?.sceneObject.GetComponent<TrackSegment>();
            if (seg == null || seg.startDistance != g.segmentStart) continue;
            // Turned into the runner's own frame, Z is the distance ahead, so this holds on curves
            // too.
            if (Vector3.Transform(o.transform.position - runner.transform.position, inverse).Z <= 0.3f) return true;
        }
        return false;
    }

    /// <summary>How far along the segment's path a point lies (nearest of 200 samples), and its lane there.</summary>
    static float PathDistance(TrackSegment seg, Vector3 p, out int lane)
    {
        float best = float.MaxValue, bestT = 0f;
        for (int i = 0; i <= 200; i++)
        {
            float t = i / 200f;
            seg.GetPointAt(t, out var q, out _);
            // Height is left out, so a raised obstacle is still matched to the path beneath it.
            float d = Vector2.DistanceSquared(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z));
            if (d < best) { best = d; bestT = t; }
        }
        seg.GetPointAt(bestT, out var at, out var rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        lane = (int)MathF.Round(Vector3.Dot(p - at, right));
        // The path fraction is scaled by the length: a best t of 0.25 on a 40-unit segment gives
        // 10. The result is therefore no finer than a 200th of the segment.
        return bestT * seg.worldLength;
    }

    /// <summary>
    /// Decides one frame for the rider: gathers what is in sight, updates the memory in seen,
    /// reduces what is known to a nearest distance per lane and one whole-width obstacle, then
    /// presses at most one sideways key and one jump or slide key. The caller keeps seen for the
    /// whole ride, while ahead is only a buffer reused to spare allocations.
    /// </summary>
    static void Steer(TrackManager track, CharacterInputController runner, RiderProfile profile, Random choice,
        Dictionary<SceneObject, Seen> seen, List<(float z, float x, SceneObject obj, Obstacle? obstacle, bool gem)> ahead,
        float clock, ScriptedInput input)
    {
        var origin = runner.transform.position;
        var inverse = Quaternion.Inverse(runner.transform.rotation);
        ahead.Clear();
        foreach (var seg in track.segments)
        {
            var root = seg.objectRoot;
            if (root == null) continue;
            for (int i = 0; i < root.childCount; i++)
                Look(root.GetChild(i).sceneObject, origin, inverse, ahead);
            for (int i = 0; i < seg.transform.childCount; i++)
                Look(seg.transform.GetChild(i).sceneObject, origin, inverse, ahead);
        }

        float speed = MathF.Max(track.speed, 1f);
        float actionLength = 2f * (1f + track.speedRatio);
        // Lanes run from -1 to 1 here, so the arrays below are indexed by lane + 1. A distance of
        // float.MaxValue means nothing known there.
        int lane = runner.currentLane - 1;
        // Per lane, the nearest known lane obstacle; and the nearest known whole-width one.
        Span<float> blocked = stackalloc float[3] { float.MaxValue, float.MaxValue, float.MaxValue };
        float wideAt = float.MaxValue;
        Act wideAct = Act.Jump;
        float gemAt = float.MaxValue;
        int gemLane = lane;
        // Attention goes to the nearest obstacle group not yet passed; the next one is looked at once it is.
        float nearest = float.MaxValue;
        foreach (var a in ahead)
            if (!a.gem && a.z > -0.4f) nearest = MathF.Min(nearest, a.z);
        foreach (var (z, x, obj, obstacle, gem) in ahead)
        {
            // A copy comes back from the pool on another segment: then it is a new obstacle.
            float at = obj.transform.parent?.parent?.sceneObject.GetComponent<TrackSegment>()?.startDistance ?? track.worldDistance + z;
            if (!seen.TryGetValue(obj, out var s) || MathF.Abs(s.at - at) > 0.01f)
            {
                // Skipped before it is remembered, so its reaction time starts only when its group
                // becomes the nearest. With the nearest at 8, one at 8.5 is noticed now and one at
                // 12 later; gems are exempt.
                if (!gem && z > nearest + 0.75f) continue;
                float reaction = profile.reaction + profile.spread * Gauss(choice);
                // With a reaction of 0.7, a spread of 0.2 and a draw of -1, it is known 0.5 s from
                // now; the floor keeps an extreme draw from giving no delay. A right of 0.80
                // misjudges about one obstacle in five.
                s = new Seen { at = at, knownAt = clock + MathF.Max(0.05f, reaction), misjudged = !gem && choice.NextDouble() >= profile.right };
                if (obstacle is AllLaneObstacle && obstacle.GetComponent<BoxCollider>() is { } box)
                    s.act = box.center.Y > 0.6f ? Act.Slide : Act.Jump;
                else s.act = Act.Dodge;
                // A wrong judgement is seen for what it is at a second look, one more reaction later.
                s.correctAt = s.knownAt + MathF.Max(0.05f, profile.reaction + profile.spread * Gauss(choice));
                seen[obj] = s;
            }
            bool wrong = s.misjudged && clock < s.correctAt;
            // A wrong view swaps jump and slide. A misjudged lane obstacle stays Dodge and is
            // instead left out of blocked further down, as if the lane were clear.
            var act = wrong && s.act != Act.Dodge ? (s.act == Act.Jump ? Act.Slide : Act.Jump) : s.act;
            float previousX = s.lastX;
            s.lastX = x;
            // The position is stored even while the obstacle is not yet known, so a patrolling one
            // usually has a speed as soon as it is. At its first sighting there is no earlier
            // position, and it waits a frame.
            if (clock < s.knownAt || obstacle is PatrollingObstacle && float.IsNaN(previousX)) continue;
            // Puts the earlier position back, because the speed below is the difference between it
            // and x; the new one is stored after that.
            if (obstacle is PatrollingObstacle) s.lastX = previousX;
            int l = Math.Clamp((int)MathF.Round(x / track.laneOffset), -1, 1);
            if (gem)
            {
                if (z < gemAt) { gemAt = z; gemLane = l; }
                continue;
            }
            if (obstacle is PatrollingObstacle && !float.IsNaN(s.lastX))
            {
                // A sweeping one: where it will be when the runner gets there, and the lanes it crosses on the way.
                float vx = (x - s.lastX) / k_Step, arrive = MathF.Max(z, 0f) / speed;
                // Arrival is tried from 0.25 s early to about 0.2 s late. At 10 units and speed 20
                // that is 0.25 to 0.7 s from now, and each lane whose centre the sweep comes
                // within 0.75 of in that time counts as blocked.
                if (!wrong && z > -0.8f)
                    for (int k = -1; k <= 1; k++)
                        for (float dt = -0.25f; dt <= 0.2f; dt += 0.05f)
                            if (MathF.Abs(Sweep(x, vx, MathF.Max(0f, arrive + dt), track.laneOffset) - k * track.laneOffset) < 0.75f)
                                blocked[k + 1] = MathF.Min(blocked[k + 1], z);
                s.lastX = x;
            }
            else if (act == Act.Dodge)
            {
                if (!wrong && z > -0.5f) blocked[l + 1] = MathF.Min(blocked[l + 1], z);
            }
            else if (z > -0.5f && z < wideAt)
            {
                wideAt = z;
                wideAct = act;
            }
        }
        // Keeps the memory from growing over a long ride. The keys are copied by ToList first,
        // since they are removed from the same dictionary.
        if (seen.Count > 400) foreach (var k in seen.Where(e => !e.Key.IsAlive || e.Value.at < track.worldDistance - 60f).Select(e => e.Key).ToList()) seen.Remove(k);

        // A lane obstacle ahead in this lane: to the lane whose nearest one is farthest, nearer lanes first on a tie.
        int target = lane;
        // An obstacle in the rider's own lane matters once it is under 1.6 s away, 16 units at
        // speed 10. Only without one is a gem considered, and then its lane must stay clear for
        // more than a unit beyond it: with the gem at 10, an obstacle at 10.5 rules it out.
        if (blocked[lane + 1] < speed * 1.6f)
        {
            float best = blocked[lane + 1];
            foreach (int cand in lane == 0 ? new[] { -1, 1 } : new[] { 0, -lane })
            {
                // Two lanes over passes the middle one.
                if (Math.Abs(cand - lane) == 2 && blocked[1] < 1.2f) continue;
                // A lane has to beat the best so far by more than 0.01, so on a tie the rider
                // stays, or takes the earlier candidate. From the middle with 6 ahead, 12 on the
                // left and nothing on the right, the target is the right.
                if (blocked[cand + 1] > best + 0.01f) { best = blocked[cand + 1]; target = cand; }
            }
        }
        else if (gemAt < k_Sight && blocked[gemLane + 1] > gemAt + 1f && (gemLane == lane || Math.Abs(gemLane - lane) == 1 || blocked[1] > gemAt))
            target = gemLane;

        // One press a frame, even for a target two lanes away; the next frame decides afresh from
        // the runner's current lane.
        if (target < lane) input.PressKey(Key.Left);
        else if (target > lane) input.PressKey(Key.Right);

        if (wideAt < float.MaxValue)
        {
            // With an action length of 3 the jump starts 1.35 units before the obstacle and the
            // slide 0.9. The test below adds one step's travel, 0.5 units at speed 30, so that the
            // key is not a frame late.
            float trigger = wideAct == Act.Jump ? actionLength * 0.45f : actionLength * 0.3f;
            // Sliding in mid-jump does not count as busy, so the slide key is pressed again until
            // the runner is down.
            bool busy = wideAct == Act.Jump ? runner.isJumping : runner.isSliding && !runner.isJumping;
            if (!busy && wideAt <= trigger + speed * k_Step) input.PressKey(wideAct == Act.Jump ? Key.Space : Key.Down);
        }
    }

    static void Look(SceneObject obj, Vector3 origin, Quaternion inverse, List<(float, float, SceneObject, Obstacle?, bool)> ahead)
    {
        if (!obj.activeInHierarchy) return;
        var obstacle = obj.GetComponent<Obstacle>();
        bool gem = obstacle == null && obj.GetComponent<Coin>() is { isPremium: true };
        if (obstacle == null && !gem) return;
        // An obstacle whose collider is switched off cannot be hit, so the rider ignores it.
        if (obstacle != null && obj.GetComponent<Collider>() is { enabled: false }) return;
        var local = Vector3.Transform(obj.transform.position - origin, inverse);
        // Keeps up to a unit behind the runner, as Steer still heeds obstacles that are just being
        // passed.
        if (local.Z > k_Sight || local.Z < -1f) return;
        ahead.Add((local.Z, local.X, obj, obstacle, gem));
    }

    /// <summary>Where a sweep between the outer lanes, now at <paramref name="x"/> moving at <paramref name="vx"/>, is after <paramref name="t"/> seconds.</summary>
    static float Sweep(float x, float vx, float t, float laneOffset)
    {
        // Going past an outer lane is folded back as a reflection: with a lane offset of 1, from 0
        // at speed 2 for 0.8 s gives 1.6, which becomes 0.4. The loop stops after eight folds.
        float w = laneOffset, p = x + vx * t;
        for (int i = 0; i < 8 && (p > w || p < -w); i++) p = p > w ? 2 * w - p : -2 * w - p;
        return p;
    }

    static readonly bool s_Debug = Environment.GetEnvironmentVariable("RIDERS_DEBUG") == "1";

    static void DebugHit(TrackManager track, CharacterInputController runner, float t)
    {
        var list = new List<(float, float, SceneObject, Obstacle?, bool)>();
        var inverse = Quaternion.Inverse(runner.transform.rotation);
        // Past segments are searched too, because the obstacle that was hit may lie on one the
        // runner has just left.
        foreach (var seg in track.segments.Concat(track.pastSegments))
            for (int i = 0; i < (seg.objectRoot?.childCount ?? 0); i++)
            {
                var o = seg.objectRoot!.GetChild(i).sceneObject;
                var local = Vector3.Transform(o.transform.position - runner.transform.position, inverse);
                if (MathF.Abs(local.Z) < 3f && o.GetComponent<Obstacle>() is { } ob)
                    Console.WriteLine($"    t={t:F1} {ob.GetType().Name} z={local.Z:F2} x={local.X:F2} lane={runner.currentLane - 1} colliderX={runner.characterCollider!.transform.localPosition.X:F2} y={runner.characterCollider.transform.localPosition.Y:F2} zone={seg.zone}");
            }
    }

    static float Gauss(Random r)
    {
        // Box-Muller: two uniform draws give one value with mean 0 and deviation 1. Taking u from
        // 1 keeps it above zero, where the logarithm has no finite value. Each call uses two
        // draws, so an added or removed call changes all of that rider's later choices.
        double u = 1.0 - r.NextDouble(), v = r.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
