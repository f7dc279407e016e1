/*
 * Checks the player's stored progress: the highscore table, the power-ups owned and the claiming
 * of missions. The highscore tests work on plain objects in memory, while the others start a
 * HeadlessHost and call PlayerData.Create, because they also check what reaches the save file.
 * Saves are written in the background, so a test calls WaitForSaves before it looks at the file
 * itself.
 */
namespace Wheelaway.Tests;

using Wheelaway.Platform.Host;
using Wheelaway.Progress;

public class PlayerDataTests
{
    /// <summary>
    /// Looked up on each use, so after another Create it gives the instance current then.
    /// </summary>
    static PlayerData Data => PlayerData.instance!;

    /// <summary>
    /// Place is an index from 0, and 10 means below a full table. Among three equal scores the
    /// place is 1, the middle entry, where a scan from the top would give 0.
    /// </summary>
    [Theory]
    // table (best first)                 new   place  table afterwards
    [InlineData("",                        5,    0,     "new 5")]
    [InlineData("a 90,b 50,c 10",          60,   1,     "a 90,new 60,b 50,c 10")]
    [InlineData("a 90,b 70,c 50,d 30",     60,   2,     "a 90,b 70,new 60,c 50,d 30")]
    // an equal score goes before the equal entry the search meets first
    [InlineData("a 50,b 50,c 50",          50,   1,     "a 50,new 50,b 50,c 50")]
    [InlineData("a 90,b 50,c 10",          10,   2,     "a 90,b 50,new 10,c 10")]
    // a full table: an 11th score pushes the lowest out; one below all ten is dropped
    [InlineData(k_Ten,                     200,  0,     "new 200,a 100,b 90,c 80,d 70,e 60,f 50,g 40,h 30,i 20")]
    [InlineData(k_Ten,                     55,   5,     "a 100,b 90,c 80,d 70,e 60,new 55,f 50,g 40,h 30,i 20")]
    [InlineData(k_Ten,                     5,    10,    k_Ten)]
    public void Scores_go_in_their_place_and_the_table_keeps_the_best_ten(string table, int score, int place, string after)
    {
        var d = new PlayerData();
        d.highscores.AddRange(Parse(table));

        Assert.Equal(place, d.GetScorePlace(score));
        d.InsertScore(score, "new");

        // Parse builds new entries, so this holds only if entries compare by name and score.
        Assert.Equal(Parse(after), d.highscores);
    }

    /// <summary>
    /// A constant, as attribute arguments must be; its ten entries fill the table exactly.
    /// </summary>
    const string k_Ten = "a 100,b 90,c 80,d 70,e 60,f 50,g 40,h 30,i 20,j 10";

    /// <summary>
    /// Splitting an empty string still gives one empty piece with no score to read, so the empty
    /// table is handled first.
    /// </summary>
    static List<HighscoreEntry> Parse(string table) => table.Length == 0 ? new() :
        table.Split(',').Select(e => e.Split(' ')).Select(p => new HighscoreEntry(p[0], int.Parse(p[1]))).ToList();

    [Fact]
    public void Highscore_entries_order_best_first_whatever_their_names()
    {
        var list = new List<HighscoreEntry> { new("z", 1), new("a", 30), new("m", 20) };
        // Sort uses the entries' own comparison, in which a higher score comes earlier.
        list.Sort();
        Assert.Equal(new[] { 30, 20, 1 }, list.Select(e => e.score));
    }

    [Fact]
    public void Power_ups_are_counted_saved_and_dropped_with_their_last_unit()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        string save = Data.saveFile;

        Data.Add(ConsumableType.INVINCIBILITY);
        Data.Add(ConsumableType.INVINCIBILITY);
        Data.Add(ConsumableType.COIN_MAG);
        Assert.Equal(new Dictionary<ConsumableType, int> { [ConsumableType.INVINCIBILITY] = 2, [ConsumableType.COIN_MAG] = 1 }, Data.consumables);

        Data.Consume(ConsumableType.COIN_MAG);
        Data.Consume(ConsumableType.INVINCIBILITY);
        Assert.Equal(new Dictionary<ConsumableType, int> { [ConsumableType.INVINCIBILITY] = 1 }, Data.consumables);
        // The file lists only what is left: one entry after the coins.
        PlayerData.WaitForSaves();
        // After the version and the coins, four bytes each, byte 8 holds the number of entries,
        // then each entry is its type and its units.
        var bytes = File.ReadAllBytes(save);
        Assert.Equal((1, (int)ConsumableType.INVINCIBILITY, 1), (BitConverter.ToInt32(bytes, 8), BitConverter.ToInt32(bytes, 12), BitConverter.ToInt32(bytes, 16)));

        // Using one that is not owned changes nothing and saves nothing.
        File.Delete(save);
        Data.Consume(ConsumableType.EXTRALIFE);
        // Gives a wrongly queued save time to land; without the wait the file could be missing
        // merely because it was not written yet.
        PlayerData.WaitForSaves();
        Assert.False(File.Exists(save));
        Assert.Single(Data.consumables);
    }

    [Fact]
    public void Claiming_a_mission_pays_its_reward_draws_a_replacement_and_saves()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        // Progress 1600 is past the target of 1500, so the mission can be claimed.
        var claimed = new SingleRunMission { max = 1500, reward = 3, progress = 1600 };
        Data.missions[0] = claimed;
        Data.premium = 4;

        Assert.True(Data.AnyMissionComplete());
        Data.ClaimMission(claimed);

        Assert.Equal(7, Data.premium);
        Assert.Equal(2, Data.missions.Count);
        Assert.DoesNotContain(claimed, Data.missions);
        // The premium was set to 4 without a save, so reading 7 back shows that the claim itself
        // saved, after paying 3.
        PlayerData.Create();
        Assert.Equal(7, Data.premium);
    }
}
