/*
 * Sells themes, one row each, with ownership looked up by theme name. A press runs Buy, which
 * checks the entry, passes the purchase to the player data and repopulates the list.
 */
namespace Wheelaway.Shop;

using Wheelaway.Content;
using Wheelaway.Track;

/// <summary>The themes of the catalogue, in its order; an owned one reads "Owned".</summary>
public class ShopThemeList : ShopList
{
    protected override bool catalogueLoaded => ThemeDatabase.loaded;

    public override void Populate()
    {
        Clear();
        int rows = 0;
        var all = ThemeDatabase.dictionnary;
        if (all != null)
            foreach (var t in all.Values)
            {
                if (t == null) continue;
                var item = AddRow(prefabItem, "Row " + t.themeName);
                // No row comes back when the template is missing or lacks the row component; such
                // a theme is not counted, and a count of 0 shows the empty text.
                if (item == null) continue;
                rows++;
                FillRow(item, t.themeName, t.themeName, t.cost, t.premiumCost, t.themeIcon);
                item.buyButton?.onClick.AddListener(() => Buy(t));
                m_RefreshCallback.Add(() => RefreshButton(item, t));
                // Run once now, since opening a list populates it without calling Refresh.
                RefreshButton(item, t);
            }
        Rebuilt(rows);
    }

    public void RefreshButton(ShopItemListItem item, ThemeData t)
    {
        RefreshPrices(item, t.cost, t.premiumCost);
        if (data!.themes.Contains(t.themeName)) MarkOwned(item);
    }

    public void Buy(ThemeData t)
    {
        if (!CanBuy(ReferenceEquals(ThemeDatabase.GetThemeData(t.themeName), t), t.themeName, t.cost, t.premiumCost)) return;
        data!.BuyTheme(t.themeName, t.cost, t.premiumCost);
        Populate();
    }
}
