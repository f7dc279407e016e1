/*
 * Checks how PlayerData writes save.bin and reads it back from whole, old, newer, cut and damaged
 * files. A test makes a HeadlessHost first, then calls PlayerData.Create, which fills the shared
 * PlayerData.instance and leaves a save on disk. Tests of old or broken files then put their own
 * bytes over that save and load it through Read or Create. Their bytes mostly come from SaveBytes,
 * whose boundaries give the offset after each named value, so a cut or patch can be aimed.
 * AssertRecovered holds the checks that the cut and the damaged files share.
 */
namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Progress;

public class SaveFileTests
{
    static PlayerData Data => PlayerData.instance!;
    /// <summary>
    /// Worked out anew at each use, so it follows the folder App reports at that moment.
    /// </summary>
    static string SavePath => Path.Combine(App.persistentDataPath, "save.bin");

    /// <summary>Player data whose in-memory values differ from every sample file value.</summary>
    static PlayerData CreateWithMemoryValues()
    {
        // Create also leaves a fresh save on disk. The values below stay in memory only, as Save
        // is not called after them, so a -1, 9 or "Mem" in a result shows that the field was not
        // read from the file.
        PlayerData.Create();
        var d = Data;
        d.highscores.Add(new HighscoreEntry("Mem", 1));
        d.previousName = "Mem";
        d.licenceAccepted = false;
        d.masterVolume = d.musicVolume = d.masterSFXVolume = -1;
        d.ftueLevel = 1;
        d.rank = 9;
        d.usedAccessory = 3;
        return d;
    }

    [Fact]
    public void A_fresh_install_writes_the_golden_file()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();

        // Numbers take four bytes with the lowest first, so 0B000000 is 11. A text is its UTF-8
        // length followed by its bytes: 09, then the nine letters of "Scraggles".
        string expected = string.Concat(
            "0B000000",                               // version 11
            "00000000",                               // coins
            "00000000",                               // no power-ups
            "01000000", "09", "5363726167676C6573",   // characters ["Scraggles"]
            "00000000",                               // usedCharacter
            "00000000",                               // no accessories
            "01000000", "03", "446179",               // themes ["Day"]
            "00000000",                               // usedTheme
            "00000000",                               // premium
            "00000000",                               // no highscores
            "02000000",                               // two missions drawn from the generator's seed 0:
            "04000000", "00000000", "0000A040", "02000000", //   multiplier x5, reward 2
            "00000000", "00000000", "0080BB44", "03000000", //   single run 1500 m, reward 3
            "09", "5363726167676C6573",               // previousName "Scraggles"
            "00",                                     // licence not accepted
            "FFFF7FFF", "FFFF7FFF", "FFFF7FFF",       // no audio levels recorded (lowest finite float)
            "00000000", "00000000");                  // ftueLevel, rank
        Assert.Equal(expected, Convert.ToHexString(File.ReadAllBytes(SavePath)));
        Assert.Equal(new[] { "save.bin" }, Directory.GetFiles(App.persistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void Save_then_read_gives_back_every_field_but_the_accessory()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var d = Data;
        d.coins = 1234;
        d.premium = 56;
        d.consumables[ConsumableType.COIN_MAG] = 3;
        d.consumables[ConsumableType.SCORE_MULTIPLAYER] = 1;
        d.AddCharacter("Scrappy Raccoon");
        d.usedCharacter = 1;
        // 16 one-byte letters and 100 two-byte ones make 216 bytes in UTF-8, past the 127 that a
        // one-byte 7-bit length can hold, so the longer form of the length is covered too.
        d.AddAccessory("Scrappy Raccoon:" + new string('é', 100));
        d.AddTheme("NightTime");
        d.usedTheme = 1;
        d.InsertScore(500, "Ann");
        d.InsertScore(800, "名前");
        d.previousName = "";
        d.licenceAccepted = true;
        d.masterVolume = -3.5f;
        d.musicVolume = 0;
        d.masterSFXVolume = float.MinValue;
        d.ftueLevel = 2;
        d.rank = 7;
        d.missions[0].progress = 17.25f;
        d.Save();
        // The values are taken out as text and tuples before memory is wiped, because Create fills
        // the same object again; holding on to d alone would compare it with itself.
        var saved = Snapshot(d);
        var missions = d.missions.Select(m => (m.GetMissionType(), m.progress, m.max, m.reward)).ToArray();

        d.coins = 0;
        d.characters.Clear();
        d.highscores.Clear();
        d.consumables.Clear();
        d.missions.Clear();
        d.previousName = "changed";
        d.usedAccessory = 2;
        // Follows Save and the wiping with no WaitForSaves between, so Create itself has to see
        // the save just made.
        PlayerData.Create();

        Assert.Same(d, PlayerData.instance);
        Assert.Equal(saved, Snapshot(d));
        Assert.Equal(missions, d.missions.Select(m => (m.GetMissionType(), m.progress, m.max, m.reward)));
        Assert.Equal(2, d.usedAccessory);
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Joins the saved fields into one text, so one comparison covers them and a failure shows both
    /// sides. Lists and power-ups go in their own order, so a changed order fails as well. The
    /// missions are compared apart, and usedAccessory is left out because it is not saved.
    /// </summary>
    static string Snapshot(PlayerData d) => string.Join("|",
        d.coins, d.premium, string.Join(",", d.consumables.Select(kv => $"{kv.Key}={kv.Value}")),
        string.Join(",", d.characters), d.usedCharacter, string.Join(",", d.characterAccessories),
        string.Join(",", d.themes), d.usedTheme, string.Join(",", d.highscores),
        d.previousName, d.licenceAccepted, d.masterVolume, d.musicVolume, d.masterSFXVolume, d.ftueLevel, d.rank);

    /// <summary>
    /// A version 7 file gives a name but no licence flag, levels, ftueLevel or rank, so those keep
    /// their memory values, while version 10 gives them too. Below 11 the second character comes
    /// back as "Raccoon", from 11 on as "Racoon".
    /// </summary>
    [Theory]
    //          version  second character  file's name  file's flag, levels, ftue+rank
    [InlineData(7,       "Raccoon",        true,        false)]
    [InlineData(10,      "Raccoon",        true,        true)]
    [InlineData(11,      "Racoon",         true,        true)]
    [InlineData(12,      "Racoon",         true,        true)]
    public void Older_and_newer_files_read_as_far_as_their_version_holds(int version, string character, bool nameFromFile, bool restFromFile)
    {
        using var host = new HeadlessHost();
        var d = CreateWithMemoryValues();
        var file = SaveBytes.Sample(version);
        // A newer version may append records; they are not read.
        if (version > 11) file.Raw(0xAB, 0xCD, 0xEF);
        File.WriteAllBytes(SavePath, file.ToArray());

        d.Read();

        Assert.Empty(Log.Errors);
        Assert.Equal(120, d.coins);
        Assert.Equal(new Dictionary<ConsumableType, int> { [ConsumableType.COIN_MAG] = 2, [ConsumableType.EXTRALIFE] = 1 }, d.consumables);
        Assert.Equal(new[] { "Scraggles", character }, d.characters);
        Assert.Equal(1, d.usedCharacter);
        Assert.Equal(new[] { SaveBytes.LongAccessory }, d.characterAccessories); // accessories keep their spelling
        Assert.Equal(new[] { "Day", "NightTime" }, d.themes);
        Assert.Equal(1, d.usedTheme);
        Assert.Equal(7, d.premium);
        // The "Mem" entry is gone: reading replaces the list rather than adding to it.
        Assert.Equal(new[] { new HighscoreEntry("Zoë", 900), new HighscoreEntry("Bob", 300) }, d.highscores);
        Assert.Collection(d.missions,
            m => Assert.Equal((MissionBase.MissionType.PICKUP, 12.5f, 2000f, 2), (m.GetMissionType(), m.progress, m.max, m.reward)),
            m => Assert.Equal((MissionBase.MissionType.MULTIPLIER, 0f, 5f, 2), (m.GetMissionType(), m.progress, m.max, m.reward)));
        Assert.Equal(nameFromFile ? "Zoë" : "Mem", d.previousName);
        Assert.Equal(restFromFile, d.licenceAccepted);
        Assert.Equal(restFromFile ? new[] { -10f, -20f, -30f } : new[] { -1f, -1f, -1f }, new[] { d.masterVolume, d.musicVolume, d.masterSFXVolume });
        Assert.Equal(restFromFile ? (2, 4) : (1, 9), (d.ftueLevel, d.rank));
        Assert.Equal(3, d.usedAccessory);
    }

    [Fact]
    public void A_damaged_byte_inside_a_name_costs_only_that_letter()
    {
        using var host = new HeadlessHost();
        var d = CreateWithMemoryValues();
        var file = SaveBytes.Sample(11);
        byte[] bytes = file.ToArray();
        // The boundary after the character count is where the first name's length byte sits; one
        // further is its first letter. The patch below leaves that length at nine, so the fields
        // after the name keep their places and the bad byte decodes to U+FFFD.
        int name = file.boundaries.Single(x => x.after == "character count").length + 1;
        bytes[name + 1] = 0xC3;   // "Scraggles" becomes "S" + a lead byte without its follower + "raggles"
        File.WriteAllBytes(SavePath, bytes);

        d.Read();

        Assert.Empty(Log.Errors);
        Assert.False(File.Exists(SavePath + ".unreadable"));
        Assert.Equal(new[] { "S\uFFFDraggles", "Racoon" }, d.characters);
        Assert.Equal((120, 7, 2), (d.coins, d.premium, d.missions.Count));
        Assert.Equal("Zoë", d.previousName);
    }

    [Fact]
    public void A_version_5_file_is_replaced_by_a_fresh_save_that_keeps_the_in_memory_extras()
    {
        using var host = new HeadlessHost();
        var d = CreateWithMemoryValues();
        File.WriteAllBytes(SavePath, SaveBytes.Sample(5).ToArray());

        // A version this old is not treated as damage: Read starts a fresh save with no error and
        // no copy set aside, unlike version 0 in DamagedFiles.
        d.Read();

        Assert.Empty(Log.Errors);
        Assert.Equal((0, 0), (d.coins, d.premium));
        Assert.Equal(new[] { "Scraggles" }, d.characters);
        Assert.Equal(new[] { "Day" }, d.themes);
        Assert.Equal(2, d.missions.Count);
        Assert.Equal(new[] { new HighscoreEntry("Mem", 1) }, d.highscores);
        // Name and levels outlast the fresh start, as the high scores do, while ftueLevel and rank
        // go from 1 and 9 back to 0.
        Assert.Equal(("Mem", -1f, 0, 0), (d.previousName, d.masterVolume, d.ftueLevel, d.rank));
        Assert.Equal(11, BitConverter.ToInt32(File.ReadAllBytes(SavePath), 0));
        Assert.False(File.Exists(SavePath + ".unreadable"));
    }

    /// <summary>
    /// Gives a label and a length for each cut: two near the start, then one at each inner boundary
    /// of the sample and one a byte past it.
    /// </summary>
    public static IEnumerable<object[]> Cuts()
    {
        var full = SaveBytes.Sample(11);
        yield return new object[] { "nothing", 0 };
        yield return new object[] { "half the version", 2 };
        // The last boundary is the whole file, which is no cut. Left in, its length + 1 would also
        // run past the end of the array.
        foreach (var (after, length) in full.boundaries.Take(full.boundaries.Count - 1))
        {
            yield return new object[] { after, length };
            // and one byte into what follows: half a number or half a text
            yield return new object[] { after + " + 1", length + 1 };
        }
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_file_cut_short_anywhere_is_kept_aside_and_the_game_goes_on_from_a_fresh_save(string after, int length)
    {
        using var host = new HeadlessHost();
        var d = CreateWithMemoryValues();
        byte[] cut = SaveBytes.Sample(11).ToArray()[..length];
        File.WriteAllBytes(SavePath, cut);

        PlayerData.Create();

        AssertRecovered(d, cut, after);
    }

    public static IEnumerable<object[]> DamagedFiles()
    {
        // Builds a new sample for each call and overwrites bytes in place, so the file keeps its
        // length and no patch carries over into the next case.
        byte[] Patch(int at, params byte[] with)
        {
            var b = SaveBytes.Sample(11).ToArray();
            with.CopyTo(b, at);
            return b;
        }
        // A value starts where the one before it ends: the second mission's type follows the first
        // one's reward. Aiming by name keeps the patches right if a text in the sample changes
        // length.
        int MissionType2At() => SaveBytes.Sample(11).boundaries.Single(x => x.after == "reward 1").length;
        int PowerUpTypeAt() => SaveBytes.Sample(11).boundaries.Single(x => x.after == "power-up count 1").length;
        int CharacterCountAt() => SaveBytes.Sample(11).boundaries.Single(x => x.after == "power-up count 2").length;
        int NameAt() => SaveBytes.Sample(11).boundaries.Single(x => x.after == "character count").length;

        yield return new object[] { "mission type 5", Patch(MissionType2At(), 5, 0, 0, 0) };
        yield return new object[] { "mission type -1", Patch(MissionType2At(), 0xFF, 0xFF, 0xFF, 0xFF) };
        yield return new object[] { "a power-up listed twice", Patch(PowerUpTypeAt(), 1, 0, 0, 0) };
        yield return new object[] { "a negative count", Patch(CharacterCountAt(), 0xFE, 0xFF, 0xFF, 0xFF) };
        // In a 7-bit length a set top bit means that another byte follows. Five FF bytes promise a
        // sixth, while a 32-bit length needs no more than five.
        yield return new object[] { "a text length of six bytes", Patch(NameAt(), 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01) };
        yield return new object[] { "version 0", Patch(0, 0, 0, 0, 0) };
        // The format has no mark at its start, so the values must give this away. Read as a save,
        // "coin" is a huge version, "s=12" the coins and "0\npr" a power-up count of about 1.9
        // billion.
        yield return new object[] { "text, not a save", System.Text.Encoding.ASCII.GetBytes("coins=120\npremium=7\n") };
        var noise = new byte[300];
        new Random(7).NextBytes(noise);
        noise[3] = 0x10; // a version far above ours, read as ours
        yield return new object[] { "noise", noise };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_game_goes_on_from_a_fresh_save(string what, byte[] file)
    {
        using var host = new HeadlessHost();
        var d = CreateWithMemoryValues();
        File.WriteAllBytes(SavePath, file);

        PlayerData.Create();

        AssertRecovered(d, file, what);
    }

    /// <summary>
    /// Call it right after the Create that met the bad file: it expects exactly one logged error,
    /// and its own second Create needs the new save which that one wrote. The argument original is
    /// what was put at SavePath, even when that is empty.
    /// </summary>
    static void AssertRecovered(PlayerData d, byte[] original, string what)
    {
        string aside = SavePath + ".unreadable";
        var error = Assert.Single(Log.Errors);
        Assert.Contains(aside, error);
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Nothing of the damaged file reached memory; what a fresh save keeps is kept.
        Assert.True(d.characters.SequenceEqual(new[] { "Scraggles" }), what);
        Assert.Equal((0, 0, 2), (d.coins, d.premium, d.missions.Count));
        Assert.Equal(new[] { new HighscoreEntry("Mem", 1) }, d.highscores);
        Assert.Equal("Mem", d.previousName);
        // The new file is a complete save that reads back cleanly.
        Log.Clear();
        PlayerData.Create();
        Assert.Empty(Log.Errors);
        Assert.Equal(new[] { "Scraggles" }, d.characters);
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_kept_aside()
    {
        using var host = new HeadlessHost();
        File.WriteAllBytes(SavePath, new byte[] { 1 });
        PlayerData.Create();
        // Replaces the fresh save the first Create has just written, so the second Create meets a
        // new bad file while the ".unreadable" name is already taken.
        File.WriteAllBytes(SavePath, new byte[] { 2 });
        PlayerData.Create();

        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(SavePath + ".unreadable"));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(SavePath + ".unreadable.2"));
        Assert.Equal(2, Log.Errors.Count);
    }

    [Fact]
    public void A_failed_save_is_one_error_line_and_the_previous_file_stays()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        byte[] before = File.ReadAllBytes(SavePath);
        string temp = SavePath + ".tmp";
        // A folder in the temporary file's place cannot be removed as a leftover file can.
        Directory.CreateDirectory(temp);

        Data.coins = 999;
        Data.Save();
        // The save may still be under way when Save returns, so the log and the file are looked at
        // after this wait.
        PlayerData.WaitForSaves();

        var error = Assert.Single(Log.Errors);
        Assert.StartsWith("Could not save the player data to " + SavePath, error);
        Assert.Equal(before, File.ReadAllBytes(SavePath));

        // Once the cause is gone the next save goes through.
        Directory.Delete(temp);
        Data.Save();
        PlayerData.Create();
        Assert.Equal(999, Data.coins);
        Assert.Single(Log.Errors);
    }
}
