namespace Wheelaway.Progress;

using Wheelaway.Platform.Core;

/// <summary>
/// Purchases: both prices come off the stored amounts, the thing goes in, and one save writes them
/// together. When that save fails, memory goes back to what the file holds, so a purchase is either
/// on disk with its price or not made at all, and the player is told so.
/// </summary>
public partial class PlayerData
{
    /// <summary>One more of a power-up in stock; false when the save failed and nothing was bought.</summary>
    public bool BuyConsumable(ConsumableType type, int coinPrice, int premiumPrice, string what) =>
        Buy(coinPrice, premiumPrice, what, () =>
        {
            consumables.TryGetValue(type, out int count);
            consumables[type] = count + 1;
        });

    public bool BuyCharacter(string name, int coinPrice, int premiumPrice) =>
        Buy(coinPrice, premiumPrice, name, () => AddCharacter(name));

    /// <summary>An accessory, by its compound name (character name, ":", accessory name).</summary>
    public bool BuyAccessory(string compoundName, int coinPrice, int premiumPrice) =>
        Buy(coinPrice, premiumPrice, compoundName, () => AddAccessory(compoundName));

    public bool BuyTheme(string name, int coinPrice, int premiumPrice) =>
        Buy(coinPrice, premiumPrice, name, () => AddTheme(name));

    bool Buy(int coinPrice, int premiumPrice, string what, Action add)
    {
        int oldCoins = coins, oldPremium = premium;
        var oldConsumables = new Dictionary<ConsumableType, int>(consumables);
        int oldCharacters = characters.Count, oldAccessories = characterAccessories.Count, oldThemes = themes.Count;

        coins -= coinPrice;
        premium -= premiumPrice;
        add();
        if (TrySave(out string problem)) return true;

        coins = oldCoins;
        premium = oldPremium;
        consumables.Clear();
        foreach (var (type, count) in oldConsumables) consumables.Add(type, count);
        characters.RemoveRange(oldCharacters, characters.Count - oldCharacters);
        characterAccessories.RemoveRange(oldAccessories, characterAccessories.Count - oldAccessories);
        themes.RemoveRange(oldThemes, themes.Count - oldThemes);
        Log.Error($"The purchase of {what} could not be saved to {saveFile} ({problem}), so it was not made; the coins and gems are as they were");
        ProgressNotices.Post($"{what} was not bought: your progress could not be saved (is the disk full or read-only?)");
        return false;
    }
}
