/*
 * Sells characters, one row each, with ownership looked up by character name. Populate builds the
 * rows and wires their buttons to Buy, which ends by calling Populate again, so a purchase
 * replaces every row.
 */
namespace Wheelaway.Shop;

using Wheelaway.Content;
using Wheelaway.Runner;

/// <summary>The characters of the catalogue, in its order; an owned one reads "Owned".</summary>
public class ShopCharacterList : ShopList
{
    /// <summary>
    /// While this is false Clear marks the list as waiting, and the base Update populates it once
    /// it turns true.
    /// </summary>
    protected override bool catalogueLoaded => CharacterDatabase.loaded;

    public override void Populate()
    {
        Clear();
        int rows = 0;
        var all = CharacterDatabase.dictionary;
        if (all != null)
            foreach (var c in all.Values)
            {
                if (c == null || !c.IsAlive) continue;
                var item = AddRow(prefabItem, "Row " + c.characterName);
                if (item == null) continue;
                rows++;
                FillRow(item, c.characterName, c.characterName, c.cost, c.premiumCost, c.icon);
                item.buyButton?.onClick.AddListener(() => Buy(c));
                m_RefreshCallback.Add(() => RefreshButton(item, c));
                RefreshButton(item, c);
            }
        Rebuilt(rows);
    }

    public void RefreshButton(ShopItemListItem item, Character c)
    {
        RefreshPrices(item, c.cost, c.premiumCost);
        // Runs after the price check, so an owned character the player could not afford shows no
        // shortfall.
        if (data!.characters.Contains(c.characterName)) MarkOwned(item);
    }

    public void Buy(Character c)
    {
        if (!CanBuy(ReferenceEquals(CharacterDatabase.GetCharacter(c.characterName), c), c.characterName, c.cost, c.premiumCost)) return;
        data!.BuyCharacter(c.characterName, c.cost, c.premiumCost);
        Populate();
    }
}
