namespace Wheelaway.Platform.Raylib;

/// <summary>One clip being played: its samples, where it is, how loud, to which side, whether it loops.</summary>
sealed class Voice
{
    public required float[] samples;
    public int channels = 1;
    public int sampleRate = 44100;
    /// <summary>Position in the clip's frames (a frame is one sample per channel).</summary>
    public double position;
    /// <summary>Linear gain: the source's volume times its mixer groups' (and its roll-off).</summary>
    public float gain = 1f;
    /// <summary>−1 full left, 0 both sides at full gain, 1 full right.</summary>
    public float pan;
    /// <summary>Playback rate: 2 plays twice as fast, an octave up.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool paused;
    public bool finished;
    /// <summary>The model's seek count this voice last followed.</summary>
    public int seeks;
    /// <summary>The gains last mixed on each side; NaN before the first buffer (it starts at its level: the clip has its own rise).</summary>
    public float heardLeft = float.NaN, heardRight = float.NaN;

    public int frameCount => channels <= 0 ? 0 : samples.Length / channels;
}

/// <summary>
/// Mixes voices into interleaved stereo floats. Our own mixer rather than one native sound per
/// source: the game's mixer groups, decibel levels, pause flag and loops then apply exactly as the
/// audio model states them, every buffer. A change of level, side or pause glides over a few
/// milliseconds, so a sound turned down, moved or held never clicks.
/// </summary>
static class SoftwareMixer
{
    /// <summary>How long a change of level takes, in seconds.</summary>
    const float k_GlideSeconds = 0.01f;

    /// <summary>
    /// The gains of the two sides for a pan: the near side stays at full gain and the far side
    /// falls along a quarter cosine, so a sound in the middle is as loud as it was in mono.
    /// </summary>
    public static (float left, float right) PanGains(float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        float left = pan > 0 ? MathF.Cos(pan * MathF.PI / 2) : 1f;
        float right = pan < 0 ? MathF.Cos(-pan * MathF.PI / 2) : 1f;
        return (left, right);
    }

    public static void Mix(Span<float> stereo, IReadOnlyList<Voice> voices, int outputRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        int glide = Math.Max(1, Math.Min(frames, (int)(k_GlideSeconds * outputRate)));
        for (int vi = 0; vi < voices.Count; vi++)
        {
            var v = voices[vi];
            if (v.finished) continue;
            int n = v.frameCount;
            if (n == 0) { v.finished = true; continue; }
            var (pl, pr) = PanGains(v.pan);
            float toLeft = v.paused ? 0f : v.gain * pl, toRight = v.paused ? 0f : v.gain * pr;
            if (float.IsNaN(v.heardLeft)) { v.heardLeft = toLeft; v.heardRight = toRight; }
            bool silent = v.heardLeft == 0f && v.heardRight == 0f && toLeft == 0f && toRight == 0f;
            // A held voice waits once it has faded out.
            if (v.paused && silent) continue;
            double step = (double)v.sampleRate * Math.Max(0f, v.pitch) / outputRate;
            if (step <= 0) continue;
            double pos = v.position;
            if (silent)
            {
                // A silent voice still moves on, so it is in step when it is turned up again.
                pos += step * frames;
                if (pos >= n)
                {
                    if (v.loop) pos %= n;
                    else v.finished = true;
                }
                v.position = pos;
                continue;
            }
            float left = v.heardLeft, right = v.heardRight;
            float dl = (toLeft - left) / glide, dr = (toRight - right) / glide;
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
                float sl, sr;
                if (v.channels == 1)
                {
                    sl = sr = v.samples[a] + (v.samples[b] - v.samples[a]) * t;
                }
                else
                {
                    int ia = a * v.channels, ib = b * v.channels;
                    sl = v.samples[ia] + (v.samples[ib] - v.samples[ia]) * t;
                    sr = v.samples[ia + 1] + (v.samples[ib + 1] - v.samples[ia + 1]) * t;
                }
                if (i < glide)
                {
                    left += dl;
                    right += dr;
                }
                else
                {
                    left = toLeft;
                    right = toRight;
                }
                stereo[2 * i] += sl * left;
                stereo[2 * i + 1] += sr * right;
                pos += step;
            }
            v.heardLeft = toLeft;
            v.heardRight = toRight;
            v.position = pos;
        }
        // A hard clip keeps overlapping one-shots from wrapping around into noise.
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }
}
