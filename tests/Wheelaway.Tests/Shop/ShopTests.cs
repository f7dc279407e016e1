/*
 * Drives the shop through its buttons and keys, and checks what a purchase does to the money, the
 * rows, the save file and the screens around it. ShopRig puts the money into the save before the
 * shop opens, lets frames pass after a press, and reads the file back so that a test can compare
 * memory with disk. The last two tests build a HeadlessHost themselves, one to play from a run to
 * the next run, the other to start the shop scene with no menus under it. Prices come from the
 * shipped content, so a changed price breaks the sums written here.
 */
namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Content;
using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Scenes;
using Wheelaway.Shop;
using Wheelaway.Track;

/// <summary>The shop scene over the game scene's menus, on the shipped content and a save the test writes.</summary>
public sealed class ShopRig : IDisposable
{
    public readonly TempDir dir = new();
    public readonly MenuRig menus;
    public readonly ScriptedInput input;

    /// <summary>
    /// The order matters: the loadout must be up before there is a player to give money to, and the
    /// save must be written before a test calls Open.
    /// </summary>
    public ShopRig(int coins, int premium)
    {
        menus = new MenuRig(dir.path);
        input = ScriptedInput.Install();
        menus.WaitForLoadout();
        // The shop reads the save again when it opens, so the money goes into the file.
        menus.player.coins = coins;
        menus.player.premium = premium;
        menus.player.Save();
    }

    /// <summary>
    /// Looked up at each use and not kept, so a test sees the current instance; shop below is
    /// likewise null again once its canvas is gone.
    /// </summary>
    public PlayerData player => PlayerData.instance!;
    public HeadlessHost host => menus.host;
    public ShopUI? shop => UiTestDriver.Find<ShopUI>("ShopCanvas");

    public void Open(string button = "ShopButton")
    {
        menus.Press(button);
        host.Step(2);
        Assert.NotNull(shop);
    }

    /// <summary>Presses the button, and lets a frame pass so the rows it made are laid out.</summary>
    public void Press(string button)
    {
        menus.Press(button);
        host.Step();
    }

    /// <summary>Scrolls the row of that buy button into the window, as the player would, and presses it.</summary>
    public void Buy(string key)
    {
        // A row outside the scroll window cannot be pressed, so it is scrolled in and given a
        // frame to settle before the press. The button is checked first, so a missing row fails
        // with its key.
        var button = UiTestDriver.Find<Button>("Buy " + key);
        Assert.True(button != null, $"no row for {key}");
        shop!.openList!.scrollView!.ScrollIntoView(RectTransform.Of(button!.transform.parent!.sceneObject));
        host.Step();
        Press("Buy " + key);
    }

    /// <summary>
    /// The row must exist: a key with no row comes back as null despite the type, and the caller
    /// fails on its first use.
    /// </summary>
    public static ShopItemListItem Row(string key) => UiTestDriver.Find<ShopItemListItem>("Row " + key)!;

    /// <summary>
    /// Reads the file and not the player in memory, so a purchase that was never written shows up
    /// as a difference.
    /// </summary>
    internal SaveContent Saved() => SaveFormat.Read(File.ReadAllBytes(Path.Combine(dir.path, PlayerData.k_SaveFileName)));

    public void Dispose()
    {
        // The game goes first, because the folder deleted after it is the one it keeps its data
        // in.
        menus.Dispose();
        dir.Dispose();
    }
}

public class ShopTests
{
    static readonly Color k_Red = ShopList.ShortColor, k_Black = new(0, 0, 0, 1);

    /// <summary>
    /// Follows the money down, 1500 to 750 to 0, and reads the rows again after each purchase. The
    /// magnet's row object is fetched once and used throughout, so the rows must be updated in
    /// place for its texts to change.
    /// </summary>
    [Fact]
    public void Both_prices_are_taken_saved_at_once_and_every_row_re_checks_what_is_left()
    {
        // 1500 coins: two magnets at 750, and then nothing else.
        using var rig = new ShopRig(coins: 1500, premium: 0);
        rig.Open();
        Assert.Same(rig.shop!.itemList, rig.shop.openList);
        Assert.False(rig.shop.cheatButton!.interactable);
        Assert.Equal("1500", UiTestDriver.TextOf("CoinCounter"));

        // A premium price of 0 has no element; one of 5 shows, red against no gems.
        var magnet = ShopRig.Row("COIN_MAG");
        Assert.False(magnet.premiumText!.sceneObject.activeInHierarchy);
        var invincible = ShopRig.Row("INVINCIBILITY");
        Assert.Equal("5", invincible.premiumText!.text);
        Assert.True(invincible.premiumText.sceneObject.activeInHierarchy);
        // The 1500 coins just cover this row's coin price, hence black, but 0 gems do not cover 5,
        // hence red. One price out of reach is enough to disable the button.
        Assert.Equal((k_Black, k_Red), (invincible.pricetext!.color, invincible.premiumText.color));
        Assert.False(invincible.buyButton!.interactable);

        rig.Buy("COIN_MAG");
        // 750 left, exactly the price: still black and interactable.
        Assert.Equal(("1", 750), (magnet.countText!.text, rig.player.coins));
        Assert.Equal(k_Black, magnet.pricetext!.color);
        Assert.True(magnet.buyButton!.interactable);
        Assert.Equal("750", UiTestDriver.TextOf("CoinCounter"));

        rig.Buy("COIN_MAG");
        Assert.Equal(("2", 0), (magnet.countText.text, rig.player.coins));
        foreach (var type in new[] { "COIN_MAG", "SCORE_MULTIPLAYER", "INVINCIBILITY", "EXTRALIFE" })
        {
            var row = ShopRig.Row(type);
            Assert.Equal(k_Red, row.pricetext!.color);
            Assert.False(row.buyButton!.interactable, type);
        }

        var saved = rig.Saved();
        Assert.Equal((0, 0), (saved.coins, saved.premium));
        // Two purchases of one kind make a single entry with a count of 2, and nothing else was
        // added to the save.
        Assert.Equal(new[] { (ConsumableType.COIN_MAG, 2) }, saved.consumables.Select(c => (c.Key, c.Value)));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The reason names the shortfall, not the price. With 1000 coins, a price of 1500 reads as 500
    /// more and one of 2000 as 1000 more; a price that is covered gives an empty text.
    /// </summary>
    [Fact]
    public void A_greyed_Buy_says_what_is_missing_and_what_is_owned_shows_no_price()
    {
        using var rig = new ShopRig(coins: 1000, premium: 0);
        rig.Open();
        Assert.Equal(("", "needs 500 more coins, 5 more gems", "needs 1000 more coins, 5 more gems"),
            (ShopRig.Row("COIN_MAG").reasonText!.text, ShopRig.Row("INVINCIBILITY").reasonText!.text, ShopRig.Row("EXTRALIFE").reasonText!.text));
        rig.Buy("COIN_MAG");
        // 250 left: the magnet is now short too, by its own amount.
        Assert.Equal("needs 500 more coins", ShopRig.Row("COIN_MAG").reasonText!.text);

        rig.Press("CharactersTab");
        var owned = ShopRig.Row("Scraggles");
        Assert.False(owned.pricetext!.sceneObject.activeInHierarchy || owned.premiumText!.sceneObject.activeInHierarchy);
        Assert.Equal("", owned.reasonText!.text);
        // Pip costs 3000 and 250 coins are left after the magnet, which makes 2750.
        Assert.Equal("needs 2750 more coins", ShopRig.Row("Pip").reasonText!.text);
    }

    [Theory]
    [InlineData("CharactersTab", "Scraggles")]
    [InlineData("ThemesTab", "Day")]
    public void What_the_player_owns_reads_Owned_with_the_owned_picture(string tab, string owned)
    {
        // With this much money no price is out of reach, so a disabled button can only come from
        // owning the item.
        using var rig = new ShopRig(coins: 100_000, premium: 100);
        rig.Open();
        rig.Press(tab);
        var row = ShopRig.Row(owned);
        Assert.Equal("Owned", row.buyButton!.label!.text);
        Assert.Same(row.disabledButtonSprite, row.buyButton.image!.sprite);
        Assert.False(row.buyButton.interactable);
        Assert.False(UiTestDriver.Press("Buy " + owned));
        Assert.Equal(100_000, rig.player.coins);
    }

    /// <summary>
    /// Sets a score and types a name before the shop opens, then checks that both the name field
    /// and the empty highscore list are unchanged afterwards. The trip through the shop must
    /// neither rebuild the screen nor enter the score.
    /// </summary>
    [Fact]
    public void The_shop_opened_from_game_over_closes_on_Esc_and_leaves_game_over_as_it_was()
    {
        using var rig = new ShopRig(coins: 800, premium: 0);
        rig.menus.track.SetScore(420);
        rig.menus.manager.SwitchState("GameOver");
        rig.host.Step();
        // The backspaces clear the name already in the field; without them Ada would be added to
        // its end.
        Assert.True(UiTestDriver.Type("NameField", new string('\b', 12) + "Ada"));
        rig.Open("GameOverShopButton");
        // From the keyboard: Down picks the first row, Enter buys it (and starts no run underneath).
        rig.input.PressKey(Key.Down).NextFrame().PressKey(Key.Enter);
        rig.host.Step(4);
        // One magnet from 800 coins leaves 50. A run started by the same Enter would also have
        // left the game-over screen, which is checked below.
        Assert.Equal(50, rig.player.coins);

        rig.input.PressKey(Key.Escape);
        rig.host.Step(3);
        Assert.Null(rig.shop);
        Assert.False(rig.host.hasQuit);
        // Gone with the shop: Esc quits again, Enter runs again.
        Assert.False(Input.IsKeyClaimed(Key.Escape) || Input.IsKeyClaimed(Key.Enter));
        Assert.Equal("GameOver", rig.menus.manager.topState!.GetName());
        Assert.True(UiTestDriver.IsShown("RunAgainButton"));
        Assert.Equal("Ada", UiTestDriver.Find<InputField>("NameField")!.text);
        Assert.Empty(rig.player.highscores);
        Assert.Equal(1, rig.player.consumables[ConsumableType.COIN_MAG]);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(Key.Q, true)]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Escape, false)]
    public void Break_over_the_shop_asks_and_the_answer_is_the_questions_not_the_shops(Key answer, bool quits)
    {
        using var rig = new ShopRig(coins: 1500, premium: 0);
        _ = BLEServices.Instance;   // the quit keys are read there
        QuitConfirm.Ensure();
        rig.Open();
        // Down first puts the selection on a row the 1500 coins can pay for. If the answering
        // Enter leaked through to the shop it would buy that item, and the coin check below would
        // fail.
        rig.input.PressKey(Key.Down).NextFrame().PressKey(Key.Break);
        rig.host.Step(3);
        Assert.True(UiTestDriver.ShowsText(QuitConfirm.Question));

        // Q quits and buys nothing; Enter (the focus starts on Keep riding) and Esc keep riding and leave the shop open.
        rig.input.PressKey(answer);
        rig.host.Step(3);
        Assert.Equal(quits, rig.host.hasQuit);
        Assert.False(QuitConfirm.instance!.isOpen);
        // Holds for Q as well: the quit is recorded on the host, and the shop scene is still there
        // to be looked at.
        Assert.NotNull(rig.shop);
        Assert.Equal(1500, rig.player.coins);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Loadout_choices_are_saved_as_they_change_and_a_purchase_shows_in_the_loadout()
    {
        using var rig = new ShopRig(coins: 4000, premium: 0);
        // The second theme is what brings up the theme arrows. It is saved at once because the
        // shop reads the save when it opens, and Refresh makes the loadout look at the player's
        // themes again.
        rig.player.AddTheme("Night");
        rig.player.Save();
        rig.menus.loadout.Refresh();
        Assert.True(rig.host.RunUntil(() => UiTestDriver.IsShown("ThemeRight"), 60));
        rig.Press("ThemeRight");
        Assert.Equal(1, rig.player.usedTheme);

        // The choice was saved as it changed: the shop, which reads the save, keeps it.
        rig.Open();
        Assert.Equal(1, rig.player.usedTheme);
        // With a single character owned there is nothing to switch to; the same arrow is waited
        // for below, once Pip is bought.
        Assert.False(UiTestDriver.IsShown("CharRight"));
        rig.Press("CharactersTab");
        rig.Buy("Pip");
        Assert.Equal("Owned", ShopRig.Row("Pip").buyButton!.label!.text);
        Assert.Equal(1000, rig.player.coins);

        rig.Press("ShopBack");
        Assert.True(rig.host.RunUntil(() => UiTestDriver.IsShown("CharRight"), 120));
        Assert.True(rig.host.RunUntil(() => UiTestDriver.TextOf("ThemeName") == "Night", 60));
        rig.Press("CharRight");
        // The displayed character changes some frames after the press, so the name is waited for;
        // the null checks cover the frames in between.
        Assert.True(rig.host.RunUntil(() => rig.menus.loadout.displayedCharacter?.GetComponent<Character>()?.characterName == "Pip", 180));
        Assert.Empty(Log.Errors);
    }

    // Each fault is one line in the log; nothing is bought or lost by it, and the shop goes on selling.
    [Theory]
    [InlineData("negative price", "negative price")]
    [InlineData("no icon", "no icon")]
    [InlineData("gone from the catalogue", "no longer in the shop's catalogue")]
    [InlineData("save fails", "could not be saved")]
    public void A_bad_entry_or_a_failed_save_is_one_line_and_the_shop_stays_usable(string fault, string told)
    {
        // Pip costs 3000, so 6000 coins leave enough for the Night theme afterwards, whether or
        // not Pip was bought.
        using var rig = new ShopRig(coins: 6000, premium: 20);
        var pip = CharacterDatabase.GetCharacter("Pip")!;
        // The price and the icon are spoilt before the rows are made, so that the rows are built
        // from them. The catalogue entry is removed only after the tab is open, since its row has
        // to exist to be pressed.
        if (fault == "negative price") pip.cost = -3000;
        if (fault == "no icon") pip.icon = null;
        string temp = Path.Combine(rig.dir.path, PlayerData.k_SaveFileName + ".tmp");
        rig.Open();
        rig.Press("CharactersTab");
        if (fault == "gone from the catalogue") CharacterDatabase.dictionary!.Remove("Pip");
        // A folder where the save's temporary file goes makes every save fail.
        if (fault == "save fails") Directory.CreateDirectory(temp);

        // The result is kept and not asserted, because it differs by fault: a negative price
        // leaves a button that cannot be pressed, while the other three take the press and deal
        // with the fault afterwards.
        bool pressed = UiTestDriver.Press("Buy Pip");
        rig.host.Step();
        Assert.Equal(fault is "no icon" or "gone from the catalogue" or "save fails", pressed);
        Assert.Single(Log.Errors);
        Assert.Contains(told, Log.Errors[0]);
        // A missing icon is only reported and the sale goes through, so 6000 becomes 3000. In the
        // other cases the coins, the characters and the file must stay as they were, which for a
        // failed save means that the purchase is undone in memory too.
        bool bought = fault == "no icon";
        Assert.Equal(bought, rig.player.characters.Contains("Pip"));
        Assert.Equal(bought ? 3000 : 6000, rig.player.coins);
        Assert.Equal(bought, rig.Saved().characters.Contains("Pip"));
        if (fault == "gone from the catalogue") Assert.Null(UiTestDriver.Find<Button>("Buy Pip"));
        // A purchase the save lost is told to the player too, not only to the log.
        Assert.Equal(fault == "save fails", ProgressNotices.TryTake(out _));

        // With the folder out of the way saving works again. The single error checked at the end
        // shows that the next purchase logged nothing new.
        if (fault == "save fails") Directory.Delete(temp);
        rig.Press("ThemesTab");
        rig.Buy("Night");
        Assert.Contains("Night", rig.Saved().themes);
        Assert.Single(Log.Errors);
    }

    /// <summary>
    /// Plays the whole way round: a run, game over, two purchases, the loadout and a second run. It
    /// then reads the save once the host is disposed, so what is checked last is what a later start
    /// of the game would find.
    /// </summary>
    [Fact]
    public void From_game_over_through_the_shop_to_a_run_with_the_new_character_and_accessory()
    {
        using var dir = new TempDir();
        using (var host = new HeadlessHost(dir.path))
        {
            var input = ScriptedInput.Install();
            GameScenesTests.IntoARun(host);
            var track = TrackManager.instance!;
            Bluetooth.simulated!.trainer!.SetCruise(true);
            Assert.True(host.RunUntil(() => track.isMoving, 600), "the run did not start");
            host.RunSeconds(2);
            // What many runs would have earned: Pip and Pip's cape, to the coin and gem.
            var player = PlayerData.instance!;
            // Pip takes 3000 coins; the cape takes 1500 coins and 3 gems. Both counters must end
            // at exactly 0.
            player.coins = 3000 + 1500;
            player.premium = 3;
            // Having no lives left ends the run without the need to steer into an obstacle.
            track.characterController!.currentLife = 0;
            Assert.True(host.RunUntil(() => UiTestDriver.IsShown("GameOverPopup"), 300), "no second-chance popup");
            Assert.True(UiTestDriver.Press("GameOverButton"), UiTestDriver.lastProblem);
            Assert.Equal("GameOver", GameManager.instance!.topState!.GetName());

            Press(host, "GameOverShopButton");
            Press(host, "CharactersTab");
            Press(host, "Buy Pip");
            Press(host, "AccessoriesTab");
            var cape = UiTestDriver.Find<Button>("Buy Pip:Cape")!;
            // Confirms that the row really starts out of view; otherwise the key presses below
            // would prove nothing.
            Assert.False(UiTestDriver.Press(cape));
            // Below the window: the player goes down to its row with the keys, which brings it into view.
            input.PressKey(Key.Down).NextFrame().PressKey(Key.Down).NextFrame().PressKey(Key.Down).NextFrame().PressKey(Key.Down);
            host.Step(8);
            Press(host, "Buy Pip:Cape");
            Assert.Equal("Owned", cape.label!.text);
            Assert.Equal((0, 0), (player.coins, player.premium));

            // Esc closes the shop; it does not quit the game, nor leave the game-over screen.
            input.PressKey(Key.Escape);
            host.Step(3);
            Assert.False(host.hasQuit);
            Assert.Null(UiTestDriver.Find<ShopUI>("ShopCanvas"));
            Assert.Equal("GameOver", GameManager.instance.topState.GetName());
            Press(host, "LoadoutButton");

            Assert.True(host.RunUntil(() => UiTestDriver.IsShown("CharRight"), 120), "no character arrows");
            Press(host, "CharRight");
            Assert.True(host.RunUntil(() => UiTestDriver.IsShown("AccRight"), 180), "no accessory arrows");
            Press(host, "AccRight");
            Assert.Equal("Cape", UiTestDriver.TextOf("AccessoryName"));
            Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 600));
            Press(host, "RunButton");
            // The run's character appears some frames after the button, so it is waited for before
            // its name is read.
            Assert.True(host.RunUntil(() => track.characterController.character != null, 120));
            var ridden = track.characterController.character!;
            Assert.Equal("Pip", ridden.characterName);
            // The character carries its accessories as objects and shows the chosen one by
            // activating it, so the inactive ones are filtered out before comparing.
            Assert.Equal(new[] { "Cape" },
                ridden.accessories.Where(a => a.sceneObject.activeSelf).Select(a => a.accessoryName));
            Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
        }

        var saved = SaveFormat.Read(File.ReadAllBytes(Path.Combine(dir.path, PlayerData.k_SaveFileName)));
        Assert.Equal(new[] { "Scraggles", "Pip" }, saved.characters);
        // An accessory is saved under its character's name, a colon and its own name, the same key
        // its Buy button uses.
        Assert.Equal(new[] { "Pip:Cape" }, saved.characterAccessories);
    }

    /// <summary>
    /// No loadout has run here to load the themes beforehand, so the tab is opened while its
    /// catalogue is still on the way. The list must first say that it is loading and then fill by
    /// itself, without a second press.
    /// </summary>
    [Fact]
    public void Started_by_itself_the_shop_fills_a_list_when_its_catalogue_arrives_and_goes_back_to_the_start_screen()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.path);
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Shop);
        host.Step();
        Assert.True(UiTestDriver.Press("ThemesTab"), UiTestDriver.lastProblem);
        // Guards the test's own premise: had the themes already arrived, the loading text would
        // not be seen.
        Assert.False(ThemeDatabase.loaded);
        host.Step();
        Assert.Equal("Loading...", UiTestDriver.TextOf("EmptyText"));
        Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("Buy Night") != null, 600), "the themes never came");
        Assert.False(UiTestDriver.IsShown("EmptyText"));
        Assert.Equal("Owned", UiTestDriver.TextOf("Buy Day"));

        Press(host, "ShopBack");
        Assert.Equal(GameScenes.Start, Scenes.active.name);
        // Going back must also unload the shop scene, not just put the start screen in front of
        // it.
        Assert.Null(Scenes.GetByName(GameScenes.Shop));
        Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
    }

    /// <summary>
    /// For the tests that have no rig. It fails with the driver's own reason for refusing the
    /// press, then lets two frames pass for the screen to change.
    /// </summary>
    static void Press(HeadlessHost host, string button)
    {
        Assert.True(UiTestDriver.Press(button), $"{button}: {UiTestDriver.lastProblem}");
        host.Step(2);
    }
}
