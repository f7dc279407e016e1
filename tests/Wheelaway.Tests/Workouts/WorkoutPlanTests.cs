/*
 * Covers plan data and lap keeping without riding through the game's scenes. The first two tests
 * start a headless host, then read plans through the catalogue and check both the plans and the
 * log, since a file left out is reported there and not by an exception. The last test needs no
 * host: it steps a recorder by hand with made-up readings, so each second, distance and sample in
 * its laps can be worked out from the loop.
 */
namespace Wheelaway.Tests;

using System.Text;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Rides;
using Wheelaway.Track;
using Wheelaway.Workouts;

/// <summary>The plans as content, and the laps a recorder keeps of them.</summary>
public class WorkoutPlanTests
{
    [Fact]
    public void The_shipped_plans_load_whole_with_the_free_ride_first()
    {
        using var host = new HeadlessHost();
        var plans = WorkoutCatalogue.plans;
        Assert.Equal(["Free ride", "20-minute intervals", "30 minutes steady", "Heart-rate zone 2", "45-minute pyramid"], plans.Select(p => p.name));
        Assert.Equal([0, 20 * 60, 30 * 60, 40 * 60, 45 * 60], plans.Select(p => p.totalSeconds));
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("Workout"));

        var intervals = plans[1];
        Assert.Equal([2, 7, 2, 7, 2, 7, 2, 7, 2, 7, 2, 1], intervals.steps.Select(s => s.resistance));
        Assert.Equal([300, 60, 60, 60, 60, 60, 60, 60, 60, 60, 60, 300], intervals.steps.Select(s => s.seconds));
        Assert.All(intervals.steps.Where(s => s.resistance == 7), s => Assert.Equal((BandKind.Cadence, ZoneBias.Hard), (s.band, s.effort)));
        // A second on a boundary belongs to the step that begins there: 300 gives step 1, 360
        // gives step 2 and 900 (300 + 10 x 60) gives the last, 11. From 1200 on the answer is 12,
        // one past the last index, which means the plan is over.
        Assert.Equal([0, 0, 1, 1, 2, 11, 12, 12], new[] { 0f, 299.9f, 300f, 359f, 360f, 900f, 1200f, 5000f }.Select(intervals.StepAt));

        var heart = plans[3].steps[1];
        Assert.Equal((2, 0, 8), (heart.heartRateZone, heart.minResistance, heart.maxResistance));
        // Zone 2 of a maximum of 190: 60 to 70 % of it.
        Assert.Equal((114, 133), WorkoutStep.ZoneRange(2, 190));
    }

    [Fact]
    public void A_damaged_or_unknown_file_is_one_line_and_left_out_and_the_rest_load()
    {
        using var host = new HeadlessHost();
        string dir = Path.Combine(App.persistentDataPath, "workouts");
        Directory.CreateDirectory(dir);
        // The repeat is flattened on loading: one step at 3, then the step at 8 twice, which is
        // the [3, 8, 8] checked below.
        const string good = """{ "name": "Short", "steps": [ { "seconds": 60, "resistance": 3 }, { "repeat": 2, "steps": [ { "seconds": 30, "resistance": 8 } ] } ] }""";
        (string file, string text, string told)[] cases =
        [
            ("a-good.json", good, ""),
            ("not-json.json", "{ \"name\": \"Broken\", \"steps\": [", "not valid JSON"),
            ("unknown-field.json", """{ "name": "X", "steps": [ { "seconds": 60, "resistance": 3, "watts": 200 } ] }""", "a field \"watts\""),
            ("too-hard.json", """{ "name": "X", "steps": [ { "seconds": 60, "resistance": 11 } ] }""", "from 0 to 10, not 11"),
            ("band.json", """{ "name": "X", "steps": [ { "seconds": 60, "resistance": 3, "cadence": [90, 60] } ] }""", "the low end 90 is above"),
            ("no-time.json", """{ "name": "X", "steps": [ { "resistance": 3 } ] }""", "has no \"seconds\""),
            ("limits.json", """{ "name": "X", "steps": [ { "seconds": 60, "resistance": 9, "heartRateZone": 2, "maxResistance": 5 } ] }""", "outside its limits"),
            ("twin.json", good, "already called \"Short\""),
            ("nameless.json", """{ "steps": [] }""", "has no \"name\""),
            ("notes.txt", "plans to write", "plans are .json files"),
        ];
        // Written as an editor that marks UTF-8 would write them: the mark is no damage.
        foreach (var (file, text, _) in cases) File.WriteAllText(Path.Combine(dir, file), text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        // Two files call themselves "Short". The first one read keeps the name, so the warning
        // expected for twin.json relies on a-good.json being read before it.
        var plans = WorkoutCatalogue.Load(dir);
        Assert.Equal(["Free ride", "Short"], plans.Select(p => p.name));
        Assert.Equal([3, 8, 8], plans[1].steps.Select(s => s.resistance));
        var lines = Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        foreach (var (file, _, told) in cases.Skip(1))
        {
            var line = Assert.Single(lines, l => l.Contains($"Workout file {file} left out"));
            Assert.Contains(told, line);
        }
        // Ten files with one good leave nine warnings. The count also catches a second line for
        // the same file, or a complaint about the good one.
        Assert.Equal(cases.Length - 1, lines.Count);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Each_lap_holds_its_own_seconds_distance_and_target_and_a_ride_without_a_plan_has_none()
    {
        // The clock stands still, so riding time can come only from the frame times given to Step.
        var recorder = new RideRecorder(() => new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc));
        recorder.Begin();
        recorder.BeginLap("Warm-up", 2);          // before the first moving frame: the lap starts with the ride
        float world = 0f;
        void Ride(float seconds, bool moving)
        {
            for (int i = 0; i < seconds * 10; i++)
            {
                // One unit of way a moving frame, ten frames a second: 10 s make 100 and 5 s make
                // 50, the lap distances checked below.
                if (moving) world += 1f;
                recorder.Step(0.1f, moving, new RideReading(40f, 10f, world, resistance: 2));
            }
        }
        Ride(10f, true);
        Ride(3f, false);                          // paused: no lap time
        // A snapshot includes the lap still open and does not end the ride, so recording goes on
        // after it.
        var sofar = recorder.Snapshot(0)!;
        Assert.Single(sofar.laps);
        Assert.Equal(10, sofar.laps[0].sampleCount);
        // Begun during the pause, this lap still starts at riding second 10 and sample 10, because
        // the pause added neither.
        recorder.BeginLap("Hard", 7);
        Ride(5f, true);
        var ride = recorder.Finish(0)!;

        Assert.Equal(2, ride.laps.Length);
        var (a, b) = (ride.laps[0], ride.laps[1]);
        Assert.Equal(("Warm-up", (short)2, 0, 10), (a.name, a.targetResistance, a.firstSample, a.sampleCount));
        Assert.Equal(("Hard", (short)7, 10, 5), (b.name, b.targetResistance, b.firstSample, b.sampleCount));
        Assert.Equal(10f, a.ridingSeconds, 3);
        Assert.Equal(10f, b.startRidingSeconds, 3);
        Assert.Equal(5f, b.ridingSeconds, 3);
        Assert.Equal(100f, a.worldDistance, 3);
        Assert.Equal(50f, b.worldDistance, 3);
        // 5 s at a reading of 40 a second.
        Assert.Equal(200f, b.trainerDistance, 2);
        Assert.Equal(ride.samples.Length, a.sampleCount + b.sampleCount);

        // The same recorder is used again: laps of the ride before must not carry over into one
        // that begins none.
        recorder.Begin();
        Ride(2f, true);
        Assert.Empty(recorder.Finish(0)!.laps);
    }
}
