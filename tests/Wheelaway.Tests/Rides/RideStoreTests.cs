/*
 * Tests RideHistory on disk, where a ride has its own .ride file and an index lists the summaries.
 * Append shows a ride in the list at once and leaves the writing to BackgroundWrites, so tests
 * call WaitAll before they touch the files. They then Load the folder again to see what the disk
 * alone gives. Load brings summaries without samples; ReadSeconds fetches a ride's samples from
 * its file, and a damaged ride comes to light there.
 */
namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Rides;

/// <summary>The history kept one file a ride beside an index: conversion, damage ride by ride, writes off the frame, real rides only.</summary>
public class RideStoreTests
{
    /// <summary>
    /// The day sets the start and so the place in the list, and the score tells the rides apart.
    /// With 3 seconds there are samples at 1, 2 and 3, riding time 3.5 s, 30 m in the world and 120
    /// m on the trainer.
    /// </summary>
    static RideRecord Ride(int day, int score, int seconds = 3) => new()
    {
        start = new DateTime(2026, 3, day, 7, 0, 0, DateTimeKind.Utc), ridingSeconds = seconds + 0.5f, pausedSeconds = 1,
        worldDistance = seconds * 10, trainerDistance = seconds * 40, bestTrackSpeed = 10, bestTrainerSpeed = 40, score = score,
        samples = Enumerable.Range(1, seconds).Select(i => new RideSample(i, 40, 10, i * 10, i * 40, 70, 120, 130, 2)).ToArray(),
    };

    /// <summary>
    /// m_StoredAs is the file name within the folder, so the ride has to be one that this history
    /// has stored or loaded.
    /// </summary>
    static string FileOf(RideHistory h, RideRecord ride) => Path.Combine(h.folder, ride.m_StoredAs!);

    [Fact]
    public void A_first_version_history_converts_once_keeping_its_real_rides_and_its_file_as_v1()
    {
        using var host = new HeadlessHost();
        string dir = App.persistentDataPath, v1 = Path.Combine(dir, RideHistory.k_FileName);
        var fixture = File.ReadAllBytes(FirstVersionFixture.File);
        File.WriteAllBytes(v1, fixture);
        // Four rides: two real ones kept in the wrong order, one of 17 s that never moved, one under a second.
        var real = RideHistoryFormat.ReadFirst(fixture).Where(RideCheck.IsRide).OrderBy(r => r.start).ToList();
        Assert.Equal([77, 1234], real.Select(r => r.score));

        var h = RideHistory.Load(dir);
        Assert.Equal([77, 1234], h.rides.Select(r => r.score));
        Assert.All(h.rides, r => Assert.Empty(r.samples));   // summaries only
        // Compares the full rides, samples included, with what the old format's own reader gives
        // for the same bytes.
        Assert.Equivalent(real, h.rides.Select(r => h.ReadSeconds(r, out _)), strict: true);
        Assert.False(File.Exists(v1));
        Assert.Equal(fixture, File.ReadAllBytes(v1 + RideHistory.k_ConvertedSuffix));

        // Read again it is the new history; a first-version file that comes back adds no ride twice.
        Assert.Equal([77, 1234], RideHistory.Load(dir).rides.Select(r => r.score));
        File.WriteAllBytes(v1, fixture);
        Assert.Equal([77, 1234], RideHistory.Load(dir).rides.Select(r => r.score));
        // The name ending in ".v1" is still taken by the first conversion, so the second file gets
        // a number and the earlier copy stays.
        Assert.True(File.Exists(v1 + ".v1.2"));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Pairs a part of the expected problem text with a function that makes the damaged bytes. It
    /// is a function because the ride and its file exist only once the test has run its setup. The
    /// cases built with WriteRide get past the check sum, so the checks on the values have to find
    /// them.
    /// </summary>
    public static TheoryData<string, Func<RideHistory, RideRecord, byte[]>> RideDamage => new()
    {
        { "its check sum does not match", (h, r) => Flip(File.ReadAllBytes(FileOf(h, r)), 40) },
        { "it is not a ride file", (h, r) => File.ReadAllBytes(FileOf(h, r))[..3] },
        // Well framed, with a value no ride has: a second far past the ride's end, a speed no machine reaches.
        { "its second 2 is at 8E+36 s", (h, r) => RideHistoryFormat.WriteRide(r, [r.samples[0], r.samples[1] with { elapsed = 8e36f }, r.samples[2]]) },
        { "its second 1 has a speed past any machine's", (h, r) => RideHistoryFormat.WriteRide(r, [r.samples[0] with { trackSpeed = 5000 }, r.samples[1], r.samples[2]]) },
        { "its riding time 1E+09 is out of range", (h, r) => RideHistoryFormat.WriteRide(Copy(r, ridingSeconds: 1e9f), r.samples) },
    };

    /// <summary>
    /// Turns one bit over, in the array it was given, and hands the same array back.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x10;
        return b;
    }

    static RideRecord Copy(RideRecord r, float ridingSeconds)
    {
        var c = r.Summary();
        c.ridingSeconds = ridingSeconds;
        return c;
    }

    [Theory]
    [MemberData(nameof(RideDamage))]
    public void A_damaged_ride_is_kept_aside_on_its_own_with_one_line_and_the_others_stay(string why, Func<RideHistory, RideRecord, byte[]> damage)
    {
        using var host = new HeadlessHost();
        string dir = App.persistentDataPath;
        var h = RideHistory.Load(dir);
        foreach (var ride in new[] { Ride(1, 10), Ride(2, 20), Ride(3, 30) }) h.Append(ride);
        // Without this wait the ride's file might not exist yet, or a write still queued could
        // replace the damaged bytes put there below.
        BackgroundWrites.WaitAll();
        // The middle ride, so that a neighbour on either side can show it was left alone.
        var second = h.rides[1];
        string file = FileOf(h, second);
        File.WriteAllBytes(file, damage(h, second));

        var back = RideHistory.Load(dir);
        Assert.Empty(Log.Errors);   // only summaries are read at the start
        Assert.Equal(3, back.rides.Count);
        // On damage ReadSeconds does more than return null: it gives the reason, logs a line,
        // moves the file aside and takes the ride out of the list, as the checks below show.
        Assert.Null(back.ReadSeconds(back.rides[1], out string problem));
        Assert.Contains(why, problem);
        var error = Assert.Single(Log.Errors);
        Assert.Contains(file + ".unreadable", error);
        Assert.False(File.Exists(file));
        Assert.Equal([10, 30], back.rides.Select(r => r.score));
        Assert.All(back.rides, r => Assert.Equal(3, back.ReadSeconds(r, out _)!.samples.Length));

        // A fresh Load neither lists the ride nor logs again, so the removal holds on disk as
        // well.
        Assert.Equal([10, 30], RideHistory.Load(dir).rides.Select(r => r.score));
        Assert.Single(Log.Errors);
    }

    /// <summary>
    /// Each action gets the path of the index and the path of one ride file, and uses the one it
    /// needs.
    /// </summary>
    public static TheoryData<string, Action<string, string>> IndexDamage => new()
    {
        { "missing", (index, _) => File.Delete(index) },
        { "cut short by a crash", (index, _) => File.WriteAllBytes(index, File.ReadAllBytes(index)[..^7]) },
        { "a damaged entry", (index, _) => File.WriteAllBytes(index, Flip(File.ReadAllBytes(index), 20)) },
        { "not an index", (index, _) => File.WriteAllText(index, "nothing") },
        { "a ride file gone", (_, gone) => File.Delete(gone) },
    };

    [Theory]
    [MemberData(nameof(IndexDamage))]
    public void An_index_that_does_not_match_the_ride_files_is_made_again_from_them(string what, Action<string, string> damage)
    {
        using var host = new HeadlessHost();
        string dir = App.persistentDataPath;
        var h = RideHistory.Load(dir);
        // Added out of order on purpose: the list goes by start, so the scores must come back as
        // 40, 50, 60.
        foreach (var ride in new[] { Ride(5, 50), Ride(4, 40), Ride(6, 60) }) h.Append(ride);
        BackgroundWrites.WaitAll();
        // The first ride in the list is the earliest, day 4 with score 40, which is why 50 and 60
        // remain when its file is deleted.
        string index = Path.Combine(h.folder, RideHistory.k_IndexName), gone = FileOf(h, h.rides[0]);
        damage(index, gone);
        int[] expected = what == "a ride file gone" ? [50, 60] : [40, 50, 60];

        var back = RideHistory.Load(dir);
        Assert.Equal(expected, back.rides.Select(r => r.score));
        Assert.All(back.rides, r => Assert.Equal(3, back.ReadSeconds(r, out _)!.samples.Length));
        Assert.Empty(Log.Errors);
        // Made again, the index alone gives the same list.
        var entries = RideHistoryFormat.ReadIndex(File.ReadAllBytes(index), out bool damaged);
        Assert.False(damaged);
        Assert.Equal(expected.Length, entries.Count);
        Assert.Equal(expected, RideHistory.Load(dir).rides.Select(r => r.score));
    }

    [Fact]
    public void Ending_a_ride_leaves_its_writing_to_the_background_and_the_copy_under_way_goes_only_after_it()
    {
        using var host = new HeadlessHost();
        string dir = App.persistentDataPath, unfinished = Path.Combine(dir, RideHistory.k_UnfinishedFileName);
        var h = RideHistory.Load(dir);
        var earlier = Ride(1, 1);
        h.Append(earlier);
        BackgroundWrites.WaitAll();
        string index = Path.Combine(h.folder, RideHistory.k_IndexName);
        long indexBytes = new FileInfo(index).Length;

        using var gate = new ManualResetEventSlim();
        // Blocks the background queue, so the writes queued after it must wait until gate.Set.
        // WaitAll before that would hang.
        BackgroundWrites.Enqueue("held", () => gate.Wait());
        var ride = Ride(2, 2);
        ride.laps = [new RideLap(0, 2, 0, 2, 20, 80, RideLap.NoTarget, "Warm up"), new RideLap(2, 1, 2, 1.5f, 10, 40, 6, "Climb")];
        h.SaveUnfinished(ride);
        Assert.True(h.Append(ride, endsRideUnderWay: true));
        // Shown at once, written later: nothing of it is on the disk yet, and no other ride was written again.
        Assert.Same(ride, h.rides[^1]);
        // The one file is that of the earlier ride.
        Assert.Single(Directory.GetFiles(h.folder, "*.ride"));
        Assert.Equal(indexBytes, new FileInfo(index).Length);
        gate.Set();
        BackgroundWrites.WaitAll();
        Assert.Equal(2, Directory.GetFiles(h.folder, "*.ride").Length);
        Assert.True(File.Exists(FileOf(h, ride)));
        Assert.False(File.Exists(unfinished));
        Assert.True(new FileInfo(index).Length > indexBytes);
        var back = RideHistory.Load(dir);
        Assert.Equal([1, 2], back.rides.Select(r => r.score));
        // The laps are in the summary, as the list reads it, and in the ride's file.
        Assert.Equal(ride.laps, back.rides[1].laps);
        Assert.Equal(ride.laps, back.ReadSeconds(back.rides[1], out _)!.laps);
    }

    [Fact]
    public void The_history_read_ahead_is_the_one_the_game_scene_gets_and_its_lines_go_to_its_hosts_log()
    {
        using var host = new HeadlessHost();
        string dir = App.persistentDataPath;
        var h = RideHistory.Load(dir);
        h.Append(Ride(1, 11));
        BackgroundWrites.WaitAll();
        // Puts an unreadable first-version file beside the good history, so that reading ahead has
        // an error to log.
        File.WriteAllText(Path.Combine(dir, RideHistory.k_FileName), "damaged");

        RideHistory.ReadAhead();
        var current = RideHistory.current;
        Assert.Same(current, RideHistory.current);
        Assert.Equal([11], current.rides.Select(r => r.score));
        Assert.Contains("rides.bin.unreadable", Assert.Single(Log.Errors));
    }

    /// <summary>
    /// The last row is the smallest ride here that is kept: one second and one metre.
    /// </summary>
    [Theory]
    [InlineData(17f, 0f, false)]     // stood still
    [InlineData(0.9f, 4f, false)]    // quit in the countdown's last moment
    [InlineData(1f, 1f, true)]
    public void Only_a_ride_with_a_second_ridden_and_some_way_covered_is_kept(float seconds, float metres, bool kept)
    {
        using var host = new HeadlessHost();
        var h = RideHistory.Load(App.persistentDataPath);
        var log = new RideLog(h, new RideRecorder(() => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        log.Begin();
        // One step carries the whole ride, with speed worked out as metres over seconds and the
        // full distance covered.
        log.recorder.Step(seconds, true, new RideReading(0, metres / seconds, metres));
        var ride = log.End(5);
        Assert.Equal(kept, ride != null);
        Assert.Equal(kept ? 1 : 0, h.rides.Count);
        // No WaitAll comes first, so Load itself has to take in the write that End may have left
        // queued.
        Assert.Equal(kept ? 1 : 0, RideHistory.Load(App.persistentDataPath).rides.Count);
    }

    [Fact]
    public void The_rides_screen_pages_through_a_long_list_and_exports_either_format()
    {
        using var host = new HeadlessHost();
        var history = RideHistory.current;
        for (int day = 1; day <= 12; day++) history.Append(Ride(day, day));
        var canvas = UiBuild.Canvas("Canvas", Wheelaway.Scenes.SceneStyle.Reference);
        var view = Wheelaway.Scenes.RidesScreen.Build(canvas.transform);
        view.Open();
        host.Step();
        int lines = view.rows.Length;
        string[] Scores() => view.rows.Where(r => r.background!.sceneObject.activeSelf).Select(r => r.score!.text).ToArray();
        // The list shows the newest ride first, so row i holds day 12 - i.
        Assert.Equal(Enumerable.Range(0, lines).Select(i => (12 - i).ToString()), Scores());

        var input = ScriptedInput.Install();
        (Key key, int selected, int first)[] steps =
        [
            (Key.PageDown, lines, lines), (Key.PageDown, 2 * lines, 12 - lines), (Key.PageDown, 11, 12 - lines),
            (Key.Up, 10, 12 - lines), (Key.Home, 0, 0), (Key.End, 11, 12 - lines), (Key.PageUp, 11 - lines, 12 - 2 * lines),
        ];
        // With five rows, for example, PageDown selects 5, then 10, then stops at the last ride,
        // 11, while the first row shown goes to 5 and then stays at 12 - 5 = 7. PageUp from the
        // end selects 11 - 5 = 6 and shows from 12 - 10 = 2.
        foreach (var (key, selected, first) in steps)
        {
            input.PressKey(key);
            host.Step(2);
            // Min and Max keep the table right for other row counts: with six rows 2 * 6 is 12,
            // brought back to the last ride, 11.
            Assert.Equal((key, Math.Min(selected, 11), Math.Max(first, 0)), (key, view.selected, view.firstShown));
            Assert.Equal($"{view.selected + 1} of 12", UiTestDriver.TextOf("Position"));
            Assert.Equal((12 - view.firstShown).ToString(), view.rows[0].score!.text);
        }

        // Read back from the disk, the ride's seconds come from its file as it is exported.
        BackgroundWrites.WaitAll();
        // Loaded rides carry no samples, so the export has to fetch them; the rides appended above
        // still hold theirs in memory.
        var back = RideHistory.Load(App.persistentDataPath);
        view.history = back;
        view.Open();
        host.Step();
        Assert.True(UiTestDriver.Press("ExportFitButton"));
        string fit = Path.Combine(App.persistentDataPath, "exports", "ride-2026-03-12T07-00-00Z.fit");
        Assert.Equal("Saved " + fit, UiTestDriver.TextOf("ExportStatus"));
        // One record message for each of the ride's three samples.
        Assert.Equal(3, FitReader.Read(File.ReadAllBytes(fit)).Count(m => m.global == 20));
        Assert.True(UiTestDriver.Press("ExportFitButton"));   // a second export does not replace the first
        Assert.Equal("Saved " + fit[..^4] + "-2.fit", UiTestDriver.TextOf("ExportStatus"));

        // A ride whose file was damaged since is told, kept aside and leaves the list.
        File.WriteAllBytes(FileOf(back, back.rides[^1]), [1, 2, 3]);
        // Enter exports the selected ride, here the newest, whose file has just been spoiled. Once
        // it is gone, day 11 moves up to the first row.
        input.PressKey(Key.Enter);
        host.Step(2);
        Assert.StartsWith("Could not export the ride: it is not a ride file", UiTestDriver.TextOf("ExportStatus"));
        Assert.Equal("1 of 11", UiTestDriver.TextOf("Position"));
        Assert.Equal("11", view.rows[0].score!.text);
    }
}
