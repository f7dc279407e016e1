/*
 * Checks how DesktopOptions.Parse turns a command line into options. On success the options come
 * back and the error stays null; on a bad line the result is null and the error holds a single
 * line for the player. The tests cover each direction and the defaults of an empty command line.
 * The last one reads the README from disk and compares its table of controls with the usage text.
 */
namespace Wheelaway.Desktop.Tests;

using Wheelaway.Desktop;

public class OptionsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        string shot = Path.Combine(Path.GetTempPath(), "shot.png");
        // Two spellings are mixed on purpose here: --trainer=sim carries its value after an equals
        // sign, while the others take the next argument. The shot's folder is the temp folder
        // because Parse refuses a screenshot path whose folder does not exist.
        var o = DesktopOptions.Parse(
            ["--data-dir", "/tmp/wa", "--trainer=sim", "--scene", "main", "--frames", "30", "--screenshot", shot], out var error);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions { dataDir = "/tmp/wa", trainer = TrainerMode.Sim, scene = "main", frames = 30, screenshot = shot }, o);
    }

    [Fact]
    public void A_workout_opens_the_game_scene_with_it_chosen()
    {
        // No --scene is given, yet the scene comes out as main rather than the default start.
        // Naming main as well is accepted; naming shop with a workout is refused, as a case
        // further down shows.
        var o = DesktopOptions.Parse(["--workout", "30 minutes steady"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("main", "30 minutes steady"), (o.scene, o.workout));
        Assert.Equal("main", DesktopOptions.Parse(["--scene=main", "--workout=Free ride"], out _)!.scene);
    }

    [Fact]
    public void DefaultsAreTheStartSceneAndTheAutomaticTrainer()
    {
        var o = DesktopOptions.Parse([], out _)!;
        // Zero frames can only mean that --frames was not given, since the option itself refuses
        // any number below 1.
        Assert.Equal(("start", TrainerMode.Auto, 0, false), (o.scene, o.trainer, o.frames, o.headless));
        Assert.Null(o.dataDir);
    }

    /// <summary>
    /// In each case the first string is how the error must begin and the rest is the command line.
    /// A following option is not swallowed as a value: in --frames --headless the value is reported
    /// as empty, not as '--headless'.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'main'", "main")]
    [InlineData("--trainer takes auto, sim or ble, not 'usb'", "--trainer", "usb")]
    [InlineData("--trainer takes auto, sim or ble, not ''", "--trainer")]
    [InlineData("--frames takes a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames takes a whole number of at least 1, not '-5'", "--frames=-5")]
    [InlineData("--frames takes a whole number of at least 1, not '1e3'", "--frames", "1e3")]
    [InlineData("--frames takes a whole number of at least 1, not ''", "--frames", "--headless")]
    [InlineData("--scene needs a scene name", "--scene")]
    [InlineData("--data-dir needs a folder", "--data-dir=")]
    [InlineData("--export-rides needs a folder", "--export-rides")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--workout needs a workout's name", "--workout")]
    [InlineData("--workout starts the game scene: it cannot be used with --scene shop", "--workout", "Free ride", "--scene", "shop")]
    [InlineData("--frames is given more than once", "--frames", "2", "--frames", "3")]
    [InlineData("--screenshot: the folder '/no/such/folder' does not exist", "--screenshot", "/no/such/folder/x.png")]
    [InlineData("--screenshot needs the window: it cannot be used with --headless", "--headless", "--screenshot", "x.png")]
    public void BadCommandLinesGetOneLine(string expected, params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.StartsWith(expected, error);
        Assert.DoesNotContain('\n', error!);
    }

    /// <summary>Every key of the README's table of controls is in --help (its arrows written out as words).</summary>
    [Fact]
    public void HelpListsEveryKeyTheReadmeLists()
    {
        // Climbs from the test's output folder to the nearest parent that holds a README.md; dir
        // becomes null past the root, which the next assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        int table = Array.FindIndex(lines, l => l.StartsWith("| key | pad | what it does", StringComparison.Ordinal));
        Assert.True(table >= 0, "the README has no table of controls");
        var words = new Dictionary<string, string> { ["←"] = "Left", ["→"] = "Right", ["↑"] = "Up", ["↓"] = "Down" };
        var missing = new List<string>();
        // The two lines skipped are the heading and the rule under it; the table ends at the first
        // line that does not start with a bar.
        for (int i = table + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            // A row starts with a bar, so piece 0 of the split is empty and piece 1 is the key
            // column.
            string keys = lines[i].Split('|')[1];
            foreach (var raw in keys.Split(new[] { ' ', ',', '(', ')' }, StringSplitOptions.RemoveEmptyEntries))
            {
                string key = words.TryGetValue(raw, out var w) ? w : raw;
                // Plain words ("or", "keypad", "closing the window") are not keys.
                if (key.All(char.IsLower) || key == "/") continue;
                if (!DesktopOptions.Usage.Contains(key, StringComparison.Ordinal)) missing.Add(key);
            }
        }
        Assert.Empty(missing.Distinct());
    }
}
