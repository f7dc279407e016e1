/*
 * Sells accessories grouped under their characters. Populate clears the list, then gives each row
 * a buy handler and a refresh action. Buy checks the pressed pair against the catalogue, passes
 * the purchase to the player data and runs those actions, so the rows are updated in place.
 */
namespace Wheelaway.Shop;

using Wheelaway.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Runner;

/// <summary>
/// The accessories of every catalogue character, owned or not: a header row with the character's
/// name, then one row per accessory in its order. Each is owned and bought under its compound name,
/// the character's name, ":" and the accessory's.
/// </summary>
public class ShopAccessoriesList : ShopList
{
    public SceneObject? headerPrefab;

    protected override bool catalogueLoaded => CharacterDatabase.loaded;

    /// <summary>
    /// Keeps same-named accessories of two characters apart: "Ann" and "Hat" give "Ann:Hat".
    /// Purchase and ownership lookup must build the same key.
    /// </summary>
    public static string CompoundName(Character c, CharacterAccessories a) => c.characterName + ":" + a.accessoryName;

    public override void Populate()
    {
        Clear();
        int rows = 0;
        var all = CharacterDatabase.dictionary;
        if (all != null)
            foreach (var c in all.Values)
            {
                if (c == null || !c.IsAlive || c.accessories.Length == 0) continue;
                // Without a header template AddRow returns null, and the accessories still follow.
                var header = AddRow(headerPrefab, "Header " + c.characterName);
                if (header?.nameText != null) header.nameText.text = c.characterName;
                foreach (var a in c.accessories)
                {
                    if (a == null) continue;
                    string compound = CompoundName(c, a);
                    var item = AddRow(prefabItem, "Row " + compound);
                    if (item == null) continue;
                    rows++;
                    FillRow(item, compound, a.accessoryName, a.cost, a.premiumCost, a.accessoryIcon);
                    item.buyButton?.onClick.AddListener(() => Buy(c, a));
                    m_RefreshCallback.Add(() => RefreshButton(item, compound, a));
                    RefreshButton(item, compound, a);
                }
            }
        Rebuilt(rows);
    }

    public void RefreshButton(ShopItemListItem item, string compoundName, CharacterAccessories a)
    {
        RefreshPrices(item, a.cost, a.premiumCost);
        // Ownership comes last: MarkOwned clears the shortfall reason and hides the prices
        // RefreshPrices has just set.
        if (data!.characterAccessories.Contains(compoundName)) MarkOwned(item);
    }

    public void Buy(Character c, CharacterAccessories a)
    {
        string compound = CompoundName(c, a);
        // The name must still lead to this same character object, so a row left from a replaced
        // catalogue entry fails here and CanBuy rebuilds the list.
        bool listed = ReferenceEquals(CharacterDatabase.GetCharacter(c.characterName), c) && Array.IndexOf(c.accessories, a) >= 0;
        if (!CanBuy(listed, compound, a.cost, a.premiumCost)) return;
        data!.BuyAccessory(compound, a.cost, a.premiumCost);
        Refresh();
    }
}
