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

    int m_Mixing;

    /// <summary>
    /// The device side takes its turn to mix: true when no other thread is mixing now (it never
    /// waits). Mixing, and passing on what was mixed, happens between this and <see cref="EndMixing"/>,
    /// so the sound comes out in the order it was mixed whichever thread mixed it.
    /// </summary>
    public bool TryBeginMixing() => Interlocked.CompareExchange(ref m_Mixing, 1, 0) == 0;

    public void EndMixing() => Volatile.Write(ref m_Mixing, 0);

    /// <summary>Frame side: reads what should sound now and hands it to the device side.</summary>
    public void Publish()
    {
        var list = m_Lists[m_Back];
        Audio.GetPlaying(list);
        if (m_LeaveOut != null) list.RemoveAll(m_LeaveOut);
        m_Back = Interlocked.Exchange(ref m_Middle, m_Back | 4) & 3;
    }

    /// <summary>Device side (within a turn, see <see cref="TryBeginMixing"/>, where two threads may mix): mixes the next <paramref name="stereo"/>.Length ÷ 2 frames.</summary>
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
                while (!m_Stop && m_Device.WantsBuffer() && m_Mixer.TryBeginMixing())
                {
                    try
                    {
                        // The device may have mixed for itself meanwhile: look again within the turn.
                        if (!m_Device.WantsBuffer()) break;
                        m_Mixer.Render(buffer);
                        m_Device.Write(buffer);
                        Interlocked.Increment(ref m_Buffers);
                    }
                    finally
                    {
                        m_Mixer.EndMixing();
                    }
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
/// Sound on its way from the mixer thread to the device's own callback: a ring of stereo frames
/// with one writer and one reader and nothing locked. The writer keeps it filled to the frames it
/// holds; the reader takes what the device asks for. When the ring runs short (the mixer thread was
/// kept from running by a busy machine) the device's thread mixes the rest itself, if no one else
/// is mixing at that moment, and else fills it with silence (counted in <see cref="dryReads"/>).
/// </summary>
sealed class SoundRing : ISoundDevice
{
    readonly float[] m_Samples;
    readonly int m_Mask;
    readonly int m_HeldFrames;
    long m_Written, m_Read;   // in samples, ever growing
    long m_DryReads;

    /// <param name="heldFrames">How far ahead of the device the mixer stays; the sound's delay.</param>
    public SoundRing(int rate, int bufferFrames, int heldFrames)
    {
        this.rate = rate;
        this.bufferFrames = bufferFrames;
        m_HeldFrames = heldFrames;
        int size = 1;
        while (size < 2 * (heldFrames + bufferFrames) * 2) size <<= 1;
        m_Samples = new float[size];
        m_Mask = size - 1;
    }

    public int rate { get; }
    public int bufferFrames { get; }
    public long dryReads => Interlocked.Read(ref m_DryReads);

    long heldSamples => Volatile.Read(ref m_Written) - Volatile.Read(ref m_Read);

    public bool WantsBuffer() => heldSamples / 2 + bufferFrames <= m_HeldFrames;

    public void Write(float[] stereo)
    {
        long at = m_Written;
        for (int i = 0; i < stereo.Length; i++) m_Samples[(at + i) & m_Mask] = stereo[i];
        Volatile.Write(ref m_Written, at + stereo.Length);
    }

    /// <summary>The device side: fills <paramref name="into"/> from the ring, and mixes what it lacks with <paramref name="mixer"/>.</summary>
    public void Read(Span<float> into, SoundMixer mixer)
    {
        int n = Take(into);
        if (n == into.Length) return;
        if (mixer.TryBeginMixing())
        {
            try
            {
                // The mixer thread may have written since: that comes first.
                n += Take(into[n..]);
                if (n < into.Length) mixer.Render(into[n..]);
            }
            finally
            {
                mixer.EndMixing();
            }
            return;
        }
        into[n..].Clear();
        Interlocked.Increment(ref m_DryReads);
    }

    int Take(Span<float> into)
    {
        long at = m_Read;
        int n = (int)Math.Min(into.Length, Volatile.Read(ref m_Written) - at);
        for (int i = 0; i < n; i++) into[i] = m_Samples[(at + i) & m_Mask];
        Volatile.Write(ref m_Read, at + n);
        return n;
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
    // The mixer works in steps of 6 ms and stays 35 ms ahead of the device: the sound's delay,
    // and the longest the mixer thread may be kept from running before the device goes short.
    const int k_BufferFrames = 256;
    const int k_HeldFrames = 1536;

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
        m_Device = new RaylibSoundDevice(new SoundRing(k_Rate, k_BufferFrames, k_HeldFrames), m_Mixer);
        m_Thread = new MixerThread(m_Mixer, m_Device.ring);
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
        if (m_Device.ring.dryReads > 0) Log.Info($"The sound device found the mixer short {m_Device.ring.dryReads} times");
        if (RaylibSoundDevice.failure is { } failure) Log.Error("The sound device's thread could not mix: " + failure);
    }

    /// <summary>
    /// The desktop's sound device: its own thread asks for sound through a callback, which is
    /// answered from the ring the mixer thread fills. The device's buffers are never written from
    /// outside its thread, so nothing races with it.
    /// </summary>
    sealed unsafe class RaylibSoundDevice : IDisposable
    {
        const float k_UnityAtCentre = 1f / 0.6875f;

        // The callback carries no context, and the process has one sound device.
        static volatile Feed? s_Feed;
        static volatile string? s_Failure;

        /// <summary>What went wrong on the device's thread, first time, or null.</summary>
        public static string? failure => s_Failure;
        readonly AudioStream m_Stream;

        sealed record Feed(SoundRing ring, SoundMixer mixer);

        public RaylibSoundDevice(SoundRing ring, SoundMixer mixer)
        {
            this.ring = ring;
            s_Feed = new Feed(ring, mixer);
            m_Stream = LoadAudioStream((uint)ring.rate, 32, 2);
            // The backend's own mixing lowers a stream panned to the middle by its pan law (a gain
            // of 0.5 × 0.5 × (3 − 0.5²) = 0.6875 on each side); turned up by as much, the device gets
            // exactly what our mixer made, which is already panned.
            SetAudioStreamVolume(m_Stream, k_UnityAtCentre);
            SetAudioStreamCallback(m_Stream, &Pull);
            PlayAudioStream(m_Stream);
        }

        public SoundRing ring { get; }

        [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
        static void Pull(void* buffer, uint frames)
        {
            var into = new Span<float>(buffer, (int)frames * 2);
            var feed = s_Feed;
            if (feed == null)
            {
                into.Clear();
                return;
            }
            // Nothing may leave this callback: the device's thread is not ours.
            try
            {
                feed.ring.Read(into, feed.mixer);
            }
            catch (Exception e)
            {
                into.Clear();
                s_Failure ??= e.GetType().Name + ": " + e.Message;
            }
        }

        public void Dispose()
        {
            StopAudioStream(m_Stream);
            UnloadAudioStream(m_Stream);
            s_Feed = null;
        }
    }
}
