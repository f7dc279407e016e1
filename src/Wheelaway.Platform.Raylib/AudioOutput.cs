using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;

/// <summary>
/// Plays the audio model on the sound device: every frame it reads what should sound
/// (<see cref="Audio.GetPlaying"/>), keeps one voice per playing sound, and mixes them into one
/// stream. Silent, with one log line, when there is no sound device.
/// </summary>
sealed class AudioOutput : IDisposable
{
    const int k_Rate = 44100;
    const int k_BufferFrames = 2048;
    /// <summary>How far a voice may drift from the model's time before it is moved back to it.</summary>
    const float k_MaxDrift = 0.25f;

    readonly bool m_Ready;
    AudioStream m_Stream;
    readonly List<PlayingSound> m_Playing = new();
    readonly Dictionary<int, Voice> m_Voices = new();
    readonly List<Voice> m_Mixing = new();
    readonly HashSet<int> m_Seen = new();
    readonly List<int> m_Gone = new();
    readonly float[] m_Buffer = new float[k_BufferFrames * 2];

    public AudioOutput()
    {
        if (NativeChecks.SoundDeviceLikely())
        {
            InitAudioDevice();
            m_Ready = IsAudioDeviceReady();
        }
        if (!m_Ready)
        {
            Log.Info("No sound device: the game runs silent");
            return;
        }
        SetAudioStreamBufferSizeDefault(k_BufferFrames);
        m_Stream = LoadAudioStream(k_Rate, 32, 2);
        PlayAudioStream(m_Stream);
    }

    public unsafe void Update()
    {
        if (!m_Ready) return;
        Sync();
        while (IsAudioStreamProcessed(m_Stream))
        {
            SoftwareMixer.Mix(m_Buffer, m_Mixing, k_Rate);
            fixed (float* p = m_Buffer) UpdateAudioStream(m_Stream, p, k_BufferFrames);
        }
    }

    /// <summary>Brings the voices in line with the model: new sounds start, gone ones stop, levels follow.</summary>
    void Sync()
    {
        Audio.GetPlaying(m_Playing);
        m_Seen.Clear();
        foreach (var s in m_Playing)
        {
            var clip = s.clip;
            if (clip.samples == null || clip.samples.Length == 0 || clip.channels < 1) continue;
            m_Seen.Add(s.voice);
            if (!m_Voices.TryGetValue(s.voice, out var v))
            {
                v = new Voice { samples = clip.samples, channels = clip.channels, sampleRate = clip.frequency, position = s.time * clip.frequency };
                m_Voices.Add(s.voice, v);
            }
            v.gain = s.gain;
            v.pitch = s.pitch;
            v.loop = s.loop;
            v.paused = s.paused;
            double modelFrame = s.time * clip.frequency;
            double drift = Math.Abs(v.position - modelFrame);
            if (v.loop && v.frameCount > 0) drift = Math.Min(drift, v.frameCount - drift);
            if (drift > k_MaxDrift * clip.frequency && !v.finished) v.position = modelFrame;
        }
        m_Gone.Clear();
        foreach (var id in m_Voices.Keys)
            if (!m_Seen.Contains(id)) m_Gone.Add(id);
        foreach (var id in m_Gone) m_Voices.Remove(id);
        m_Mixing.Clear();
        m_Mixing.AddRange(m_Voices.Values);
    }

    public void Dispose()
    {
        if (!m_Ready) return;
        StopAudioStream(m_Stream);
        UnloadAudioStream(m_Stream);
        CloseAudioDevice();
    }
}
