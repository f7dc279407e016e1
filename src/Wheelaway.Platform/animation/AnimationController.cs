namespace Wheelaway.Platform.Animation;

using Wheelaway.Platform.Core;

public enum AnimationParameterType { Bool, Float, Int, Trigger }

/// <summary>A named value the game sets and the transitions test. Each animator has its own values.</summary>
public sealed class AnimationParameter
{
    public string name = "";
    public AnimationParameterType type;
    public bool defaultBool;
    public float defaultFloat;
    public int defaultInt;

    public int id => Animator.Hash(name);
}

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is greater than the threshold.</summary>
    Greater,
    /// <summary>A float or int is less than the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

public sealed class AnimationCondition
{
    public string parameter = "";
    public ConditionMode mode;
    public float threshold;
}

/// <summary>
/// A move to <see cref="destination"/> when every condition holds and, with
/// <see cref="hasExitTime"/>, when the state's normalized time passes <see cref="exitTime"/>
/// (again after each loop: 0.9, 1.9, 2.9 ...). Triggers that a taken transition tests are consumed.
/// Moves are instant: poses are procedural, there is nothing to blend.
/// </summary>
public sealed class AnimationTransition
{
    public string destination = "";
    public List<AnimationCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;

    public AnimationTransition When(string parameter, ConditionMode mode, float threshold = 0)
    {
        conditions.Add(new AnimationCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }

    public AnimationTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public AnimationTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);
    /// <summary>Same as <see cref="WhenTrue"/>: a trigger is tested with <see cref="ConditionMode.If"/>.</summary>
    public AnimationTransition OnTrigger(string trigger) => When(trigger, ConditionMode.If);
    public AnimationTransition WhenGreater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);
    public AnimationTransition WhenLess(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);
    public AnimationTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);

    public AnimationTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>One state of a layer: a clip played at a speed, its ways out and its hooks.</summary>
public sealed class AnimationState
{
    public string name = "";
    /// <summary>May be absent: the state then has length 0 and no current clip.</summary>
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>Name of a float parameter that multiplies <see cref="speed"/>; empty for none.</summary>
    public string speedParameter = "";
    public List<AnimationTransition> transitions = new();
    public List<AnimationStateHook> hooks = new();

    public int id => Animator.Hash(name);
    public float length => clip?.length ?? 0f;
    public bool loop => clip?.loop ?? false;

    public AnimationTransition AddTransition(string destination)
    {
        var t = new AnimationTransition { destination = destination };
        transitions.Add(t);
        return t;
    }

    public AnimationState AddHook(AnimationStateHook hook)
    {
        hooks.Add(hook);
        return this;
    }

    public T? GetHook<T>() where T : AnimationStateHook
    {
        foreach (var h in hooks) if (h is T t) return t;
        return null;
    }
}

/// <summary>A state machine of its own. The first layer of a controller is the one the game reads.</summary>
public sealed class AnimationLayer
{
    public string name = "Base";
    public List<AnimationState> states = new();
    /// <summary>The state entered when the animator starts; the first state when empty.</summary>
    public string defaultState = "";
    /// <summary>Tested before the current state's own transitions, from whatever state is current.</summary>
    public List<AnimationTransition> anyStateTransitions = new();

    public AnimationState AddState(string stateName, AnimationClip? clip = null, float speed = 1f)
    {
        var s = new AnimationState { name = stateName, clip = clip, speed = speed };
        states.Add(s);
        return s;
    }

    public AnimationTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimationTransition { destination = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimationState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    internal AnimationState? entryState => (defaultState.Length > 0 ? FindState(defaultState) : null) ?? (states.Count > 0 ? states[0] : null);
}

/// <summary>
/// The authored half of animation: parameters with their defaults and layers of states. Shared by
/// every animator that uses it (copies of a template share it too); the values live in each
/// <see cref="Animator"/>.
/// </summary>
public sealed class AnimationController : Asset
{
    public List<AnimationParameter> parameters = new();
    public List<AnimationLayer> layers = new();

    public AnimationController() { }
    public AnimationController(string name) => this.name = name;

    /// <summary>The first layer, created when the controller has none yet.</summary>
    public AnimationLayer baseLayer
    {
        get
        {
            if (layers.Count == 0) layers.Add(new AnimationLayer());
            return layers[0];
        }
    }

    public AnimationController AddBool(string parameterName, bool value = false) =>
        Add(new AnimationParameter { name = parameterName, type = AnimationParameterType.Bool, defaultBool = value });

    public AnimationController AddFloat(string parameterName, float value = 0f) =>
        Add(new AnimationParameter { name = parameterName, type = AnimationParameterType.Float, defaultFloat = value });

    public AnimationController AddInt(string parameterName, int value = 0) =>
        Add(new AnimationParameter { name = parameterName, type = AnimationParameterType.Int, defaultInt = value });

    public AnimationController AddTrigger(string parameterName) =>
        Add(new AnimationParameter { name = parameterName, type = AnimationParameterType.Trigger });

    AnimationController Add(AnimationParameter p)
    {
        parameters.Add(p);
        return this;
    }

    /// <summary>Adds a state to the first layer.</summary>
    public AnimationState AddState(string stateName, AnimationClip? clip = null, float speed = 1f) =>
        baseLayer.AddState(stateName, clip, speed);

    public AnimationParameter? FindParameter(string parameterName)
    {
        foreach (var p in parameters) if (p.name == parameterName) return p;
        return null;
    }

    /// <summary>
    /// Authoring mistakes, one text each: duplicate names, transitions to missing states,
    /// conditions on missing parameters or of the wrong kind, speed parameters that are not floats.
    /// Empty when the controller is sound. Content checks call it; an animator logs them once.
    /// </summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        var ids = new Dictionary<int, string>();
        foreach (var p in parameters)
        {
            if (ids.TryGetValue(p.id, out var other))
                problems.Add(other == p.name ? $"parameter '{p.name}' is defined twice" : $"parameters '{other}' and '{p.name}' share an id");
            else ids[p.id] = p.name;
        }
        foreach (var layer in layers)
        {
            var stateIds = new Dictionary<int, string>();
            foreach (var s in layer.states)
            {
                if (stateIds.TryGetValue(s.id, out var other))
                    problems.Add(other == s.name ? $"state '{s.name}' is defined twice in layer '{layer.name}'" : $"states '{other}' and '{s.name}' share an id");
                else stateIds[s.id] = s.name;
            }
            if (layer.defaultState.Length > 0 && layer.FindState(layer.defaultState) == null)
                problems.Add($"layer '{layer.name}' starts in missing state '{layer.defaultState}'");
            foreach (var t in layer.anyStateTransitions) CheckTransition(layer, "any state", t, problems);
            foreach (var s in layer.states)
            {
                if (s.speedParameter.Length > 0 && FindParameter(s.speedParameter)?.type != AnimationParameterType.Float)
                    problems.Add($"state '{s.name}' takes its speed from '{s.speedParameter}', which is not a float parameter");
                foreach (var t in s.transitions) CheckTransition(layer, $"state '{s.name}'", t, problems);
            }
        }
        return problems;
    }

    void CheckTransition(AnimationLayer layer, string from, AnimationTransition t, List<string> problems)
    {
        if (!t.hasExitTime && t.conditions.Count == 0)
            problems.Add($"{from} has a transition to '{t.destination}' with neither a condition nor an exit time; it is never taken");
        if (layer.FindState(t.destination) == null)
            problems.Add($"{from} leads to missing state '{t.destination}' in layer '{layer.name}'");
        foreach (var c in t.conditions)
        {
            var p = FindParameter(c.parameter);
            if (p == null)
            {
                problems.Add($"{from} tests missing parameter '{c.parameter}'");
                continue;
            }
            bool fits = c.mode switch
            {
                ConditionMode.If => p.type is AnimationParameterType.Bool or AnimationParameterType.Trigger,
                ConditionMode.IfNot => p.type == AnimationParameterType.Bool,
                ConditionMode.Greater or ConditionMode.Less => p.type is AnimationParameterType.Float or AnimationParameterType.Int,
                _ => p.type == AnimationParameterType.Int,
            };
            if (!fits) problems.Add($"{from} tests {p.type} parameter '{p.name}' with {c.mode}");
        }
    }
}
