using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;

/// <summary>
/// Plays the audio model on the sound device: every frame it reads what should sound
/// (<see cref="Audio.GetPlaying"/>), keeps one voice per playing sound (<see cref="VoiceTable"/>),
/// and mixes them into one stream. Silent, with one log line, when there is no sound device.
/// </summary>
sealed class AudioOutput : IDisposable
{
    const int k_Rate = 44100;
    const int k_BufferFrames = 2048;

    readonly bool m_Ready;
    AudioStream m_Stream;
    readonly List<PlayingSound> m_Playing = new();
    readonly VoiceTable m_Voices = new();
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
            SoftwareMixer.Mix(m_Buffer, m_Voices.mixing, k_Rate);
            fixed (float* p = m_Buffer) UpdateAudioStream(m_Stream, p, k_BufferFrames);
        }
    }

    void Sync()
    {
        Audio.GetPlaying(m_Playing);
        m_Voices.Sync(m_Playing);
    }

    public void Dispose()
    {
        if (!m_Ready) return;
        StopAudioStream(m_Stream);
        UnloadAudioStream(m_Stream);
        CloseAudioDevice();
    }
}
