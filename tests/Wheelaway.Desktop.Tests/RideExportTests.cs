/*
 * Runs RideExport.Run against throwaway data folders and checks its exit code, the files it writes
 * and what it leaves alone. Rides are first stored through RideHistory, then exported to a second
 * folder as one .fit and one .tcx file each, named after the ride's UTC start. The code is 0 when
 * all went well or there was nothing to export, and 1 when something could not be read or written.
 * Each test makes its own uniquely named folder and deletes it at the end.
 */
namespace Wheelaway.Desktop.Tests;

using Wheelaway.Desktop;
using Wheelaway.Rides;

public class RideExportTests
{
    [Fact]
    public void The_export_writes_a_file_per_ride_and_leaves_a_history_it_cannot_read_as_it_is()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-export-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data"), outDir = Path.Combine(dir, "out");
        Directory.CreateDirectory(data);
        try
        {
            // An empty history is a success, and the output folder is not even created for it.
            Assert.Equal(0, RideExport.Run(data, outDir));   // no history yet: nothing to do
            Assert.False(Directory.Exists(outDir));

            string path = Path.Combine(data, RideHistory.k_FileName);
            var history = RideHistory.Load(data);
            history.Append(new RideRecord { start = new DateTime(2026, 4, 1, 8, 0, 0, DateTimeKind.Utc), ridingSeconds = 60, worldDistance = 600 });
            history.Append(new RideRecord { start = new DateTime(2026, 4, 2, 8, 0, 0, DateTimeKind.Utc), ridingSeconds = 90, worldDistance = 900 });
            Assert.Equal(0, RideExport.Run(data, outDir));
            // Two rides give four files. The start 08:00:00 UTC becomes 08-00-00Z in the name,
            // with hyphens for the colons.
            Assert.Equal(["ride-2026-04-01T08-00-00Z.fit", "ride-2026-04-01T08-00-00Z.tcx", "ride-2026-04-02T08-00-00Z.fit", "ride-2026-04-02T08-00-00Z.tcx"],
                Directory.GetFiles(outDir).Select(Path.GetFileName).Order());

            // Overwrites the history file itself, so the next export must fail with 1 and must not
            // repair or replace the text.
            File.WriteAllText(path, "not rides");
            Assert.Equal(1, RideExport.Run(data, outDir));
            Assert.Equal("not rides", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_one_line_however_many_rides_there_are()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-export-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data"), outDir = Path.Combine(dir, "out");
        Directory.CreateDirectory(data);
        // A plain file already has the output folder's name, so creating the folder fails.
        File.WriteAllText(outDir, "a file where the folder would go");
        try
        {
            var history = RideHistory.Load(data);
            // Three rides make sure the failure is told once for the folder, not once per ride.
            for (int day = 1; day <= 3; day++)
                history.Append(new RideRecord { start = new DateTime(2026, 4, day, 8, 0, 0, DateTimeKind.Utc), ridingSeconds = 60, worldDistance = 600 });
            var output = new StringWriter();
            var errors = new StringWriter();

            Assert.Equal(1, RideExport.Run(data, outDir, output, errors));

            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains(outDir, lines[0]);
            Assert.Equal("a file where the folder would go", File.ReadAllText(outDir));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class RideExportEveryRideTests
{
    /// <summary>
    /// A short ride with two samples. The score equals the day, so text in an exported file can be
    /// traced back to its ride.
    /// </summary>
    static RideRecord Ride(int day) => new()
    {
        start = new DateTime(2026, 4, day, 8, 0, 0, DateTimeKind.Utc), ridingSeconds = 2.5f, worldDistance = 20, trainerDistance = 80, bestTrackSpeed = 10, score = day,
        samples = [new RideSample(1, 40, 10, 10, 40, 70, 100, 120, 0), new RideSample(2, 40, 10, 20, 80, 70, 100, 120, 0)],
    };

    [Fact]
    public void The_export_writes_both_formats_for_every_ride_and_the_one_under_way_never_replacing_a_file_and_a_damaged_ride_costs_only_itself()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-export-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data"), outDir = Path.Combine(dir, "out");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outDir);
        try
        {
            var history = RideHistory.Load(data);
            history.Append(Ride(1));
            history.Append(Ride(2));
            history.Append(Ride(3));
            history.SaveUnfinished(Ride(4));   // the game stopped before it was kept
            // Rides may still be on their way to disk on a background thread; without this wait
            // the folder listing below could miss files.
            Wheelaway.Platform.Core.BackgroundWrites.WaitAll();
            // Picks the second .ride file in name order, which is the ride of 2 April: that is the
            // one missing from the expected files.
            string damaged = Path.Combine(history.folder, Directory.GetFiles(history.folder, "*.ride").Select(Path.GetFileName).Order().ElementAt(1)!);
            File.WriteAllBytes(damaged, [9, 9, 9]);
            // Takes the name the first ride's .tcx would get, so the export has to choose another.
            File.WriteAllText(Path.Combine(outDir, "ride-2026-04-01T08-00-00Z.tcx"), "mine");

            // The damaged ride makes the code 1 even though the other rides are exported.
            Assert.Equal(1, RideExport.Run(data, outDir));

            // Seven files: two each for days 1, 3 and 4, plus the one that was there before. Day
            // 1's .tcx moves to a name ending in -2, while its .fit keeps the plain name.
            Assert.Equal(["ride-2026-04-01T08-00-00Z-2.tcx", "ride-2026-04-01T08-00-00Z.fit", "ride-2026-04-01T08-00-00Z.tcx",
                          "ride-2026-04-03T08-00-00Z.fit", "ride-2026-04-03T08-00-00Z.tcx", "ride-2026-04-04T08-00-00Z.fit", "ride-2026-04-04T08-00-00Z.tcx"],
                Directory.GetFiles(outDir).Select(Path.GetFileName).Order());
            Assert.Equal("mine", File.ReadAllText(Path.Combine(outDir, "ride-2026-04-01T08-00-00Z.tcx")));
            // Score 4 shows that the unfinished ride was exported from its own data.
            Assert.Contains("score 4", File.ReadAllText(Path.Combine(outDir, "ride-2026-04-04T08-00-00Z.tcx")));
            // The data folder is only read: the damaged ride is left where it was.
            Assert.Equal([9, 9, 9], File.ReadAllBytes(damaged));
        }
        finally { Directory.Delete(dir, true); }
    }
}
