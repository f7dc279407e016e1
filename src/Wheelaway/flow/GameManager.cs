namespace Wheelaway.Flow;

using Wheelaway.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;
using Wheelaway.Ui;

/// <summary>
/// Drives the game scene: a stack of game states whose top is ticked once per frame. States change
/// only through the manager, by name. Every transition runs the leaving state's Exit before the
/// arriving state's Enter and changes the stack only after both, so during either call
/// <see cref="topState"/> is still the leaving state. The services its states use are handed to
/// it by the scene's builder and handed down to every state when it is enabled.
/// </summary>
public class GameManager : Component
{
    static readonly WorldLocal<GameManager?> s_Instance = new();

    /// <summary>The host's manager that was enabled last.</summary>
    public static GameManager? instance => s_Instance.Value;

    /// <summary>The player data; read again from the file each time the manager is enabled.</summary>
    [Required] public PlayerData? data;
    /// <summary>The music the states put their themes in; none in a scene without music.</summary>
    public MusicPlayer? music;
    /// <summary>Runs timed routines that outlive a state's own (the run's music restarting).</summary>
    [Required] public CoroutineHandler? routines;

    /// <summary>Every state of the game; the first is the one entered when the manager is enabled.</summary>
    public AState[] states = Array.Empty<AState>();
    /// <summary>The power-up catalogue, loaded when the manager is enabled.</summary>
    public ConsumableDatabase? m_ConsumableDatabase;

    protected List<AState> m_StateStack = new();
    protected Dictionary<string, AState> m_StateDict = new();

    public AState? topState => m_StateStack.Count == 0 ? null : m_StateStack[^1];

    protected override void OnEnable()
    {
        PlayerData.Create();
        s_Instance.Value = this;
        TrackManager.runCannotStart = BackToLoadout;
        m_ConsumableDatabase?.Load();

        m_StateDict.Clear();
        if (states.Length == 0) return;

        foreach (var state in states)
        {
            state.manager = this;
            state.data = data;
            state.music = music;
            state.routines = routines;
            string name = state.GetName();
            if (!m_StateDict.TryAdd(name, state))
            {
                Log.Error("Two states are named " + name + "; the game cannot start");
                return;
            }
        }

        // Re-enabling starts afresh: whatever was current is dropped without Exit.
        m_StateStack.Clear();
        PushState(states[0].GetName());
    }

    protected override void Update()
    {
        if (m_StateStack.Count > 0) m_StateStack[^1].Tick();
    }

    public AState? FindState(string stateName) =>
        m_StateDict.TryGetValue(stateName, out var state) ? state : null;

    /// <summary>Replaces the current state with the named one; the depth of the stack stays.</summary>
    public void SwitchState(string newState)
    {
        var state = FindState(newState);
        if (state == null)
        {
            Log.Error("Can't find the state named " + newState);
            return;
        }

        if (m_StateStack.Count == 0)
        {
            // Nothing is current yet: entering it is all a switch can mean.
            state.Enter(null);
            m_StateStack.Add(state);
            return;
        }

        var top = m_StateStack[^1];
        top.Exit(state);
        state.Enter(top);
        m_StateStack.RemoveAt(m_StateStack.Count - 1);
        m_StateStack.Add(state);
    }

    /// <summary>Leaves the current state and returns to the one below it.</summary>
    public void PopState()
    {
        if (m_StateStack.Count < 2)
        {
            Log.Error("Can't pop states, only one in stack.");
            return;
        }

        var top = m_StateStack[^1];
        var below = m_StateStack[^2];
        top.Exit(below);
        below.Enter(top);
        m_StateStack.RemoveAt(m_StateStack.Count - 1);
    }

    /// <summary>Enters the named state on top of the current one.</summary>
    public void PushState(string name)
    {
        if (!m_StateDict.TryGetValue(name, out var state))
        {
            Log.Error("Can't find the state named " + name);
            return;
        }

        if (m_StateStack.Count > 0)
        {
            var top = m_StateStack[^1];
            top.Exit(state);
            state.Enter(top);
        }
        else state.Enter(null);

        m_StateStack.Add(state);
    }

    /// <summary>A run that cannot start leaves the player in the loadout.</summary>
    static void BackToLoadout()
    {
        var gm = s_Instance.Value;
        if (gm == null || !gm.IsAlive || gm.FindState("Loadout") == null) return;
        // Begin is called from inside a state change; switching again from there would tangle the
        // manager's stack, so the switch waits for the next frame.
        MainThread.Post(() =>
        {
            if (gm.IsAlive && gm.topState != null && gm.topState.GetName() != "Loadout") gm.SwitchState("Loadout");
        });
    }
}
