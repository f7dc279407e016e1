/*
 * Tests the menu screens: loadout, game over, leaderboard, settings, missions, terms and start
 * button, with the music and volume rules behind them. MenuRig builds the menus on the shipped
 * content in a headless host. A test makes a rig, changes PlayerData or the track's score, presses
 * buttons by name through UiTestDriver, steps the host and compares texts, saved data and the log.
 * Tests of what is kept between starts run several hosts on one TempDir. PlayerData.Create reads
 * the save again and replaces PlayerData.instance, so a reference taken earlier no longer shows
 * the current data.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Content;
using Wheelaway.Flow;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Ui;

/// <summary>The track manager with a score the tests choose.</summary>
public sealed class ScoredTrack : TrackManager
{
    /// <summary>
    /// Writes the run's score without a run. Set it before switching to the game-over state, which
    /// ranks and records it.
    /// </summary>
    public void SetScore(int score) => scoring.score = score;
}

/// <summary>
/// The menus of the game scene as the scene builders make them, on the shipped content: the music
/// player, the game manager with the loadout and game-over states and their screens, and an idle
/// track manager whose score the test sets.
/// </summary>
public sealed class MenuRig : IDisposable
{
    public readonly HeadlessHost host;
    public readonly GameManager manager;
    public readonly LoadoutState loadout;
    public readonly GameOverState gameOver;
    public readonly ScoredTrack track;
    public readonly MusicPlayer music;
    public PlayerData player => PlayerData.instance!;

    /// <summary>
    /// The order matters: the host comes first because everything else lives in it, and the manager
    /// is activated last, once its data, music, screens and states are set. Pass a folder to share
    /// progress between rigs; with null the choice is left to the host.
    /// </summary>
    public MenuRig(string? dataDir = null)
    {
        host = new HeadlessHost(dataDir, Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        // The shop is a scene of its own, so it has to be registered before a button can open it.
        Scenes.Register(GameScenes.Shop, ShopScene.Build);
        music = MenuWidgets.Music(GameSounds.Get("menuTheme"));

        var trackObject = new SceneObject("TrackManager");
        // Made inactive before the component is added and left so: the track can be referred to,
        // but does not run.
        trackObject.SetActive(false);
        track = trackObject.AddComponent<ScoredTrack>();

        var o = new SceneObject("GameManager");
        // Inactive until the end of the constructor, so that no component on it wakes with its
        // fields still empty.
        o.SetActive(false);
        manager = o.AddComponent<GameManager>();
        manager.m_ConsumableDatabase = BundleLoader.LoadAsset<ConsumableDatabase>("consumables", "consumableDatabase");
        manager.data = GameServices.current.data;
        manager.music = music;
        manager.routines = GameServices.current.routines;
        loadout = o.AddComponent<LoadoutState>();
        loadout.menuTheme = GameSounds.Get("menuTheme");
        gameOver = o.AddComponent<GameOverState>();
        gameOver.trackManager = track;
        gameOver.gameOverTheme = GameSounds.Get("gameOverTheme");
        LoadoutScreen.Build(loadout);
        GameOverScreen.Build(gameOver);
        // The loadout comes first and is the state a new rig opens in.
        manager.states = new AState[] { loadout, gameOver };
        o.SetActive(true);
    }

    /// <summary>Until both catalogues are in and the loadout has placed its character.</summary>
    public void WaitForLoadout() =>
        Assert.True(host.RunUntil(() => ThemeDatabase.loaded && CharacterDatabase.loaded && loadout.displayedCharacter != null, 600),
            "the loadout did not get ready: " + string.Join("\n", Log.Lines));

    /// <summary>
    /// Fails with the driver's own reason when the button is missing, hidden or not ready.
    /// </summary>
    public void Press(string button) => Assert.True(UiTestDriver.Press(button), UiTestDriver.lastProblem);

    public void Dispose() => host.Dispose();
}

public class LoadoutTests
{
    [Fact]
    public void The_run_button_waits_for_the_catalogues_and_single_choices_hide_their_arrows()
    {
        using var rig = new MenuRig();
        // Checked before any step, while the catalogues cannot yet have loaded.
        Assert.Equal("Loading...", UiTestDriver.TextOf("RunButton"));
        // The driver refuses a button that cannot be pressed, so false is the expected answer
        // here.
        Assert.False(UiTestDriver.Press("RunButton"));
        Assert.Equal("Wheelaway", UiTestDriver.TextOf("Title"));

        rig.WaitForLoadout();
        rig.host.Step(2);
        Assert.Equal("Run!", UiTestDriver.TextOf("RunButton"));
        Assert.Equal("Day", UiTestDriver.TextOf("ThemeName"));
        Assert.Equal("None", rig.loadout.accesoryNameDisplay!.text);
        // A new player owns one character, one theme, no accessory and no power-up.
        Assert.False(UiTestDriver.IsShown("CharLeft"));
        Assert.False(UiTestDriver.IsShown("ThemeRight"));
        Assert.False(UiTestDriver.IsShown("AccessorySelect"));
        Assert.False(UiTestDriver.IsShown("PowerupSelect"));
        // With no accessory to choose, the stand keeps the middle; it moves to -0.1 when the
        // accessory selector shows.
        Assert.Equal(0f, rig.loadout.charPosition!.position.X);
        // The argument true takes in inactive renderers too, so accessories not being worn are
        // checked as well.
        Assert.All(rig.loadout.displayedCharacter!.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(Layers.UI, r.sceneObject.layer));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Leaving_before_the_characters_load_places_none_on_the_hidden_stand()
    {
        using var rig = new MenuRig();
        // Guards the test's premise: with the characters already loaded, leaving now would prove
        // nothing.
        Assert.False(CharacterDatabase.loaded);
        rig.manager.SwitchState("GameOver");
        Assert.True(rig.host.RunUntil(() => CharacterDatabase.loaded, 600));
        // Gives a placement still under way time to finish, so that a wrong one would be seen.
        rig.host.RunSeconds(2);
        Assert.Null(rig.loadout.displayedCharacter);
        Assert.Null(SceneObject.Find("Scraggles"));
    }

    [Fact]
    public void The_arrows_step_over_an_owned_name_the_content_does_not_know()
    {
        using var rig = new MenuRig();
        rig.WaitForLoadout();
        var p = rig.player;

        // A damaged name beside a real one: nothing to choose between, so no arrows.
        p.characters.Add("Scragglfs");
        // Two names are owned now, but only one of them is known, and the arrows go by the known
        // ones.
        p.themes.Add("Nigth");
        rig.host.Step();
        Assert.False(UiTestDriver.IsShown("CharRight"));
        Assert.False(UiTestDriver.IsShown("ThemeRight"));

        // With a real one after it, the arrows go straight past it both ways; the save keeps the name.
        p.characters.Add("Pip");
        p.themes.Add("Night");
        rig.host.Step();
        var characters = new List<int>();
        var themes = new List<int>();
        // The unknown name holds index 1. Right goes from 0 to 2 and then wraps to 0; Left wraps
        // to 2 and then goes back to 0, passing over 1 each time.
        foreach (var arrow in new[] { "Right", "Right", "Left", "Left" })
        {
            rig.Press("Char" + arrow);
            characters.Add(p.usedCharacter);
            rig.Press("Theme" + arrow);
            themes.Add(p.usedTheme);
            // Lets the character be placed before the next round changes the choice again.
            rig.host.Step(2);
        }
        Assert.Equal([2, 0, 2, 0], characters);
        Assert.Equal([2, 0, 2, 0], themes);
        // The unknown names stay in the lists at their places, so the indices of the names after
        // them do not shift.
        Assert.Equal(["Scraggles", "Scragglfs", "Pip"], p.characters);
        Assert.Equal(["Day", "Nigth", "Night"], p.themes);
    }

    [Fact]
    public void Arrows_cycle_characters_accessories_and_owned_power_ups()
    {
        using var rig = new MenuRig();
        rig.WaitForLoadout();
        var p = rig.player;

        // Characters wrap around both ways. A change while a character is being placed only moves
        // the index; the one placed is the one selected when the placing looked it up.
        p.characters.AddRange(new[] { "Pip", "Bolt" });
        rig.host.Step();
        rig.Press("CharRight");
        // There is no step between the two presses: the index reaches 2, which is Bolt, while Pip
        // at index 1 is the one being placed.
        rig.Press("CharRight");
        Assert.Equal(2, p.usedCharacter);
        rig.host.Step(2);
        Assert.Equal("Pip", rig.loadout.displayedCharacter!.GetComponent<Character>()!.characterName);
        rig.Press("CharRight");
        Assert.Equal(0, p.usedCharacter);
        rig.host.Step(2);
        // From index 0, Left wraps to the last character, 2.
        rig.Press("CharLeft");
        Assert.Equal(2, p.usedCharacter);
        rig.host.Step(2);
        Assert.Equal("Bolt", rig.loadout.displayedCharacter!.GetComponent<Character>()!.characterName);

        // Two owned accessories of Scraggles: the stand moves aside and the cursor runs none, first, second, none.
        p.usedCharacter = 0;
        // An accessory is stored as "character:accessory". Pip's cape is there to show that it is
        // not offered to Scraggles.
        p.characterAccessories.AddRange(new[] { "Scraggles:Party Hat", "Scraggles:Scarf", "Pip:Cape" });
        // The data was changed behind the screen's back, so the loadout is told to read it again.
        rig.loadout.Refresh();
        rig.host.RunSeconds(1.5f);
        Assert.True(UiTestDriver.IsShown("AccessorySelect"));
        Assert.Equal(-0.1f, rig.loadout.charPosition!.position.X, 4);
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            // The text is compared together with the index, since the two could drift apart; -1
            // stands for no accessory.
            rig.Press("AccRight");
            seen.Add(UiTestDriver.TextOf("AccessoryName") + "@" + p.usedAccessory);
        }
        Assert.Equal(new[] { "Party Hat@0", "Scarf@1", "None@-1" }, seen);
        // Left from "none" wraps round to the last accessory.
        rig.Press("AccLeft");
        Assert.Equal(1, p.usedAccessory);
        var model = rig.loadout.displayedCharacter!.GetComponent<Character>()!;
        // The accessory index counts in the model's own list, and the chosen one is switched on.
        Assert.True(model.accessories[1].sceneObject.activeSelf);

        // Power-ups: types with none in stock are skipped, "none" is always a stop.
        p.consumables[ConsumableType.COIN_MAG] = 0;
        p.consumables[ConsumableType.INVINCIBILITY] = 2;
        rig.loadout.Refresh();
        rig.host.Step();
        Assert.True(UiTestDriver.IsShown("PowerupSelect"));
        // With "none" chosen no count is shown; a missing text and an empty one both pass.
        Assert.Equal("", UiTestDriver.TextOf("PowerupCount") ?? "");
        rig.Press("PowerupRight");
        Assert.Equal(ConsumableType.INVINCIBILITY, rig.loadout.powerupToUse);
        Assert.Equal("2", UiTestDriver.TextOf("PowerupCount"));
        rig.Press("PowerupRight");
        Assert.Equal(ConsumableType.NONE, rig.loadout.powerupToUse);
        rig.Press("PowerupLeft");
        Assert.Equal(ConsumableType.INVINCIBILITY, rig.loadout.powerupToUse);

        // A stock that ran out resets the choice on the next entry; every entry resets the accessory.
        p.consumables.Clear();
        rig.manager.SwitchState("GameOver");
        rig.manager.SwitchState("Loadout");
        Assert.Equal(ConsumableType.NONE, rig.loadout.powerupToUse);
        Assert.Equal(-1, p.usedAccessory);
        Assert.False(UiTestDriver.IsShown("PowerupSelect"));
    }
}

public class PowerupCursorTests
{
    /// <summary>
    /// Each row puts the cursor on COIN_MAG, replaces the stock with "TYPE:count" entries and takes
    /// one step. The direction counts: with EXTRALIFE in stock, -1 goes back to "none" while 1 goes
    /// forward to EXTRALIFE.
    /// </summary>
    [Theory]
    // A step of 0 (the stock changed under the cursor) keeps a type still in stock, moves on from
    // one that ran out, and falls to "none" when nothing is left.
    [InlineData("COIN_MAG:2", 0, ConsumableType.COIN_MAG)]
    [InlineData("COIN_MAG:0 INVINCIBILITY:1", 0, ConsumableType.INVINCIBILITY)]
    [InlineData("COIN_MAG:0", 0, ConsumableType.NONE)]
    // A step that wraps onto the same empty type every time ends on "none".
    [InlineData("COIN_MAG:0 EXTRALIFE:0", -100, ConsumableType.NONE)]
    [InlineData("COIN_MAG:0 EXTRALIFE:3", -1, ConsumableType.NONE)]
    [InlineData("COIN_MAG:0 EXTRALIFE:3", 1, ConsumableType.EXTRALIFE)]
    public void The_cursor_settles_whatever_the_stock_under_it(string stock, int dir, ConsumableType expected)
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var data = PlayerData.instance!;
        var o = new SceneObject("Loadout");
        // Inactive, so the loadout works only on the data given to it below, without a screen or a
        // manager.
        o.SetActive(false);
        var loadout = o.AddComponent<LoadoutState>();
        loadout.data = data;
        data.consumables[ConsumableType.COIN_MAG] = 2;
        // The first step from "none" lands on COIN_MAG, which gives every row the same starting
        // point.
        loadout.ChangeConsumable(1);
        Assert.Equal(ConsumableType.COIN_MAG, loadout.powerupToUse);

        // The stock changes while the cursor stands on COIN_MAG, and the cursor is not told until
        // the next step.
        data.consumables.Clear();
        foreach (var entry in stock.Split(' '))
        {
            var (type, count) = (entry.Split(':')[0], entry.Split(':')[1]);
            data.consumables[Enum.Parse<ConsumableType>(type)] = int.Parse(count);
        }
        // Run apart so that a cursor that never settles fails the test instead of hanging it.
        var step = new Thread(() => loadout.ChangeConsumable(dir)) { IsBackground = true };
        // A background thread does not keep the test process alive if the join below gives up.
        step.Start();
        Assert.True(step.Join(TimeSpan.FromSeconds(5)), "the cursor did not settle");
        Assert.Equal(expected, loadout.powerupToUse);
    }
}

public class GameOverTests
{
    /// <summary>
    /// Read when compared, so it gives the table in its order at that moment, one "name score" for
    /// each entry.
    /// </summary>
    static IEnumerable<string> Names(PlayerData p) => p.highscores.Select(h => $"{h.name} {h.score}");

    [Fact]
    public void The_score_is_recorded_when_leaving_under_the_typed_name_or_the_default_one()
    {
        using var rig = new MenuRig();
        rig.WaitForLoadout();
        var p = rig.player;
        p.previousName = "Ann";

        // Typed name: kept as the last name, offered the next time.
        rig.track.SetScore(120);
        rig.manager.SwitchState("GameOver");
        Assert.Equal("Ann", UiTestDriver.Find<InputField>("NameField")!.text);
        // Three backspaces remove the offered "Ann" before the new name is typed.
        Assert.True(UiTestDriver.Type("NameField", "\b\b\bZoe", submit: true));
        Assert.Empty(p.highscores); // going to the shop and back would not record it either
        // Leaving the state is what writes the score; submitting the name alone did not.
        rig.Press("LoadoutButton");
        Assert.Equal(new[] { "Zoe 120" }, Names(p));
        Assert.Equal("Zoe", p.previousName);

        // Empty field: "Scraggles" in the table, the last name stays.
        rig.track.SetScore(300);
        rig.manager.SwitchState("GameOver");
        Assert.Equal("Zoe", UiTestDriver.Find<InputField>("NameField")!.text);
        Assert.Equal("1", UiTestDriver.TextOf("PlayerEntry")); // the player's row ranks first
        // Three backspaces empty the field of "Zoe", and the text is not submitted.
        Assert.True(UiTestDriver.Type("NameField", new string('\b', 3)));
        rig.Press("LoadoutButton");
        Assert.Equal(new[] { "Scraggles 300", "Zoe 120" }, Names(p));
        Assert.Equal("Zoe", p.previousName);

        // Both reach the file; the full leaderboard shows the pre-filled name at the run's rank.
        PlayerData.Create();
        // Uses rig.player, not p: Create has replaced the instance, and p still points to the
        // older one.
        Assert.Equal(new[] { "Scraggles 300", "Zoe 120" }, Names(rig.player));
        rig.track.SetScore(200);
        rig.manager.SwitchState("GameOver");
        rig.Press("FullLeaderboardButton");
        // The nine texts after the heading are three rows of rank, name and score. The run's 200
        // falls between the stored 300 and 120, under the name offered in the field.
        Assert.Equal(new[] { "1", "Scraggles", "300", "2", "Zoe", "200", "3", "Zoe", "120" },
            UiTestDriver.VisibleTexts().SkipWhile(t => t != "Highscores").Skip(1).Take(9));
        rig.Press("FullLeaderboardClose");
        rig.Press("LoadoutButton");
        // The score is recorded under the offered name, although nothing was typed this time.
        Assert.Equal(new[] { "Scraggles 300", "Zoe 200", "Zoe 120" }, Names(rig.player));
    }
}

public class LeaderboardTests
{
    /// <summary>
    /// With ten stored entries the scores run from 1000 down to 100 in steps of 100. A run of 850
    /// falls between e2 (900) and e3 (800) and ranks third; 5 is below them all and gets a row only
    /// when the board is forced to show one.
    /// </summary>
    public static TheoryData<string, int, bool, bool, int?, string> Cases => new()
    {
        // stored entries, both switches, the run's score (none: no player row), expected rows top to bottom
        { "loadout", 3, false, false, null, "1:e1 2:e2 3:e3" },
        { "ranks third", 10, false, true, 850, "1:e1 2:e2 3:YOU 4:e3 5:e4 6:e5 7:e6 8:e7 9:e8 10:e9" },
        { "below all", 10, false, true, 5, "1:e1 2:e2 3:e3 4:e4 5:e5 6:e6 7:e7 8:e8 9:e9 10:e10" },
        { "forced below all", 10, true, true, 5, "1:e1 2:e2 3:e3 4:e4 5:e5 6:e6 7:e7 8:e8 9:e9 10:e10 11:YOU" },
        // The game-over board forces the player's row (its name field); placed in the table, the
        // stored row it pushes out is not left under the table as well.
        { "forced ranks third", 10, true, true, 850, "1:e1 2:e2 3:YOU 4:e3 5:e4 6:e5 7:e6 8:e7 9:e8 10:e9" },
        { "empty table", 0, false, true, 40, "1:YOU" },
        { "empty table without the player", 0, false, false, null, "No scores yet" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rows_show_the_table_with_the_player_at_the_rank_the_callers_ask_for(string _, int stored, bool force, bool display,
        int? score, string expected)
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var p = PlayerData.instance!;
        p.highscores.Clear();
        // Gives e1 1000, e2 900 and so on, already in falling order.
        for (int i = 0; i < stored; i++) p.highscores.Add(new HighscoreEntry("e" + (i + 1), 1000 - i * 100));

        var canvas = UiBuild.Canvas("Canvas", SceneStyle.Reference);
        var area = UiBuild.Element(canvas.transform, "Board", UiBuild.Center, Vector2.Zero, new Vector2(600, 700));
        var board = MenuWidgets.Leaderboard(area, 10, nameField: false);
        board.forcePlayerDisplay = force;
        board.displayPlayer = display;
        board.playerEntry!.playerName!.text = "YOU";
        // The board has no run behind it here: the player's score is this text. It must be set
        // before Open, which lays out the rows.
        board.playerEntry.score!.text = score?.ToString() ?? "0";
        board.Open();
        host.Step();

        var rows = new List<string>();
        var root = board.entriesRoot!.transform;
        // Goes by the order of the children and not by name, so the place of the player's row is
        // tested as well as its number.
        for (int i = 0; i < root.childCount; i++)
        {
            var row = root.GetChild(i).sceneObject;
            // Rows the table does not need stay in the tree, switched off.
            if (!row.activeSelf) continue;
            var ui = row.GetComponent<HighscoreUI>()!;
            rows.Add(ui.number!.text + ":" + ui.playerName!.text);
        }
        if (UiTestDriver.IsShown("NoScores")) rows.Add("No scores yet");
        Assert.Equal(expected, string.Join(" ", rows));
    }
}

public class SettingsAndMusicTests
{
    [Fact]
    public void Volumes_and_the_frame_rate_go_to_their_files_and_come_back_at_the_next_start()
    {
        // Declared outside both rigs, so the folder outlives the first host and is deleted after
        // the second.
        using var dir = new TempDir();
        using (var rig = new MenuRig(dir.path))
        {
            rig.host.Step();
            // First start: the mixer's own levels are recorded and saved.
            PlayerData.Create();
            Assert.Equal((0f, 0f, 0f), (rig.player.masterVolume, rig.player.musicVolume, rig.player.masterSFXVolume));

            rig.Press("SettingsButton");
            Assert.Equal(1f, UiTestDriver.Find<Slider>("MusicSlider")!.value);
            Assert.True(UiTestDriver.SetSlider("MusicSlider", 0.25f));
            Assert.True(UiTestDriver.SetSlider("MasterSlider", 0.5f));
            GameAudio.mixer.GetFloat("MusicVolume", out float music);
            // The slider holds a travel from 0 to 1, while the mixer and the save both hold the
            // level in decibels that ToLevel makes of it.
            Assert.Equal(SettingPopup.ToLevel(0.25f), music);
            Assert.Equal(SettingPopup.ToLevel(0.25f), rig.player.musicVolume);
            rig.Press("SettingsClose");
            // Opening the popup anew sets the sliders from the kept levels, so this checks the way
            // back from level to travel.
            rig.Press("SettingsButton");
            Assert.Equal(0.25f, UiTestDriver.Find<Slider>("MusicSlider")!.value);
            Assert.Equal(0.5f, UiTestDriver.Find<Slider>("MasterSlider")!.value);
            // The frame rate steps display → 60 → 30 → display and is kept in settings.json at once.
            Assert.Equal("Display's rate", UiTestDriver.TextOf("FrameRateButton"));
            rig.Press("FrameRateButton");
            rig.Press("FrameRateButton");
            Assert.Equal("30 a second", UiTestDriver.TextOf("FrameRateButton"));
            // Loads the file separately, so a value held only in memory would not pass.
            Assert.Equal(30, GameSettings.Load(Path.Combine(dir.path, GameSettings.k_FileName)).frameRate);
            rig.Press("SettingsClose");
        }

        using (var rig = new MenuRig(dir.path))
        {
            rig.host.Step();
            // A new world has a new mixer at 0 dB; the stored levels are applied to it.
            GameAudio.mixer.GetFloat("MusicVolume", out float music);
            GameAudio.mixer.GetFloat("MasterVolume", out float master);
            GameAudio.mixer.GetFloat("MasterSFXVolume", out float sfx);
            // The effects slider was never moved, so its level is still 0 dB.
            Assert.Equal((SettingPopup.ToLevel(0.25f), SettingPopup.ToLevel(0.5f), 0f), (music, master, sfx));
            Assert.Equal(30, GameSettings.current.frameRate);
            rig.Press("SettingsButton");
            Assert.Equal("30 a second", UiTestDriver.TextOf("FrameRateButton"));
        }
    }

    [Fact]
    public void The_theme_plays_on_through_a_stop_and_a_change_of_screen_and_the_pad_waits_for_the_second_zone()
    {
        using var rig = new MenuRig();
        rig.host.Step(10);
        var stems = rig.music.stems;
        // Single also makes sure that exactly one stem waits for a later zone.
        var pad = stems.Single(s => s.startingZone > 0);
        // A rider who stopped: the run is below its lowest speed, the theme stays, the others go.
        for (int i = 0; i < 90; i++)
        {
            // The fade advances with the calls, so the volumes are updated once before each step.
            rig.music.UpdateVolumes(-0.5f, 2);
            rig.host.Step();
        }
        // The theme is held at its maximum even at a negative speed ratio.
        Assert.Equal(rig.music.maxVolume, stems[0].source!.volume);
        Assert.Equal(0f, stems[1].source!.volume);
        // The pad goes by the zone, here 2, and not by the speed.
        Assert.Equal(rig.music.maxVolume, pad.source!.volume, 3);
        // Ninety frames allow a change of 0.75 at half a volume a second, enough to take the pad
        // from 0.6 to silence.
        for (int i = 0; i < 90; i++)
        {
            rig.music.UpdateVolumes(0.2f, 0);
            rig.host.Step();
        }
        Assert.Equal(0f, pad.source!.volume);

        // A new screen's theme sounds from the frame it starts in: no silent moment between themes.
        rig.manager.SwitchState("GameOver");
        // A single step, because the new theme has to be heard in the very next frame.
        rig.host.Step();
        Assert.Same(rig.gameOver.gameOverTheme, stems[0].source!.clip);
        Assert.True(stems[0].source!.isPlaying);
        Assert.Equal(rig.music.maxVolume, stems[0].source!.volume);
    }

    [Fact]
    public void Anti_aliasing_and_render_scale_step_through_their_choices_and_are_kept_for_the_next_start()
    {
        using var dir = new TempDir();
        using (var rig = new MenuRig(dir.path))
        {
            rig.host.Step();
            PlayerData.Create();
            // A software renderer: no anti-aliasing until the player asks for it.
            rig.Press("SettingsButton");
            var popup = SceneObject.Find("SettingsPopup")!.GetComponent<SettingPopup>()!;
            // Replaced after the popup exists and shown by opening it again, so the result does
            // not depend on the renderer of the machine running the test.
            popup.graphics = new GraphicsFacts("llvmpipe (LLVM 15.0.6, 256 bits)", 8);
            rig.Press("SettingsClose");
            rig.Press("SettingsButton");
            Assert.Equal("Off (software renderer)", UiTestDriver.TextOf("AntiAliasingButton"));
            Assert.Equal("100 % of the window", UiTestDriver.TextOf("RenderScaleButton"));
            var seen = new List<string>();
            // Three presses go once through the choices, from the automatic "Off" to an "Off" the
            // player chose.
            for (int i = 0; i < 3; i++)
            {
                rig.Press("AntiAliasingButton");
                seen.Add(UiTestDriver.TextOf("AntiAliasingButton")!);
            }
            Assert.Equal(new[] { "2×", "4×", "Off" }, seen);
            // Leaves the choice at 2×, a value that differs from the default and so shows whether
            // it was kept.
            rig.Press("AntiAliasingButton");
            seen.Clear();
            // Six presses go down to 50 % in steps of ten and wrap back to 100 %.
            for (int i = 0; i < 6; i++)
            {
                rig.Press("RenderScaleButton");
                seen.Add(UiTestDriver.TextOf("RenderScaleButton")!);
            }
            Assert.Equal(new[] { "90 %", "80 %", "70 %", "60 %", "50 %", "100 %" }, seen.Select(t => t.Replace(" of the window", "")));
            rig.Press("RenderScaleButton");
            // From 100 % the two presses lead to 80 %.
            rig.Press("RenderScaleButton");
            var kept = GameSettings.Load(Path.Combine(dir.path, GameSettings.k_FileName));
            Assert.Equal((2, 80), (kept.antiAliasing, kept.renderScale));
        }

        using (var rig = new MenuRig(dir.path))
        {
            rig.host.Step();
            Assert.Equal((2, 80), (GameSettings.current.antiAliasing, GameSettings.current.renderScale));
            rig.Press("SettingsButton");
            Assert.Equal("2×", UiTestDriver.TextOf("AntiAliasingButton"));
            Assert.Equal("80 % of the window", UiTestDriver.TextOf("RenderScaleButton"));
        }
    }

    [Fact]
    public void A_stem_from_half_speed_fades_in_and_out_with_the_speed_ratio()
    {
        using var rig = new MenuRig();
        rig.host.Step(10);
        // One player per app: it sets the frame rate to 30; a later one removes itself.
        Assert.Equal(30, Time.targetFrameRate);
        // The second player removes itself only in the following step, and the first stays the
        // instance.
        var later = MenuWidgets.Music(null);
        rig.host.Step();
        Assert.False(later.IsAlive);
        Assert.Same(rig.music, MusicPlayer.instance);
        var stems = rig.music.stems;
        Assert.Same(rig.loadout.menuTheme, stems[0].clip);
        Assert.True(stems[0].source!.isPlaying);
        Assert.Equal(rig.music.maxVolume, stems[0].source!.volume);
        var arp = stems[2];
        Assert.Equal(0.5f, arp.startingSpeedRatio);
        Assert.Equal(0f, arp.source!.volume);

        // The track manager calls this every moving frame; 0.5 volume per second.
        void Frames(int n, float ratio)
        {
            for (int i = 0; i < n; i++)
            {
                rig.music.UpdateVolumes(ratio);
                rig.host.Step();
            }
        }
        // Just under the stem's starting ratio of 0.5, it stays silent.
        Frames(30, 0.49f);
        Assert.Equal(0f, arp.source.volume);
        // The starting ratio itself counts as reached. Thirty frames are half a second here, and
        // at 0.5 a second the volume gets to 0.25.
        Frames(30, 0.5f);
        Assert.Equal(0.25f, arp.source.volume, 3);
        // Another second would bring 0.25 to 0.75, so the maximum of 0.6 cuts the rise short.
        Frames(60, 0.7f);
        Assert.Equal(0.6f, arp.source.volume, 5); // lands on the maximum exactly
        // Half a second of fading out takes 0.25 from 0.6.
        Frames(30, 0.3f);
        Assert.Equal(0.35f, arp.source.volume, 3);
        Assert.Equal(0.6f, stems[0].source!.volume);

        // The game-over theme replaces stem 0 and restarts all stems silent, the theme at full volume.
        rig.manager.SwitchState("GameOver");
        // The stem's clip is replaced as soon as the state changes; the sources are checked after
        // a few steps.
        Assert.Same(rig.gameOver.gameOverTheme, rig.music.GetStem(0));
        rig.host.Step(5);
        Assert.Same(rig.gameOver.gameOverTheme, stems[0].source!.clip);
        Assert.Equal(0f, arp.source.volume);

        // The length is one past the last index, and such a call is reported in the log instead of
        // throwing.
        rig.music.SetStem(stems.Length, null);
        Assert.Contains("Trying to set an undefined stem", Log.Errors);
        Assert.Same(GameAudio.mixer.FindMatchingGroups("Music")[0], stems[1].source!.outputGroup);
    }

    [Fact]
    public void Deleting_highscores_keeps_the_rest_of_the_progress()
    {
        using var rig = new MenuRig();
        rig.WaitForLoadout();
        var p = rig.player;
        p.coins = 1234;
        p.premium = 7;
        p.characters.Add("Pip");
        p.InsertScore(500, "Ann");
        p.InsertScore(300, "Bob");

        rig.Press("SettingsButton");
        rig.Press("DeleteDataButton");
        // Refusing first shows that only the confirmation deletes: both scores are still there.
        rig.Press("DenyDelete");
        Assert.Equal(2, p.highscores.Count);
        rig.Press("DeleteDataButton");
        rig.Press("ConfirmDelete");
        Assert.Empty(p.highscores);
        Assert.False(UiTestDriver.IsShown("DeleteConfirmation"));
        rig.Press("SettingsClose");

        // Reads the save again, so the deletion and the untouched coins, premium and characters
        // are checked from the file.
        PlayerData.Create();
        var again = PlayerData.instance!;
        Assert.Empty(again.highscores);
        Assert.Equal((1234, 7), (again.coins, again.premium));
        Assert.Equal(new[] { "Scraggles", "Pip" }, again.characters);

        // Opened after the deletion, the board has neither stored rows nor a player's row and
        // shows its empty text.
        rig.Press("LeaderboardButton");
        Assert.False(UiTestDriver.IsShown("Entry1"));
        Assert.False(UiTestDriver.IsShown("PlayerEntry"));
        Assert.True(UiTestDriver.ShowsText("No scores yet"));
    }
}

public class MissionsPanelTests
{
    [Fact]
    public void The_panel_lists_both_missions_and_a_complete_one_can_be_claimed()
    {
        using var rig = new MenuRig();
        rig.WaitForLoadout();
        var p = rig.player;
        // Removes whatever missions a new player was given, so the panel shows only the two known
        // ones.
        p.missions.Clear();
        // Progress is shown as whole metres with the fraction cut off: 420.7 appears as 420.
        p.missions.Add(new SingleRunMission { max = 1000, reward = 2, progress = 420.7f });
        // Its progress is past the goal, so the mission is complete and shows no "2500 / 2000".
        p.missions.Add(new PickupMission { max = 2000, reward = 3, progress = 2500 });

        rig.Press("MissionsButton");
        rig.host.Step();
        var texts = UiTestDriver.VisibleTexts();
        Assert.Contains("Run 1000m in a single run", texts);
        Assert.Contains("420 / 1000", texts);
        Assert.Contains("Pickup 2000 fishbones", texts);
        Assert.DoesNotContain("2500 / 2000", texts);

        rig.Press("ClaimButton");
        Assert.Equal(3, p.premium);
        // The claimed mission is replaced at once, so the player still has two.
        Assert.Equal(2, p.missions.Count);
        // Matches the goal as well as the type, since the replacement may be another pickup
        // mission with a different goal.
        Assert.DoesNotContain(p.missions, m => m is PickupMission { max: 2000 });
        rig.host.Step();
        Assert.DoesNotContain("Pickup 2000 fishbones", UiTestDriver.VisibleTexts());
        // Counts entries under both names to show that the redrawn list has left no old ones
        // behind.
        Assert.Equal(2, UiTestDriver.FindAll<MissionEntry>("Mission0").Count + UiTestDriver.FindAll<MissionEntry>("Mission1").Count);

        // The reward must already be in the file, without a further save from the test.
        PlayerData.Create();
        Assert.Equal(3, PlayerData.instance!.premium);
        rig.Press("MissionsClose");
        Assert.False(UiTestDriver.IsShown("MissionsPopup"));
    }
}

public class StartScreenPiecesTests
{
    [Fact]
    public void The_terms_notice_shows_until_accepted_and_refusing_quits()
    {
        // Three starts share the folder: one that refuses, one that accepts and one that finds the
        // terms accepted.
        using var dir = new TempDir();
        using (var host = new HeadlessHost(dir.path))
        {
            LicenceDisplayerBuilder.Build();
            host.Step();
            Assert.True(UiTestDriver.IsShown("TermsNotice"));
            Assert.True(UiTestDriver.Press("RefuseTerms"));
            Assert.True(App.quitRequested);
        }

        using (var host = new HeadlessHost(dir.path))
        {
            LicenceDisplayerBuilder.Build();
            host.Step();
            // Refusing was not remembered as an answer, so the terms show again.
            Assert.True(UiTestDriver.IsShown("TermsNotice"));
            Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
            Assert.False(UiTestDriver.IsShown("TermsNotice"));
        }

        using (var host = new HeadlessHost(dir.path))
        {
            LicenceDisplayerBuilder.Build();
            host.Step();
            Assert.False(UiTestDriver.IsShown("TermsNotice"));
            Assert.True(PlayerData.instance!.licenceAccepted);
        }
    }

    [Fact]
    public void The_start_button_records_the_first_start_and_the_sound_helpers_report_their_problems()
    {
        using var host = new HeadlessHost();
        // A scene of a single object, under the name the button loads; finding that object later
        // proves the scene was entered.
        Scenes.Register("main", () => new SceneObject("InMain"));
        var o = new SceneObject("Start");
        var start = o.AddComponent<StartButton>();
        start.data = GameServices.current.data;
        start.StartGame();
        Assert.Equal(1, PlayerData.instance!.ftueLevel);
        host.Step(2);
        Assert.NotNull(SceneObject.Find("InMain"));

        var noSource = new SceneObject("Mute");
        // Inactive while the group is set, so the component has its group by the time it wakes and
        // looks for a source.
        noSource.SetActive(false);
        noSource.AddComponent<AssignOutputChannel>().mixerGroup = "Music";
        noSource.SetActive(true);
        Assert.Contains("That object don't have any audio source, can't change it's output (Mute)", Log.Errors);
        // The component removes itself after reporting, and the step lets the removal take effect.
        host.Step();
        Assert.Null(noSource.GetComponent<AssignOutputChannel>());

        // The countdown sound starts half a second late and hides its object after the clip's length.
        var countdown = new SceneObject("Countdown");
        // The clip has to be in place before activation, because the delay and the hiding are
        // timed from there.
        countdown.SetActive(false);
        countdown.AddComponent<AudioSource>().clip = new AudioClip("beeps", 1f);
        countdown.AddComponent<CountdownSound>();
        countdown.SetActive(true);
        // Just before the half second nothing sounds; at 0.65 s one sound plays; at 1.05 s the
        // object is hidden. The clip's one second therefore counts from activation and not from
        // the late start of the sound.
        host.RunSeconds(0.45f);
        Assert.Equal(0, Audio.GetPlaying(new List<PlayingSound>()));
        host.RunSeconds(0.2f);
        Assert.Equal(1, Audio.GetPlaying(new List<PlayingSound>()));
        host.RunSeconds(0.4f);
        Assert.False(countdown.activeSelf);
    }
}

/// <summary>A data folder that outlives one host, for tests of what the next start finds.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The random part gives each instance a folder of its own, so tests running side by side do
    /// not meet.
    /// </summary>
    public readonly string path = Path.Combine(Path.GetTempPath(), "wheelaway-menus-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(path);

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed; errors other than
        // IOException still come through.
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}

public class VolumeTravelTests
{
    /// <summary>
    /// The levels agree with 40 times the base-10 logarithm of the travel: 0.5 gives -12.04 and 0.1
    /// gives -40. At zero and below, where there is no logarithm, the level is -80 and is shown as
    /// "Off".
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, "0 dB")]
    [InlineData(0.5f, -12.04f, "-12 dB")]
    [InlineData(0.25f, -24.08f, "-24 dB")]
    [InlineData(0.1f, -40f, "-40 dB")]
    [InlineData(0f, -80f, "Off")]
    [InlineData(-1f, -80f, "Off")]
    public void The_slider_travel_follows_the_ear_and_reads_back(float travel, float db, string shown)
    {
        Assert.Equal(db, SettingPopup.ToLevel(travel), 2);
        Assert.Equal(shown, SettingPopup.LevelText(SettingPopup.ToLevel(travel)));
        // A negative travel reads back as 0, not as itself.
        Assert.Equal(Math.Max(0f, travel), SettingPopup.ToSlider(SettingPopup.ToLevel(travel)), 4);
        // The bottom is silence in the mixer too.
        if (travel <= 0f) Assert.Equal(0f, AudioMixer.DbToGain(SettingPopup.ToLevel(travel)));
    }

    /// <summary>
    /// The way back is 10 to the power of level / 40, so -35 dB gives 0.1334.
    /// </summary>
    [Fact]
    public void Levels_kept_by_earlier_sliders_keep_their_loudness_and_show_where_they_sit()
    {
        // An earlier slider stored −35 dB at half-way: the level stays −35 dB, the new travel shows it lower.
        Assert.Equal(0.1334f, SettingPopup.ToSlider(-35f), 3);
        // A level above 0 dB stops at the top of the slider.
        Assert.Equal(1f, SettingPopup.ToSlider(6f));
        // A level that is not a number puts the slider at the bottom.
        Assert.Equal(0f, SettingPopup.ToSlider(float.NaN));
    }
}
