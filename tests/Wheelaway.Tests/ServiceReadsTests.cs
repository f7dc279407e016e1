using System.Text.RegularExpressions;

namespace Wheelaway.Tests;

/// <summary>
/// The game's shared services are handed in, not reached for: the scene builders take them from the
/// host and set each component's fields. A component that reads one of the process-wide names itself
/// fails here, with the file and the line. The names stay for the builders (scenes/), for the type
/// that owns each one, and for tests.
/// </summary>
public class ServiceReadsTests
{
    // Each name read, with the type that owns it: the files that declare that type may use it.
    static readonly (string read, string owner)[] s_Services =
    {
        ("PlayerData.instance", "PlayerData"),
        ("PlayerData.shared", "PlayerData"),
        ("GameSettings.current", "GameSettings"),
        ("RideHistory.current", "RideHistory"),
        ("MusicPlayer.instance", "MusicPlayer"),
        ("CoroutineHandler.instance", "CoroutineHandler"),
        ("GameManager.instance", "GameManager"),
        ("QuitConfirm.instance", "QuitConfirm"),
        ("BLEServices.Instance", "BLEServices"),
        ("BLEServices.Current", "BLEServices"),
        ("TrackManager.instance", "TrackManager"),
    };

    // The composition root: the builders make the services and hand them out.
    static readonly string[] s_Allowed = { "src/Wheelaway/scenes/" };

    // The trainer link's fixed name makes the link on first use wherever it is asked for (a test, a
    // builder), and hands it the host's settings as a builder would.
    static readonly (string file, string read)[] s_Forwards =
    {
        ("src/Wheelaway/trainer/BLEServices.cs", "GameSettings.current"),
    };

    static readonly Regex s_Read = new(
        @"\b(" + string.Join("|", s_Services.Select(s => Regex.Escape(s.read))) + @")\b", RegexOptions.Compiled);

    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Wheelaway.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the solution folder was not found");
    }

    static bool Declares(string text, string type) =>
        Regex.IsMatch(text, @"\b(class|struct|interface)\s+" + Regex.Escape(type) + @"\b");

    [Fact]
    public void Only_the_builders_and_the_owning_types_read_the_hosts_services()
    {
        string root = Root();
        var wrong = new List<string>();
        foreach (string project in new[] { "src/Wheelaway", "src/Wheelaway.Desktop" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
                if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
                if (s_Allowed.Any(rel.StartsWith)) continue;
                string text = File.ReadAllText(file);
                string[] lines = text.Split('\n');
                for (int i = 0; i < lines.Length; i++)
                {
                    // What a comment says is not a read.
                    string code = lines[i];
                    int comment = code.IndexOf("//", StringComparison.Ordinal);
                    if (comment >= 0) code = code[..comment];
                    foreach (Match m in s_Read.Matches(code))
                    {
                        string owner = s_Services.First(s => s.read == m.Value).owner;
                        if (!Declares(text, owner) && !s_Forwards.Contains((rel, m.Value))) wrong.Add($"{rel}:{i + 1} reads {m.Value}");
                    }
                }
            }
        Assert.Empty(wrong);
    }
}
