namespace Wheelaway.Platform.Animation;

using Wheelaway.Platform.Core;

/// <summary>
/// A named stretch of animation time. Poses are procedural, so a clip carries no curves: how long
/// it lasts, whether it repeats, and the motions of named parts that a <see cref="PoseDriver"/>
/// plays through it. States of an <see cref="AnimationController"/> and the
/// <see cref="ClipPlayer"/> play clips; the game logic sees only the state and its timing.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float length = 1f;
    /// <summary>Repeats instead of holding its last pose.</summary>
    public bool loop;
    /// <summary>What the clip does to the model's parts; empty for a clip that only keeps time.</summary>
    public List<PartMotion> motions = new();

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }
}
