using System.Collections.Concurrent;

namespace Wheelaway.Platform;

/// <summary>
/// Plays an <see cref="AnimationController"/> on a scene object: holds this object's parameter
/// values and, per layer, the current state and its time. It evaluates once per frame in its
/// Update (scaled frame time, so a paused game holds its poses): time advances, the state's
/// update hooks run, then at most one transition per layer is taken, running the exit hooks of the
/// state left and the enter hooks of the state entered.
///
/// The values start from the controller's defaults when the animator first meets its controller
/// (and again when another controller is assigned, or on <see cref="Rebind"/>); the first layer's
/// default state is entered then. Disabling the animator pauses it without resetting it.
///
/// Mistakes of the caller (a parameter or state the controller lacks, a value of the wrong kind)
/// are one error line per name and animator, and change nothing.
/// </summary>
public sealed class Animator : Component
{
    public AnimationController? controller;
    /// <summary>Multiplies the speed of every layer.</summary>
    public float speed = 1f;

    struct Value
    {
        public AnimationParameterType type;
        public bool b;
        public float f;
        public int i;
    }

    sealed class LayerRun
    {
        public AnimationLayer layer = null!;
        public readonly Dictionary<int, AnimationState> states = new();
        public AnimationState? current;
        public float normalized, previous;
        public bool fresh;
    }

    [NonSerialized] AnimationController? m_Bound;
    [NonSerialized] Value[] m_Values = [];
    [NonSerialized] readonly Dictionary<int, int> m_ValueIndex = new();
    [NonSerialized] LayerRun[] m_Layers = [];
    [NonSerialized] readonly HashSet<string> m_Reported = new();
    [NonSerialized] int m_HookDepth, m_PendingServed;
    [NonSerialized] (LayerRun run, AnimationState state, float normalizedTime)? m_PendingPlay;

    static readonly ConcurrentDictionary<int, string> s_NamesById = new();
    [ResetWithWorld] static HashSet<AnimationController>? s_Checked;

    /// <summary>
    /// The id of a parameter or state name: the same for the same text in every run and on every
    /// machine, so game code can compute its ids once in static fields.
    /// </summary>
    public static int NameToId(string name)
    {
        // FNV-1a over the UTF-16 code units.
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 16777619;
        }
        int id = unchecked((int)h);
        s_NamesById.TryAdd(id, name);
        return id;
    }

    static string NameOf(int id) => s_NamesById.TryGetValue(id, out var n) ? n : "#" + id;

    // ---- evaluation ----

    protected internal override void Update() => Step(Time.deltaTime);

    /// <summary>One evaluation with the given frame time (the animator's own Update calls it).</summary>
    internal void Step(float deltaTime)
    {
        if (!EnsureBound()) return;
        for (int i = 0; i < m_Layers.Length; i++) Evaluate(m_Layers[i], i, deltaTime);
    }

    void Evaluate(LayerRun run, int layerIndex, float deltaTime)
    {
        var state = run.current;
        if (state == null) return;
        float spd = SpeedOf(state);
        run.previous = run.normalized;
        float step = deltaTime * spd;
        if (state.length > 0) run.normalized += step / state.length;
        else if (step > 0) run.normalized = MathF.Max(run.normalized, 1f);
        if (run.normalized < 0) run.normalized = 0;

        if (state.hooks.Count > 0)
        {
            var info = InfoOf(run);
            m_HookDepth++;
            foreach (var h in state.hooks) CallHook(h, 2, info, layerIndex);
            m_HookDepth--;
            ServePending();
            if (!ReferenceEquals(run.current, state) || !ReferenceEquals(m_Bound, controller)) return;
        }

        var taken = ChooseTransition(run);
        run.fresh = false;
        if (taken == null) return;
        foreach (var c in taken.conditions)
            if (m_ValueIndex.TryGetValue(NameToId(c.parameter), out int vi) && m_Values[vi].type == AnimationParameterType.Trigger)
                m_Values[vi].b = false;
        Enter(run, layerIndex, run.states[NameToId(taken.destination)], 0f);
    }

    AnimationTransition? ChooseTransition(LayerRun run)
    {
        foreach (var t in run.layer.anyStateTransitions)
        {
            if (!t.canTransitionToSelf && t.destination == run.current!.name) continue;
            if (Holds(run, t)) return t;
        }
        foreach (var t in run.current!.transitions)
            if (Holds(run, t)) return t;
        return null;
    }

    bool Holds(LayerRun run, AnimationTransition t)
    {
        if (!t.hasExitTime && t.conditions.Count == 0) return false;
        if (!run.states.ContainsKey(NameToId(t.destination))) return false;
        if (t.hasExitTime && !PassedExitTime(run, t.exitTime)) return false;
        foreach (var c in t.conditions)
            if (!Holds(c)) return false;
        return true;
    }

    /// <summary>True when the time passed exitTime + n for some whole n ≥ 0 during the last step.</summary>
    static bool PassedExitTime(LayerRun run, float exitTime)
    {
        if (run.normalized < exitTime) return false;
        float mark = exitTime + MathF.Floor(run.normalized - exitTime);
        return mark > run.previous || (run.fresh && mark >= run.previous);
    }

    bool Holds(AnimationCondition c)
    {
        if (!m_ValueIndex.TryGetValue(NameToId(c.parameter), out int vi)) return false;
        var v = m_Values[vi];
        float number = v.type == AnimationParameterType.Int ? v.i : v.f;
        return c.mode switch
        {
            ConditionMode.If => v.b,
            ConditionMode.IfNot => !v.b,
            ConditionMode.Greater => number > c.threshold,
            ConditionMode.Less => number < c.threshold,
            ConditionMode.Equals => v.i == (int)MathF.Round(c.threshold),
            ConditionMode.NotEqual => v.i != (int)MathF.Round(c.threshold),
            _ => false,
        };
    }

    float SpeedOf(AnimationState state)
    {
        float s = speed * state.speed;
        if (state.speedParameter.Length > 0 && m_ValueIndex.TryGetValue(NameToId(state.speedParameter), out int vi) &&
            m_Values[vi].type == AnimationParameterType.Float)
            s *= m_Values[vi].f;
        return s;
    }

    /// <summary>
    /// Leaves the current state for another: exit hooks, the switch, enter hooks. A hook that
    /// plays a state meanwhile is served once the hooks of this move have run.
    /// </summary>
    void Enter(LayerRun run, int layerIndex, AnimationState next, float normalizedTime)
    {
        m_HookDepth++;
        var old = run.current;
        if (old != null && old.hooks.Count > 0)
        {
            var info = InfoOf(run);
            foreach (var h in old.hooks) CallHook(h, 1, info, layerIndex);
        }
        run.current = next;
        run.normalized = run.previous = normalizedTime;
        run.fresh = true;
        if (next.hooks.Count > 0)
        {
            var info = InfoOf(run);
            foreach (var h in next.hooks) CallHook(h, 0, info, layerIndex);
        }
        m_HookDepth--;
        ServePending();
    }

    /// <summary>Plays the state a hook asked for, once no hook is running any more.</summary>
    void ServePending()
    {
        if (m_HookDepth > 0 || m_PendingPlay is not { } p) return;
        m_PendingPlay = null;
        // Hooks that keep playing states from their own hooks are cut off rather than looping for ever.
        if (++m_PendingServed <= 8) Enter(p.run, Array.IndexOf(m_Layers, p.run), p.state, p.normalizedTime);
        else ReportOnce("\0loop", $"state hooks keep playing states; stopped at '{p.state.name}'");
        m_PendingServed--;
    }

    void CallHook(AnimationStateHook hook, int which, AnimationStateInfo info, int layerIndex)
    {
        try
        {
            switch (which)
            {
                case 0: hook.OnStateEnter(this, info, layerIndex); break;
                case 1: hook.OnStateExit(this, info, layerIndex); break;
                default: hook.OnStateUpdate(this, info, layerIndex); break;
            }
        }
        catch (Exception e)
        {
            World.Report(this, $"{hook.GetType().Name} on state '{info.name}'", e);
        }
    }

    AnimationStateInfo InfoOf(LayerRun run)
    {
        var s = run.current;
        return s == null ? new AnimationStateInfo("", 0, 0, 0, false) : new AnimationStateInfo(s.name, run.normalized, s.length, SpeedOf(s), s.loop);
    }

    // ---- binding ----

    /// <summary>Starts over from the controller's defaults and each layer's default state.</summary>
    public void Rebind()
    {
        m_Bound = null;
        EnsureBound();
    }

    bool EnsureBound()
    {
        if (ReferenceEquals(m_Bound, controller)) return m_Bound != null;
        m_Bound = controller;
        m_Values = [];
        m_ValueIndex.Clear();
        m_Layers = [];
        m_PendingPlay = null;
        if (controller == null) return false;

        s_Checked ??= new HashSet<AnimationController>(ReferenceEqualityComparer.Instance);
        if (s_Checked.Add(controller))
            foreach (var problem in controller.Validate())
                Log.Error($"Animation controller '{controller.name}': {problem}");

        var values = new List<Value>();
        foreach (var p in controller.parameters)
        {
            if (!m_ValueIndex.TryAdd(p.id, values.Count)) continue;
            values.Add(new Value
            {
                type = p.type,
                b = p.type == AnimationParameterType.Bool && p.defaultBool,
                f = p.defaultFloat,
                i = p.defaultInt,
            });
        }
        m_Values = values.ToArray();
        m_Layers = new LayerRun[controller.layers.Count];
        for (int i = 0; i < m_Layers.Length; i++)
        {
            var run = new LayerRun { layer = controller.layers[i] };
            foreach (var s in run.layer.states) run.states.TryAdd(s.id, s);
            m_Layers[i] = run;
        }
        var bound = controller;
        for (int i = 0; i < m_Layers.Length && ReferenceEquals(m_Bound, bound); i++)
            if (m_Layers[i].layer.Default is { } first) Enter(m_Layers[i], i, first, 0f);
        return true;
    }

    void ReportOnce(string key, string text)
    {
        if (m_Reported.Add(key)) Log.Error($"Animator on '{name}': {text}");
    }

    // ---- states ----

    public int layerCount => EnsureBound() ? m_Layers.Length : 0;

    /// <summary>Moves to the named state at once, from its start. With layer −1, the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(NameToId(stateName), layer, normalizedTime);

    public void Play(int stateId, int layer = -1, float normalizedTime = 0f)
    {
        if (!EnsureBound())
        {
            ReportOnce("\0controller", "no animation controller to play");
            return;
        }
        for (int i = 0; i < m_Layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (!m_Layers[i].states.TryGetValue(stateId, out var state)) continue;
            if (m_HookDepth > 0) m_PendingPlay = (m_Layers[i], state, normalizedTime);
            else Enter(m_Layers[i], i, state, normalizedTime);
            return;
        }
        ReportOnce("state " + stateId, $"no state named '{NameOf(stateId)}'" + (layer >= 0 ? $" in layer {layer}" : ""));
    }

    public bool HasState(int layer, int stateId) =>
        EnsureBound() && layer >= 0 && layer < m_Layers.Length && m_Layers[layer].states.ContainsKey(stateId);

    /// <summary>The layer's current state; an empty name when there is none (no controller, no such layer).</summary>
    public AnimationStateInfo GetCurrentStateInfo(int layer)
    {
        if (!EnsureBound() || layer < 0 || layer >= m_Layers.Length) return new AnimationStateInfo("", 0, 0, 0, false);
        return InfoOf(m_Layers[layer]);
    }

    /// <summary>The clip of the layer's current state, or null when the state has none.</summary>
    public AnimationClip? GetCurrentClip(int layer) =>
        EnsureBound() && layer >= 0 && layer < m_Layers.Length ? m_Layers[layer].current?.clip : null;

    // ---- parameters ----

    public bool HasParameter(string parameterName) => EnsureBound() && m_ValueIndex.ContainsKey(NameToId(parameterName));

    /// <summary>Index of the value, or −1 (reported once) when it is missing or of another kind.</summary>
    int Find(int id, AnimationParameterType type)
    {
        if (!EnsureBound())
        {
            ReportOnce("\0controller", "no animation controller for its parameters");
            return -1;
        }
        if (!m_ValueIndex.TryGetValue(id, out int vi))
        {
            ReportOnce("param " + id, $"no parameter named '{NameOf(id)}'");
            return -1;
        }
        var actual = m_Values[vi].type;
        bool boolish(AnimationParameterType t) => t is AnimationParameterType.Bool or AnimationParameterType.Trigger;
        if (actual != type && !(boolish(actual) && boolish(type)))
        {
            ReportOnce("type " + id, $"parameter '{NameOf(id)}' is a {actual}, not a {type}");
            return -1;
        }
        return vi;
    }

    public void SetBool(string parameterName, bool value) => SetBool(NameToId(parameterName), value);
    public void SetBool(int id, bool value)
    {
        int vi = Find(id, AnimationParameterType.Bool);
        if (vi >= 0) m_Values[vi].b = value;
    }

    public bool GetBool(string parameterName) => GetBool(NameToId(parameterName));
    public bool GetBool(int id)
    {
        int vi = Find(id, AnimationParameterType.Bool);
        return vi >= 0 && m_Values[vi].b;
    }

    public void SetFloat(string parameterName, float value) => SetFloat(NameToId(parameterName), value);
    public void SetFloat(int id, float value)
    {
        int vi = Find(id, AnimationParameterType.Float);
        if (vi >= 0) m_Values[vi].f = value;
    }

    public float GetFloat(string parameterName) => GetFloat(NameToId(parameterName));
    public float GetFloat(int id)
    {
        int vi = Find(id, AnimationParameterType.Float);
        return vi >= 0 ? m_Values[vi].f : 0f;
    }

    public void SetInteger(string parameterName, int value) => SetInteger(NameToId(parameterName), value);
    public void SetInteger(int id, int value)
    {
        int vi = Find(id, AnimationParameterType.Int);
        if (vi >= 0) m_Values[vi].i = value;
    }

    public int GetInteger(string parameterName) => GetInteger(NameToId(parameterName));
    public int GetInteger(int id)
    {
        int vi = Find(id, AnimationParameterType.Int);
        return vi >= 0 ? m_Values[vi].i : 0;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string parameterName) => SetTrigger(NameToId(parameterName));
    public void SetTrigger(int id)
    {
        int vi = Find(id, AnimationParameterType.Trigger);
        if (vi >= 0) m_Values[vi].b = true;
    }

    public void ResetTrigger(string parameterName) => ResetTrigger(NameToId(parameterName));
    public void ResetTrigger(int id)
    {
        int vi = Find(id, AnimationParameterType.Trigger);
        if (vi >= 0) m_Values[vi].b = false;
    }
}
