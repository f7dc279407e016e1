/*
 * Checks sound playback, mixing and synthesis without real audio output. The playback tests build
 * sources on scene objects, step a headless host once before the first play, then move time on by
 * whole frames and read back what sounds through Audio.GetPlaying, which gives clip, position,
 * gain, pan and voice for each sound. Positions are therefore frame counts times the frame time,
 * and a test's numbers change if either does. The mixer and synthesis tests need no frames: they
 * compare decibel levels, sample counts and sample values directly.
 */
namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;

public class AudioTests
{
    /// <summary>
    /// Each call makes its own scene object, so one source can be deactivated or copied without
    /// touching another. Loop, volume and routing stay at their defaults, which the gain checks of
    /// 1 rely on.
    /// </summary>
    static AudioSource NewSource(AudioClip? clip = null)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Allocates a new list on each call, so it must stay out of the lambdas whose allocations are
    /// counted.
    /// </summary>
    static List<PlayingSound> Playing()
    {
        var list = new List<PlayingSound>();
        Audio.GetPlaying(list);
        return list;
    }

    /// <summary>
    /// The pause must hold both the position of a sounding one-shot and the countdown of a delayed
    /// play. The 40 paused frames last 2 s, far longer than the 0.5 s delay and the 0.3 s shot, so
    /// a clock that kept running would show up at once.
    /// </summary>
    [Fact]
    public void A_one_shot_and_a_delayed_play_stand_still_under_the_global_pause()
    {
        using var host = new HeadlessHost { frameTime = 0.05f };
        var source = NewSource(new AudioClip("countdown", 1f));
        var shot = new AudioClip("coin", 0.3f);
        host.Step();

        Audio.paused = true;
        source.PlayDelayed(0.5f);
        source.PlayOneShot(shot, 0.5f);
        host.Step(40);
        var held = Assert.Single(Playing()); // the delayed play is not due yet
        Assert.Same(shot, held.clip);
        Assert.Equal(0f, held.time);
        Assert.True(held.paused);
        Assert.Equal(0.5f, held.gain, 4);
        // A delayed play counts as playing while it still waits, although GetPlaying does not list
        // it yet.
        Assert.True(source.isPlaying);

        Audio.paused = false;
        host.Step(5); // 0.25 s
        var shotNow = Assert.Single(Playing());
        Assert.Equal(0.25f, shotNow.time, 3);
        Assert.False(shotNow.paused);

        // Eleven frames of 0.05 s have run since the pause ended: 0.55 s is past the shot's 0.3 s,
        // and 0.55 - 0.5 leaves the main clip at 0.05 s.
        host.Step(6); // 0.55 s: the one-shot is over, the delayed play has begun
        var main = Assert.Single(Playing());
        Assert.Equal("countdown", main.clip.name);
        Assert.Equal(0.05f, main.time, 3);

        // One more second takes the main clip from 0.05 s to beyond its length of 1 s, so it ends
        // by itself.
        host.Step(20);
        Assert.Empty(Playing());
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Playback_loops_ends_and_stops_with_its_object_and_follows_real_time()
    {
        using var host = new HeadlessHost { frameTime = 0.1f };
        var stem = NewSource(new AudioClip("stem", 1f));
        stem.loop = true;
        var sfx = NewSource(new AudioClip("jump", 0.25f));
        host.Step();
        stem.Play();
        sfx.Play();
        Time.timeScale = 0; // a paused game without the audio pause: sound goes on
        // Fifteen frames of 0.1 s make 1.5 s: the looping 1 s stem has wrapped once and stands at
        // 0.5 s, while the 0.25 s jump is over. With a time scale of 0 this advance can only come
        // from unscaled time.
        host.Step(15);
        Assert.True(stem.isPlaying);
        Assert.Equal(0.5f, stem.time, 3);
        Assert.False(sfx.isPlaying);

        // The shot is 5 s long so that it cannot have run out by itself; the empty list below then
        // shows that deactivating the object ends one-shots as well as the main play.
        stem.PlayOneShot(new AudioClip("hit", 5f));
        stem.sceneObject.SetActive(false);
        Assert.False(stem.isPlaying);
        Assert.Empty(Playing());
        stem.sceneObject.SetActive(true);
        stem.Play();
        Assert.True(stem.isPlaying);
        stem.clip = new AudioClip("other", 1f); // another clip stops the main play
        Assert.False(stem.isPlaying);
    }

    [Fact]
    public void A_replayed_sound_starts_over_as_a_new_voice_and_plays_after_the_first_make_no_garbage()
    {
        using var host = new HeadlessHost { frameTime = 0.1f };
        var source = NewSource(new AudioClip("siren", 1f));
        var shot = new AudioClip("coin", 0.05f);
        host.Step();
        source.PlayDelayed(0.1f);
        source.PlayOneShot(shot, 0.5f);
        host.Step(4);
        var first = Assert.Single(Playing());
        // Four frames make 0.4 s, less the 0.1 s delay. The 0.05 s shot has already ended, which
        // is why a single sound is left.
        Assert.Equal(0.3f, first.time, 3);

        // Played again while playing: from the start, louder shots not carried over, a new voice.
        source.Play();
        var again = Assert.Single(Playing());
        // The voice number tells a restart from a sound that went on, so replaying must hand out a
        // new one even though source and clip are the same.
        Assert.NotEqual(first.voice, again.voice);
        Assert.Equal(0f, again.time);
        Assert.Equal(1f, again.gain, 3);

        // Runs after the plays above, so what a first use allocates is already paid for. Each
        // round steps 0.1 s, long enough for the 0.05 s shot to play out before the source is
        // stopped.
        Assert.Equal(0, Allocations.During(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                source.Play();
                source.PlayOneShot(shot);
                host.Step();
                source.Stop();
            }
        }));

        // A source's first play too (a pooled obstacle's sound the first time its copy starts):
        // it takes a voice that another source played out. A fresh source for every count.
        var fresh = new Queue<AudioSource>();
        // Sources and clips are built and stepped outside the measured lambda so that their own
        // allocations do not count. Each run of the lambda takes one from the queue, so it can run
        // five times at most before Dequeue throws.
        for (int i = 0; i < 5; i++) fresh.Enqueue(NewSource(new AudioClip("patrol", 1f)));
        host.Step();
        Assert.Equal(0, Allocations.During(() =>
        {
            var first = fresh.Dequeue();
            first.Play();
            first.PlayOneShot(shot);
            host.Step();
            first.Stop();
        }));
    }

    /// <summary>
    /// Levels in decibels become factors of 10^(dB/20) and multiply along the chain: -6.0206 dB is
    /// 0.5, so two of them give 0.25, and -20 dB is 0.1, which with a volume of 0.5 gives 0.05. At
    /// -80 dB the factor would be 0.0001, which equals 0 at the three decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(-6.0206f, 0f, 1f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 1f, 0.25f)]
    [InlineData(0f, -20f, 0.5f, 0.05f)]
    [InlineData(-80f, 0f, 1f, 0f)]
    [InlineData(-200f, 0f, 1f, 0f)]
    public void Gain_is_the_source_volume_times_its_group_chain(float masterDb, float sfxDb, float volume, float gain)
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.CreateDefault();
        Assert.True(mixer.SetFloat("MasterVolume", masterDb));
        Assert.True(mixer.SetFloat("MasterSFXVolume", sfxDb));
        var source = NewSource(new AudioClip("coin", 1f));
        source.volume = volume;
        source.outputGroup = mixer.FindMatchingGroups("SFX")[0];
        host.Step();
        source.Play();
        Assert.Equal(gain, Assert.Single(Playing()).gain, 3);
    }

    [Fact]
    public void The_mixer_answers_false_for_what_it_does_not_expose_and_finds_groups_by_path()
    {
        var mixer = AudioMixer.CreateDefault();
        // An unknown name is answered with false and a level of 0 instead of an exception, and it
        // must leave the groups as they were, which the check of their volumes confirms.
        Assert.False(mixer.SetFloat("SfxVolume", -10f));
        Assert.False(mixer.GetFloat("SfxVolume", out float none));
        Assert.Equal(0f, none);
        Assert.All(mixer.groups, g => Assert.Equal(0f, g.volumeDb));

        // A level set in decibels reads back as set (the settings slider turns its travel into one).
        Assert.True(mixer.SetFloat("MusicVolume", (1 - 0.25f) * -80f));
        Assert.True(mixer.GetFloat("MusicVolume", out float level));
        Assert.Equal(-60f, level);
        Assert.Equal(0.25f, 1 + level / 80f);

        Assert.Equal(new[] { "Master/Music" }, mixer.FindMatchingGroups("Music").Select(g => g.path));
        Assert.Empty(mixer.FindMatchingGroups("Voices"));
    }

    [Fact]
    public void A_copied_source_keeps_its_clip_and_routing_but_not_its_playback()
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.CreateDefault();
        var original = NewSource(new AudioClip("siren", 2f));
        original.outputGroup = mixer.FindMatchingGroups("SFX")[0];
        original.loop = true;
        host.Step();
        original.Play();
        // Copied while the original is sounding, since only then does a silent copy show that
        // playback state is left out.
        var copy = SceneObject.Instantiate(original.sceneObject)!.GetComponent<AudioSource>()!;
        Assert.Same(original.clip, copy.clip);
        Assert.Same(original.outputGroup, copy.outputGroup);
        Assert.True(copy.loop);
        Assert.False(copy.isPlaying);
    }

    [Fact]
    public void Described_sounds_have_their_length_and_leave_the_game_generator_alone()
    {
        Rng.InitState(7);
        float expected = Rng.value;
        // Seeding again with the same number makes the next value predictable. If the noise below
        // drew from the shared generator, Rng.value would no longer match.
        Rng.InitState(7);
        var clip = Synth.Clip("hit", "noise 0.1 vol=0.5 adsr=0.01,0.02,0.5,0.05 | square 220->110 0.2; rest 0.05", 1000);
        Assert.Equal(expected, Rng.value);
        // Parts split by a bar sound together and parts split by a semicolon follow each other, so
        // the length is the longer of 0.1 s and 0.2 + 0.05 s.
        Assert.Equal(0.25f, clip.length, 3);
        Assert.All(clip.samples!, s => Assert.InRange(s, -1f, 1f));

        foreach (var bad in new[] { "", "buzz 440 1", "sine 0.2", "sine 440 abc", "sine 440 0.2 loud=3", "sine 440 0.2 adsr=1,2" })
        {
            Assert.Throws<FormatException>(() => Synth.Parse(bad));
            // Counting frames must reject the same descriptions as parsing; otherwise a clip could
            // be given a length for samples that can never be made.
            Assert.Throws<FormatException>(() => Synth.FrameCount(bad));
        }
    }

    // A sound's length is known before it is made (a clip made in the background has it at once):
    // it must be the length the samples will have, or the late samples would not fit the clip.
    [Theory]
    [InlineData("sine 440 0.1", 44100)]
    [InlineData("square 220->110 0.2; rest 0.05 | noise 0.1 vol=0.5", 1000)]
    [InlineData("triangle 330 0.33333; ; rest 0.0001; saw 97 0.7 adsr=0.01,0.1,0.5,0.2 lp=900", 22050)]
    [InlineData("sine 217 1 seamless | | noise 2.5 seed=3 seamless", 8000)]
    [InlineData("rest 0.015; rest 0.015 | sine 880 0.02", 44100)]
    public void A_sound_s_frame_count_is_the_length_it_is_made_with(string description, int rate) =>
        Assert.Equal(Synth.Parse(description, rate).Length, Synth.FrameCount(description, rate));
}

/// <summary>
/// Covers what depends on position, and the sample quality of generated tones.
/// </summary>
public class PlacedSoundTests
{
    [Fact]
    public void A_placed_sound_fades_with_distance_pans_to_its_side_and_only_the_nearest_copies_of_a_loop_sound()
    {
        using var host = new HeadlessHost();
        new SceneObject("view").AddComponent<AudioListener>();
        var hum = new AudioClip("hum", 1f);
        AudioSource Place(float x, float z)
        {
            var o = new SceneObject("patrol");
            o.transform.position = new System.Numerics.Vector3(x, 0, z);
            var s = o.AddComponent<AudioSource>();
            s.clip = hum;
            s.loop = true;
            s.spatialBlend = 1f;
            s.minDistance = 5f;
            s.maxDistance = 60f;
            return s;
        }
        // Distances from the origin are 3, about 10.8, about 30.3, 59 and 80, against a minimum of
        // 5 and a maximum of 60: one within full reach, two fading, one almost at the end and one
        // past it.
        var sources = new[] { Place(0, 3), Place(4, 10), Place(-4, 30), Place(0, 59), Place(0, 80) };
        host.Step();
        foreach (var s in sources) s.Play();
        var playing = new List<PlayingSound>();
        // Above the five copies placed, so the limit on loops cannot silence any while distance
        // and pan are checked.
        Audio.loopCopies = 10;
        Audio.GetPlaying(playing);
        // Looks in the list as last filled, so GetPlaying must run again after a setting changes.
        // Single also fails if a source is listed twice or not at all.
        PlayingSound Of(AudioSource s) => playing.Single(p => ReferenceEquals(p.source, s));

        // Full within reach, quieter with distance, silent at the far end and past it.
        Assert.Equal(1f, Of(sources[0]).gain, 4);
        Assert.True(Of(sources[1]).gain is > 0.1f and < 1f && Of(sources[2]).gain < Of(sources[1]).gain);
        Assert.InRange(Of(sources[3]).gain, 0f, 0.001f);
        Assert.Equal(0f, Of(sources[4]).gain);
        // To the right is right, to the left left, straight ahead the middle.
        Assert.Equal(0f, Of(sources[0]).pan, 4);
        Assert.True(Of(sources[1]).pan > 0.2f && Of(sources[2]).pan < -0.05f);

        // Two copies of one loop at most: the two nearest; the rest go on silent.
        Audio.loopCopies = 2;
        Audio.GetPlaying(playing);
        Assert.True(Of(sources[0]).gain > 0 && Of(sources[1]).gain > 0);
        Assert.Equal(0f, Of(sources[2]).gain);
        // Silenced copies stay listed, and the count shows that GetPlaying replaces the list's
        // content instead of adding to it.
        Assert.Equal(5, playing.Count);

        // A sound heard everywhere is untouched by where it is.
        sources[4].spatialBlend = 0f;
        Audio.GetPlaying(playing);
        Assert.Equal((1f, 0f), (Of(sources[4]).gain, Of(sources[4]).pan));
    }

    [Theory]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    public void Tones_carry_no_folded_harmonics_and_every_note_starts_and_ends_at_rest(Waveform wave)
    {
        const int rate = 44100;
        // A high tone: its 8th harmonic (24 kHz) would fold back to 20.1 kHz, its 9th (27 kHz) to 17.1 kHz.
        var s = Synth.Tone(wave, 3000f, 0.5f, 1f, rate);
        // Measures the strength of one frequency by correlating the samples with a cosine and a
        // sine. The Hann window w fades both ends, which keeps the strong fundamental from leaking
        // into the weak frequencies under test. The result is not normalised; only the ratio of
        // two levels means anything.
        double Level(double f)
        {
            double re = 0, im = 0;
            for (int i = 0; i < s.Length; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (s.Length - 1));
                re += s[i] * w * Math.Cos(2 * Math.PI * f * i / rate);
                im += s[i] * w * Math.Sin(2 * Math.PI * f * i / rate);
            }
            return Math.Sqrt(re * re + im * im);
        }
        double fundamental = Level(3000);
        // Made naively, both would stand 18-19 dB below the tone.
        foreach (var (folded, atMost) in new[] { (20100.0, -25.0), (17100.0, -30.0) })
        {
            // Amplitude ratio in decibels: the limit of -25 dB is about 0.056 of the fundamental,
            // and -30 dB about 0.032.
            double db = 20 * Math.Log10(Level(folded) / fundamental);
            Assert.True(db < atMost, $"{wave}: {folded} Hz folded back at {db:F1} dB");
        }

        var note = Synth.Parse(wave.ToString().ToLowerInvariant() + " 220 0.2", rate);
        Assert.True(Math.Abs(note[0]) < 0.01f && Math.Abs(note[^1]) < 0.01f, "a note without an envelope still rises and falls");
        var loop = Synth.Parse(wave.ToString().ToLowerInvariant() + " 217 1 seamless", rate);
        // The join from last to first sample may be no larger than the biggest step inside the
        // loop, so the limit adapts to the waveform. At 217 Hz for 1 s the loop holds 217 whole
        // cycles.
        float steepest = 0f;
        for (int i = 1; i < loop.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(loop[i] - loop[i - 1]));
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= steepest + 1e-4f, $"a seamless note runs into its own start ({loop[^1]} to {loop[0]}, steepest {steepest})");
    }
}
