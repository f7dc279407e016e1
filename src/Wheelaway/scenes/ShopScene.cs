using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Shop;

/// <summary>
/// The shop scene "shop": an opaque screen over whatever lies underneath, with the player's coins
/// and gems, four tabs, the open list in a scroll view, and the back button. The rows are copies of
/// the row templates made here; every list shows light rows so the black and red prices read well.
/// </summary>
public static class ShopScene
{
    static readonly Vector2 k_PanelSize = new(1040, 660);
    static readonly Color k_RowColor = new(0.95f, 0.96f, 0.98f, 1);
    static readonly Color k_Ink = new(0.1f, 0.12f, 0.18f, 1);
    static readonly Color k_HeaderColor = new(0.2f, 0.26f, 0.42f, 1);
    static readonly Color k_BuyColor = new(0.36f, 0.8f, 0.45f, 1);
    // Light enough that the greyed tint over it still carries a readable label.
    static readonly Color k_OwnedColor = new(0.84f, 0.86f, 0.9f, 1);

    public static void Build()
    {
        MenuWidgets.Music(GameSounds.Get("menuTheme"));
        new SceneObject("IAPHandler").AddComponent<IAPHandler>();

        var canvas = UiBuild.Canvas("ShopCanvas", SceneStyle.Reference, sortingOrder: 100);
        var root = canvas.transform;
        var shop = canvas.sceneObject.AddComponent<ShopUI>();
        // Over the screen it was opened from, which hears no key while it shows; the shop moves
        // about its tabs and rows with the keys itself.
        canvas.sceneObject.AddComponent<FocusScope>().ownKeys = true;
        shop.consumableDatabase = GameContent.LoadConsumables();
        var services = GameServices.current;
        shop.data = services.data;
        // The game scene underneath, when the shop is opened over it.
        shop.game = services.game;

        UiBuild.Panel(root, "ShopBackdrop", SceneStyle.Backdrop);
        var panel = UiBuild.Image(root, "ShopPanel", UiBuild.Center, Vector2.Zero, k_PanelSize, SceneStyle.Panel).transform;
        UiBuild.Label(panel, "ShopTitle", UiBuild.TopLeft, new Vector2(24, -14), new Vector2(300, 64), "Shop", 52,
            TextAnchor.MiddleLeft, SceneStyle.Accent);

        // ---- the wallet
        // Room for nine digits on each side.
        var wallet = UiBuild.Image(panel, "Wallet", UiBuild.TopRight, new Vector2(-24, -18), new Vector2(440, 56), SceneStyle.Row).transform;
        UiBuild.Image(wallet, "CoinIcon", UiBuild.Left, new Vector2(12, 0), new Vector2(36, 36), Color.white, HudSprites.Coin);
        shop.coinCounter = UiBuild.Label(wallet, "CoinCounter", UiBuild.Left, new Vector2(56, 0), new Vector2(160, 56), "0", 30,
            TextAnchor.MiddleLeft, SceneStyle.Light);
        UiBuild.Image(wallet, "GemIcon", UiBuild.Left, new Vector2(226, 0), new Vector2(36, 36), Color.white, HudSprites.Gem);
        shop.premiumCounter = UiBuild.Label(wallet, "PremiumCounter", UiBuild.Left, new Vector2(270, 0), new Vector2(160, 56), "0", 30,
            TextAnchor.MiddleLeft, SceneStyle.Light);
        // A debug control that stays out of a rider's way: made, never offered.
        var cheat = MenuWidgets.SmallButton(panel, "CheatButton", UiBuild.TopRight, new Vector2(-480, -18), "+ coins", shop.CheatCoin, 140);
        shop.cheatButton = cheat;
        cheat.sceneObject.SetActive(false);

        // ---- the tabs
        string[] tabNames = { "ItemsTab", "CharactersTab", "AccessoriesTab", "ThemesTab" };
        string[] tabLabels = { "1  Power-ups", "2  Characters", "3  Accessories", "4  Themes" };
        Action[] tabActions = { shop.OpenItemList, shop.OpenCharacterList, shop.OpenAccessoriesList, shop.OpenThemeList };
        shop.tabs = new Button[4];
        for (int i = 0; i < 4; i++)
            shop.tabs[i] = UiBuild.Button(panel, tabNames[i], UiBuild.TopLeft, new Vector2(24 + i * 252, -94), new Vector2(236, 56),
                tabLabels[i], tabActions[i], 26, SceneStyle.ButtonColor);
        shop.tabColor = SceneStyle.ButtonColor;
        shop.openTabColor = SceneStyle.Accent;

        // ---- the lists, one shown at a time
        var area = UiBuild.Element(panel, "ListArea", UiBuild.TopLeft, new Vector2(24, -166), new Vector2(k_PanelSize.X - 48, 400));
        var row = RowTemplate();
        shop.itemList = List<ShopItemList>(area, "ItemList", row);
        shop.characterList = List<ShopCharacterList>(area, "CharacterList", row);
        shop.accessoriesList = List<ShopAccessoriesList>(area, "AccessoriesList", row);
        shop.accessoriesList.headerPrefab = HeaderTemplate();
        shop.themeList = List<ShopThemeList>(area, "ThemeList", row);

        // ---- back, and what the keys do
        MenuWidgets.SmallButton(panel, "ShopBack", UiBuild.BottomLeft, new Vector2(24, 22), "Back", shop.CloseScene, 200);
        UiBuild.Label(panel, "ShopKeys", UiBuild.BottomRight, new Vector2(-24, 22), new Vector2(760, 56),
            "1-4: lists    Up, Down: pick    Enter: buy    PgUp, PgDn: scroll    Esc: back", 20, TextAnchor.MiddleRight, SceneStyle.Soft);
    }

    static T List<T>(RectTransform area, string name, SceneObject row) where T : ShopList, new()
    {
        var o = UiBuild.Fill(area.transform, name).sceneObject;
        var list = o.AddComponent<T>();
        list.data = GameServices.current.data;
        var view = UiBuild.ScrollList(o.transform, "Scroll", UiBuild.Center, Vector2.Zero, Vector2.Zero, 8, SceneStyle.Soft);
        RectTransform.Of(view.sceneObject).Stretch();
        list.scrollView = view;
        list.listRoot = view.content!;
        list.prefabItem = row;
        list.emptyText = UiBuild.Label(o.transform, "EmptyText", UiBuild.Center, Vector2.Zero, new Vector2(600, 60), "", 28,
            color: SceneStyle.Soft);
        o.SetActive(false);
        return list;
    }

    /// <summary>A row: icon, name (with the stock under it for power-ups), coin price, premium price, buy button.</summary>
    static SceneObject RowTemplate()
    {
        var t = SceneObject.CreateTemplate("ShopRow");
        var rt = t.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(0, 84);
        t.AddComponent<Image>().color = k_RowColor;
        var item = t.AddComponent<ShopItemListItem>();
        var tr = t.transform;

        item.icon = UiBuild.Image(tr, "Icon", UiBuild.Left, new Vector2(12, 0), new Vector2(64, 64), Color.white);
        item.icon.preserveAspect = true;
        item.nameText = UiBuild.Label(tr, "Name", UiBuild.Left, new Vector2(92, 0), new Vector2(380, 44), "", 30, TextAnchor.MiddleLeft, k_Ink);
        item.nameText.wrap = false;
        item.countText = UiBuild.Label(tr, "Count", UiBuild.Left, new Vector2(92, -20), new Vector2(50, 28), "0", 22, TextAnchor.MiddleLeft,
            SceneStyle.Good with { r = 0.15f, g = 0.5f, b = 0.25f });
        UiBuild.Label(item.countText.transform, "StockLabel", UiBuild.Left, new Vector2(44, 0), new Vector2(140, 28), "in stock", 20,
            TextAnchor.MiddleLeft, new Color(0.35f, 0.38f, 0.45f, 1));
        item.countText.sceneObject.SetActive(false);

        var coins = UiBuild.Element(tr, "CoinPrice", UiBuild.Right, new Vector2(-386, 0), new Vector2(150, 84)).transform;
        UiBuild.Image(coins, "CoinIcon", UiBuild.Left, new Vector2(0, 0), new Vector2(34, 34), Color.white, HudSprites.Coin);
        item.pricetext = UiBuild.Label(coins, "Price", UiBuild.Left, new Vector2(42, 0), new Vector2(108, 84), "0", 30, TextAnchor.MiddleLeft, k_Ink);

        var premium = UiBuild.Element(tr, "PremiumPrice", UiBuild.Right, new Vector2(-236, 0), new Vector2(130, 84)).transform;
        UiBuild.Image(premium, "GemIcon", UiBuild.Left, new Vector2(0, 0), new Vector2(34, 34), Color.white, HudSprites.Gem);
        item.premiumText = UiBuild.Label(premium, "Premium", UiBuild.Left, new Vector2(42, 0), new Vector2(88, 84), "0", 30, TextAnchor.MiddleLeft, k_Ink);

        item.buyButtonSprite = Sprite.Solid("shop-buy", k_BuyColor);
        item.disabledButtonSprite = Sprite.Solid("shop-owned", k_OwnedColor);
        item.buyButton = UiBuild.Button(tr, "Buy", UiBuild.Right, new Vector2(-16, 10), new Vector2(200, 50), "Buy", null, 28, Color.white);
        item.buyButton.image!.sprite = item.buyButtonSprite;
        // Under a greyed Buy: what is missing.
        item.reasonText = UiBuild.Label(tr, "Reason", UiBuild.Right, new Vector2(-16, -29), new Vector2(330, 24), "", 17,
            TextAnchor.MiddleRight, ShopList.ShortColor);
        item.reasonText.wrap = false;
        return t;
    }

    /// <summary>The accessory list's header: a character's name above its accessories.</summary>
    static SceneObject HeaderTemplate()
    {
        var t = SceneObject.CreateTemplate("ShopHeader");
        var rt = t.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(0, 44);
        t.AddComponent<Image>().color = k_HeaderColor;
        var item = t.AddComponent<ShopItemListItem>();
        item.nameText = UiBuild.Label(t.transform, "Name", UiBuild.Left, new Vector2(16, 0), new Vector2(600, 44), "", 26,
            TextAnchor.MiddleLeft, SceneStyle.Light);
        return t;
    }
}
