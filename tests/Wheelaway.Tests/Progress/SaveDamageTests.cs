using System.Diagnostics;

namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Progress;

/// <summary>Save files as a hostile editor or an unlucky disk leaves them: whatever a byte says, the player is never stuck.</summary>
public class SaveDamageTests
{
    static PlayerData Data => PlayerData.instance!;
    static string SavePath => Path.Combine(App.persistentDataPath, "save.bin");

    // The content the sample file's names refer to.
    static readonly HashSet<string> k_Characters = ["Scraggles", "Racoon"];
    static readonly HashSet<string> k_Themes = ["Day", "NightTime"];

    /// <summary>
    /// Every position of a real save (characters, themes, highscores, missions and the rest), each
    /// given a set of other values that covers every bit and the edges of a number: each file either
    /// loads into a state a run can start from, or is put aside with one error line.
    /// </summary>
    [Fact]
    public void Every_single_byte_change_loads_playable_or_is_put_aside_with_one_line()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        byte[] original = SaveBytes.Sample(11).ToArray();
        string aside = SavePath + ".unreadable";
        int putAside = 0, loaded = 0;
        for (int at = 0; at < original.Length; at++)
        {
            byte was = original[at];
            var values = new HashSet<byte> { 0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)(was + 1), (byte)(was - 1) };
            for (int bit = 0; bit < 8; bit++) values.Add((byte)(was ^ (1 << bit)));
            values.Remove(was);
            foreach (byte value in values)
            {
                string what = $"byte {at} {was:X2} → {value:X2}";
                byte[] file = (byte[])original.Clone();
                file[at] = value;
                File.WriteAllBytes(SavePath, file);
                if (File.Exists(aside)) File.Delete(aside);
                Log.Clear();

                PlayerData.Create();
                Data.KeepChoicesPlayable(k_Characters.Contains, k_Themes.Contains);

                if (File.Exists(aside))
                {
                    putAside++;
                    Assert.True(Log.Errors.Count == 1, what);
                    Assert.Equal(file, File.ReadAllBytes(aside));
                }
                else
                {
                    loaded++;
                    Assert.True(Log.Errors.Count == 0, $"{what}: {string.Join(" / ", Log.Errors)}");
                    Assert.True(Log.Lines.Count <= 2, $"{what}: {Log.Lines.Count} lines");
                }
                AssertPlayable(what);
            }
        }
        // Both kinds of outcome happen: the test is not passing on files that all fail.
        Assert.True(putAside > 100 && loaded > 100, $"{putAside} put aside, {loaded} loaded");
    }

    static void AssertPlayable(string what)
    {
        var d = Data;
        Assert.True(d.usedCharacter >= 0 && d.usedCharacter < d.characters.Count, $"{what}: character {d.usedCharacter} of {d.characters.Count}");
        Assert.True(d.usedTheme >= 0 && d.usedTheme < d.themes.Count, $"{what}: theme {d.usedTheme} of {d.themes.Count}");
        Assert.True(k_Characters.Contains(d.characters[d.usedCharacter]), $"{what}: character '{d.characters[d.usedCharacter]}'");
        Assert.True(k_Themes.Contains(d.themes[d.usedTheme]), $"{what}: theme '{d.themes[d.usedTheme]}'");
        Assert.True(d.highscores.Count <= 10, what);
        for (int i = 1; i < d.highscores.Count; i++) Assert.True(d.highscores[i].score <= d.highscores[i - 1].score, $"{what}: highscores out of order");
        Assert.True(d.missions.Count >= 2, what);
        Assert.All(d.missions, m => Assert.True(float.IsFinite(m.progress) && m.max > 0 && float.IsFinite(m.max), $"{what}: mission {m.progress}/{m.max}"));
        Assert.All(d.consumables, e => Assert.True(e.Key > 0 && (int)e.Key < 5 && e.Value > 0, $"{what}: power-up {e.Key}×{e.Value}"));
    }

    public static TheoryData<string, Action<SaveBytes.Values>, string> OutOfRange => new()
    {
        { "character past the list", v => v.usedCharacter = 2, "character 2 of 2 → 0" },
        { "negative character", v => v.usedCharacter = -1, "character -1 of 2 → 0" },
        { "theme past the list", v => v.usedTheme = 1 << 24, "theme 16777216 of 2 → 0" },
        { "power-up of no kind", v => v.powerUpType = 9, "1 power-up entry of no kind or no units dropped" },
        { "power-up without units", v => v.powerUpCount = 0, "1 power-up entry of no kind or no units dropped" },
        { "mission target not a number", v => v.missionMax = float.NaN, "1 mission without a target replaced" },
        { "highscores out of order", v => v.secondScore = 5000, "highscores put in order" },
    };

    [Theory, MemberData(nameof(OutOfRange))]
    public void Values_out_of_range_are_brought_back_with_one_line(string what, Action<SaveBytes.Values> change, string said)
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var values = new SaveBytes.Values();
        change(values);
        File.WriteAllBytes(SavePath, SaveBytes.Sample(11, values).ToArray());
        Log.Clear();

        PlayerData.Create();

        var line = Assert.Single(Log.Lines);
        Assert.Contains(said, line.Text);
        Assert.Empty(Log.Errors);
        Assert.False(File.Exists(SavePath + ".unreadable"), what);
        Assert.Equal(120, Data.coins);   // the rest of the file is taken as it is
        AssertPlayable(what);
    }

    [Theory]
    //          characters               selected  themes          selected  → character, theme, owned characters after
    [InlineData("Scraggles,Racoon", 1, "Day,NightTime", 1, "Racoon", "NightTime", "Scraggles,Racoon")]
    [InlineData("Scragglfs,Racoon", 0, "Day,NightTime", 0, "Racoon", "Day", "Scragglfs,Racoon")]
    [InlineData("Scragglfs", 0, "Dax", 0, "Scraggles", "Day", "Scragglfs,Scraggles")]
    public void A_selection_the_content_does_not_know_moves_to_one_it_knows(
        string owned, int used, string themes, int usedTheme, string character, string theme, string ownedAfter)
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var d = Data;
        d.characters = owned.Split(',').ToList();
        d.usedCharacter = used;
        d.themes = themes.Split(',').ToList();
        d.usedTheme = usedTheme;
        Log.Clear();

        bool changed = d.KeepChoicesPlayable(k_Characters.Contains, k_Themes.Contains);
        bool again = d.KeepChoicesPlayable(k_Characters.Contains, k_Themes.Contains);

        Assert.Equal((character, theme), (d.characters[d.usedCharacter], d.themes[d.usedTheme]));
        Assert.Equal(ownedAfter, string.Join(",", d.characters));
        Assert.Equal(character != "Racoon" || used != 1 || theme != "NightTime", changed);
        Assert.False(again);
        Assert.Equal(changed ? 1 : 0, Log.Lines.Count);
    }

    [Theory]
    [InlineData("character 5 of 1", "brought back: character 5 of 1 → 0")]
    [InlineData("theme -3 of 1", "brought back: theme -3 of 1 → 0")]
    [InlineData("the one character's name damaged", "The selected character 'Scragglfs' is not in the game's content; 'Scraggles' is selected instead")]
    [InlineData("a theme the content lacks", "The selected theme 'Dusk' is not in the game's content; 'Day' is selected instead")]
    public void A_save_with_a_bad_selection_still_starts_a_run_on_the_shipped_content(string damage, string said)
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var d = Data;
        switch (damage)
        {
            case "character 5 of 1": d.usedCharacter = 5; break;
            case "theme -3 of 1": d.usedTheme = -3; break;
            case "the one character's name damaged": d.characters[0] = "Scragglfs"; break;
            default: d.themes.Add("Dusk"); d.usedTheme = 1; break;
        }
        d.Save();

        GameScenesTests.IntoARun(host);
        host.Step(5);

        Assert.Equal("Game", Wheelaway.Flow.GameManager.instance!.topState!.GetName());
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(said));
    }

    [Fact]
    public void Nothing_the_content_knows_leaves_the_choice_alone()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        Assert.False(Data.KeepChoicesPlayable(_ => false, _ => false));
        Assert.Equal(new[] { "Scraggles" }, Data.characters);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void An_old_version_is_copied_aside_before_the_fresh_save_replaces_it(int version)
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        byte[] old = SaveBytes.Sample(version).ToArray();
        File.WriteAllBytes(SavePath, old);
        Log.Clear();

        PlayerData.Create();

        string copy = SavePath + ".v" + version;
        Assert.Equal(old, File.ReadAllBytes(copy));
        Assert.Contains(copy, Assert.Single(Log.Lines).Text);
        Assert.Empty(Log.Errors);
        Assert.Equal(11, BitConverter.ToInt32(File.ReadAllBytes(SavePath), 0));
        Assert.Equal(new[] { "Scraggles" }, Data.characters);

        // A second old file does not replace the first copy.
        File.WriteAllBytes(SavePath, old);
        PlayerData.Create();
        Assert.Equal(old, File.ReadAllBytes(copy + ".2"));
    }

    [Fact]
    public void A_save_listing_forty_thousand_power_ups_loads_in_milliseconds()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        byte[] file = SaveBytes.ManyPowerUps(40_000);

        // The fastest of three loads: a loaded machine may hold up one of them, not all three, while
        // a load that checks the file pair by pair takes seconds every time.
        long fastest = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllBytes(SavePath, file);
            Log.Clear();
            var clock = Stopwatch.StartNew();
            PlayerData.Create();
            fastest = Math.Min(fastest, clock.ElapsedMilliseconds);
        }

        Assert.True(fastest < 500, $"{fastest} ms");
        Assert.Empty(Log.Errors);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Data.consumables.Keys.Select(k => (int)k).Order());
    }

    /// <summary>A settings file no game wrote is kept aside with one line, beside any kept before, and every setting has its default, never a missing one.</summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"frameRate\": \"fast\"}")]
    [InlineData("{\"trainerAddress\": null}")]
    [InlineData("null")]
    public void A_damaged_settings_file_is_kept_aside_and_the_defaults_apply(string text)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.path, GameSettings.k_FileName);
        File.WriteAllText(path, text);
        File.WriteAllText(path + ".unreadable", "kept before");
        Log.Clear();

        var s = GameSettings.Load(path);

        Assert.Equal(("", "", "", 0), (s.trainerAddress, s.heartRateAddress, s.trainerLabel, s.frameRate));
        Assert.Equal(("kept before", text), (File.ReadAllText(path + ".unreadable"), File.ReadAllText(path + ".unreadable.2")));
        Assert.Contains("settings file could not be read", Assert.Single(Log.Errors));
    }

    /// <summary>A value out of its range is brought to what the game takes it as, with one line; the other settings stay, and every save after it writes.</summary>
    [Theory]
    [InlineData("{\"speedScale\": 1e39}", 1f, 2.105f, 0)]            // read as infinity: the run takes it as 1
    [InlineData("{\"speedScale\": -1e39}", 1f, 2.105f, 0)]
    [InlineData("{\"speedScale\": 10}", 4f, 2.105f, 0)]              // held to 0.25 to 4, as the run holds it
    [InlineData("{\"wheelCircumference\": 1e39}", 1f, 2.105f, 0)]   // no wheel is that big: the road wheel's
    [InlineData("{\"wheelCircumference\": 0.1}", 1f, 2.105f, 0)]
    [InlineData("{\"frameRate\": -1}", 1f, 2.105f, 0)]               // the display's own rate
    [InlineData("{\"frameRate\": 1000}", 1f, 2.105f, 240)]           // the pacer's fastest
    [InlineData("{\"frameRate\": 5}", 1f, 2.105f, 15)]
    public void A_settings_value_out_of_range_is_brought_into_it_and_saves_never_throw(string values, float scale, float wheel, int rate)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.path, GameSettings.k_FileName);
        File.WriteAllText(path, values.Insert(1, "\"trainerAddress\": \"E4:5F:01:C7:3A:10\", "));
        using var host = new HeadlessHost(dir.path);
        long mark = Log.written;

        var s = GameSettings.current;

        Assert.Equal((scale, wheel, rate, "E4:5F:01:C7:3A:10"), (s.speedScale, s.wheelCircumference, s.frameRate, s.trainerAddress));
        Assert.Single(Log.Since(mark, 100), l => l.Text.Contains("settings", StringComparison.Ordinal) && l.Text.Contains("out of range", StringComparison.Ordinal));
        Assert.False(File.Exists(path + ".unreadable"));
        // The device picker saves on every choice; the next start reads what it wrote.
        BLEServices.Instance.UseTrainer("D0:3E:7C:11:52:B2", "Indoor Bike · bike");
        BackgroundWrites.WaitAll();
        var again = GameSettings.Load(path);
        Assert.Equal((scale, wheel, rate, "D0:3E:7C:11:52:B2"), (again.speedScale, again.wheelCircumference, again.frameRate, again.trainerAddress));
        Assert.Empty(Log.Errors);
    }
    /// <summary>The choices the screens make, out of what the game offers: each becomes what the game takes it as, in the same one line, and the rest stay.</summary>
    [Theory]
    [InlineData("\"antiAliasing\": 3", -1, 100, "Gentle", "SCORE_MULTIPLAYER")]     // 3× is not offered: left to the renderer
    [InlineData("\"renderScale\": 10", 2, 50, "Gentle", "SCORE_MULTIPLAYER")]
    [InlineData("\"renderScale\": 400", 2, 100, "Gentle", "SCORE_MULTIPLAYER")]
    [InlineData("\"difficulty\": \"Hard\"", 2, 100, "", "SCORE_MULTIPLAYER")]         // no such way to ride: asked again
    [InlineData("\"difficulty\": \"gentle\"", 2, 100, "Gentle", "SCORE_MULTIPLAYER")]
    [InlineData("\"loadoutPowerup\": \"MAX_COUNT\"", 2, 100, "Gentle", "")]
    [InlineData("\"loadoutPowerup\": \"2\"", 2, 100, "Gentle", "")]
    public void A_screen_choice_the_game_does_not_offer_is_brought_into_range_with_one_line(string value, int samples, int scale, string ride, string carried)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.path, GameSettings.k_FileName);
        File.WriteAllText(path, "{\"antiAliasing\": 2, \"difficulty\": \"Gentle\", \"loadoutPowerup\": \"SCORE_MULTIPLAYER\", \"maxHeartRate\": 175, " + value + "}");
        Log.Clear();

        var s = GameSettings.Load(path);

        Assert.Equal((samples, scale, ride, carried, 175), (s.antiAliasing, s.renderScale, s.difficulty, s.loadoutPowerup, s.maxHeartRate));
        Assert.Single(Log.Lines, l => l.Text.Contains("settings held values out of range", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
        Assert.False(File.Exists(path + ".unreadable"));
    }
}
