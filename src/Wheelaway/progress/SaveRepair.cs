namespace Wheelaway.Progress;

/// <summary>
/// Brings the values of a parsed save that no game writes, but that still leave the rest of the
/// file readable, back to ones the game can play with: a selection past the owned lists, a
/// highscore table out of order or too long, a mission whose numbers are not numbers, a power-up
/// of no kind or with no units. Each change is named, so the player data can say in one line what
/// it changed.
/// </summary>
internal static class SaveRepair
{
    public static List<string> Repair(SaveContent c)
    {
        var changes = new List<string>();

        if (c.usedCharacter < 0 || c.usedCharacter >= c.characters.Count)
        {
            changes.Add($"character {c.usedCharacter} of {c.characters.Count} → 0");
            c.usedCharacter = 0;
        }
        if (c.usedTheme < 0 || c.usedTheme >= c.themes.Count)
        {
            changes.Add($"theme {c.usedTheme} of {c.themes.Count} → 0");
            c.usedTheme = 0;
        }

        int unusable = c.consumables.RemoveAll(e => e.Key <= ConsumableType.NONE || e.Key >= ConsumableType.MAX_COUNT || e.Value <= 0);
        if (unusable > 0) changes.Add($"{unusable} power-up entr{(unusable == 1 ? "y" : "ies")} of no kind or no units dropped");

        int broken = c.missions.RemoveAll(m => !float.IsFinite(m.progress) || !float.IsFinite(m.max) || m.max <= 0);
        if (broken > 0) changes.Add($"{broken} mission{(broken == 1 ? "" : "s")} without a target replaced");

        if (!IsBestFirst(c.highscores) || c.highscores.Count > k_Highscores)
        {
            // A stable sort keeps the file's order among equal scores, as insertion would have.
            var ordered = c.highscores.OrderByDescending(h => h.score).Take(k_Highscores).ToList();
            c.highscores.Clear();
            c.highscores.AddRange(ordered);
            changes.Add("highscores put in order");
        }
        return changes;
    }

    const int k_Highscores = PlayerData.k_HighscoreCount;

    static bool IsBestFirst(List<HighscoreEntry> table)
    {
        for (int i = 1; i < table.Count; i++)
            if (table[i].score > table[i - 1].score) return false;
        return true;
    }
}
