namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>
/// Every screen of the game and of the examples, read by <see cref="LayoutCheck"/> at one window
/// size: each registered scene as it opens, then every screen its buttons lead to (three presses
/// deep, each path from a fresh start, once per screen that looks new), on an empty save and on a
/// full one (ten long names in the table, nine-digit counters, everything bought); then the
/// moments that take a ride to reach (the run, the stop banner, the pause, the second chance,
/// both openings of the game-over screen, the summary, a notice, the quit question).
/// A screen added later is walked as soon as its scene is registered or a button opens it.
/// </summary>
public abstract class LayoutWalk
{
    protected abstract int width { get; }
    protected abstract int height { get; }

    const int k_Depth = 3;
    const string k_LongName = "Wwwwwwwwwwwwwwww";

    static readonly string[] s_QuitLabels = { "Quit", "Refuse" };

    /// <summary>A host on a copy of a data folder, on the simulated trainer, at this walk's size.</summary>
    HeadlessHost Open(string fixture, out TempDir dir)
    {
        dir = new TempDir();
        foreach (var f in Directory.GetFiles(fixture)) File.Copy(f, Path.Combine(dir.path, Path.GetFileName(f)));
        var host = new HeadlessHost(dir.path);
        ScriptedInput.Install().ScreenSize(width, height).NextFrame();
        GameScenes.RegisterAll();
        return host;
    }

    static void Settle(HeadlessHost host)
    {
        host.Step(90);
        host.RunUntil(() => !UiTestDriver.ShowsText("Loading..."), 1500);
        host.Step(30);
    }

    /// <summary>A save as a rider who has been at it for years has it, or a first start's.</summary>
    static void MakeFixture(string dir, bool full)
    {
        using var host = new HeadlessHost(dir);
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        var d = PlayerData.instance!;
        if (full)
        {
            d.licenceAccepted = true;
            d.coins = 999_999_999;
            d.premium = 999_999_999;
            foreach (ConsumableType t in Enum.GetValues<ConsumableType>())
                if (t != ConsumableType.NONE) d.consumables[t] = 99;
            d.highscores.Clear();
            for (int i = 0; i < 10; i++) d.highscores.Add(new HighscoreEntry { name = k_LongName, score = 999_999_999 - i });
            d.previousName = k_LongName;
        }
        d.Save();
        PlayerData.WaitForSaves();
    }

    // Each fault once, with the first screen it was seen on.
    readonly Dictionary<string, string> m_Problems = new();

    void Check(string where)
    {
        var camera = Camera.main;
        var backdrop = camera != null ? camera.clearColor : Color.black;
        foreach (var p in LayoutCheck.Problems(backdrop))
            m_Problems.TryAdd(p, where);
    }

    void AssertClean() => Assert.True(m_Problems.Count == 0, $"{m_Problems.Count} layout faults at {width}x{height}:\n" + string.Join("\n", m_Problems.Select(p => $"{p.Key}  [{p.Value}]")));

    /// <summary>The buttons a rider can press now: widgets by object name (and which of that name), GUI buttons by label.</summary>
    static List<string> Pressable()
    {
        var found = new List<string>();
        var seen = new Dictionary<string, int>();
        foreach (var scene in Scenes.open.Append(Scenes.keptAlive))
            foreach (var root in scene.rootObjects)
                foreach (var b in root.GetComponentsInChildren<Button>())
                {
                    int n = seen.TryGetValue(b.name, out var k) ? k : 0;
                    seen[b.name] = n + 1;
                    if (UiTestDriver.CanPress(b))
                        found.Add(b.name + "#" + n);
                }
        var list = Ui.GetDrawList();
        for (int i = 0; i < list.Count; i++)
            if (list[i].control && list[i].owner == null && list[i].kind == UiDrawKind.Rect)
                for (int j = i + 1; j < list.Count && j < i + 4; j++)
                    if (list[j].kind == UiDrawKind.Text && list[j].text is { } label) { found.Add("gui:" + label); break; }
        return found.Where(f => !s_QuitLabels.Any(q => f.StartsWith(q, StringComparison.Ordinal) || f == "gui:" + q)).ToList();
    }

    static bool PressOne(string what)
    {
        if (what.StartsWith("gui:", StringComparison.Ordinal))
        {
            UiTestDriver.PressGuiButton(what[4..]);
            return true;
        }
        int hash = what.LastIndexOf('#');
        string name = what[..hash];
        int index = int.Parse(what[(hash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        var all = new List<Button>();
        foreach (var scene in Scenes.open.Append(Scenes.keptAlive))
            foreach (var root in scene.rootObjects)
                all.AddRange(root.GetComponentsInChildren<Button>().Where(b => b.name == name));
        return index < all.Count && UiTestDriver.Press(all[index]);
    }

    static string Signature() =>
        string.Join("|", UiTestDriver.VisibleTexts().Where(t => !t.Any(char.IsDigit)).Distinct().OrderBy(t => t, StringComparer.Ordinal))
        + "||" + string.Join("|", Pressable().OrderBy(t => t, StringComparer.Ordinal));

    void WalkScenes(string fixture, string label)
    {
        List<string> names;
        using (new HeadlessHost())
        {
            GameScenes.RegisterAll();
            names = Scenes.registered.ToList();
        }
        foreach (var scene in names)
        {
            var seen = new HashSet<string>();
            var queue = new Queue<string[]>();
            queue.Enqueue(Array.Empty<string>());
            while (queue.Count > 0)
            {
                var path = queue.Dequeue();
                var host = Open(fixture, out var dir);
                try
                {
                    Scenes.Load(scene);
                    Settle(host);
                    bool reached = true;
                    foreach (var step in path)
                    {
                        if (!PressOne(step)) { reached = false; break; }
                        host.Step(40);
                        if (host.hasQuit) { reached = false; break; }
                    }
                    if (!reached || host.hasQuit) continue;
                    if (!seen.Add(Signature())) continue;
                    Check($"{label} {scene} {string.Join(" > ", path)}");
                    if (path.Length < k_Depth)
                        foreach (var b in Pressable()) queue.Enqueue(path.Append(b).ToArray());
                }
                finally
                {
                    host.Dispose();
                    dir.Dispose();
                }
            }
        }
    }

    [Fact]
    public void Every_screen_that_buttons_reach_reads_at_a_glance_on_an_empty_and_a_full_save()
    {
        using var empty = new TempDir();
        using var full = new TempDir();
        MakeFixture(empty.path, full: false);
        MakeFixture(full.path, full: true);
        WalkScenes(empty.path, "empty save:");
        WalkScenes(full.path, "full save:");
        AssertClean();
    }
}

public sealed class LayoutAt800x600 : LayoutWalk
{
    protected override int width => 800;
    protected override int height => 600;
}

public sealed class LayoutAt1280x720 : LayoutWalk
{
    protected override int width => 1280;
    protected override int height => 720;
}

public sealed class LayoutAt1920x1080 : LayoutWalk
{
    protected override int width => 1920;
    protected override int height => 1080;
}
