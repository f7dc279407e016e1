using System.Globalization;

namespace Wheelaway.Shop;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;

/// <summary>
/// One list of the shop. Its rows are copies of <see cref="prefabItem"/> under <see cref="listRoot"/>
/// and exist only while the list is open: <see cref="Open"/> rebuilds them, <see cref="Close"/>
/// hides the list and drops the rows' refresh actions, <see cref="Refresh"/> runs them (every row
/// re-checks what the player can afford). A press on a buy button is the only guard of a purchase.
/// From the keyboard, Up and Down pick a row (marked, and scrolled into the window) and Enter
/// presses its buy button.
/// </summary>
public abstract class ShopList : Component
{
    /// <summary>The colour of a price the player lacks and of the reason under a greyed Buy: a deep red, readable on the light rows (a pure red is not).</summary>
    public static readonly Color ShortColor = new(0.72f, 0.04f, 0.04f, 1);
    static readonly Color k_Red = ShortColor, k_Black = new(0, 0, 0, 1);
    static readonly Color k_NoIcon = new(0.75f, 0.77f, 0.82f, 1);
    static readonly Color k_Selected = new(1f, 0.93f, 0.7f, 1);

    [Required] public SceneObject prefabItem = null!;
    [Required] public RectTransform listRoot = null!;
    /// <summary>Optional: the view the rows scroll in; a list opens at its top.</summary>
    public ScrollView? scrollView;
    /// <summary>Optional: says why the list has no rows (its catalogue is still loading, or empty).</summary>
    public Text? emptyText;
    /// <summary>The player data the list sells against.</summary>
    [Required] public PlayerData? data;

    protected List<Action> m_RefreshCallback = new();

    // Catalogue faults are told once per entry, not at every rebuild of a list.
    static readonly WorldLocal<HashSet<string>> s_Reported = new(static () => new HashSet<string>());

    bool m_WaitingForCatalogue;
    // The rows with a buy button, in order, with their own colour; the one the keys picked, or -1.
    readonly List<(ShopItemListItem row, Color color)> m_Rows = new();
    int m_Selected = -1;

    public void Open()
    {
        Populate();
        sceneObject.SetActive(true);
        m_Selected = -1;
        if (scrollView != null)
        {
            scrollView.scrollPosition = 0;
            scrollView.arrowKeys = false;
        }
    }

    public void Close()
    {
        sceneObject.SetActive(false);
        m_RefreshCallback.Clear();
    }

    public void Refresh()
    {
        foreach (var action in m_RefreshCallback.ToArray()) action();
    }

    /// <summary>Rebuilds the rows.</summary>
    public abstract void Populate();

    /// <summary>Whether the catalogue this list sells from has finished loading.</summary>
    protected virtual bool catalogueLoaded => true;

    /// <summary>The shop does not wait for the catalogues; a list opened before its catalogue is in fills itself when it arrives.</summary>
    protected override void Update()
    {
        if (m_WaitingForCatalogue && catalogueLoaded) Populate();
        if (Ui.keyboardCaptured || m_Rows.Count == 0) return;
        if (Input.GetActionDown(InputAction.FocusDown)) Select(Math.Min(m_Selected + 1, m_Rows.Count - 1));
        if (Input.GetActionDown(InputAction.FocusUp)) Select(Math.Max(m_Selected - 1, 0));
        if (Input.GetActionDown(InputAction.Accept) && m_Selected >= 0) m_Rows[m_Selected].row.buyButton?.Press();
    }

    void Select(int index, bool scroll = true)
    {
        m_Selected = index;
        for (int i = 0; i < m_Rows.Count; i++)
        {
            var (row, color) = m_Rows[i];
            if (row.IsAlive && row.GetComponent<Image>() is { } bg) bg.color = i == index ? k_Selected : color;
        }
        if (scroll && index >= 0 && scrollView != null) scrollView.ScrollIntoView(RectTransform.Of(m_Rows[index].row.sceneObject));
    }

    /// <summary>Step 1 of every rebuild: no refresh actions, no rows.</summary>
    protected void Clear()
    {
        m_RefreshCallback.Clear();
        m_Rows.Clear();
        m_WaitingForCatalogue = !catalogueLoaded;
        var t = listRoot.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            // Hidden at once: the destruction itself waits for the end of the frame.
            var child = t.GetChild(i).sceneObject;
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }

    /// <summary>The end of every rebuild: the keys keep their row, and the empty list says why it is empty.</summary>
    protected void Rebuilt(int rows)
    {
        // A rebuilt list keeps the keys' place in it (a purchase rebuilds the character list).
        if (m_Selected >= m_Rows.Count) m_Selected = m_Rows.Count - 1;
        // Not scrolled to: the new rows have no place until the next layout.
        if (m_Selected >= 0) Select(m_Selected, scroll: false);
        if (emptyText == null) return;
        emptyText.text = m_WaitingForCatalogue ? "Loading..." : "Nothing to buy here";
        emptyText.sceneObject.SetActive(rows == 0);
    }

    /// <summary>A copy of <paramref name="template"/> under the list root, keeping its local layout, and its row component.</summary>
    protected ShopItemListItem? AddRow(SceneObject? template, string rowName)
    {
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template, listRoot.transform, false);
        if (copy == null) return null;
        copy.name = rowName;
        var item = copy.GetComponent<ShopItemListItem>();
        if (item?.buyButton != null) m_Rows.Add((item, copy.GetComponent<Image>()?.color ?? Color.white));
        return item;
    }

    /// <summary>
    /// Steps 4 to 6 of a row: the buy button's picture, name, coin price, the premium price (its
    /// element hidden below 1) and the icon. An entry without an icon or with a negative price is
    /// told once; its row shows, and a negative price keeps its buy button disabled.
    /// </summary>
    protected void FillRow(ShopItemListItem item, string key, string name, int coins, int premium, Sprite? icon)
    {
        if (item.buyButton != null)
        {
            item.buyButton.sceneObject.name = "Buy " + key;
            if (item.buyButton.image is { } picture) picture.sprite = item.buyButtonSprite;
        }
        if (item.nameText != null) item.nameText.text = name;
        if (item.pricetext != null) item.pricetext.text = Num(coins);
        item.pricetext?.transform.parent?.sceneObject.SetActive(true);
        if (item.reasonText != null) item.reasonText.text = "";
        var premiumGroup = item.premiumText?.transform.parent?.sceneObject;
        if (premium >= 1)
        {
            premiumGroup?.SetActive(true);
            if (item.premiumText != null) item.premiumText.text = Num(premium);
        }
        else premiumGroup?.SetActive(false);

        if (item.icon != null)
        {
            item.icon.sprite = icon;
            if (icon == null) item.icon.color = k_NoIcon;
        }
        if (icon == null) ReportOnce(key + " icon", $"The shop's entry '{key}' has no icon; its row shows a blank one");
        if (!IsSellable(coins, premium))
        {
            ReportOnce(key + " price", $"The shop's entry '{key}' has a negative price ({coins} coins, {premium} gems); it is not for sale");
            if (item.buyButton != null) item.buyButton.interactable = false;
        }
    }

    /// <summary>
    /// The affordability rule of every list: a price above the stored amount disables the button and
    /// turns that price red, otherwise it is black. It never makes a button interactable again.
    /// </summary>
    protected void RefreshPrices(ShopItemListItem item, int coins, int premium)
    {
        int haveCoins = data!.coins, havePremium = data.premium;
        if (item.reasonText != null) item.reasonText.text = PriceText.Shortfall(coins - haveCoins, premium - havePremium);
        if ((coins > haveCoins || premium > havePremium) && item.buyButton?.image is { } greyed) greyed.sprite = item.disabledButtonSprite;
        if (coins > haveCoins)
        {
            if (item.buyButton != null) item.buyButton.interactable = false;
            if (item.pricetext != null) item.pricetext.color = k_Red;
        }
        else if (item.pricetext != null) item.pricetext.color = k_Black;

        if (premium > havePremium)
        {
            if (item.buyButton != null) item.buyButton.interactable = false;
            if (item.premiumText != null) item.premiumText.color = k_Red;
        }
        else if (item.premiumText != null) item.premiumText.color = k_Black;
    }

    /// <summary>An owned thing's row: the button disabled, with its owned picture and "Owned", and no price.</summary>
    protected static void MarkOwned(ShopItemListItem item)
    {
        item.pricetext?.transform.parent?.sceneObject.SetActive(false);
        item.premiumText?.transform.parent?.sceneObject.SetActive(false);
        if (item.reasonText != null) item.reasonText.text = "";
        var button = item.buyButton;
        if (button == null) return;
        button.interactable = false;
        if (button.image is { } picture) picture.sprite = item.disabledButtonSprite;
        if (button.transform.childCount > 0 && button.transform.GetChild(0).sceneObject.GetComponent<Text>() is { } label)
            label.text = "Owned";
    }

    protected static bool IsSellable(int coins, int premium) => coins >= 0 && premium >= 0;

    /// <summary>
    /// The checks a press passes before the purchase: the thing is still in its catalogue and has a
    /// sound price. Otherwise one line, and the list is rebuilt from the catalogue as it is now.
    /// </summary>
    protected bool CanBuy(bool stillInCatalogue, string key, int coins, int premium)
    {
        if (stillInCatalogue && IsSellable(coins, premium)) return true;
        Log.Error(stillInCatalogue
            ? $"The shop's entry '{key}' has a negative price; nothing was bought"
            : $"'{key}' is no longer in the shop's catalogue; nothing was bought");
        Populate();
        return false;
    }

    static void ReportOnce(string fault, string line)
    {
        if (s_Reported.Value.Add(fault)) Log.Error(line);
    }

    protected static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
