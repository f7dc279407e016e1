namespace Wheelaway.Platform.Audio;

using Wheelaway.Platform.Core;

/// <summary>
/// Plays clips from a scene object: one main play of <see cref="clip"/> (started now or after a
/// delay, looping or not) and any number of one-shots laid over it. Sound runs on real frame
/// time, whatever the time scale, and stands still while the global <see cref="Audio.paused"/>
/// flag is set. Disabling the source or deactivating its object stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? m_Clip;
    /// <summary>0 to 1.</summary>
    public float volume = 1f;
    /// <summary>Playback rate: 1 is normal, 2 an octave up and twice as fast.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Play <see cref="clip"/> each time the source becomes enabled and active.</summary>
    public bool playOnAwake;
    /// <summary>The mixer group it sounds through; none means straight out, at its own volume only.</summary>
    public AudioMixerGroup? outputGroup;
    /// <summary>
    /// 0: heard the same wherever it is (music, the interface); 1: placed in the scene, quieter
    /// with distance from the <see cref="AudioListener"/> and panned to its side. Between: a blend.
    /// </summary>
    public float spatialBlend;
    /// <summary>Within this distance a placed sound is at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>At and past this distance a placed sound is silent.</summary>
    public float maxDistance = 500f;

    internal sealed class Voice
    {
        public int id;
        public AudioClip clip = null!;
        public float time, delay, volumeScale = 1f;
        public int seeks;
    }

    [NonSerialized] Voice? m_Main;
    // Room for a few shots laid over each other from the start, so a copy's first one makes no garbage mid-run.
    [NonSerialized] readonly List<Voice> m_OneShots = new(4);
    [NonSerialized] bool m_Paused;
    [NonSerialized] internal bool m_Listed;

    /// <summary>The clip of the main play. Giving the source another clip stops the main play.</summary>
    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            m_Clip = value;
            EndMain();
        }
    }

    /// <summary>
    /// True while the main play or a one-shot is under way (a delayed play counts from the call),
    /// false while the source is paused by <see cref="Pause"/>. The global pause does not change it.
    /// </summary>
    public bool isPlaying => !m_Paused && hasVoices;

    internal bool hasVoices => m_Main != null || m_OneShots.Count > 0;

    /// <summary>Seconds into the main play; setting it seeks (within the clip).</summary>
    public float time
    {
        get => m_Main?.time ?? 0f;
        set
        {
            if (m_Main == null) return;
            m_Main.time = Math.Clamp(value, 0f, m_Main.clip.length);
            m_Main.seeks++;
        }
    }

    bool CanPlay => m_Owner != null && !m_Destroyed && enabled && sceneObject.activeInHierarchy;

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    // The output group stays: it was given to this copy when it woke, and waking is not repeated.
    protected internal override void OnReuse(Component original)
    {
        Stop();
        if (original is not AudioSource o) return;
        clip = o.clip;
        volume = o.volume;
        pitch = o.pitch;
        loop = o.loop;
        mute = o.mute;
        playOnAwake = o.playOnAwake;
        spatialBlend = o.spatialBlend;
        minDistance = o.minDistance;
        maxDistance = o.maxDistance;
    }

    protected internal override void Update() => Step(Time.unscaledDeltaTime);

    /// <summary>Plays <see cref="clip"/> from its start, replacing the main play.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays <see cref="clip"/> after <paramref name="delay"/> seconds of sound time (which stops during the global pause).</summary>
    public void PlayDelayed(float delay)
    {
        m_Paused = false;
        if (m_Clip == null || !CanPlay) return;
        var v = m_Main ?? NewVoice();
        v.id = Audio.NextVoice();
        v.clip = m_Clip;
        v.time = v.seeks = 0;
        v.delay = MathF.Max(0f, delay);
        v.volumeScale = 1f;
        m_Main = v;
        Audio.MarkActive(this);
    }

    /// <summary>Lays <paramref name="oneShot"/> over whatever plays, once, at volume × <paramref name="volumeScale"/>. A null clip is ignored.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay) return;
        var v = NewVoice();
        v.id = Audio.NextVoice();
        v.clip = oneShot;
        v.time = v.delay = 0;
        v.seeks = 0;
        v.volumeScale = MathF.Max(0f, volumeScale);
        m_OneShots.Add(v);
        Audio.MarkActive(this);
    }

    /// <summary>Stops the main play and every one-shot.</summary>
    public void Stop()
    {
        EndMain();
        foreach (var v in m_OneShots) Spare(v);
        m_OneShots.Clear();
        m_Paused = false;
    }

    // Voices that played out are kept for the next plays, by any source of the world: a coin's
    // chime every few frames, or an obstacle's sound the first time a pooled copy starts, makes no garbage.
    static Voice NewVoice() => Audio.TakeVoice() ?? new Voice();

    static void Spare(Voice v) => Audio.GiveBackVoice(v);

    void EndMain()
    {
        if (m_Main != null) Spare(m_Main);
        m_Main = null;
    }

    public void Pause() => m_Paused = true;
    public void UnPause() => m_Paused = false;

    /// <summary>Advances every voice by <paramref name="deltaTime"/> seconds of sound time.</summary>
    internal void Step(float deltaTime)
    {
        // A silent source (most of them, most frames) has nothing to advance: it need not ask the world.
        if (!hasVoices || m_Paused || deltaTime <= 0 || Audio.paused) return;
        float rate = MathF.Max(0f, pitch);
        if (m_Main != null && !Advance(m_Main, deltaTime, rate, loop)) EndMain();
        for (int i = m_OneShots.Count - 1; i >= 0; i--)
            if (!Advance(m_OneShots[i], deltaTime, rate, false))
            {
                Spare(m_OneShots[i]);
                m_OneShots.RemoveAt(i);
            }
    }

    /// <summary>False once a voice has played to its end.</summary>
    static bool Advance(Voice v, float dt, float rate, bool looping)
    {
        if (v.delay > 0)
        {
            v.delay -= dt;
            if (v.delay > 0) return true;
            dt = -v.delay;
            v.delay = 0;
        }
        v.time += dt * rate;
        float len = v.clip.length;
        if (v.time < len) return true;
        if (!looping || len <= 0) return false;
        v.time %= len;
        return true;
    }

    internal void CollectVoices(List<PlayingSound> into, AudioListener? listener)
    {
        float baseGain = mute ? 0f : Math.Clamp(volume, 0f, 1f) * (outputGroup?.gain ?? 1f);
        float pan = 0f, distance = 0f;
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend > 0f && listener != null)
        {
            var (rollOff, side, d) = Place(listener);
            baseGain *= 1f - blend + blend * rollOff;
            pan = side * blend;
            distance = d;
        }
        bool held = Audio.paused || m_Paused;
        float rate = MathF.Max(0f, pitch);
        if (m_Main is { delay: <= 0 } main)
            into.Add(new PlayingSound(main.id, this, main.clip, main.time, baseGain, rate, loop, held, main.seeks, pan, distance));
        foreach (var v in m_OneShots)
            into.Add(new PlayingSound(v.id, this, v.clip, v.time, baseGain * v.volumeScale, rate, false, held, 0, pan, distance));
    }

    /// <summary>
    /// Where this source sits for <paramref name="listener"/>: the roll-off (1 within
    /// <see cref="minDistance"/>, falling as the distance grows and reaching silence at
    /// <see cref="maxDistance"/>), the side (−1 left … 1 right) and the distance.
    /// </summary>
    internal (float rollOff, float side, float distance) Place(AudioListener listener)
    {
        var lt = listener.transform;
        var offset = transform.position - lt.position;
        float d = offset.Length();
        return (RollOff(d, minDistance, maxDistance), Side(offset, lt.right, d), d);
    }

    /// <summary>
    /// The level of a placed sound at <paramref name="distance"/>: full up to <paramref name="near"/>,
    /// then falling as near ÷ distance does (6 dB for each doubling), eased to silence at
    /// <paramref name="far"/> so a sound coming from afar fades in rather than starting.
    /// </summary>
    public static float RollOff(float distance, float near, float far)
    {
        near = MathF.Max(0.01f, near);
        if (!(distance > near)) return 1f;
        if (!(far > near) || distance >= far) return 0f;
        float fade = 1f - (distance - near) / (far - near);
        return near / distance * fade * fade;
    }

    /// <summary>How far to one side a sound at <paramref name="offset"/> is: −1 full left, 1 full right.</summary>
    static float Side(System.Numerics.Vector3 offset, System.Numerics.Vector3 right, float distance)
    {
        if (distance < 1e-4f) return 0f;
        return Math.Clamp(System.Numerics.Vector3.Dot(offset, right) / distance, -1f, 1f);
    }
}
