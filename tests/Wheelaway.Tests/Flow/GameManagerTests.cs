/*
 * Checks how GameManager starts, switches, pushes, pops and ticks its states, using probe states
 * that write one line per call into a shared static list. Build prepares the manager on an
 * inactive scene object and then activates it, so the manager's start happens inside Build. Every
 * test creates a HeadlessHost before calling Build, and host.Step drives the ticks. The tests then
 * compare the recorded lines, the top state and the logged errors with exact expected values.
 */
namespace Wheelaway.Tests;

using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Scenes;

public class GameManagerTests
{
    /// <summary>
    /// Static so that the nested probe classes can write to it without a reference to the test. It
    /// therefore outlives a single test, and Build has to empty it.
    /// </summary>
    static readonly List<string> s_Calls = new();

    /// <summary>A state that records its calls and what the manager's top state was during each.</summary>
    abstract class Probe : AState
    {
        protected abstract string Name { get; }
        public override string GetName() => Name;
        public override void Enter(AState? from) => s_Calls.Add($"{Name}.Enter({from?.GetName() ?? "none"}) top={Top}");
        public override void Exit(AState to) => s_Calls.Add($"{Name}.Exit({to.GetName()}) top={Top}");
        public override void Tick() => s_Calls.Add($"{Name}.Tick");
        /// <summary>
        /// Read at the moment of the call, so a recorded line shows whether the stack had already
        /// changed. An empty stack or an unset manager gives "none".
        /// </summary>
        string Top => manager?.topState?.GetName() ?? "none";
    }

    class Loadout : Probe { protected override string Name => "Loadout"; }
    class Game : Probe { protected override string Name => "Game"; }
    class GameOver : Probe { protected override string Name => "GameOver"; }
    /// <summary>
    /// A different type with the same GetName as Loadout, so a clash can come from the name alone.
    /// </summary>
    class AnotherLoadout : Probe { protected override string Name => "Loadout"; }

    /// <summary>A game scene object with the manager and the given states, configured before it is enabled.</summary>
    static GameManager Build(ConsumableDatabase? catalogue, params Type[] states)
    {
        var o = new SceneObject("GameManager");
        // Inactive while it is put together: otherwise the manager could be enabled before its
        // catalogue, data and states are assigned.
        o.SetActive(false);
        var gm = o.AddComponent<GameManager>();
        gm.m_ConsumableDatabase = catalogue;
        gm.data = GameServices.current.data;
        // The order of the type arguments becomes the order of the states, and the first one is
        // the state entered at the start.
        gm.states = states.Select(t => (AState)o.AddComponent(t)).ToArray();
        // Must come before SetActive, because activation already records the first state's Enter
        // line.
        s_Calls.Clear();
        o.SetActive(true);
        return gm;
    }

    [Fact]
    public void Enabling_creates_the_data_loads_the_catalogue_and_enters_the_first_state()
    {
        using var host = new HeadlessHost();
        var magnet = SceneObject.CreateTemplate("magnet").AddComponent<CoinMagnet>();
        var catalogue = new ConsumableDatabase { consumbales = new Consumable[] { magnet } };
        var gm = Build(catalogue, typeof(Loadout), typeof(Game), typeof(GameOver));

        // "top=none" shows that the first state is entered before it is put on the stack.
        Assert.Equal(new[] { "Loadout.Enter(none) top=none" }, s_Calls);
        Assert.Same(magnet, ConsumableDatabase.GetConsumbale(ConsumableType.COIN_MAG));
        Assert.NotNull(SceneObject.Find("CoroutineHandler")); // the character and theme catalogues are loading
        Assert.Same(gm, GameManager.instance);
        Assert.True(File.Exists(PlayerData.instance!.saveFile));
        Assert.All(gm.states, s => Assert.Same(gm, s.manager));
        Assert.IsType<Game>(gm.FindState("Game"));
        // State names are matched with case, and an unknown name gives null.
        Assert.Null(gm.FindState("game"));

        s_Calls.Clear();
        host.Step(2);
        Assert.Equal(new[] { "Loadout.Tick", "Loadout.Tick" }, s_Calls);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Transitions_exit_before_they_enter_and_change_the_stack_after_both()
    {
        using var host = new HeadlessHost();
        var gm = Build(null, typeof(Loadout), typeof(Game), typeof(GameOver));

        s_Calls.Clear();
        gm.SwitchState("Game");
        Assert.Equal(new[] { "Loadout.Exit(Game) top=Loadout", "Game.Enter(Loadout) top=Loadout" }, s_Calls);
        Assert.IsType<Game>(gm.topState);

        s_Calls.Clear();
        // The push makes the depth two and the pop brings it back to one, so the next pop is
        // refused.
        gm.PushState("GameOver");
        gm.PopState();
        Assert.Equal(new[]
        {
            "Game.Exit(GameOver) top=Game", "GameOver.Enter(Game) top=Game",
            "GameOver.Exit(Game) top=GameOver", "Game.Enter(GameOver) top=GameOver",
        }, s_Calls);

        // The switch kept the depth at one: there is nothing to pop back to.
        gm.PopState();
        Assert.Equal(new[] { "Can't pop states, only one in stack." }, Log.Errors);
        Assert.IsType<Game>(gm.topState);
    }

    [Theory]
    [InlineData("switch", "Can't find the state named Gmae")]
    [InlineData("push", "Can't find the state named Gmae")]
    [InlineData("pop", "Can't pop states, only one in stack.")]
    public void A_refused_transition_is_one_error_line_and_the_current_state_keeps_ticking(string call, string error)
    {
        using var host = new HeadlessHost();
        var gm = Build(null, typeof(Loadout), typeof(Game));
        host.Step();
        s_Calls.Clear();

        if (call == "switch") gm.SwitchState("Gmae");
        else if (call == "push") gm.PushState("Gmae");
        else gm.PopState();
        host.Step();

        Assert.Equal(new[] { error }, Log.Errors);
        // Exactly one tick and no Exit or Enter: the refusal left Loadout untouched.
        Assert.Equal(new[] { "Loadout.Tick" }, s_Calls);
    }

    [Fact]
    public void Without_states_nothing_is_entered_or_ticked()
    {
        using var host = new HeadlessHost();
        var gm = Build(null);
        host.Step(3);
        Assert.Empty(s_Calls);
        Assert.Null(gm.topState);
        Assert.NotNull(PlayerData.instance);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Two_states_of_one_name_stop_the_start_with_an_error_line()
    {
        using var host = new HeadlessHost();
        var gm = Build(null, typeof(Loadout), typeof(AnotherLoadout));
        // The clash is found before anything is entered, so not even the first Loadout records a
        // call.
        Assert.Empty(s_Calls);
        Assert.Null(gm.topState);
        Assert.Equal(new[] { "Two states are named Loadout; the game cannot start" }, Log.Errors);
    }

    [Fact]
    public void Enabling_again_rereads_the_save_and_starts_afresh_without_exiting_the_old_state()
    {
        using var host = new HeadlessHost();
        var gm = Build(null, typeof(Loadout), typeof(Game));
        gm.SwitchState("Game");
        var data = PlayerData.instance!;
        data.coins = 40;
        data.Save();
        // Memory now differs from the save (0 against 40), so reading 40 below proves that
        // enabling loaded the save again.
        data.coins = 0;

        s_Calls.Clear();
        gm.enabled = false;
        gm.enabled = true;

        // No "Game.Exit" line appears, and "none" twice shows that the stack was emptied before
        // Loadout was entered.
        Assert.Equal(new[] { "Loadout.Enter(none) top=none" }, s_Calls);
        Assert.Equal(40, data.coins);
        // The save is read into the existing object, so references held elsewhere stay valid.
        Assert.Same(data, PlayerData.instance);
    }
}
