namespace Wheelaway.Platform.Audio;

using Wheelaway.Platform.Core;

/// <summary>
/// One sound that an audio output should be playing now. <see cref="voice"/> is new for every
/// play (a play, a one-shot, a restart), so an output keeps one stream per voice: start it when a
/// voice appears, stop it when it disappears, follow <see cref="gain"/> and <see cref="pitch"/>
/// every frame, hold it while <see cref="paused"/>, and move it to <see cref="time"/> when it
/// starts and whenever <see cref="seeks"/> changes. Between seeks an output keeps its own place:
/// a stalled frame advances the model's time by the frame-time cap at most, while the sound
/// device's clock runs on its own, so chasing the model's time would make the sound jump. A
/// delayed play appears only once its delay is over.
/// </summary>
public readonly record struct PlayingSound(
    int voice,
    AudioSource source,
    AudioClip clip,
    /// <summary>Seconds into the clip.</summary>
    float time,
    /// <summary>Linear: source volume × one-shot scale × the gains of its mixer group and those above.</summary>
    float gain,
    float pitch,
    bool loop,
    /// <summary>The global pause flag or the source's own pause.</summary>
    bool paused,
    /// <summary>How often the voice was moved by setting <see cref="AudioSource.time"/>.</summary>
    int seeks = 0,
    /// <summary>−1 full left, 0 both sides alike, 1 full right.</summary>
    float pan = 0f,
    /// <summary>From the listener, for a sound placed in the scene; 0 for one heard everywhere.</summary>
    float distance = 0f);

/// <summary>
/// The sound model's global state: the pause flag that every source honours, and the list of
/// what is playing for an audio output to render. Sources advance on real (unscaled) frame time,
/// as sound does; nothing advances while <see cref="paused"/> is set. Main thread only: an
/// output copies what it needs in its frame step and hands that to its device thread.
/// </summary>
public static class Audio
{
    const int k_MinPruneAt = 64;
    // Voices made ahead for the world's sources, and the most kept once played out: more than
    // a run ever sounds at once.
    const int k_VoicesAhead = 32, k_VoicesKept = 128;

    sealed class State
    {
        public bool paused;
        public int nextVoice;
        public readonly List<AudioSource> active = new(k_MinPruneAt);
        public readonly Stack<AudioSource.Voice> spareVoices = MakeVoices();
        public int pruneAt = k_MinPruneAt;
        public AudioListener? listener;
        public int loopCopies = k_DefaultLoopCopies;
    }

    /// <summary>How many copies of one looping clip placed in the scene sound at once, unless set otherwise.</summary>
    public const int k_DefaultLoopCopies = 2;

    static readonly WorldLocal<State> s_State = new(static () => new State());

    /// <summary>
    /// The global pause: while set, no source advances (plays, one-shots and delays alike) and
    /// new plays wait. Clearing it lets everything carry on from where it was.
    /// </summary>
    public static bool paused
    {
        get => s_State.Value.paused;
        set => s_State.Value.paused = value;
    }

    /// <summary>
    /// The ears of the scene: placed sources are heard from here. The listener enabled last wins;
    /// with none, every source sounds as if heard everywhere.
    /// </summary>
    public static AudioListener? listener => s_State.Value.listener is { IsAlive: true, enabled: true } l ? l : null;

    internal static void SetListener(AudioListener l, bool on)
    {
        var s = s_State.Value;
        if (on) s.listener = l;
        else if (ReferenceEquals(s.listener, l)) s.listener = null;
    }

    /// <summary>
    /// How many copies of one looping clip that is placed in the scene sound at once: the nearest
    /// ones; the others go on in silence, so a copy that comes nearer takes over in step.
    /// </summary>
    public static int loopCopies
    {
        get => s_State.Value.loopCopies;
        set => s_State.Value.loopCopies = Math.Max(0, value);
    }

    internal static int NextVoice() => ++s_State.Value.nextVoice;

    static Stack<AudioSource.Voice> MakeVoices()
    {
        var voices = new Stack<AudioSource.Voice>(k_VoicesKept);
        for (int i = 0; i < k_VoicesAhead; i++) voices.Push(new AudioSource.Voice());
        return voices;
    }

    /// <summary>A voice a source played out before, or null when none is spare.</summary>
    internal static AudioSource.Voice? TakeVoice() => s_State.Value.spareVoices.TryPop(out var v) ? v : null;

    internal static void GiveBackVoice(AudioSource.Voice v)
    {
        var spare = s_State.Value.spareVoices;
        if (spare.Count >= k_VoicesKept) return;
        v.clip = null!;   // a played-out clip is not held on to
        spare.Push(v);
    }

    internal static void MarkActive(AudioSource source)
    {
        if (source.m_Listed) return;
        var s = s_State.Value;
        // Without an audio output nobody reads the list, so it is pruned here as it grows.
        if (s.active.Count >= s.pruneAt)
        {
            Prune(s.active);
            s.pruneAt = Math.Max(k_MinPruneAt, s.active.Count * 2);
        }
        source.m_Listed = true;
        s.active.Add(source);
    }

    static void Prune(List<AudioSource> active)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var s = active[i];
            if (!s.IsAlive || !s.hasVoices)
            {
                s.m_Listed = false;
                active.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every voice that should sound now, and
    /// returns how many. Allocation-free once the list has grown to size.
    /// </summary>
    public static int GetPlaying(List<PlayingSound> into)
    {
        into.Clear();
        var state = s_State.Value;
        var active = state.active;
        Prune(active);
        var ears = listener;
        foreach (var s in active) s.CollectVoices(into, ears);
        if (ears != null) KeepNearestLoops(into, state.loopCopies);
        return into.Count;
    }

    // A handful of voices a frame: comparing each with each costs less than any structure would.
    static void KeepNearestLoops(List<PlayingSound> voices, int copies)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.loop || v.source.spatialBlend <= 0f || v.gain <= 0f) continue;
            int nearer = 0;
            for (int j = 0; j < voices.Count && nearer < copies; j++)
            {
                if (j == i) continue;
                var o = voices[j];
                if (!o.loop || !ReferenceEquals(o.clip, v.clip) || o.source.spatialBlend <= 0f || o.gain <= 0f) continue;
                if (o.distance < v.distance || (o.distance == v.distance && o.voice < v.voice)) nearer++;
            }
            if (nearer >= copies) voices[i] = v with { gain = 0f };
        }
    }
}
