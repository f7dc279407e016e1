using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

/// <summary>Plays the audio model on the sound device; silent, with one log line, when there is none.</summary>
sealed class AudioOutput : IDisposable
{
    readonly bool m_Ready;

    public AudioOutput()
    {
        if (NativeChecks.SoundDeviceLikely())
        {
            InitAudioDevice();
            m_Ready = IsAudioDeviceReady();
        }
        if (!m_Ready) Log.Info("No sound device: the game runs silent");
    }

    public void Update()
    {
        if (!m_Ready) return;
    }

    public void Dispose()
    {
        if (m_Ready) CloseAudioDevice();
    }
}
