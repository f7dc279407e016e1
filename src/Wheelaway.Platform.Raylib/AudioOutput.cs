using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;

/// <summary>A sound device as the mixer sees it: it takes stereo buffers of a fixed size at its own pace.</summary>
public interface ISoundDevice
{
    /// <summary>Frames a second.</summary>
    int rate { get; }
    /// <summary>Frames in one buffer.</summary>
    int bufferFrames { get; }
    /// <summary>True while the device has room for another buffer.</summary>
    bool WantsBuffer();
    /// <summary>Queues one buffer of interleaved stereo (<see cref="bufferFrames"/> × 2 floats).</summary>
    void Write(float[] stereo);
}

/// <summary>
/// The mixer between the frame and the sound device. The frame hands over what should sound
/// (<see cref="Publish"/>) and the device side mixes it (<see cref="Render"/>) on a thread of its
/// own. Nothing is locked between them: the frame fills one of three lists and swaps it in with a
/// single atomic exchange; the device side takes the newest whenever it mixes, or mixes on from the
/// last one it has, so a slow or stalled frame leaves the sound playing instead of a hole.
/// </summary>
public sealed class SoundMixer
{
    readonly List<PlayingSound>[] m_Lists = { new(), new(), new() };
    // The list in the middle, and 4 when it holds a hand-over the device has not taken yet.
    int m_Middle = 1;
    int m_Back;          // the frame's
    int m_Front = 2;     // the device side's
    readonly VoiceTable m_Voices = new();

    readonly Predicate<PlayingSound>? m_LeaveOut;

    /// <param name="leaveOut">Sounds this mixer does not play (to measure a part of the mix alone); none by default.</param>
    public SoundMixer(int rate, Predicate<PlayingSound>? leaveOut = null)
    {
        this.rate = rate;
        m_LeaveOut = leaveOut;
    }

    public int rate { get; }

    /// <summary>Frame side: reads what should sound now and hands it to the device side.</summary>
    public void Publish()
    {
        var list = m_Lists[m_Back];
        Audio.GetPlaying(list);
        if (m_LeaveOut != null) list.RemoveAll(m_LeaveOut);
        m_Back = Interlocked.Exchange(ref m_Middle, m_Back | 4) & 3;
    }

    /// <summary>Device side: mixes the next <paramref name="stereo"/>.Length ÷ 2 frames.</summary>
    public void Render(Span<float> stereo)
    {
        if ((Volatile.Read(ref m_Middle) & 4) != 0)
        {
            m_Front = Interlocked.Exchange(ref m_Middle, m_Front) & 3;
            m_Voices.Sync(m_Lists[m_Front]);
        }
        SoftwareMixer.Mix(stereo, m_Voices.mixing, rate);
    }
}

/// <summary>
/// Keeps a sound device fed from a <see cref="SoundMixer"/> on a thread of its own, whatever the
/// frame is doing. It looks every couple of milliseconds; the device holds two buffers.
/// </summary>
public sealed class MixerThread : IDisposable
{
    readonly SoundMixer m_Mixer;
    readonly ISoundDevice m_Device;
    readonly Thread m_Thread;
    readonly WorldState? m_World;
    volatile bool m_Stop;
    long m_Buffers;

    public MixerThread(SoundMixer mixer, ISoundDevice device)
    {
        m_Mixer = mixer;
        m_Device = device;
        m_World = WorldState.CurrentOrNull;
        m_Thread = new Thread(Run) { IsBackground = true, Name = "Sound mixer", Priority = ThreadPriority.AboveNormal };
        m_Thread.Start();
    }

    /// <summary>Buffers written to the device so far.</summary>
    public long buffers => Interlocked.Read(ref m_Buffers);

    void Run()
    {
        var buffer = new float[m_Device.bufferFrames * 2];
        try
        {
            while (!m_Stop)
            {
                while (!m_Stop && m_Device.WantsBuffer())
                {
                    m_Mixer.Render(buffer);
                    m_Device.Write(buffer);
                    Interlocked.Increment(ref m_Buffers);
                }
                Thread.Sleep(2);
            }
        }
        catch (Exception e)
        {
            Log.WriteTo(m_World, LogLevel.Error, "The sound stopped: " + e.GetType().Name + ": " + e.Message);
        }
    }

    public void Dispose()
    {
        m_Stop = true;
        m_Thread.Join();
    }
}

/// <summary>
/// Plays the audio model on the sound device: every frame it hands what should sound to the
/// mixer (<see cref="SoundMixer.Publish"/>), whose thread keeps the device fed. Silent, with one
/// log line, when there is no sound device.
/// </summary>
sealed class AudioOutput : IDisposable
{
    public const int k_Rate = 44100;
    const int k_BufferFrames = 1024;

    readonly RaylibSoundDevice? m_Device;
    readonly SoundMixer m_Mixer = new(k_Rate);
    readonly MixerThread? m_Thread;

    public AudioOutput()
    {
        bool ready = false;
        if (NativeChecks.SoundDeviceLikely())
        {
            InitAudioDevice();
            ready = IsAudioDeviceReady();
        }
        if (!ready)
        {
            Log.Info("No sound device: the game runs silent");
            return;
        }
        m_Device = new RaylibSoundDevice(k_Rate, k_BufferFrames);
        m_Thread = new MixerThread(m_Mixer, m_Device);
    }

    public void Update()
    {
        if (m_Device != null) m_Mixer.Publish();
    }

    public void Dispose()
    {
        if (m_Device == null) return;
        m_Thread?.Dispose();
        m_Device.Dispose();
        CloseAudioDevice();
    }

    sealed class RaylibSoundDevice : ISoundDevice, IDisposable
    {
        readonly AudioStream m_Stream;

        public RaylibSoundDevice(int rate, int bufferFrames)
        {
            this.rate = rate;
            this.bufferFrames = bufferFrames;
            SetAudioStreamBufferSizeDefault(bufferFrames);
            m_Stream = LoadAudioStream((uint)rate, 32, 2);
            PlayAudioStream(m_Stream);
        }

        public int rate { get; }
        public int bufferFrames { get; }

        public bool WantsBuffer() => IsAudioStreamProcessed(m_Stream);

        public unsafe void Write(float[] stereo)
        {
            fixed (float* p = stereo) UpdateAudioStream(m_Stream, p, bufferFrames);
        }

        public void Dispose()
        {
            StopAudioStream(m_Stream);
            UnloadAudioStream(m_Stream);
        }
    }
}
