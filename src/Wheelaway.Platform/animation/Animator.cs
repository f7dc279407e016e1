using System.Collections.Concurrent;

namespace Wheelaway.Platform.Animation;

using Wheelaway.Platform.Core;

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

    /// <summary>A transition with its destination and parameters looked up once, at bind time.</summary>
    sealed class Way
    {
        public AnimationTransition source = null!;
        public StateRun? destination;
        public (int value, ConditionMode mode, float threshold)[] conditions = [];
    }

    sealed class StateRun
    {
        public AnimationState state = null!;
        public Way[] ways = [];
        public int speedValue = -1;
    }

    sealed class LayerRun
    {
        public readonly Dictionary<int, StateRun> states = new();
        public Way[] anyState = [];
        public StateRun? current;
        public float normalized, previous;
        public bool fresh;
    }

    [NonSerialized] AnimationController? m_Bound;
    [NonSerialized] Value[] m_Values = [];
    [NonSerialized] readonly Dictionary<int, int> m_ValueIndex = new();
    [NonSerialized] LayerRun[] m_Layers = [];
    [NonSerialized] readonly HashSet<string> m_Reported = new();
    [NonSerialized] int m_HookDepth, m_PendingServed;
    [NonSerialized] (LayerRun run, StateRun state, float normalizedTime)? m_PendingPlay;
    // Set on a copy handed out again: its next use starts from the defaults, as a fresh copy's first use binds.
    [NonSerialized] bool m_StartOver;

    static readonly ConcurrentDictionary<int, string> s_NamesById = new();
    // Controllers whose problems this world has logged: once each, the first time one is bound.
    static readonly WorldLocal<HashSet<AnimationController>> s_Checked = new(static () => new(ReferenceEqualityComparer.Instance));

    /// <summary>
    /// The id of a parameter or state name: the same for the same text in every run and on every
    /// machine, so game code can compute its ids once in static fields.
    /// </summary>
    public static int NameToId(string name)
    {
        int id = Hash(name);
        // Remembered so that a mistake made by id can still be logged by name.
        s_NamesById.TryAdd(id, name);
        return id;
    }

    /// <summary>FNV-1a over the UTF-16 code units.</summary>
    internal static int Hash(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 16777619;
        }
        return unchecked((int)h);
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
        var current = run.current;
        if (current == null) return;
        var state = current.state;
        run.previous = run.normalized;
        float step = deltaTime * SpeedOf(current);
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
            if (!ReferenceEquals(run.current, current) || !ReferenceEquals(m_Bound, controller)) return;
        }

        var taken = ChooseTransition(run);
        run.fresh = false;
        if (taken == null) return;
        foreach (var c in taken.conditions)
            if (m_Values[c.value].type == AnimationParameterType.Trigger) m_Values[c.value].b = false;
        Enter(run, layerIndex, taken.destination!, 0f);
    }

    Way? ChooseTransition(LayerRun run)
    {
        foreach (var w in run.anyState)
        {
            if (!w.source.canTransitionToSelf && ReferenceEquals(w.destination, run.current)) continue;
            if (Holds(run, w)) return w;
        }
        foreach (var w in run.current!.ways)
            if (Holds(run, w)) return w;
        return null;
    }

    bool Holds(LayerRun run, Way w)
    {
        var t = w.source;
        if (w.destination == null || (!t.hasExitTime && w.conditions.Length == 0)) return false;
        if (t.hasExitTime && !PassedExitTime(run, t.exitTime)) return false;
        foreach (var c in w.conditions)
            if (c.value < 0 || !Holds(m_Values[c.value], c.mode, c.threshold)) return false;
        return true;
    }

    /// <summary>True when the time passed exitTime + n for some whole n ≥ 0 during the last step.</summary>
    static bool PassedExitTime(LayerRun run, float exitTime)
    {
        if (run.normalized < exitTime) return false;
        float mark = exitTime + MathF.Floor(run.normalized - exitTime);
        return mark > run.previous || (run.fresh && mark >= run.previous);
    }

    static bool Holds(in Value v, ConditionMode mode, float threshold)
    {
        float number = v.type == AnimationParameterType.Int ? v.i : v.f;
        return mode switch
        {
            ConditionMode.If => v.b,
            ConditionMode.IfNot => !v.b,
            ConditionMode.Greater => number > threshold,
            ConditionMode.Less => number < threshold,
            ConditionMode.Equals => v.i == (int)MathF.Round(threshold),
            ConditionMode.NotEqual => v.i != (int)MathF.Round(threshold),
            _ => false,
        };
    }

    float SpeedOf(StateRun s) => speed * s.state.speed * (s.speedValue >= 0 ? m_Values[s.speedValue].f : 1f);

    /// <summary>
    /// Leaves the current state for another: exit hooks, the switch, enter hooks. A hook that
    /// plays a state meanwhile is served once the hooks of this move have run.
    /// </summary>
    void Enter(LayerRun run, int layerIndex, StateRun next, float normalizedTime)
    {
        m_HookDepth++;
        var old = run.current;
        if (old != null && old.state.hooks.Count > 0)
        {
            var info = InfoOf(run);
            foreach (var h in old.state.hooks) CallHook(h, 1, info, layerIndex);
        }
        run.current = next;
        run.normalized = run.previous = normalizedTime;
        run.fresh = true;
        if (next.state.hooks.Count > 0)
        {
            var info = InfoOf(run);
            foreach (var h in next.state.hooks) CallHook(h, 0, info, layerIndex);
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
        else ReportOnce("\0loop", $"state hooks keep playing states; stopped at '{p.state.state.name}'");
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
        return s == null
            ? new AnimationStateInfo("", 0, 0, 0, false)
            : new AnimationStateInfo(s.state.name, run.normalized, s.state.length, SpeedOf(s), s.state.loop);
    }

    // ---- binding ----

    /// <summary>Starts over from the controller's defaults and each layer's default state.</summary>
    public void Rebind()
    {
        m_Bound = null;
        EnsureBound();
    }

    protected internal override void OnReuse(Component original)
    {
        if (original is not Animator o) return;
        speed = o.speed;
        if (!ReferenceEquals(controller, o.controller))
        {
            controller = o.controller;
            m_Bound = null;
        }
        m_StartOver = true;
    }

    bool EnsureBound()
    {
        if (m_StartOver && ReferenceEquals(m_Bound, controller) && m_Bound != null)
        {
            m_StartOver = false;
            StartOver(m_Bound);
            return true;
        }
        m_StartOver = false;
        if (ReferenceEquals(m_Bound, controller)) return m_Bound != null;
        var bound = controller;
        if (bound == null || !Build(bound)) return false;
        for (int i = 0; i < m_Layers.Length && ReferenceEquals(m_Bound, bound); i++)
            if (bound.layers[i].entryState is { } first) Enter(m_Layers[i], i, m_Layers[i].states[first.id], 0f);
        return true;
    }

    /// <summary>
    /// Builds what playing the controller needs ahead, when the animator first wakes, so that its
    /// first frame (often in the middle of a run, for a copy made while the run got ready) makes no
    /// garbage; the default states are entered then, as a fresh binding would.
    /// </summary>
    protected internal override void Awake()
    {
        if (m_Bound != null || controller == null) return;
        Build(controller);
        m_StartOver = true;
    }

    /// <summary>Takes the controller's parameters and layers as this animator's own, entering no state yet.</summary>
    bool Build(AnimationController? controller)
    {
        m_Bound = controller;
        m_Values = [];
        m_ValueIndex.Clear();
        m_Layers = [];
        m_PendingPlay = null;
        if (controller == null) return false;

        if (s_Checked.Value.Add(controller))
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
        for (int i = 0; i < m_Layers.Length; i++) m_Layers[i] = Compile(controller.layers[i]);
        return true;
    }

    /// <summary>What binding sets up, on what it built before: the parameters' defaults, each layer's default state.</summary>
    void StartOver(AnimationController bound)
    {
        // The values were made from the first parameter of each id, in order.
        int k = 0;
        foreach (var p in bound.parameters)
        {
            if (k >= m_Values.Length || !m_ValueIndex.TryGetValue(p.id, out int vi) || vi != k) continue;
            m_Values[k] = new Value
            {
                type = p.type,
                b = p.type == AnimationParameterType.Bool && p.defaultBool,
                f = p.defaultFloat,
                i = p.defaultInt,
            };
            k++;
        }
        m_PendingPlay = null;
        for (int i = 0; i < m_Layers.Length; i++)
        {
            m_Layers[i].current = null;
            m_Layers[i].normalized = m_Layers[i].previous = 0f;
        }
        for (int i = 0; i < m_Layers.Length && ReferenceEquals(m_Bound, bound); i++)
            if (bound.layers[i].entryState is { } first) Enter(m_Layers[i], i, m_Layers[i].states[first.id], 0f);
    }

    LayerRun Compile(AnimationLayer layer)
    {
        var run = new LayerRun();
        foreach (var st in layer.states) run.states.TryAdd(st.id, new StateRun { state = st });
        Way[] Ways(List<AnimationTransition> list)
        {
            var ways = new Way[list.Count];
            for (int i = 0; i < ways.Length; i++)
            {
                var t = list[i];
                run.states.TryGetValue(Hash(t.destination), out var dest);
                var conds = new (int, ConditionMode, float)[t.conditions.Count];
                for (int k = 0; k < conds.Length; k++)
                {
                    var c = t.conditions[k];
                    conds[k] = (m_ValueIndex.TryGetValue(Hash(c.parameter), out int vi) ? vi : -1, c.mode, c.threshold);
                }
                ways[i] = new Way { source = t, destination = dest, conditions = conds };
            }
            return ways;
        }
        run.anyState = Ways(layer.anyStateTransitions);
        foreach (var sr in run.states.Values)
        {
            sr.ways = Ways(sr.state.transitions);
            if (sr.state.speedParameter.Length > 0 && m_ValueIndex.TryGetValue(Hash(sr.state.speedParameter), out int vi) &&
                m_Values[vi].type == AnimationParameterType.Float)
                sr.speedValue = vi;
        }
        return run;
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
        EnsureBound() && layer >= 0 && layer < m_Layers.Length ? m_Layers[layer].current?.state.clip : null;

    /// <summary>
    /// The clip of the layer's current state and where to pose it (as <see cref="AnimationStateInfo.phase"/>),
    /// without building the state's info: pose drivers read it for every model every frame.
    /// </summary>
    internal AnimationClip? CurrentClip(int layer, out float phase)
    {
        phase = 0f;
        if (!EnsureBound() || layer < 0 || layer >= m_Layers.Length || m_Layers[layer].current is not { } s) return null;
        float t = m_Layers[layer].normalized;
        phase = s.state.loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        return s.state.clip;
    }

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
        bool Boolish(AnimationParameterType t) => t is AnimationParameterType.Bool or AnimationParameterType.Trigger;
        if (actual != type && !(Boolish(actual) && Boolish(type)))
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
