namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Audio;

/// <summary>
/// The output's voices, one per playing sound of the audio model. A voice starts at the model's
/// time and from then on moves only as it is mixed, so a stalled frame (a slow load, a window
/// being dragged) neither pulls it back nor throws it ahead: the sound picks up where it was heard.
/// A seek in the model (a new seek count) is the one thing that moves it to the model's time.
/// A voice that leaves the model fades out over the mixer's glide before it goes, so a stop
/// never clicks.
/// </summary>
sealed class VoiceTable
{
    readonly Dictionary<int, Voice> m_Voices = new();
    readonly List<Voice> m_Mixing = new();
    readonly HashSet<int> m_Seen = new();
    readonly List<int> m_Gone = new();
    readonly List<Voice> m_Fading = new();

    /// <summary>The voices to mix, after the last <see cref="Sync"/>.</summary>
    public IReadOnlyList<Voice> mixing => m_Mixing;

    public Voice? Find(int voice) => m_Voices.GetValueOrDefault(voice);

    /// <summary>Brings the voices in line with the model: new sounds start, gone ones stop, levels follow, seeks move.</summary>
    public void Sync(IReadOnlyList<PlayingSound> playing)
    {
        m_Seen.Clear();
        foreach (var s in playing)
        {
            var clip = s.clip;
            if (clip.samples == null || clip.samples.Length == 0 || clip.channels < 1) continue;
            m_Seen.Add(s.voice);
            if (!m_Voices.TryGetValue(s.voice, out var v))
            {
                v = new Voice { samples = clip.samples, channels = clip.channels, sampleRate = clip.frequency, position = s.time * clip.frequency, seeks = s.seeks };
                m_Voices.Add(s.voice, v);
            }
            else if (v.seeks != s.seeks)
            {
                v.seeks = s.seeks;
                v.position = s.time * clip.frequency;
                v.finished = false;
            }
            v.gain = s.gain;
            v.pan = s.pan;
            v.pitch = s.pitch;
            v.loop = s.loop;
            v.paused = s.paused;
        }
        m_Gone.Clear();
        foreach (var id in m_Voices.Keys)
            if (!m_Seen.Contains(id)) m_Gone.Add(id);
        foreach (var id in m_Gone)
        {
            var v = m_Voices[id];
            m_Voices.Remove(id);
            v.gain = 0f;
            v.paused = false;
            m_Fading.Add(v);
        }
        // Those that have faded out (or were never heard) are done.
        m_Fading.RemoveAll(static v => v.finished || (v.heardLeft == 0f && v.heardRight == 0f) || float.IsNaN(v.heardLeft));
        m_Mixing.Clear();
        m_Mixing.AddRange(m_Voices.Values);
        m_Mixing.AddRange(m_Fading);
    }
}
