using System.Text.RegularExpressions;

namespace Wheelaway.Tests;

/// <summary>
/// The folders lean one way: a file names only its own folder's namespace and those of the folders
/// below it, as the README's layers say. A new `using` that points up fails here, with the file.
/// </summary>
public class LayeringTests
{
    static readonly string[] s_Platform =
        { "Core", "Input", "Physics", "Audio", "Ui", "Rendering", "Animation", "Content", "Bluetooth.Fitness", "Bluetooth.Simulated", "Bluetooth", "Host" };

    static readonly string[] s_Game =
        { "Progress", "Ui", "Runner", "Track", "Content", "Trainer", "Rides", "Workouts", "Flow", "Shop", "Examples", "Scenes" };

    // The simulated transport is the Bluetooth client's built-in default: the two name each other.
    static readonly (string from, string to)[] s_Allowed = { ("Bluetooth.Simulated", "Bluetooth") };

    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Wheelaway.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the solution folder was not found");
    }

    public static TheoryData<string, string> Projects() => new()
    {
        { "src/Wheelaway.Platform", "Wheelaway.Platform." },
        { "src/Wheelaway", "Wheelaway." },
    };

    [Theory]
    [MemberData(nameof(Projects))]
    public void No_folder_names_a_folder_above_it(string project, string prefix)
    {
        var layers = prefix == "Wheelaway." ? s_Game : s_Platform;
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root(), project), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(file);
            string own = Regex.Match(text, @"^namespace ([\w.]+);", RegexOptions.Multiline).Groups[1].Value;
            // The trainer link service keeps a namespace of its own; it lives in the trainer folder.
            string ownLayer = own == "Veltrix" ? "Trainer" : own.StartsWith(prefix) ? own[prefix.Length..] : "";
            int ownRank = Array.IndexOf(layers, ownLayer);
            Assert.True(ownRank >= 0, $"{file}: namespace {own} is in no layer");
            foreach (Match m in Regex.Matches(text, @"^using ((?:Wheelaway|Veltrix)[\w.]*);", RegexOptions.Multiline))
            {
                string used = m.Groups[1].Value;
                string layer = used == "Veltrix" ? "Trainer" : used.StartsWith(prefix) ? used[prefix.Length..] : "";
                if (layer == "") continue;   // the game leaning on the platform, which is below all of it
                int rank = Array.IndexOf(layers, layer);
                if (rank > ownRank && !s_Allowed.Contains((ownLayer, layer)) && !s_Allowed.Contains((layer, ownLayer)))
                    wrong.Add($"{Path.GetRelativePath(Root(), file)} ({ownLayer}) uses {used}");
            }
        }
        Assert.Empty(wrong);
    }
}
