namespace Wheelaway.Platform.Animation;

/// <summary>
/// Game code that runs when an animation state is entered, left, or evaluated. Hooks are part of
/// the controller asset and shared by every animator that uses it, so a hook keeps authored
/// settings only; per-animator state belongs on the animator's scene object. An exception in a
/// hook is one error line; the animator carries on.
/// </summary>
public abstract class AnimationStateHook
{
    /// <summary>After the animator has moved into the state (its time is at the start).</summary>
    public virtual void OnStateEnter(Animator animator, AnimationStateInfo state, int layerIndex) { }
    /// <summary>Just before the animator leaves the state, with the state's final time.</summary>
    public virtual void OnStateExit(Animator animator, AnimationStateInfo state, int layerIndex) { }
    /// <summary>Every evaluation while the state is current, after its time has advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimationStateInfo state, int layerIndex) { }
}

/// <summary>What an animator's layer is playing: the state, how far through it, and for how long.</summary>
public readonly struct AnimationStateInfo
{
    public readonly string name;
    public readonly int nameId;
    /// <summary>Passes through the clip: 0 at the start, 1 at the end of the first pass; keeps growing after.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one pass of the state's clip at speed 1; 0 for a state without a clip.</summary>
    public readonly float length;
    /// <summary>The speed the state plays at now (animator, state and speed parameter together).</summary>
    public readonly float speed;
    public readonly bool loop;

    internal AnimationStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        nameId = Animator.Hash(name);
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    public bool IsName(string stateName) => name == stateName;

    /// <summary>Where a renderer poses the model: the fraction of a loop, or 0..1 held at the end.</summary>
    public float phase => loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);

    public override string ToString() => $"{name} @ {normalizedTime:0.###}";
}
