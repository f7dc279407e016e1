/*
 * Tests how a ride is recorded, summarised, stored, exported and listed. Readings go frame by
 * frame into a recorder that keeps one sample per second of riding. The finished record then feeds
 * the summary view, the history file, the TCX export and the rides screen. The early tests drive
 * those pieces directly with made-up readings or records, while the run tests play a simulated run
 * and look at the ride it leaves behind. Tests that touch the disk or the screen first create a
 * headless host and reach the data folder through App.persistentDataPath, so the host has to exist
 * before a history is loaded.
 */
using System.Xml.Linq;

namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Rides;

/// <summary>
/// Feeds the recorder chosen frame lengths instead of real time, so totals and sample times can be
/// worked out by hand. The clock passed in supplies only the start time; durations come from the dt
/// of each step.
/// </summary>
public class RideRecorderTests
{
    /// <summary>
    /// A fixed UTC start, so the recorded start can be compared exactly.
    /// </summary>
    static readonly DateTime k_Start = new(2026, 3, 2, 7, 30, 0, DateTimeKind.Utc);

    [Fact]
    public void A_scripted_ride_keeps_one_sample_per_riding_second_and_counts_stops_as_riding_and_pauses_apart()
    {
        var rec = new RideRecorder(() => k_Start);
        rec.Begin();
        float world = 0;
        void Frame(float dt, bool moving, float trainer, int? hr = null)
        {
            // World distance grows only while moving, at a quarter of the trainer speed: 40 × 0.25
            // × 1 s = 10, then 0 for the stop, then 80 × 0.25 × 2.5 s = 50, so 60 in total.
            if (moving) world += trainer * 0.25f * dt;
            rec.Step(dt, moving, new RideReading(trainer, trainer * 0.25f, world, heartRate: hr, cadence: 60, resistance: 4));
        }

        Frame(3f, false, 40);             // the countdown: not part of the ride
        Frame(0.5f, true, 40);
        Frame(0.5f, true, 40);            // second 1
        Frame(1f, true, 0, 120);          // a stop still rides: second 2
        Frame(2f, false, 0);              // paused
        // Riding time goes from 2 to 4.5 seconds in this one step, so the recorder has to emit a
        // sample for each whole second crossed, not one per frame.
        Frame(2.5f, true, 80, 130);       // one long frame passes seconds 3 and 4

        // Paused time is 2, not 5: the 3 seconds before the first movement count neither as riding
        // nor as pause.
        Assert.Equal((4.5f, 2f, 4), (rec.ridingSeconds, rec.pausedSeconds, rec.sampleCount));
        var ride = rec.Finish(321)!;
        Assert.False(rec.recording);
        Assert.Equal(k_Start, ride.start);
        Assert.Equal((321, 80f, 20f), (ride.score, ride.bestTrainerSpeed, ride.bestTrackSpeed));
        // Trainer distance is speed times riding time, summed per step: 40 + 0 + 200 = 240.
        Assert.Equal(40 * 1f + 0 + 80 * 2.5f, ride.trainerDistance, 3);
        Assert.Equal(world, ride.worldDistance, 3);
        // Sample times run on through the pause while riding seconds do not. Riding second 3 comes
        // after 2 s ridden, 2 s paused and 1 s more, so it is stamped 5.
        Assert.Equal(new[] { 1f, 2f, 5f, 6f }, ride.samples.Select(s => s.elapsed));   // the pause is a gap
        Assert.Equal(new[] { 40f, 0f, 80f, 80f }, ride.samples.Select(s => s.trainerSpeed));
        // The first second had no heart rate reading and is marked Unknown, which keeps it apart
        // from a measured value.
        Assert.Equal(new short[] { RideSample.Unknown, 120, 130, 130 }, ride.samples.Select(s => s.heartRate));
        Assert.All(ride.samples, s => Assert.Equal((60, 4), ((int)s.cadence, (int)s.resistance)));
        // The average skips the unknown sample: (120 + 130 + 130) / 3 = 126.67, rounded to 127.
        // The second figure is the maximum.
        Assert.Equal((127, 130), ride.heartRate);
        // No reading carried power, so the whole pair is null, not a pair of zeros.
        Assert.Null(ride.power);
        Assert.Equal(world / 4.5f, ride.averageTrackSpeed, 4);
    }

    [Fact]
    public void A_ride_that_never_moved_is_no_ride_and_a_new_begin_starts_from_nothing()
    {
        var rec = new RideRecorder(() => k_Start);
        rec.Begin();
        rec.Step(2f, false, new RideReading(30, 7.5f, 0));
        // Finish returns null when no step was moving, so callers must handle a missing ride.
        Assert.Null(rec.Finish(0));

        rec.Begin();
        rec.Step(1.5f, true, new RideReading(30, 7.5f, 11));
        // A second Begin without Finish drops the ride in progress: its 1.5 seconds and its world
        // distance of 11 must not show up below.
        rec.Begin();
        // Unusable readings count as zero: the NaN trainer speed adds no distance and the negative
        // track speed sets no best. The second is still ridden and sampled, and a NaN let into a
        // running sum would spoil it for good.
        rec.Step(1f, true, new RideReading(float.NaN, -3, 2));
        var ride = rec.Finish(0)!;
        Assert.Equal((1f, 0f, 0f, 2f, 1), (ride.ridingSeconds, ride.trainerDistance, ride.bestTrackSpeed, ride.worldDistance, ride.samples.Length));
    }
}

/// <summary>
/// Covers the text and chart a rider sees after a ride. Records are built by hand here, so each
/// expected string follows from round inputs.
/// </summary>
public class RideSummaryTests
{
    [Theory]
    [InlineData(0f, "0:00", 0f, "0 m", 0f, "0.0 km/h")]
    [InlineData(59.99f, "0:59", 999.9f, "999 m", 10f, "36.0 km/h")]
    [InlineData(3723f, "1:02:03", 12345f, "12.34 km", 2.5f, "9.0 km/h")]
    public void Times_distances_and_speeds_read_as_a_rider_expects(float seconds, string time, float metres, string distance, float speed, string kmh)
    {
        // Durations and distances are cut down, not rounded up: 59.99 s reads 0:59 and 999.9 m
        // reads 999 m. Speeds arrive in metres per second and are multiplied by 3.6, so 2.5
        // becomes 9.0 km/h.
        Assert.Equal((time, distance, kmh), (RideText.Duration(seconds), RideText.Distance(metres), RideText.Speed(speed)));
    }

    static RideRecord Ride(float seconds, bool heart)
    {
        // One sample per second at a steady track speed of 10 and trainer speed of 40. Heart rates
        // cycle through 100 to 149, so whole cycles average 124.5, shown as 125 with a maximum of
        // 149.
        var samples = Enumerable.Range(1, (int)seconds).Select(i =>
            new RideSample(i, 40, 10, i * 10, i * 40, RideSample.Unknown, RideSample.Unknown, heart ? (short)(100 + i % 50) : RideSample.Unknown, 0)).ToArray();
        return new RideRecord
        {
            start = DateTime.UtcNow, ridingSeconds = seconds, pausedSeconds = 65, worldDistance = seconds * 10,
            trainerDistance = seconds * 40, bestTrackSpeed = 12.5f, bestTrainerSpeed = 50, samples = samples,
        };
    }

    /// <summary>
    /// The two rides sit on either side of the switch from seconds to minutes on the time axis.
    /// Trainer units are 40 per second, giving 3600 for 90 s and 24000 for 600 s.
    /// </summary>
    [Theory]
    [InlineData(90f, false, "s", "paused 1:05 · trainer: 3600 units, avg 40, best 50")]
    [InlineData(600f, true, "min", "paused 1:05 · trainer: 24000 units, avg 40, best 50 · heart 125 bpm (max 149)")]
    public void The_summary_shows_the_ride_and_charts_its_speed_with_the_heart_rate_on_a_second_axis_when_known(
        float seconds, bool heart, string xUnit, string details)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Summary");
        var view = o.AddComponent<RideSummaryView>();
        view.rideTime = o.AddComponent<Text>();
        view.averageSpeed = SceneObject.CreateChild("Avg", o.transform).AddComponent<Text>();
        view.bestSpeed = SceneObject.CreateChild("Best", o.transform).AddComponent<Text>();
        view.details = SceneObject.CreateChild("Details", o.transform).AddComponent<Text>();
        view.chart = SceneObject.CreateChild("Chart", o.transform).AddComponent<Chart>();
        view.Show(Ride(seconds, heart));

        // Average speed is world distance over riding time, 10 m/s or 36.0 km/h, and the best is
        // 12.5 × 3.6 = 45.0. No-break spaces in the details are turned into plain ones so that the
        // expected text can be typed normally.
        Assert.Equal((RideText.Duration(seconds), "36.0 km/h", "45.0 km/h", details),
            (view.rideTime.text, view.averageSpeed.text, view.bestSpeed.text, view.details.text.Replace((char)0xA0, (char)32)));
        var chart = view.chart;
        // The right axis exists only when there is heart rate to draw; without it rightTicks stays
        // null.
        Assert.Equal((xUnit, "km/h", heart), (chart.xUnit, chart.leftUnit, chart.rightTicks != null));
        Assert.Equal((0.0, 40.0), (chart.leftTicks.min, chart.leftTicks.max));   // 36 km/h under a round top
        // The time axis must reach the end of the ride in its own unit: at least 90 for the short
        // ride, at least 10 for the 600-second one.
        Assert.True(chart.xTicks.max >= (xUnit == "min" ? seconds / 60 : seconds));
    }
}

/// <summary>
/// Covers the history file on disk, the copy of a ride still under way that guards against a crash,
/// and what happens when the history cannot be read.
/// </summary>
public class RideHistoryTests
{
    /// <summary>
    /// The score also sets the second of the start time, so rides 10 and 20 begin at different
    /// moments and can be told apart.
    /// </summary>
    static RideRecord Ride(int score, params RideSample[] samples) => new()
    {
        start = new DateTime(2026, 1, 5, 18, 0, score % 60, DateTimeKind.Utc), ridingSeconds = 61.5f, pausedSeconds = 3,
        worldDistance = 600, trainerDistance = 2400, bestTrackSpeed = 11, bestTrainerSpeed = 44, score = score, samples = samples,
    };

    static readonly RideSample k_Sample = new(1, 40, 10, 10, 40, 80, RideSample.Unknown, 141, 3);

    [Fact]
    public void Rides_go_round_the_file_unchanged_and_the_save_is_never_touched()
    {
        using var host = new HeadlessHost();
        string dir = App.persistentDataPath;
        var h = RideHistory.Load(dir);
        Assert.True(h.Append(Ride(10)));
        Assert.True(h.Append(Ride(20, k_Sample, k_Sample with { elapsed = 2, heartRate = RideSample.Unknown })));

        var loaded = RideHistory.Load(dir);
        // The samples of each loaded ride are fetched with ReadSeconds before comparing, so the
        // check covers the per-second data as well as the totals.
        var back = loaded.rides.Select(r => loaded.ReadSeconds(r, out _)).ToList();
        Assert.Equal(2, back.Count);
        Assert.Equivalent(h.rides, back, strict: true);
        // Checked on its own because DateTime equality compares ticks and ignores Kind; a start
        // read back as local or unspecified would otherwise pass.
        Assert.Equal(DateTimeKind.Utc, back[1]!.start.Kind);
        Assert.False(File.Exists(Path.Combine(App.persistentDataPath, "save.bin")));
        // No temporary file may be left in the data folder or below it once the appends are done.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_ride_under_way_is_kept_every_half_minute_and_a_crash_leaves_it_for_the_next_start_once()
    {
        using var host = new HeadlessHost();
        string dir = App.persistentDataPath, unfinished = Path.Combine(dir, RideHistory.k_UnfinishedFileName);
        var log = new RideLog(RideHistory.current, new RideRecorder(() => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        log.Begin();
        host.Step();   // a frame gives the recorder its frame time
        // Frames are a sixtieth of a second, so this is 29 seconds, just short of the first copy.
        // World distance rises by 1/6 per frame to match a speed of 10.
        for (int i = 0; i < 29 * 60; i++) log.Step(true, 10, i / 6f, i);
        Assert.False(File.Exists(unfinished));
        // Two more seconds carry the ride past 30. Distance goes on from 290, which is 29 × 10,
        // and the new score of 2000 shows that the copy holds the state at the half-minute mark.
        for (int i = 0; i < 2 * 60; i++) log.Step(true, 10, 290 + i / 6f, 2000);
        var kept = Assert.Single(RideHistory.TryRead(unfinished, out _)!);
        Assert.Equal((30, 2000), (kept.samples.Length, kept.score));

        // The game dies here. The next start finds the ride, and a second look does not add it twice.
        File.Copy(unfinished, unfinished + ".copy");
        // Loading moves the unfinished ride into the history and removes its file, which is why a
        // duplicate was set aside beforehand.
        Assert.Equal(2000, Assert.Single(RideHistory.Load(dir).rides).score);
        Assert.False(File.Exists(unfinished));
        // Puts the same ride back, as if the game had died after adding it but before deleting the
        // file. Loading must recognise it, add nothing and still clear the file away.
        File.Move(unfinished + ".copy", unfinished);
        Assert.Single(RideHistory.Load(dir).rides);
        Assert.False(File.Exists(unfinished));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_copy_of_the_ride_under_way_that_cannot_be_kept_is_told_once_until_one_is_kept_again()
    {
        using var host = new HeadlessHost();
        string unfinished = Path.Combine(App.persistentDataPath, RideHistory.k_UnfinishedFileName);
        var log = new RideLog(RideHistory.current);
        // A folder where the copy goes: every write of it fails, as on a full or read-only disk.
        Directory.CreateDirectory(unfinished);
        log.Begin();
        host.Step();
        var notices = new List<string>();
        // Each half minute's copy is written before the next is asked for.
        void Ride(int minutes)
        {
            for (int half = 0; half < minutes * 2; half++)
            {
                for (int i = 0; i < 30 * 60; i++) log.Step(true, 10, i / 6f, 1);
                // Waiting here makes each write succeed or fail before the next half minute
                // starts, so the number of failures does not depend on thread timing.
                BackgroundWrites.WaitAll();
                host.Step();
            }
            while (ProgressNotices.TryTake(out var n)) notices.Add(n);
        }

        Ride(3);
        // Six half minutes were ridden, so at least five copies were attempted. The single error
        // and notice below therefore show that repeats are held back, not that only one write
        // failed.
        Assert.True(log.checkpoints >= 5);
        Assert.Single(Log.Errors, e => e.Contains("Could not keep the ride under way", StringComparison.Ordinal));
        Assert.Equal(["Your ride so far could not be kept (is the disk full or read-only?)"], notices);

        // The disk has room again: the copy is kept, and a later failure is told again.
        Directory.Delete(unfinished);
        Ride(1);
        Assert.Single(RideHistory.TryRead(unfinished, out _)!);
        // The good copy has to go first, because a folder cannot be created where a file of the
        // same name exists.
        File.Delete(unfinished);
        Directory.CreateDirectory(unfinished);
        Ride(2);
        // Both counts run from the start of the test: one report from the first series of failures
        // and one from this series, although this one also spans several attempts.
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("Could not keep the ride under way", StringComparison.Ordinal)));
        Assert.Equal(2, notices.Count);
        Directory.Delete(unfinished);
    }

    [Fact]
    public void A_copy_of_the_ride_under_way_still_waiting_to_be_written_keeps_its_seconds_when_a_new_ride_begins()
    {
        using var host = new HeadlessHost();
        string unfinished = Path.Combine(App.persistentDataPath, RideHistory.k_UnfinishedFileName);
        var history = RideHistory.Load(App.persistentDataPath);
        // The count says how many entries of the array belong to the ride and may not exceed its
        // length. Asking for 3 out of 2 is refused at the call itself, not later on the writer.
        Assert.Throws<ArgumentOutOfRangeException>(() => history.SaveUnfinished(new RideRecord(), new RideSample[2], 3));
        var log = new RideLog(history);
        using var gate = new ManualResetEventSlim();
        // The writer is held up, so the copy below waits its turn.
        BackgroundWrites.Enqueue("held", () => gate.Wait());
        log.Begin();
        host.Step();
        for (int i = 0; i < 31 * 60; i++) log.Step(true, 10, i / 6f, 1);
        // The gate is opened from another thread because the test thread goes straight on to
        // Begin. If Begin waits for the queued write, a gate opened after it on the same thread
        // would never open.
        new Thread(() =>
        {
            Thread.Sleep(200);
            gate.Set();
        }).Start();

        log.Begin();
        // Ten seconds at a different speed, too short for a copy of its own. Any of these samples
        // that leaked into the first ride's copy would show a track speed of 20.
        for (int i = 0; i < 10 * 60; i++) log.Step(true, 20, i / 3f, 2);
        var kept = Assert.Single(RideHistory.TryRead(unfinished, out _)!);
        Assert.Equal(30, kept.samples.Length);
        Assert.All(kept.samples, s => Assert.Equal(10f, s.trackSpeed));
    }

    /// <summary>
    /// Each row gives the reason expected in the log, a function that damages a valid file, and
    /// whether an older set-aside file already exists. The patches rely on the layout: version at
    /// byte 4, ride count at byte 8, rides from byte 12, with the first ride's first amount 8 bytes
    /// further on.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> Damage => new()
    {
        { "it is not a ride history", _ => "{ \"rides\": [] }"u8.ToArray(), false },
        { "it is not a ride history", _ => Array.Empty<byte>(), true },
        { "it counts 1 seconds where there is no room for them", b => b[..^3], false },
        { "it has bytes after its last ride", b => [.. b, 0], false },
        { "its version 2 is not one this game reads", b => Patch(b, 4, 2), false },
        { "it counts 1000000 rides where there is no room for them", b => Patch(b, 8, 1_000_000), true },
        { "it holds the amount NaN", b => Patch(b, 12 + 8, BitConverter.SingleToInt32Bits(float.NaN)), false },
    };

    /// <summary>
    /// Overwrites four bytes at the given offset in a copy, so the array passed in stays as it was.
    /// </summary>
    static byte[] Patch(byte[] b, int at, int value)
    {
        var copy = (byte[])b.Clone();
        BitConverter.GetBytes(value).CopyTo(copy, at);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_history_is_kept_aside_with_one_line_and_a_new_one_is_started(string why, Func<byte[], byte[]> damage, bool earlierAside)
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(App.persistentDataPath, RideHistory.k_FileName);
        var bad = damage(FirstVersionFixture.Write([Ride(7, k_Sample)]));
        File.WriteAllBytes(path, bad);
        if (earlierAside) File.WriteAllText(path + ".unreadable", "older");
        // The name moves on to a numbered one when the first is taken, so an earlier set-aside
        // file is not overwritten.
        string aside = path + (earlierAside ? ".unreadable.2" : ".unreadable");
        // Cleared so that the single error checked below can only come from the load.
        Log.Clear();

        var h = RideHistory.Load(App.persistentDataPath);

        Assert.Empty(h.rides);
        var error = Assert.Single(Log.Errors);
        Assert.Contains(why, error);
        Assert.Contains(aside, error);
        // The damaged bytes are kept exactly as found, so nothing in them is lost when the new
        // history is started.
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.True(h.Append(Ride(8)));
        // Only ride 8 is there: the new file works at once, and ride 7 stays in the file set
        // aside.
        Assert.Equal(8, Assert.Single(RideHistory.Load(App.persistentDataPath).rides).score);
    }
}

/// <summary>
/// Reads the exported XML back and checks it element by element, since programs that import TCX
/// depend on names, namespaces and order.
/// </summary>
public class TcxExportTests
{
    /// <summary>
    /// The main namespace holds the ordinary TCX elements; the second holds the speed and power
    /// extensions nested inside Extensions.
    /// </summary>
    static readonly XNamespace Tcd = TcxExport.Ns, Ext = TcxExport.ExtNs;

    [Fact]
    public void A_known_ride_becomes_one_lap_with_a_point_per_second_in_the_formats_order_and_ranges()
    {
        // The samples are chosen for their edges: one without any readings, one with a cadence of
        // 300 and a heart rate of 0, and one with a heart rate of 400 at a fractional time after a
        // pause.
        var ride = new RideRecord
        {
            start = new DateTime(2026, 5, 1, 6, 0, 0, DateTimeKind.Utc), ridingSeconds = 3, pausedSeconds = 2,
            worldDistance = 30.5f, trainerDistance = 120, bestTrackSpeed = 12, bestTrainerSpeed = 48, score = 99,
            samples =
            [
                new RideSample(1, 40, 10, 10, 40, RideSample.Unknown, RideSample.Unknown, RideSample.Unknown, 0),
                new RideSample(2, 40, 10, 20, 80, 300, 150, 0, 0),
                new RideSample(5.25f, 48, 12, 30.5f, 120, 90, RideSample.Unknown, 400, 0),
            ],
        };
        var doc = XDocument.Load(new MemoryStream(TcxExport.Write(ride)));

        Assert.Equal(Tcd + "TrainingCenterDatabase", doc.Root!.Name);
        var activity = doc.Root.Element(Tcd + "Activities")!.Element(Tcd + "Activity")!;
        Assert.Equal(("Other", "2026-05-01T06:00:00.000Z"), ((string)activity.Attribute("Sport")!, (string)activity.Element(Tcd + "Id")!));
        var lap = Assert.Single(activity.Elements(Tcd + "Lap"));
        Assert.Equal("2026-05-01T06:00:00.000Z", (string)lap.Attribute("StartTime")!);
        // The order is part of the check: the TCX schema defines a sequence, so a file with the
        // same elements shuffled would not validate.
        Assert.Equal(
            ["TotalTimeSeconds", "DistanceMeters", "MaximumSpeed", "Calories", "AverageHeartRateBpm", "MaximumHeartRateBpm",
             "Intensity", "Cadence", "TriggerMethod", "Track", "Notes", "Extensions"],
            lap.Elements().Select(e => e.Name.LocalName));
        Assert.All(lap.Elements(), e => Assert.Equal(Tcd, e.Name.Namespace));
        // Total time is the riding time of 3 seconds, without the pause, even though the last
        // point lies 5.25 seconds after the start.
        Assert.Equal((3.0, 30.5, 12.0), ((double)lap.Element(Tcd + "TotalTimeSeconds")!, (double)lap.Element(Tcd + "DistanceMeters")!,
            (double)lap.Element(Tcd + "MaximumSpeed")!));
        // Heart rate 0 is no reading; 400 is past what the format holds.
        Assert.Equal((255, 255), ((int)lap.Element(Tcd + "AverageHeartRateBpm")!.Element(Tcd + "Value")!,
            (int)lap.Element(Tcd + "MaximumHeartRateBpm")!.Element(Tcd + "Value")!));
        Assert.Equal(172, (int)lap.Element(Tcd + "Cadence")!);   // of the points as written: 254 and 90
        // Average speed is distance over riding time, 30.5 / 3 = 10.167. Averaging the three
        // sample speeds would give 10.667 instead.
        Assert.Equal(10.167, (double)lap.Element(Tcd + "Extensions")!.Element(Ext + "LX")!.Element(Ext + "AvgSpeed")!, 3);

        var points = lap.Element(Tcd + "Track")!.Elements(Tcd + "Trackpoint").ToList();
        Assert.Equal(3, points.Count);
        // Each point is the start plus the sample's elapsed time, kept to the millisecond, so
        // pauses show up as gaps between points.
        Assert.Equal(["2026-05-01T06:00:01.000Z", "2026-05-01T06:00:02.000Z", "2026-05-01T06:00:05.250Z"],
            points.Select(p => (string)p.Element(Tcd + "Time")!));
        // A missing reading leaves its element out instead of writing a zero. The first point has
        // neither heart rate nor cadence, and the second drops its heart rate of 0.
        Assert.Equal(["Time", "DistanceMeters", "Extensions"], points[0].Elements().Select(e => e.Name.LocalName));
        Assert.Equal(["Time", "DistanceMeters", "Cadence", "Extensions"], points[1].Elements().Select(e => e.Name.LocalName));
        Assert.Equal(["Time", "DistanceMeters", "HeartRateBpm", "Cadence", "Extensions"], points[2].Elements().Select(e => e.Name.LocalName));
        Assert.Equal((254, 255), ((int)points[1].Element(Tcd + "Cadence")!, (int)points[2].Element(Tcd + "HeartRateBpm")!.Element(Tcd + "Value")!));
        var tpx = points.Select(p => p.Element(Tcd + "Extensions")!.Element(Ext + "TPX")!).ToList();
        Assert.Equal([10.0, 10.0, 12.0], tpx.Select(t => (double)t.Element(Ext + "Speed")!));
        Assert.Equal(["Speed", "Watts"], tpx[1].Elements().Select(e => e.Name.LocalName));
        Assert.Equal(150, (int)tpx[1].Element(Ext + "Watts")!);
        // Colons of the start time become hyphens, as Windows does not allow colons in file names.
        Assert.Equal("ride-2026-05-01T06-00-00Z.tcx", TcxExport.FileName(ride));
    }
}

/// <summary>Rides recorded by the run state as a run goes.</summary>
public class RideRunTests
{
    /// <summary>
    /// Moving time is 3 + 2 + 1 = 6 seconds around one pause and one lost life. Both waits belong
    /// to the paused time of the same ride, so a second chance must not start a new record.
    /// </summary>
    [Fact]
    public void A_run_with_a_pause_and_a_second_chance_is_one_ride_of_its_moving_time_kept_in_the_history()
    {
        using var r = new RunRig();
        var ble = BLEServices.Instance;
        Bluetooth.simulated!.trainer!.HoldSpeed(40);
        // Waits for the smoothed speed to settle before the run starts; otherwise the first
        // samples would lie below 40 and the exact checks on speed and distance would fail.
        Assert.True(r.host.RunUntil(() => ble.SmoothSpeed == 40, 2000));
        ble.heartRate = 128;   // a strap, as a standard machine or a sensor would tell it
        r.Run();
        float since = Time.realtimeSinceStartup;

        r.host.RunSeconds(3);
        r.game.Pause();
        r.host.RunSeconds(2);
        r.game.Resume();
        r.host.RunSeconds(2);
        r.runner.currentLife = 0;
        r.host.RunSeconds(3);
        r.game.SecondWind();
        // Riding time resumes only when the track moves again, so the last second is counted from
        // there and not from the call to SecondWind.
        Assert.True(r.host.RunUntil(() => r.track.isMoving, 2000));
        r.host.RunSeconds(1);
        r.runner.currentLife = 0;
        Assert.True(r.host.RunUntil(() => r.state == "GameOver", 400));
        float total = Time.realtimeSinceStartup - since;

        var ride = r.game.rides!.last!;
        Assert.Equal(6f, ride.ridingSeconds, 0.1f);
        // Riding and paused time together must cover the whole span since the run began, so no
        // stretch is lost or counted twice.
        Assert.Equal(total, ride.ridingSeconds + ride.pausedSeconds, 0.1f);
        // Only whole riding seconds leave a sample. The cast keeps this right whether the total
        // lands just under or just over 6.
        Assert.Equal((int)ride.ridingSeconds, ride.samples.Length);
        Assert.Equal(r.track.score, ride.score);
        Assert.Equal(r.track.worldDistance, ride.worldDistance, 2f);
        Assert.Equal(10f, ride.averageTrackSpeed, 0.5f);
        Assert.Equal(40f, ride.bestTrainerSpeed);
        Assert.Equal(40f * ride.ridingSeconds, ride.trainerDistance, 0.01f);
        Assert.All(ride.samples, s => Assert.Equal((128, 40f), ((int)s.heartRate, s.trainerSpeed)));
        Assert.Contains(ride.samples.Zip(ride.samples.Skip(1)), p => p.Second.elapsed - p.First.elapsed > 2f);   // the pause
        Assert.Same(ride, Assert.Single(RideHistory.current.rides));
        Assert.Single(RideHistory.Load(RideHistory.current.dataFolder).rides);
        Assert.False(File.Exists(Path.Combine(App.persistentDataPath, RideHistory.k_UnfinishedFileName)));

        r.gm.SwitchState("Game");   // run again: leaving the screen does not keep the ride twice
        Assert.Single(RideHistory.current.rides);
    }

    [Fact]
    public void Quitting_a_run_keeps_its_ride_unless_it_never_moved()
    {
        using var r = new RunRig();
        r.gm.SwitchState("Game");
        // Thirty frames are half a second, and quitting this early must leave no ride because the
        // track has not yet moved.
        r.host.Step(30);
        r.game.Pause();
        r.game.QuitToLoadout();
        Assert.Empty(RideHistory.current.rides);

        r.Run();
        r.host.RunSeconds(1.5f);
        r.game.Pause();
        r.game.QuitToLoadout();
        var ride = Assert.Single(RideHistory.current.rides);
        Assert.Equal(1.5f, ride.ridingSeconds, 0.05f);
        Assert.Equal(0f, ride.bestTrainerSpeed);   // no trainer: its figures stay empty
    }
}

/// <summary>
/// Covers the list of past rides with its export button, and the weekly totals of riding time.
/// </summary>
public class RidesScreenTests
{
    static RideRecord Ride(int day, int score) => new()
    {
        start = new DateTime(2026, 2, day, 12, 0, 0, DateTimeKind.Utc), ridingSeconds = 600 + day, worldDistance = 5000, score = score,
    };

    [Fact]
    public void The_rides_screen_lists_newest_first_and_exports_the_chosen_ride_or_says_why_not()
    {
        using var host = new HeadlessHost();
        var history = RideHistory.current;
        history.Append(Ride(10, 100));
        history.Append(Ride(3, 300));   // kept later, ridden earlier
        history.Append(Ride(20, 200));
        var canvas = UiBuild.Canvas("Canvas", Wheelaway.Scenes.SceneStyle.Reference);
        var view = Wheelaway.Scenes.RidesScreen.Build(canvas.transform);
        view.Open();
        host.Step();

        // The order follows the start date, not the order of appending: 20, 10 and 3 February,
        // with scores 200, 100 and 300.
        Assert.Equal(["200", "100", "300"], view.rows.Take(3).Select(row => row.score!.text));
        Assert.False(UiTestDriver.IsShown("Ride4"));
        Assert.Equal("1 of 3", UiTestDriver.TextOf("Position"));
        var input = ScriptedInput.Install();
        // From the first ride, three presses down should stop at 3 and one up should give 2. A
        // list that wrapped round would end on 3 instead, and one that counted past its end would
        // still show 3.
        input.PressKey(Key.Down).NextFrame().PressKey(Key.Down).NextFrame().PressKey(Key.Down).NextFrame().PressKey(Key.Up);
        host.Step(5);
        Assert.Equal("2 of 3", UiTestDriver.TextOf("Position"));   // the list stops at its last ride

        Assert.True(UiTestDriver.Press("ExportButton"));
        // The second row is the ride of 10 February, so both the file name and the score inside
        // show that the selected ride was exported, not the newest.
        string file = Path.Combine(App.persistentDataPath, "exports", "ride-2026-02-10T12-00-00Z.tcx");
        Assert.Equal("Saved " + file, UiTestDriver.TextOf("ExportStatus"));
        Assert.Contains("score 100", File.ReadAllText(file));

        view.exportFolder = file;   // a file where the folder should be
        // The export fails because its folder cannot be created over an existing file. The failure
        // goes to the status text and to one log entry, and the screen stays usable.
        view.Export();
        Assert.StartsWith("Could not export the ride: the folder", UiTestDriver.TextOf("ExportStatus"));
        Assert.Single(Log.Errors);
        input.PressKey(Key.Backspace);
        host.Step(2);
        Assert.False(UiTestDriver.IsShown("RidesPopup"));
    }

    [Fact]
    public void Riding_time_adds_up_by_calendar_week_from_monday_and_older_rides_fall_off()
    {
        DateTime Local(int day, int hour) => new DateTime(2026, 12, day, hour, 0, 0, DateTimeKind.Local);
        // Starts are stored in UTC, but weeks follow the rider's local calendar. At UTC+1, Monday
        // 00:00 is stored as Sunday 23:00, so grouping by the stored day would put it in the wrong
        // week.
        RideRecord At(DateTime local, float minutes) => new() { start = local.ToUniversalTime(), ridingSeconds = minutes * 60 };
        var rides = new[]
        {
            At(Local(21, 0), 10),    // Monday, the first minute of this week
            At(Local(20, 23), 20),   // Sunday night, last week
            At(Local(14, 9), 5),     // last week's Monday
            At(Local(1, 9), 99),     // four weeks back: past the chart
        };
        // Asks for three weeks ending with the one that contains the given time, oldest first.
        // Sunday night and the Monday before it fall in one week, 20 + 5 = 25 minutes, and a week
        // without rides still gets a zero.
        var (minutes, mondays) = RideWeeks.Minutes(rides, Local(23, 18), 3);
        Assert.Equal([Local(7, 0).Date, Local(14, 0).Date, Local(21, 0).Date], mondays);
        Assert.Equal([0f, 25f, 10f], minutes);
        Assert.Equal("21 Dec", RideWeeks.Label(mondays[2]));
    }
}
