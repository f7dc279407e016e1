namespace Wheelaway.Shop;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>One row of a shop list: the thing's icon, name, prices and buy button (and, for power-ups, the stock).</summary>
public class ShopItemListItem : Component
{
    public Image? icon;
    public Text? nameText;
    public Text? pricetext;
    /// <summary>The premium price; its parent element shows only when that price is at least 1.</summary>
    public Text? premiumText;
    /// <summary>Buys the thing; its first child carries its label.</summary>
    public Button? buyButton;
    /// <summary>Why the thing cannot be bought ("needs 120 more coins"); empty while it can, or is owned.</summary>
    public Text? reasonText;
    /// <summary>How many the player has (power-ups only).</summary>
    public Text? countText;
    public Sprite? buyButtonSprite;
    /// <summary>The buy button's picture once the thing is owned.</summary>
    public Sprite? disabledButtonSprite;
}
