using System.Globalization;

namespace Wheelaway.Shop;

using Wheelaway.Content;
using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Runner;

/// <summary>
/// The shop scene: the stored coins and gems, and one of four lists at a time (power-ups,
/// characters, accessories, themes). It reads the save again when it starts, so it sells against
/// what is on disk. Closing it unloads the scene and, when the loadout is the current screen
/// underneath, refreshes the loadout so what was bought shows there at once. Started by itself, with
/// no game scene underneath, it closes to the start screen. Keys: 1 to 4, Tab and Left/Right pick
/// the list (Up, Down and Enter are the open list's); Esc or Backspace closes.
/// </summary>
public class ShopUI : Component
{
    public const string k_SceneName = "shop";
    public const string k_StartSceneName = "start";

    public ConsumableDatabase? consumableDatabase;
    [Required] public ShopItemList itemList = null!;
    [Required] public ShopCharacterList characterList = null!;
    [Required] public ShopAccessoriesList accessoriesList = null!;
    [Required] public ShopThemeList themeList = null!;
    [Required] public Text coinCounter = null!;
    [Required] public Text premiumCounter = null!;
    /// <summary>A debug button; it is made non-interactable when the shop starts and does nothing.</summary>
    public Button? cheatButton;
    /// <summary>Optional: the tab buttons in list order (power-ups, characters, accessories, themes); the open one is marked.</summary>
    public Button[] tabs = Array.Empty<Button>();
    public Color tabColor = Color.white;
    public Color openTabColor = Color.white;
    /// <summary>The player data the shop sells against.</summary>
    [Required] public PlayerData? data;
    /// <summary>The game scene's manager underneath; null when the shop was started by itself.</summary>
    public GameManager? game;

    protected ShopList? m_OpenList;

    // Keys the screens underneath (and the quit key) would take while the shop shows.
    static readonly Key[] k_ClaimedKeys = { Key.Escape, Key.Enter };

    /// <summary>The list currently shown.</summary>
    public ShopList? openList => m_OpenList;

    ShopList[] lists => new ShopList[] { itemList, characterList, accessoriesList, themeList };

    protected override void OnEnable()
    {
        // While the shop shows, Esc closes it instead of quitting the game, and Enter does not
        // start a run on the screen underneath.
        foreach (var key in k_ClaimedKeys) Input.ClaimKey(key, this);
    }

    protected override void OnDisable()
    {
        foreach (var key in k_ClaimedKeys) Input.ReleaseKey(key, this);
    }

    protected override void Start()
    {
        // Typing is the shop's now, not a name field's on the screen underneath.
        Ui.focusedField?.DeactivateInputField();
        PlayerData.Create();
        consumableDatabase?.Load();
        AssetBundlesDatabaseHandler.Load();
        if (cheatButton != null) cheatButton.interactable = false;
        m_OpenList = itemList;
        itemList.Open();
        MarkTabs();
    }

    protected override void Update()
    {
        var data = this.data!;
        coinCounter.text = data.coins.ToString(CultureInfo.InvariantCulture);
        premiumCounter.text = data.premium.ToString(CultureInfo.InvariantCulture);
        Keys();
    }

    void Keys()
    {
        if (Ui.keyboardCaptured) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetActionDown(InputAction.Back))
        {
            CloseScene();
            return;
        }
        for (int i = 0; i < 4; i++)
            if (Input.GetKeyDown(Key.Digit1 + i)) OpenTab(i);
        int open = Array.IndexOf(lists, m_OpenList);
        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetActionDown(InputAction.FocusNext)) OpenTab(((back ? open - 1 : open + 1) % 4 + 4) % 4);
        if (Input.GetActionDown(InputAction.FocusRight)) OpenTab(Math.Min(open + 1, 3));
        if (Input.GetActionDown(InputAction.FocusLeft)) OpenTab(Math.Max(open - 1, 0));
    }

    void OpenTab(int index)
    {
        switch (index)
        {
            case 0: OpenItemList(); break;
            case 1: OpenCharacterList(); break;
            case 2: OpenAccessoriesList(); break;
            case 3: OpenThemeList(); break;
        }
    }

    public void OpenItemList() => Show(itemList);
    public void OpenCharacterList() => Show(characterList);
    public void OpenAccessoriesList() => Show(accessoriesList);
    public void OpenThemeList() => Show(themeList);

    void Show(ShopList list)
    {
        if (ReferenceEquals(list, m_OpenList)) return;
        m_OpenList?.Close();
        list.Open();
        m_OpenList = list;
        MarkTabs();
    }

    void MarkTabs()
    {
        int open = Array.IndexOf(lists, m_OpenList);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i]?.image is { } img) img.color = i == open ? openTabColor : tabColor;
    }

    /// <summary>Back to the game scene underneath, or, when the shop was started by itself, to the start screen.</summary>
    public void CloseScene()
    {
        if (game == null || !game.IsAlive)
        {
            LoadScene(k_StartSceneName);
            return;
        }
        Scenes.Unload(k_SceneName);
        if (game.topState is LoadoutState loadout) loadout.Refresh();
    }

    /// <summary>Replaces every open scene with the named one.</summary>
    public void LoadScene(string scene) => Scenes.Load(scene);

    public void CheatCoin() { }
}

/// <summary>Purchases with real money: there are none, so it does nothing.</summary>
public class IAPHandler : Component
{
}
