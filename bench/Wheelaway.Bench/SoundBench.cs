using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Raylib;
using Wheelaway.Platform.Ui;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Progress;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Flow;

static partial class Benchmarks
{
    const int k_SoundRate = 44100;

    /// <summary>
    /// The game's sound as the desktop would send it to the device, played headless: the loadout
    /// (20 s), a run on cruise with coins, a jump and a hit (60 s, the countdown included), and the
    /// game-over screen (10 s). Each frame hands the audio model to the same mixer the desktop's
    /// mixer thread runs, which then mixes that frame's share of sound, a sixtieth of a second. The
    /// three parts go into one 16-bit stereo WAV at the output rate, and each part's loudness is
    /// measured here: integrated loudness (K-weighted, gated), true peak, how far the coins rise
    /// above the sound just before them, and how far left and right differ.
    /// </summary>
    static void Sound(string outPath)
    {
        using var host = new HeadlessHost();
        var mixer = new SoundMixer(k_SoundRate);
        // The music alone, beside it, for how far the coins rise above the music around them.
        var musicOnly = new SoundMixer(k_SoundRate, s => s.source.outputGroup?.name != "Music");
        int perFrame = k_SoundRate / 60;
        var frameBuffer = new float[perFrame * 2];
        var recorded = new List<float>(k_SoundRate * 2 * 95);
        var music = new List<float>(k_SoundRate * 2 * 95);
        bool recording = false;
        void Frame()
        {
            host.RunFrame(1f / 60f);
            mixer.Publish();
            mixer.Render(frameBuffer);
            if (recording) recorded.AddRange(frameBuffer);
            musicOnly.Publish();
            musicOnly.Render(frameBuffer);
            if (recording) music.AddRange(frameBuffer);
        }
        bool Until(Func<bool> condition, int maxFrames)
        {
            for (int i = 0; i < maxFrames && !host.hasQuit; i++)
            {
                if (condition()) return true;
                Frame();
            }
            return condition();
        }
        void Play(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) Frame();
        }

        Wheelaway.Desktop.Trainer.AddPedalKeys();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        Play(2f / 60);
        Require(UiTestDriver.Press("AcceptTerms"), "the terms notice");
        Require(Until(() => UiTestDriver.IsShown("StartButton"), 600), "the trainer's connection");
        Require(UiTestDriver.Press("StartButton"), "the start button");
        Require(Until(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200), "the loadout");

        // SOUND_SOLO=music or effects leaves only that slider up, to hear (and measure) one alone.
        var solo = Environment.GetEnvironmentVariable("SOUND_SOLO");
        if (solo == "music") Wheelaway.Ui.GameAudio.mixer.SetFloat("MasterSFXVolume", -80f);
        if (solo == "effects") Wheelaway.Ui.GameAudio.mixer.SetFloat("MusicVolume", -80f);
        var parts = new List<(string name, int start, int end)>();
        recording = true;
        int at = 0;
        Play(20f);
        parts.Add(("loadout", at, recorded.Count / 2));
        at = recorded.Count / 2;

        var track = TrackManager.instance!;
        track.invincible = true;
        track.trackSeed = 1;
        var player = PlayerData.instance!;
        Require(UiTestDriver.Press("RunButton"), "the run button");
        Bluetooth.simulated!.trainer!.SetCruise(true);
        var coinFrames = new List<int>();
        bool jumped = false, hit = false;
        int runFrames = 60 * 60;
        for (int i = 0; i < runFrames; i++)
        {
            var runner = track.characterController;
            float t = i / 60f;
            if (!jumped && t >= 20f && runner != null && track.isMoving)
            {
                runner.Jump();
                jumped = true;
            }
            // From 30 s the runner takes the next obstacle in its way, once.
            if (!hit && t >= 30f && runner != null) runner.CheatInvincible(false);
            int coins = player.coins, lives = runner?.currentLife ?? 0;
            Frame();
            if (player.coins > coins) coinFrames.Add(recorded.Count / 2 - perFrame);
            if (!hit && runner != null && runner.currentLife < lives)
            {
                hit = true;
                runner.CheatInvincible(true);
            }
        }
        parts.Add(("run", at, recorded.Count / 2));
        recording = false;

        // The end of the run: the last life goes, the second chance is turned down.
        var last = track.characterController!;
        last.CheatInvincible(false);
        last.currentLife = 0;
        Require(Until(() => UiTestDriver.IsShown("GameOverButton"), 600), "the second-chance popup");
        Require(UiTestDriver.Press("GameOverButton"), "the game-over button");
        Require(Until(() => GameManager.instance?.topState?.GetName() == "GameOver", 120), "the game-over screen");
        recording = true;
        at = recorded.Count / 2;
        // The track's own sounds (those placed in the scene) must be gone by now.
        var playing = new List<Wheelaway.Platform.Audio.PlayingSound>();
        int placedHeard = 0;
        for (int i = 0; i < 600; i++)
        {
            Frame();
            Wheelaway.Platform.Audio.Audio.GetPlaying(playing);
            foreach (var p in playing)
                if (p.source.spatialBlend > 0f && p.gain > 0f && !p.paused) { placedHeard++; break; }
        }
        parts.Add(("game over", at, recorded.Count / 2));

        WriteWav(outPath, recorded, k_SoundRate);
        Console.WriteLine($"sound: {recorded.Count / 2 / (double)k_SoundRate:F1} s at {k_SoundRate} Hz, 16-bit stereo, in {outPath}");
        Console.WriteLine($"  the run: {coinFrames.Count} coins, a jump {(jumped ? "made" : "not made")}, a hit {(hit ? "taken" : "not taken")}");
        Console.WriteLine($"  {"part",-10} {"from s",7} {"LUFS",7} {"dBTP",7} {"L-R dB",7}");
        var samples = recorded.ToArray();
        foreach (var (name, start, end) in parts)
        {
            var part = samples.AsSpan(2 * start, 2 * (end - start));
            double lufs = Loudness.Integrated(part, k_SoundRate);
            double tp = Loudness.TruePeak(part);
            Console.WriteLine($"  {name,-10} {start / (double)k_SoundRate,7:F1} {lufs,7:F1} {tp,7:F1} {Loudness.SideDifference(part),7:F1}");
        }
        Console.WriteLine($"  frames of the game over with a sound of the track heard: {placedHeard}");
        var rises = Loudness.Rises(samples, music.ToArray(), k_SoundRate, coinFrames);
        if (rises.Count > 0)
        {
            rises.Sort();
            Console.WriteLine($"  coins above the music around them ({rises.Count} coins): least {rises[0]:F1} dB, " +
                $"tenth {rises[rises.Count / 10]:F1} dB, median {rises[rises.Count / 2]:F1} dB");
        }
    }

    static void WriteWav(string path, List<float> stereo, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = stereo.Count * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in stereo) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }
}

/// <summary>
/// A loudness meter of the broadcast kind: K-weighting (a high shelf for the head, a high-pass for
/// the lowest bass), mean square over 400 ms blocks that overlap by three quarters, gated at −70
/// LUFS and then 10 LU below the ungated mean; true peak from four times oversampling.
/// </summary>
static class Loudness
{
    sealed class Biquad
    {
        readonly double m_B0, m_B1, m_B2, m_A1, m_A2;
        double m_X1, m_X2, m_Y1, m_Y2;

        Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            m_B0 = b0 / a0; m_B1 = b1 / a0; m_B2 = b2 / a0; m_A1 = a1 / a0; m_A2 = a2 / a0;
        }

        public double Step(double x)
        {
            double y = m_B0 * x + m_B1 * m_X1 + m_B2 * m_X2 - m_A1 * m_Y1 - m_A2 * m_Y2;
            m_X2 = m_X1; m_X1 = x; m_Y2 = m_Y1; m_Y1 = y;
            return y;
        }

        /// <summary>The head's high shelf: +4 dB above about 1.7 kHz.</summary>
        public static Biquad Shelf(int rate)
        {
            double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad(vh + vb * k / q + k * k, 2 * (k * k - vh), vh - vb * k / q + k * k, a0, 2 * (k * k - 1), 1 - k / q + k * k);
        }

        /// <summary>The high-pass below about 38 Hz.</summary>
        public static Biquad HighPass(int rate)
        {
            double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1 + k / q + k * k;
            return new Biquad(1, -2, 1, a0, 2 * (k * k - 1), 1 - k / q + k * k);
        }
    }

    /// <summary>The K-weighted power of each 100 ms step, both channels summed.</summary>
    static double[] StepPowers(ReadOnlySpan<float> stereo, int rate)
    {
        var filters = new[] { (Biquad.Shelf(rate), Biquad.HighPass(rate)), (Biquad.Shelf(rate), Biquad.HighPass(rate)) };
        int step = rate / 10, frames = stereo.Length / 2;
        var powers = new double[frames / step];
        for (int s = 0; s < powers.Length; s++)
        {
            double sum = 0;
            for (int i = s * step; i < (s + 1) * step; i++)
                for (int c = 0; c < 2; c++)
                {
                    double y = filters[c].Item2.Step(filters[c].Item1.Step(stereo[2 * i + c]));
                    sum += y * y;
                }
            powers[s] = sum / step;
        }
        return powers;
    }

    static double Lufs(double power) => power <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(power);

    /// <summary>Blocks of 400 ms (four 100 ms steps), one every 100 ms.</summary>
    static List<double> Blocks(double[] steps)
    {
        var blocks = new List<double>();
        for (int s = 0; s + 4 <= steps.Length; s++) blocks.Add((steps[s] + steps[s + 1] + steps[s + 2] + steps[s + 3]) / 4);
        return blocks;
    }

    public static double Integrated(ReadOnlySpan<float> stereo, int rate)
    {
        var blocks = Blocks(StepPowers(stereo, rate)).Where(p => Lufs(p) > -70).ToList();
        if (blocks.Count == 0) return double.NegativeInfinity;
        double gate = Lufs(blocks.Average()) - 10;
        var kept = blocks.Where(p => Lufs(p) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>The highest peak between the samples too, found by interpolating four points between each pair (a windowed sinc, 48 taps).</summary>
    public static double TruePeak(ReadOnlySpan<float> stereo)
    {
        const int taps = 12, up = 4;
        var kernel = new double[up, 2 * taps];
        for (int p = 0; p < up; p++)
            for (int k = 0; k < 2 * taps; k++)
            {
                double x = k - taps + 1 - p / (double)up;
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * x / taps);
                kernel[p, k] = sinc * window;
            }
        int frames = stereo.Length / 2;
        double peak = 0;
        for (int c = 0; c < 2; c++)
            for (int i = taps; i < frames - taps; i++)
            {
                peak = Math.Max(peak, Math.Abs(stereo[2 * i + c]));
                for (int p = 1; p < up; p++)
                {
                    double v = 0;
                    for (int k = 0; k < 2 * taps; k++) v += kernel[p, k] * stereo[2 * (i - taps + 1 + k) + c];
                    peak = Math.Max(peak, Math.Abs(v));
                }
            }
        return peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }

    /// <summary>The power of left minus right against that of the two, in dB: very low for mono.</summary>
    public static double SideDifference(ReadOnlySpan<float> stereo)
    {
        double side = 0, all = 0;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            double d = stereo[i] - stereo[i + 1], m = stereo[i] + stereo[i + 1];
            side += d * d;
            all += m * m;
        }
        return side <= 0 ? double.NegativeInfinity : 10 * Math.Log10(side / Math.Max(all, 1e-20));
    }

    /// <summary>
    /// For each coin: the loudness of the 100 ms from its pickup, the whole mix against the music
    /// alone in the same 100 ms, in dB.
    /// </summary>
    public static List<double> Rises(float[] mix, float[] music, int rate, List<int> pickups)
    {
        var withCoin = StepPowers(mix, rate);
        var musicAlone = StepPowers(music, rate);
        int step = rate / 10;
        var rises = new List<double>();
        foreach (int at in pickups)
        {
            // The step that begins nearest after the pickup, so it holds the coin's first tenth.
            int s = (at + step - 1) / step;
            if (s >= withCoin.Length) continue;
            rises.Add(10 * Math.Log10(withCoin[s] / Math.Max(musicAlone[s], 1e-20)));
            if (Environment.GetEnvironmentVariable("SOUND_TRACE") != null)
                Console.WriteLine($"    coin at {at / (double)rate:F2} s: {rises[^1]:F1} dB above the music");
        }
        return rises;
    }
}
