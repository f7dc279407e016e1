using System.Globalization;

namespace Wheelaway.Platform.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Makes sounds from a few lines of description, so content can ship sound effects and music as
/// text. Mono, −1..1, at the output's rate by default. Square, saw and triangle are band-limited
/// (their edges are smoothed by the width of one sample at the tone's own frequency, so nothing
/// folds back below half the sample rate, glides included), and every note starts and ends on an
/// envelope of at least <see cref="MinEdge"/> seconds, so no note clicks. Noise uses a generator of
/// its own: making a sound never draws from the game's random generator, so loading content cannot
/// change a seeded run.
///
/// Description grammar (see <see cref="Parse"/>): layers separated by '|' are mixed; within a
/// layer, notes separated by ';' follow each other. A note is
/// <c>wave freq[-&gt;freq2] seconds [vol=v] [adsr=a,d,s,r] [lp=hz] [seed=n] [seamless]</c> with wave one
/// of sine, square, triangle, saw, or <c>noise seconds [vol=..] [adsr=..] [lp=..] [seed=n]</c>, or
/// <c>rest seconds</c>. <c>lp</c> rounds off the note's top with a low-pass at that frequency;
/// <c>seamless</c> makes a note meant to loop on its own: its frequency is moved to a whole number
/// of cycles over its length and it gets no envelope, so its end runs into its start.
/// Example: <c>square 440-&gt;880 0.15 vol=0.4 adsr=0.005,0.05,0.6,0.05; rest 0.05; sine 660 0.2 | noise 0.1 vol=0.2</c>.
/// </summary>
public static class Synth
{
    /// <summary>The rate sounds are made at unless a description says otherwise: the output's own, so nothing is stretched.</summary>
    public const int DefaultRate = 44100;

    /// <summary>The shortest rise and fall of a note, in seconds: short enough to keep a click's snap, long enough not to click.</summary>
    public const float MinEdge = 0.003f;

    /// <summary>A tone, gliding from <paramref name="frequency"/> to <paramref name="endFrequency"/> when that is given.</summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, float volume = 1f,
        int sampleRate = DefaultRate, float endFrequency = -1f, uint seed = 1)
    {
        int n = Frames(seconds, sampleRate);
        var s = new float[n];
        if (endFrequency < 0) endFrequency = frequency;
        // A square or saw starts on its edge (p = 0); the triangle starts at its lowest.
        double phase = 0;
        double tri = -1;
        uint state = seed == 0 ? 1u : seed;
        for (int i = 0; i < n; i++)
        {
            double f = frequency + (endFrequency - frequency) * (n > 1 ? i / (double)(n - 1) : 0);
            double dt = Math.Min(0.5, f / sampleRate);
            double p = phase - Math.Floor(phase);
            double v;
            switch (wave)
            {
                case Waveform.Sine: v = Math.Sin(2 * Math.PI * p); break;
                case Waveform.Square: v = SquareBl(p, dt); break;
                case Waveform.Triangle:
                    // The band-limited square, integrated: a triangle whose corners are as smooth.
                    v = tri;
                    tri += 4 * dt * SquareBl(p, dt);
                    break;
                case Waveform.Saw: v = 2 * p - 1 - PolyBlep(p, dt); break;
                default: v = NextNoise(ref state); break;
            }
            s[i] = (float)(v * volume);
            phase += f / sampleRate;
        }
        return s;
    }

    static double SquareBl(double p, double dt)
    {
        double v = p < 0.5 ? 1 : -1;
        double q = p + 0.5;
        return v + PolyBlep(p, dt) - PolyBlep(q - Math.Floor(q), dt);
    }

    /// <summary>The correction that turns a step at phase 0 into a smoothed one, for a tone of <paramref name="dt"/> cycles a sample.</summary>
    static double PolyBlep(double p, double dt)
    {
        if (dt <= 0) return 0;
        if (p < dt)
        {
            double t = p / dt;
            return t + t - t * t - 1;
        }
        if (p > 1 - dt)
        {
            double t = (p - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>A two-pole low-pass at <paramref name="cutoff"/> Hz, in place (a gentle 12 dB an octave, no resonance).</summary>
    /// <param name="circular">For a sound that loops: the filter starts as it would after one time round, so the seam stays clean.</param>
    public static float[] LowPass(float[] samples, float cutoff, int sampleRate = DefaultRate, bool circular = false)
    {
        if (cutoff <= 0 || cutoff >= sampleRate * 0.49f) return samples;
        // Two one-pole stages: no overshoot, so a note never rings past its envelope.
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / sampleRate);
        double y1 = 0, y2 = 0;
        if (circular)
            foreach (var x in samples)
            {
                y1 += a * (x - y1);
                y2 += a * (y1 - y2);
            }
        for (int i = 0; i < samples.Length; i++)
        {
            y1 += a * (samples[i] - y1);
            y2 += a * (y1 - y2);
            samples[i] = (float)y2;
        }
        return samples;
    }

    public static float[] Noise(float seconds, float volume = 1f, int sampleRate = DefaultRate, uint seed = 1) =>
        Tone(Waveform.Noise, 0, seconds, volume, sampleRate, -1, seed);

    public static float[] Silence(float seconds, int sampleRate = DefaultRate) => new float[Frames(seconds, sampleRate)];

    /// <summary>
    /// Shapes the samples in place: a rise over <paramref name="attack"/> seconds, a fall to
    /// <paramref name="sustain"/> (0..1) over <paramref name="decay"/>, and a fade to 0 over the last
    /// <paramref name="release"/> seconds.
    /// </summary>
    public static float[] Envelope(float[] samples, float attack, float decay, float sustain, float release, int sampleRate = DefaultRate)
    {
        int n = samples.Length;
        // A note shorter than its edges still rises and falls: each edge takes at most half of it.
        attack = MathF.Min(MathF.Max(attack, MinEdge), n / 2f / sampleRate);
        release = MathF.Max(release, MinEdge);
        int a = Frames(attack, sampleRate), d = Frames(decay, sampleRate), r = Math.Min(Frames(release, sampleRate), n);
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = (i + 1) / (float)(a + 1);
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)d);
            else g = sustain;
            int fromEnd = n - i;
            if (fromEnd <= r && r > 0) g *= (fromEnd - 1) / (float)r;
            samples[i] *= g;
        }
        return samples;
    }

    /// <summary>Sums the layers (the longest sets the length), clamped to −1..1.</summary>
    public static float[] Mix(params float[][] layers)
    {
        int n = 0;
        foreach (var l in layers) n = Math.Max(n, l.Length);
        var m = new float[n];
        foreach (var l in layers)
            for (int i = 0; i < l.Length; i++) m[i] += l[i];
        for (int i = 0; i < n; i++) m[i] = Math.Clamp(m[i], -1f, 1f);
        return m;
    }

    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var c = new float[n];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(c, at);
            at += p.Length;
        }
        return c;
    }

    public static AudioClip ToClip(string name, float[] samples, int sampleRate = DefaultRate) =>
        AudioClip.Create(name, samples, 1, sampleRate);

    /// <summary>A clip made from a description; <see cref="FormatException"/> names the part it could not read.</summary>
    public static AudioClip Clip(string name, string description, int sampleRate = DefaultRate) =>
        ToClip(name, Parse(description, sampleRate), sampleRate);

    /// <summary>Samples made from a description (grammar in the class summary).</summary>
    public static float[] Parse(string description, int sampleRate = DefaultRate)
    {
        var layers = new List<float[]>();
        foreach (var layer in Layers(description))
        {
            var notes = new List<float[]>();
            foreach (var note in layer) notes.Add(Make(ReadNote(note), sampleRate));
            if (notes.Count > 0) layers.Add(Concat(notes.ToArray()));
        }
        if (layers.Count == 0) throw new FormatException("sound description is empty");
        return Mix(layers.ToArray());
    }

    /// <summary>
    /// The sample frames <see cref="Parse"/> makes from a description, found without making them
    /// (a sound's length, known before its samples); the same <see cref="FormatException"/> for a
    /// description it cannot read.
    /// </summary>
    public static int FrameCount(string description, int sampleRate = DefaultRate)
    {
        int frames = 0, layers = 0;
        foreach (var layer in Layers(description))
        {
            int n = 0, notes = 0;
            foreach (var note in layer)
            {
                n += Frames(ReadNote(note).seconds, sampleRate);
                notes++;
            }
            if (notes == 0) continue;
            layers++;
            frames = Math.Max(frames, n);
        }
        if (layers == 0) throw new FormatException("sound description is empty");
        return frames;
    }

    static IEnumerable<IEnumerable<string>> Layers(string description) =>
        description.Split('|').Select(static layer => layer.Split(';').Select(static raw => raw.Trim()).Where(static note => note.Length > 0));

    /// <summary>One note as read: what <see cref="Make"/> makes from it.</summary>
    readonly record struct Note(bool rest, Waveform wave, float f0, float f1, float seconds, float vol, float lp, uint seed, float[]? adsr, bool seamless);

    static float[] Make(Note n, int sampleRate)
    {
        if (n.rest) return Silence(n.seconds, sampleRate);
        var s = Tone(n.wave, n.f0, n.seconds, n.vol, sampleRate, n.f1, n.seed);
        if (n.lp > 0) LowPass(s, n.lp, sampleRate, n.seamless);
        if (!n.seamless)
        {
            var adsr = n.adsr ?? new[] { 0f, 0f, 1f, 0f };
            Envelope(s, adsr[0], adsr[1], adsr[2], adsr[3], sampleRate);
        }
        return s;
    }

    static Note ReadNote(string note)
    {
        var words = note.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string kind = words[0].ToLowerInvariant();
        int at = 1;
        if (kind == "rest") return new Note(true, Waveform.Sine, 0, -1, Number(words, ref at, note), 1f, 0f, 1, null, false);

        Waveform wave = kind switch
        {
            "sine" => Waveform.Sine,
            "square" => Waveform.Square,
            "triangle" => Waveform.Triangle,
            "saw" => Waveform.Saw,
            "noise" => Waveform.Noise,
            _ => throw new FormatException($"unknown sound '{words[0]}' in \"{note}\" (sine, square, triangle, saw, noise or rest)"),
        };
        float f0 = 0, f1 = -1;
        if (wave != Waveform.Noise)
        {
            if (at >= words.Length) throw new FormatException($"missing frequency in \"{note}\"");
            var freq = words[at++].Split("->");
            f0 = Num(freq[0], note);
            if (freq.Length > 1) f1 = Num(freq[1], note);
            if (f0 <= 0 || freq.Length > 2 || (freq.Length > 1 && f1 <= 0)) throw new FormatException($"bad frequency in \"{note}\"");
        }
        float seconds = Number(words, ref at, note);
        float vol = 1f, lp = 0f;
        uint seed = 1;
        float[]? adsr = null;
        bool seamless = false;
        for (; at < words.Length; at++)
        {
            if (words[at].Equals("seamless", StringComparison.OrdinalIgnoreCase))
            {
                seamless = true;
                continue;
            }
            var kv = words[at].Split('=', 2);
            if (kv.Length != 2) throw new FormatException($"expected name=value, found '{words[at]}' in \"{note}\"");
            switch (kv[0].ToLowerInvariant())
            {
                case "vol": vol = Num(kv[1], note); break;
                case "seed": seed = (uint)Num(kv[1], note); break;
                case "lp":
                    lp = Num(kv[1], note);
                    if (lp <= 0) throw new FormatException($"lp takes a frequency above 0 in \"{note}\"");
                    break;
                case "adsr":
                    var parts = kv[1].Split(',');
                    if (parts.Length != 4) throw new FormatException($"adsr takes four numbers in \"{note}\"");
                    adsr = parts.Select(p => Num(p, note)).ToArray();
                    break;
                default: throw new FormatException($"unknown setting '{kv[0]}' in \"{note}\" (vol, adsr, lp, seed, seamless)");
            }
        }
        if (seamless)
        {
            if (f1 > 0 && f1 != f0) throw new FormatException($"a seamless note cannot glide in \"{note}\"");
            if (adsr != null) throw new FormatException($"a seamless note has no envelope in \"{note}\"");
            // Whole cycles over the note's own length: its last sample runs into its first.
            if (wave != Waveform.Noise && seconds > 0) f0 = MathF.Max(1f, MathF.Round(f0 * seconds)) / seconds;
            f1 = -1;
        }
        return new Note(false, wave, f0, f1, seconds, vol, lp, seed, adsr, seamless);
    }

    static float Number(string[] words, ref int at, string note)
    {
        if (at >= words.Length) throw new FormatException($"missing duration in \"{note}\"");
        float v = Num(words[at++], note);
        if (v < 0 || v > 600) throw new FormatException($"duration out of range in \"{note}\"");
        return v;
    }

    static float Num(string text, string note) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"'{text}' is not a number in \"{note}\"");

    static int Frames(float seconds, int sampleRate) => Math.Max(0, (int)MathF.Round(seconds * sampleRate));

    static double NextNoise(ref uint state)
    {
        // xorshift32: cheap, and independent of the game's generator.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }
}
