/*
 * Plays runs from the loadout through countdown, pause, death, second chance and game over, and
 * checks the state machine, the run screen and the player's data along the way. RunRig wires the
 * real states, the run screen and a character animator onto a TrackRig, then activates the
 * manager, which enters the loadout. The tests start a run with RunRig.Run or a plain SwitchState,
 * change lives or premium directly, and advance time through the host. UiTestDriver then presses
 * buttons and reads what is shown. Disposing the RunRig disposes the TrackRig under it.
 */
namespace Wheelaway.Tests;

using Wheelaway.Content;
using Wheelaway.Flow;
using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Rides;
using Wheelaway.Runner;
using Wheelaway.Scenes;
using Wheelaway.Trainer;

/// <summary>
/// The game scene's state machine on the track rig: the loadout, the run state with its run screen,
/// and the game-over state, entered the way the game does.
/// </summary>
sealed class RunRig : IDisposable
{
    public readonly TrackRig rig = new();
    public readonly GameManager gm;
    public readonly GameState game;
    public readonly LoadoutState loadout;
    public HeadlessHost host => rig.host;
    public TestTrack track => rig.track;
    public CharacterInputController runner => rig.runner;

    public RunRig(ConsumableDatabase? catalogue = null)
    {
        var character = CharacterDatabase.GetCharacter("Runner")!;
        var animator = character.sceneObject.AddComponent<Animator>();
        // The parameters and the two states stand in for a full character controller; the tests
        // read "Dead" back to see that the death reached the animator.
        animator.controller = new AnimationController("runner").AddBool("Dead").AddBool("Moving").AddBool("Jumping").AddBool("Sliding")
            .AddFloat("JumpSpeed", 1f).AddTrigger("Hit");
        animator.controller.AddState("Start", new AnimationClip("idle", 1f, loop: true));
        animator.controller.AddState("runStart", new AnimationClip("run", 0.5f, loop: true));
        character.animator = animator;
        runner.characterCollider!.koParticle = SceneObject.CreateChild("KO", runner.characterCollider.transform).AddComponent<ParticleEffect>();

        var o = new SceneObject("GameManager");
        // Kept inactive until the states, their track and their ride log are wired, because
        // activation at the end enters the loadout at once.
        o.SetActive(false);
        gm = o.AddComponent<GameManager>();
        gm.m_ConsumableDatabase = catalogue;
        var services = GameServices.current;
        gm.data = services.data;
        gm.routines = services.routines;
        loadout = o.AddComponent<LoadoutState>();
        game = o.AddComponent<GameState>();
        game.trackManager = track;
        RunScreen.Build(game, runner);
        var over = o.AddComponent<GameOverState>();
        over.trackManager = track;
        // Both states share one RideLog, so what the run writes to it is what the game-over state
        // sees.
        game.rides = over.rides = new RideLog(services.rideHistory) { trainer = services.trainer };
        // The loadout has to come first: the manager enters the first state when it is activated.
        gm.states = new AState[] { loadout, game, over };
        o.SetActive(true);
        track.mspeed = 10f;
    }

    /// <summary>
    /// Throws when the stack is empty, which cannot go unnoticed in a test that expects a state.
    /// </summary>
    public string state => gm.topState!.GetName();
    public CharacterCollider collider => runner.characterCollider!;

    /// <summary>From the loadout into a run, through the countdown.</summary>
    public void Run(Modifier? modifier = null)
    {
        // The modifier is handed to the loadout before the switch, because the run takes it over
        // from there and calls OnRunStart during its start.
        if (modifier != null) loadout.SetModifier(modifier);
        gm.SwitchState("Game");
        Assert.Equal("Game", state);
        // A run begins with a countdown during which the track stands still, so reaching isMoving
        // means the countdown is over. The limit turns a countdown that never ends into a failed
        // assertion.
        Assert.True(host.RunUntil(() => track.isMoving, 2000));
    }

    /// <summary>
    /// Turns the colours of the three heart images into a string, with W for white and B for
    /// anything else. With one life left the result is "WBB".
    /// </summary>
    public string Hearts() => string.Concat(Enumerable.Range(0, 3).Select(i =>
        game.lifeRectTransform!.transform.GetChild(i).sceneObject.GetComponent<Image>()!.color == Color.white ? 'W' : 'B'));

    public void Dispose() => rig.Dispose();
}

/// <summary>A modifier that counts its calls.</summary>
sealed class CountingModifier : Modifier
{
    /// <summary>
    /// Public counters that the tests compare before and after a step to see which hooks ran and
    /// how often.
    /// </summary>
    public int starts, ticks, ends;
    public override void OnRunStart(GameState state) => starts++;
    public override void OnRunTick(GameState state) => ticks++;
    /// <summary>
    /// With true returned here the run goes on to the second-chance popup, whereas the limited,
    /// single-life and seeded runs end in the loadout.
    /// </summary>
    public override bool OnRunEnd(GameState state)
    {
        ends++;
        return true;
    }
}

public class GameStateTests
{
    [Fact]
    public void Losing_the_last_life_ends_the_run_in_that_frame_and_offers_the_second_chance_two_seconds_later()
    {
        using var r = new RunRig();
        var modifier = new CountingModifier();
        r.Run(modifier);
        Assert.Equal((1, 3, "WWW"), (modifier.starts, r.runner.currentLife, r.Hearts()));

        var magnet = SceneObject.CreateTemplate("Magnet").AddComponent<CoinMagnet>();
        // Long enough that the magnet cannot run out during the test, so its disappearance below
        // is caused by the death.
        magnet.duration = 100f;
        r.runner.UseConsumable(SceneObject.Instantiate(magnet)!);
        r.host.Step();
        Assert.Equal(1, r.game.powerupZone!.transform.childCount);
        Assert.True(UiTestDriver.IsShown("PauseButton") && UiTestDriver.IsShown("ArrowsButtons"));

        r.runner.currentLife = 0;
        // Taken just before the fatal frame, so the later comparisons show one last tick in that
        // frame and none during the wait.
        int ticks = modifier.ticks;
        r.host.Step();
        Assert.True(r.game.finished);
        Assert.Empty(r.runner.consumables);
        Assert.True(r.runner.character!.animator!.GetBool("Dead"));
        Assert.True(r.collider.koParticle!.sceneObject.activeSelf);
        Assert.False(r.track.isMoving);
        Assert.Equal(("BBB", ticks + 1), (r.Hearts(), modifier.ticks));   // refreshed and ticked once more
        Assert.False(UiTestDriver.IsShown("PauseButton") || UiTestDriver.IsShown("ArrowsButtons"));

        // 1.9 seconds stays just short of the two-second delay and the further 0.2 passes it,
        // which pins the popup and OnRunEnd to that moment.
        r.host.RunSeconds(1.9f);
        Assert.Equal((ticks + 1, 0, false), (modifier.ticks, modifier.ends, UiTestDriver.IsShown("GameOverPopup")));
        r.host.RunSeconds(0.2f);
        Assert.Equal((1, "Game"), (modifier.ends, r.state));
        Assert.True(UiTestDriver.IsShown("GameOverPopup"));
        Assert.False(UiTestDriver.IsShown("AdsForLifeButton"));
        // The consumables were dropped in the fatal frame, while their icon is checked to be gone
        // once the popup is open.
        Assert.Equal(0, r.game.powerupZone!.transform.childCount);

        Assert.True(UiTestDriver.Press("GameOverButton"), UiTestDriver.lastProblem);
        Assert.Equal("GameOver", r.state);
        Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
    }

    /// <summary>
    /// The cases lie around the price of three. Stored 3 is just enough and leaves 0, and stored 2
    /// is refused. With 5 stored and 4 picked up, 2 and 1 remain. The run's own count stops at
    /// zero, as with 1 picked up: max(0, 1 - 3) = 0.
    /// </summary>
    [Theory]
    [InlineData(3, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(5, 4, true)]
    public void The_second_chance_costs_three_stored_premium_and_a_second_death_goes_straight_to_game_over(int stored, int picked, bool offered)
    {
        using var r = new RunRig();
        r.Run();
        r.rig.player.premium = stored;
        r.runner.premium = picked;
        r.runner.currentLife = 0;
        r.host.RunSeconds(2.1f);
        Assert.True(UiTestDriver.IsShown("GameOverPopup"));
        Assert.Equal(stored.ToString(), UiTestDriver.TextOf("PremiumOwned"));
        // Press returns false for a button that cannot be used and leaves the reason in
        // lastProblem, so one call covers both outcomes.
        Assert.Equal(offered, UiTestDriver.Press("PremiumForLifeButton"));
        if (!offered)
        {
            Assert.Equal("'PremiumForLifeButton' is not interactable", UiTestDriver.lastProblem);
            return;
        }

        Assert.Equal((stored - 3, Math.Max(0, picked - 3)), (r.rig.player.premium, r.runner.premium));
        // Called directly because the popup has closed and its button can no longer be pressed. A
        // second charge would show up as stored - 6.
        r.game.PremiumForLife();   // a second press does nothing
        Assert.Equal(stored - 3, r.rig.player.premium);
        // The rerun flag marks the track as continuing the same run, and the countdown has to pass
        // again before it moves.
        Assert.True(r.track.isRerun);
        Assert.False(UiTestDriver.IsShown("GameOverPopup"));
        Assert.True(r.host.RunUntil(() => r.track.isMoving, 2000));
        Assert.Equal((1, "WBB"), (r.runner.currentLife, r.Hearts()));
        // The second chance starts with two seconds of safety.
        Assert.True(r.collider.isInvincible);
        r.host.RunSeconds(2.1f);
        Assert.False(r.collider.isInvincible);

        // The second chance has been spent, so this death leads to game over without a popup, even
        // with premium left.
        r.runner.currentLife = 0;
        r.host.RunSeconds(2.1f);
        Assert.Equal("GameOver", r.state);
        Assert.False(UiTestDriver.IsShown("GameOverPopup"));
    }

    [Fact]
    public void Pausing_during_the_countdown_resumes_without_starting_the_track_and_the_countdown_starts_it()
    {
        using var r = new RunRig();
        r.gm.SwitchState("Game");
        // Far enough in for the number to be on screen, but still before the start, as the next
        // line checks.
        r.host.Step(50);
        Assert.True(r.track.timeToStart > 0);
        Assert.Equal("4", UiTestDriver.TextOf("CountdownText"));

        Assert.True(UiTestDriver.Press("PauseButton"));
        Assert.Equal((0f, true), (Time.timeScale, Audio.paused));
        Assert.True(UiTestDriver.IsShown("PauseMenu"));
        Assert.False(UiTestDriver.IsShown("WholeUI") || UiTestDriver.IsShown("PauseButton"));
        // Remembered so that 60 further steps can show the countdown frozen: with a time scale of
        // 0 no game time passes.
        float left = r.track.timeToStart;
        r.host.Step(60);
        Assert.Equal(left, r.track.timeToStart);
        r.game.Pause();   // already paused: nothing more

        Assert.True(UiTestDriver.Press("ResumeButton"));
        // Resuming restores time and sound but leaves isMoving false, because starting the track
        // is the countdown's job. Moving it here would skip the remaining seconds.
        Assert.Equal((1f, false, false), (Time.timeScale, Audio.paused, r.track.isMoving));
        Assert.True(UiTestDriver.IsShown("WholeUI") && UiTestDriver.IsShown("PauseButton"));
        Assert.True(r.host.RunUntil(() => r.track.isMoving, 400));
        r.host.Step();
        // One step after the start the number has been scaled to nothing, which is how it
        // disappears.
        Assert.Equal(Vector3Zero, r.game.countdownText!.transform.localScale);
    }

    static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    [Fact]
    public void One_press_of_P_pauses_and_the_next_resumes()
    {
        using var r = new RunRig();
        r.Run();
        var input = ScriptedInput.Install();
        input.PressKey(Key.P);
        r.host.Step();
        Assert.Equal((true, 0f, true), (UiTestDriver.IsShown("PauseMenu"), Time.timeScale, Audio.paused));
        // Frames between the two presses, so that the second P arrives as a press of its own.
        r.host.Step(3);
        // The pause menu's P resumes; the pause button that comes back must not take the same press.
        input.PressKey(Key.P);
        r.host.Step();
        Assert.Equal((false, 1f, false, true), (UiTestDriver.IsShown("PauseMenu"), Time.timeScale, Audio.paused, r.track.isMoving));
    }

    [Theory]
    [InlineData("QuitButton", "Loadout")]
    [InlineData("GameOverButton", "GameOver")]
    public void The_trainers_keep_pedalling_notice_does_not_cover_the_buttons_of_the_pause_menu_or_the_popup(string button, string after)
    {
        using var r = new RunRig();
        TrainerScreen.Build(r.track);
        r.Run();
        // Switched on by hand, as if the rider had stopped pedalling. Press then has to reach the
        // button with the notice showing.
        UiTestDriver.Find<BikeManager>("BikeManager")!.pauseObject!.SetActive(true);
        if (button == "QuitButton") Assert.True(UiTestDriver.Press("PauseButton"), UiTestDriver.lastProblem);
        else
        {
            r.runner.currentLife = 0;
            r.host.RunSeconds(2.1f);
        }
        Assert.True(UiTestDriver.Press(button), UiTestDriver.lastProblem);
        Assert.Equal(after, r.state);
    }

    [Fact]
    public void Losing_focus_or_going_to_the_background_pauses_a_run_and_coming_back_leaves_it_paused()
    {
        using var r = new RunRig();
        // In the loadout the run's pause does not apply: time keeps going behind that screen.
        r.host.SendFocus(false);
        r.host.SendFocus(true);
        Assert.Equal((1f, false), (Time.timeScale, Audio.paused));

        r.Run();
        r.host.SendFocus(false);
        Assert.Equal((0f, true, false), (Time.timeScale, Audio.paused, r.track.isMoving));
        // Regaining focus does not undo the pause; the rider has to press Resume.
        r.host.SendFocus(true);
        r.host.Step(10);
        Assert.True(UiTestDriver.IsShown("PauseMenu"));
        Assert.False(r.track.isMoving);
        UiTestDriver.Press("ResumeButton");
        Assert.True(r.track.isMoving);

        // Going to the background and back is a separate path from losing focus, so it is sent to
        // the running game on its own.
        r.host.SendPause(true);
        r.host.SendPause(false);
        Assert.Equal((0f, true), (Time.timeScale, Audio.paused));
        Assert.True(UiTestDriver.IsShown("PauseMenu"));

        Assert.True(UiTestDriver.Press("QuitButton"));
        // Leaving through the pause menu has to restore the time scale and the sound, or the
        // loadout would stand still and silent.
        Assert.Equal(("Loadout", 1f, false), (r.state, Time.timeScale, Audio.paused));
        Assert.Empty(r.rig.player.highscores);
    }

    [Fact]
    public void A_limited_run_of_500_ends_at_500_and_goes_back_to_the_loadout_without_a_highscore()
    {
        using var r = new RunRig();
        // The higher speed covers the 500 units in about ten seconds of game time.
        r.track.mspeed = 50f;
        var limited = new LimitedLengthRun(500);
        r.Run(limited);
        Assert.Same(limited, r.game.currentModifier);
        // The limit ends the run by taking the lives away, so the usual death sequence follows and
        // the state is still Game at this point.
        Assert.True(r.host.RunUntil(() => r.runner.currentLife == 0, 2000));
        // The distance is checked once per frame, so the run can end slightly past 500 but not
        // before it.
        Assert.InRange(r.track.worldDistance, 500f, 501f);
        Assert.Equal("Game", r.state);
        r.host.RunSeconds(2.1f);
        Assert.Equal("Loadout", r.state);
        Assert.False(UiTestDriver.IsShown("GameOverPopup"));
        Assert.Empty(r.rig.player.highscores);
        Assert.False(r.runner.sceneObject.activeSelf);   // the run was torn down
        Assert.True(File.Exists(r.rig.player.saveFile));

        // The modifier was for that run only.
        r.Run();
        // IsType demands the exact type, so a LimitedLengthRun left over from the first run would
        // fail here.
        Assert.IsType<Modifier>(r.game.currentModifier);
    }

    /// <summary>
    /// The distance is cut down to whole units, so 99.9 shows "99m", while the countdown is rounded
    /// up, so 4.25 shows "5".
    /// </summary>
    [Theory]
    [InlineData(99.9f, 1f, "99m", "1")]
    [InlineData(0f, 4.25f, "0m", "5")]
    public void The_display_shows_whole_units_and_the_countdown_as_a_growing_number(float distance, float countdown, string shown, string number)
    {
        using var r = new RunRig();
        r.gm.SwitchState("Game");
        r.host.Step(5);
        r.track.SetRunProgress(distance, countdown);
        r.track.StopAllRoutines();   // hold the countdown where it is
        r.host.Step();
        Assert.Equal((shown, number), (UiTestDriver.TextOf("DistanceText"), UiTestDriver.TextOf("CountdownText")));
        // The scale grows from 0 to 1 while one number is shown. For 4.25 it is 4 - 4.25 + 1 =
        // 0.75, and for 1 it is 1 - 1 + 1 = 1.
        float scale = MathF.Floor(countdown) - countdown + 1f;
        Assert.Equal(scale, r.game.countdownText!.transform.localScale.X, 4);
    }

    [Fact]
    public void A_steady_tick_of_the_run_state_allocates_nothing()
    {
        using var r = new RunRig();
        r.Run();
        var magnet = SceneObject.CreateTemplate("Magnet").AddComponent<CoinMagnet>();
        // Keeps a power-up active throughout, so the measured ticks include the work of showing
        // it.
        magnet.duration = 100f;
        r.runner.UseConsumable(SceneObject.Instantiate(magnet)!);
        r.host.Step(2);
        // One tick outside the measurement lets first-time work, such as creating the power-up's
        // icon, happen before the count begins.
        r.game.Tick();
        Assert.Equal(0, Allocations.During(() =>
        {
            for (int i = 0; i < 100; i++) r.game.Tick();
        }));
    }

    [Fact]
    public void The_power_up_chosen_in_the_loadout_is_carried_into_the_run_and_shown()
    {
        var life = SceneObject.CreateTemplate("Life").AddComponent<ExtraLife>();
        life.icon = Sprite.Solid("life", Color.red);
        using var r = new RunRig(new ConsumableDatabase { consumbales = new Consumable[] { life } });
        r.rig.player.consumables[ConsumableType.EXTRALIFE] = 1;
        // Moves the choice one place on, from no power-up to the extra life that was just put in
        // stock.
        r.loadout.ChangeConsumable(1);
        r.Run();
        Assert.IsType<ExtraLife>(r.runner.inventory);
        // The run carries a copy, so using it up leaves the catalogue's template intact.
        Assert.NotSame(life, r.runner.inventory);
        // The power-up leaves the stock as soon as it is carried into the run, not when it is
        // used.
        Assert.Equal(0, r.rig.player.consumables.GetValueOrDefault(ConsumableType.EXTRALIFE));
        r.host.Step();
        Assert.True(UiTestDriver.IsShown("InventoryButton"));
        Assert.Same(life.icon, r.game.inventoryIcon!.sprite);

        // At full lives it cannot be used and stays carried; after a hit it gives the life back.
        Assert.True(UiTestDriver.Press("InventoryButton"));
        Assert.NotNull(r.runner.inventory);
        // One life below the maximum of three, which is what makes the extra life usable.
        r.runner.currentLife = 2;
        Assert.True(UiTestDriver.Press("InventoryButton"));
        r.host.Step(2);
        Assert.Equal((3, false), (r.runner.currentLife, UiTestDriver.IsShown("InventoryButton")));
    }

    /// <summary>
    /// The text serves to name the case in the test list; the test itself branches on the
    /// modifier's type.
    /// </summary>
    public static TheoryData<string, Modifier> Modifiers => new()
    {
        { "single life", new SingleLifeRun() },
        { "seeded", new SeededRun() },
    };

    [Theory, MemberData(nameof(Modifiers))]
    public void The_other_modifiers_set_their_rule_and_end_in_the_loadout(string _, Modifier modifier)
    {
        using var r = new RunRig();
        r.Run(modifier);
        // Whole-number division gives the same seed for seven days in a row: days 7 to 13 of the
        // year give 1, and day 14 gives 2.
        if (modifier is SeededRun) Assert.Equal(DateTime.Now.DayOfYear / 7, r.track.trackSeed);
        else Assert.Equal(1, r.runner.currentLife);
        r.runner.currentLife = 0;
        r.host.RunSeconds(2.1f);
        Assert.Equal("Loadout", r.state);
        Assert.Empty(r.rig.player.highscores);
    }
}
