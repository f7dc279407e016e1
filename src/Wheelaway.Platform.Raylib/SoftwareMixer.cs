namespace Wheelaway.Platform.Raylib;

/// <summary>One clip being played: its samples, where it is, how loud, whether it loops.</summary>
sealed class Voice
{
    public required float[] samples;
    public int channels = 1;
    public int sampleRate = 44100;
    /// <summary>Position in the clip's frames (a frame is one sample per channel).</summary>
    public double position;
    /// <summary>Linear gain: the source's volume times its mixer groups'.</summary>
    public float gain = 1f;
    /// <summary>Playback rate: 2 plays twice as fast, an octave up.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool paused;
    public bool finished;
    /// <summary>The model's seek count this voice last followed.</summary>
    public int seeks;

    public int frameCount => channels <= 0 ? 0 : samples.Length / channels;
}

/// <summary>
/// Mixes voices into interleaved stereo floats. Our own mixer rather than one native sound per
/// source: the game's mixer groups, decibel levels, pause flag and loops then apply exactly as the
/// audio model states them, every buffer.
/// </summary>
static class SoftwareMixer
{
    public static void Mix(Span<float> stereo, IReadOnlyList<Voice> voices, int outputRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        foreach (var v in voices)
        {
            if (v.paused || v.finished) continue;
            int n = v.frameCount;
            if (n == 0) { v.finished = true; continue; }
            double step = (double)v.sampleRate * Math.Max(0f, v.pitch) / outputRate;
            if (step <= 0) continue;
            double pos = v.position;
            for (int i = 0; i < frames; i++)
            {
                if (pos >= n)
                {
                    if (!v.loop) { v.finished = true; break; }
                    pos %= n;
                }
                int a = (int)pos;
                int b = a + 1 < n ? a + 1 : (v.loop ? 0 : a);
                float t = (float)(pos - a);
                float left, right;
                if (v.channels == 1)
                {
                    left = right = v.samples[a] + (v.samples[b] - v.samples[a]) * t;
                }
                else
                {
                    int ia = a * v.channels, ib = b * v.channels;
                    left = v.samples[ia] + (v.samples[ib] - v.samples[ia]) * t;
                    right = v.samples[ia + 1] + (v.samples[ib + 1] - v.samples[ia + 1]) * t;
                }
                // A silent voice still moves on, so it is in step when it is turned up again.
                stereo[2 * i] += left * v.gain;
                stereo[2 * i + 1] += right * v.gain;
                pos += step;
            }
            v.position = pos;
        }
        // A hard clip keeps overlapping one-shots from wrapping around into noise.
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }
}
