namespace Wheelaway.Platform.Audio;

using Wheelaway.Platform.Core;

/// <summary>
/// A sound: its length and, when it has been made or loaded, its samples (interleaved by channel,
/// −1 to 1). The model needs only the length; an audio output plays the samples. A clip without
/// samples is silent but still has its length, so the game behaves the same with or without sound.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Seconds.</summary>
    public float length;
    /// <summary>Samples per second per channel.</summary>
    public int frequency = Synth.DefaultRate;
    public int channels = 1;
    /// <summary>Interleaved samples, or null for a clip that is only a length.</summary>
    public float[]? samples;

    public AudioClip() { }

    /// <summary>A clip of a given length with no samples.</summary>
    public AudioClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    /// <summary>A clip holding <paramref name="samples"/>; its length follows from them.</summary>
    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = Synth.DefaultRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip
        {
            name = name,
            samples = samples,
            channels = channels,
            frequency = frequency,
            length = samples.Length / channels / (float)frequency,
        };
    }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int sampleCount => samples == null ? (int)(length * frequency) : samples.Length / channels;
}
