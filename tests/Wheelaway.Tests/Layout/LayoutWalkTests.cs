namespace Wheelaway.Tests;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Rides;
using Wheelaway.Scenes;
using Wheelaway.Track;

/// <summary>
/// Every screen of the game and of the examples, read by <see cref="LayoutCheck"/> at one window
/// size: each registered scene as it opens, then every screen its buttons lead to (three presses
/// deep, each path from a fresh start, once per screen that looks new), on an empty save and on a
/// full one (ten long names in the table, nine-digit counters, everything bought); then the
/// moments that take a ride to reach (the run, the stop banner, the pause, the second chance,
/// both openings of the game-over screen, the summary, a notice, the quit question).
/// A screen added later is walked as soon as its scene is registered or a button opens it.
/// The sizes go two at a time (two collections): all together they would crowd the machine for
/// the time-measuring tests beside them.
/// </summary>
public abstract class LayoutWalk
{
    public const string Small = "Layout walk, small windows", Large = "Layout walk, large windows";

    protected abstract int width { get; }
    protected abstract int height { get; }

    const int k_Depth = 3;
    const string k_LongName = "Wwwwwwwwwwwwwwww";

    static readonly string[] s_QuitLabels = { "Quit", "Refuse" };

    /// <summary>A host on a copy of a data folder, on the simulated trainer, at this walk's size.</summary>
    HeadlessHost Open(string fixture, out TempDir dir) => Open(fixture, out dir, out _);

    HeadlessHost Open(string fixture, out TempDir dir, out ScriptedInput input)
    {
        dir = new TempDir();
        foreach (var f in Directory.GetFiles(fixture)) File.Copy(f, Path.Combine(dir.path, Path.GetFileName(f)));
        var host = new HeadlessHost(dir.path);
        input = ScriptedInput.Install().ScreenSize(width, height).NextFrame();
        GameScenes.RegisterAll();
        return host;
    }

    static void Settle(HeadlessHost host)
    {
        host.Step(60);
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
            // More rides than the Rides list has lines, each long and far.
            var history = GameServices.current.rideHistory;
            for (int i = 0; i < 12; i++)
                history.Append(new RideRecord
                {
                    start = new DateTime(2026, 12, 31 - i, 18, 30, 0, DateTimeKind.Utc),
                    ridingSeconds = 35_999, pausedSeconds = 3_599, worldDistance = 359_990, trainerDistance = 1_439_960,
                    bestTrackSpeed = 12, bestTrainerSpeed = 48, score = 999_999_999 - i,
                    samples = [new RideSample(1, 40, 10, 10, 40, 60, 150, 140, 3)],
                });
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
                        host.Step(24);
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

    // The longest of the notices the game posts, with a long file name in it.
    static readonly string[] s_Notices =
    {
        "Power-up Invincibility was not bought: your progress could not be saved (is the disk full or read-only?)",
        "Your progress file could not be read; it was kept as save.bin.damaged-20270102-171500",
    };

    static void Press(string button) => Assert.True(UiTestDriver.Press(button), $"{button}: {UiTestDriver.lastProblem}");

    [Fact]
    public void Every_moment_of_a_ride_reads_at_a_glance_on_an_empty_and_a_full_save()
    {
        using var empty = new TempDir();
        using var full = new TempDir();
        MakeFixture(empty.path, full: false);
        MakeFixture(full.path, full: true);
        foreach (var (fixture, label) in new[] { (empty.path, "empty save:"), (full.path, "full save:") })
        {
            var host = Open(fixture, out var dir, out var input);
            try
            {
                Scenes.Load(GameScenes.Start);
                Settle(host);
                if (UiTestDriver.IsShown("AcceptTerms")) Press("AcceptTerms");
                Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 600));
                foreach (var notice in s_Notices)
                {
                    ProgressNotices.Post(notice);
                    host.Step(3);
                    Check($"{label} a notice over the start screen");
                    host.RunSeconds(6.5f);
                }
                input.PressKey(Key.Escape).NextFrame();
                host.Step(3);
                Check($"{label} the quit question over the start screen");
                input.PressKey(Key.K).NextFrame();
                host.Step(3);

                Press("StartButton");
                Settle(host);
                host.RunSeconds(4);
                Check($"{label} the loadout");
                ProgressNotices.Post(s_Notices[0]);
                host.Step(3);
                Check($"{label} a notice over the loadout");
                host.RunSeconds(6.5f);

                Press("RunButton");
                host.RunSeconds(1);
                Check($"{label} the countdown");
                var track = TrackManager.instance!;
                var sim = Bluetooth.simulated!.trainer!;
                sim.SetCruise(true);
                Assert.True(host.RunUntil(() => track.isMoving, 900));
                track.characterController!.CheatInvincible(true);
                host.RunSeconds(4);
                Check($"{label} a run");
                ProgressNotices.Post(s_Notices[1]);
                host.Step(3);
                Check($"{label} a notice over a run");
                host.RunSeconds(6.5f);

                sim.SetCruise(false);
                sim.StopPedalling();
                Assert.True(host.RunUntil(() => UiTestDriver.IsShown("PauseObject"), 900));
                Check($"{label} the stop banner");
                sim.SetCruise(true);
                host.RunSeconds(2);

                Press("PauseButton");
                host.Step(3);
                Check($"{label} the pause menu");
                // Esc on the pause menu resumes; Break asks the quit question over it.
                input.PressKey(Key.Break).NextFrame();
                host.Step(3);
                Check($"{label} the quit question over a run");
                input.PressKey(Key.Escape).NextFrame();
                host.Step(3);
                Press("ResumeButton");
                host.Step(3);

                track.characterController!.CheatInvincible(false);
                track.characterController.currentLife = 0;
                Assert.True(host.RunUntil(() => UiTestDriver.IsShown("GameOverPopup"), 600));
                Check($"{label} the second chance");
                Press("GameOverButton");
                host.Step(3);
                // A run that ranks (on the empty table) opens on the name field; one that does not, on its ride.
                bool ranks = fixture == empty.path;
                Assert.Equal((ranks, !ranks), (UiTestDriver.IsShown("NameField"), UiTestDriver.IsShown("SpeedChart")));
                Check($"{label} the game-over screen as it opens");
                Press("RideSummaryButton");
                host.Step(3);
                Check($"{label} the game-over screen's other tab");
            }
            finally
            {
                host.Dispose();
                dir.Dispose();
            }
        }
        AssertClean();
    }
}

[Collection(LayoutWalk.Large)]
public sealed class LayoutAt800x600 : LayoutWalk
{
    protected override int width => 800;
    protected override int height => 600;
}

[Collection(LayoutWalk.Small)]
public sealed class LayoutAt1280x720 : LayoutWalk
{
    protected override int width => 1280;
    protected override int height => 720;
}

[Collection(LayoutWalk.Large)]
public sealed class LayoutAt1920x1080 : LayoutWalk
{
    protected override int width => 1920;
    protected override int height => 1080;
}

/// <summary>The window an 800×600 monitor opens (the largest 16:9 within 90 % of it).</summary>
[Collection(LayoutWalk.Small)]
public sealed class LayoutAt720x405 : LayoutWalk
{
    protected override int width => 720;
    protected override int height => 405;
}
