namespace Wheelaway.Desktop;

using Wheelaway.Rides;

/// <summary>The command line's export: every ride of the data folder's history as a TCX file, without opening the game.</summary>
public static class RideExport
{
    /// <summary>Prints a line per file written; 0 when all went, 1 with a line per problem otherwise.</summary>
    public static int Run(string dataDir, string folder)
    {
        string history = Path.Combine(dataDir, RideHistory.k_FileName);
        var rides = RideHistory.TryRead(history, out string problem);
        if (rides == null)
        {
            Console.Error.WriteLine($"Wheelaway: --export-rides: the ride history {history} cannot be read ({problem})");
            return 1;
        }
        if (rides.Count == 0)
        {
            Console.WriteLine($"No rides to export: {history} holds none yet");
            return 0;
        }
        var problems = new List<string>();
        var written = TcxExport.WriteAll(rides, folder, problems);
        foreach (var file in written) Console.WriteLine(file);
        foreach (var p in problems) Console.Error.WriteLine($"Wheelaway: --export-rides: {p}");
        Console.WriteLine($"{written.Count} of {rides.Count} rides exported to {folder}");
        return problems.Count == 0 ? 0 : 1;
    }
}
