namespace Wheelaway.Desktop;

using Wheelaway.Rides;

/// <summary>
/// The command line's export: every ride of the data folder, the one under way included, as a TCX
/// and a FIT file, without opening the game. Files already in the folder are never replaced (a
/// free name is taken), and the data folder is only read.
/// </summary>
public static class RideExport
{
    static readonly RideFileFormat[] k_Formats = { RideFileFormat.Tcx, RideFileFormat.Fit };

    /// <summary>Prints a line per file written; 0 when all went, 1 with a line per problem otherwise.</summary>
    public static int Run(string dataDir, string folder)
    {
        var problems = new List<string>();
        var written = new List<string>();
        int rides = 0;
        // One ride read, written and let go at a time: a history of years is never in memory whole.
        foreach (var ride in RideHistory.ReadEverything(dataDir, problems))
        {
            rides++;
            foreach (var file in RideFileExport.WriteAll(new[] { ride }, folder, k_Formats, problems))
            {
                Console.WriteLine(file);
                written.Add(file);
            }
        }
        foreach (var p in problems) Console.Error.WriteLine($"Wheelaway: --export-rides: {p}");
        if (rides == 0 && problems.Count == 0)
        {
            Console.WriteLine($"No rides to export: {dataDir} holds none yet");
            return 0;
        }
        Console.WriteLine($"{written.Count} files of {rides} rides exported to {folder}");
        return problems.Count == 0 ? 0 : 1;
    }
}
