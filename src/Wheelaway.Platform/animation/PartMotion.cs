namespace Wheelaway.Platform.Animation;

using Wheelaway.Platform.Core;

/// <summary>What a <see cref="PartMotion"/> moves on its part.</summary>
public enum PoseChannel
{
    /// <summary>Along the parent's axes, in world units.</summary>
    PositionX, PositionY, PositionZ,
    /// <summary>About the part's own axes, in degrees, after its rest rotation.</summary>
    RotationX, RotationY, RotationZ,
    /// <summary>A fraction of the rest scale added: 0.2 is 20% larger, −0.5 half the size.</summary>
    ScaleX, ScaleY, ScaleZ,
    /// <summary>All three scale axes together, as the axis channels.</summary>
    Scale,
}

/// <summary>
/// The shape of a motion over u = frequency × phase + offset, where phase runs 0..1 through one
/// pass of the clip (round and round for a looping clip, held at 1 for one that stops).
/// </summary>
public enum PoseWave
{
    /// <summary>sin(2πu): a swing that starts at rest, for legs, arms and bobbing.</summary>
    Sine,
    /// <summary>u clamped to 0..1: from rest to the amplitude and held there (a crouch, a fall).</summary>
    Ramp,
    /// <summary>The fraction of u: 0 up to the amplitude, again and again (a spin with 360).</summary>
    Saw,
    /// <summary>sin(πu) for u in 0..1, else rest: out to the amplitude and back once (a tuck, a stagger).</summary>
    Bump,
    /// <summary>The amplitude for the first half of every cycle, rest for the second (a flash).</summary>
    Square,
    /// <summary>The amplitude all along: a pose held while the clip plays.</summary>
    Hold,
}

/// <summary>
/// One channel of one named part moving through a clip: the data half of procedural poses. A
/// <see cref="PoseDriver"/> adds the motions of the clips playing on its model to each part's rest
/// placement every frame.
/// </summary>
[Serializable]
public sealed class PartMotion
{
    [Describe("the part: a child object's name anywhere under the model, or a path such as \"Body/Head\"")] public string part = "";
    [Describe("what moves: PositionX/Y/Z (units), RotationX/Y/Z (degrees), ScaleX/Y/Z or Scale (fraction of rest)")] public PoseChannel channel;
    [Describe("the shape over a cycle: Sine, Ramp, Saw, Bump, Square or Hold")] public PoseWave wave;
    [Describe("the largest offset from rest, in the channel's unit")] public float amplitude;
    [Describe("cycles per pass of the clip; whole numbers keep a looping clip seamless")] public float frequency = 1f;
    [Describe("where in its cycle the motion starts, in cycles (0.5 is the opposite swing)")] public float phase;

    public PartMotion() { }

    public PartMotion(string part, PoseChannel channel, PoseWave wave, float amplitude, float frequency = 1f, float phase = 0f)
    {
        this.part = part;
        this.channel = channel;
        this.wave = wave;
        this.amplitude = amplitude;
        this.frequency = frequency;
        this.phase = phase;
    }

    /// <summary>The offset at the clip's phase (0..1 through one pass).</summary>
    public float Evaluate(float clipPhase)
    {
        float u = frequency * clipPhase + phase;
        float shape = wave switch
        {
            PoseWave.Sine => MathF.Sin(2f * MathF.PI * u),
            PoseWave.Ramp => MathX.Clamp01(u),
            PoseWave.Saw => u - MathF.Floor(u),
            PoseWave.Bump => u is >= 0f and <= 1f ? MathF.Sin(MathF.PI * u) : 0f,
            PoseWave.Square => u - MathF.Floor(u) < 0.5f ? 1f : 0f,
            _ => 1f,
        };
        return amplitude * shape;
    }
}
