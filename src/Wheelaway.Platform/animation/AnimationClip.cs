namespace Wheelaway.Platform;

/// <summary>
/// A named stretch of animation time. Poses are procedural, so a clip carries no curves: only how
/// long it lasts and whether it repeats. States of an <see cref="AnimationController"/> and the
/// <see cref="ClipPlayer"/> play clips; a renderer reads the state's name and normalized time.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float length = 1f;
    /// <summary>Repeats instead of holding its last pose.</summary>
    public bool loop;

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }
}
