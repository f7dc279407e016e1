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
            Assert.Equal(0, RideExport.Run(data, outDir));   // no history yet: nothing to do
            Assert.False(Directory.Exists(outDir));

            string path = Path.Combine(data, RideHistory.k_FileName);
            var history = RideHistory.Load(data);
            history.Append(new RideRecord { start = new DateTime(2026, 4, 1, 8, 0, 0, DateTimeKind.Utc), ridingSeconds = 60, worldDistance = 600 });
            history.Append(new RideRecord { start = new DateTime(2026, 4, 2, 8, 0, 0, DateTimeKind.Utc), ridingSeconds = 90, worldDistance = 900 });
            Assert.Equal(0, RideExport.Run(data, outDir));
            Assert.Equal(["ride-2026-04-01T08-00-00Z.fit", "ride-2026-04-01T08-00-00Z.tcx", "ride-2026-04-02T08-00-00Z.fit", "ride-2026-04-02T08-00-00Z.tcx"],
                Directory.GetFiles(outDir).Select(Path.GetFileName).Order());

            File.WriteAllText(path, "not rides");
            Assert.Equal(1, RideExport.Run(data, outDir));
            Assert.Equal("not rides", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }
}
