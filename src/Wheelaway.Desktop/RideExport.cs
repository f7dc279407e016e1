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
    public static int Run(string dataDir, string folder, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var problems = new List<string>();
        var written = new List<string>();
        int rides = 0;
        // One ride read, written and let go at a time: a history of years is never in memory whole.
        foreach (var ride in RideHistory.ReadEverything(dataDir, problems))
        {
            // The folder is made with the first ride: one that cannot be is said once, not once a ride.
            if (rides++ == 0 && !MakeFolder(folder, problems)) break;
            foreach (var file in RideFileExport.WriteAll(new[] { ride }, folder, k_Formats, problems))
            {
                output.WriteLine(file);
                written.Add(file);
            }
        }
        foreach (var p in problems) errors.WriteLine($"Wheelaway: --export-rides: {p}");
        if (rides == 0 && problems.Count == 0)
        {
            output.WriteLine($"No rides to export: {dataDir} holds none yet");
            return 0;
        }
        output.WriteLine($"{written.Count} files of {rides} rides exported to {folder}");
        return problems.Count == 0 ? 0 : 1;
    }

    static bool MakeFolder(string folder, List<string> problems)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.Add($"the folder '{folder}' cannot be used: {e.Message}");
            return false;
        }
    }
}
