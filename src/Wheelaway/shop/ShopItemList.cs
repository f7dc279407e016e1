namespace Wheelaway.Shop;

using Wheelaway.Progress;
using Wheelaway.Runner;

/// <summary>The power-ups: one row per type that has a template in the catalogue, with the player's stock; each purchase adds one.</summary>
public class ShopItemList : ShopList
{
    /// <summary>Every power-up type in declaration order; those without a template (none, the count) give no row.</summary>
    public static readonly ConsumableType[] s_ConsumablesTypes = Enum.GetValues<ConsumableType>();

    public override void Populate()
    {
        Clear();
        int rows = 0;
        foreach (var type in s_ConsumablesTypes)
        {
            var c = ConsumableDatabase.GetConsumbale(type);
            if (c == null) continue;
            var item = AddRow(prefabItem, "Row " + type);
            if (item == null) continue;
            rows++;
            FillRow(item, type.ToString(), c.GetConsumableName(), c.GetPrice(), c.GetPremiumCost(), c.icon);
            if (item.countText != null)
            {
                item.countText.sceneObject.SetActive(true);
                // The name makes room for the stock under it.
                if (item.nameText != null) item.nameText.rectTransform.anchoredPosition += new System.Numerics.Vector2(0, 14);
            }
            item.buyButton?.onClick.AddListener(() => Buy(c));
            m_RefreshCallback.Add(() => RefreshButton(item, c));
            RefreshButton(item, c);
        }
        Rebuilt(rows);
    }

    public void RefreshButton(ShopItemListItem item, Consumable c)
    {
        data!.consumables.TryGetValue(c.GetConsumableType(), out int count);
        if (item.countText != null) item.countText.text = Num(count);
        RefreshPrices(item, c.GetPrice(), c.GetPremiumCost());
    }

    public void Buy(Consumable c)
    {
        var type = c.GetConsumableType();
        int coins = c.GetPrice(), premium = c.GetPremiumCost();
        if (!CanBuy(ReferenceEquals(ConsumableDatabase.GetConsumbale(type), c), type.ToString(), coins, premium)) return;
        data!.BuyConsumable(type, coins, premium, c.GetConsumableName());
        Refresh();
    }
}
