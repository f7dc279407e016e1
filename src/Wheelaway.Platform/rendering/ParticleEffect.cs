using System.Numerics;

namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;

/// <summary>One particle as it is to be drawn this frame.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 position;
    /// <summary>Edge length of its square, in world units; it faces the camera.</summary>
    public float size;
    public Color color;
}

/// <summary>
/// A burst or stream of small squares thrown out from the object along its up axis. The model
/// keeps only the clock: particle k is born at k ÷ <see cref="emissionRate"/> seconds of the
/// effect's own time and its path follows from the parameters and a per-particle random
/// direction, so a backend asks <see cref="GetParticles"/> for this frame's and nothing is stored
/// per particle. They move with the object (they are thrown in its space). Scaled game time.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    /// <summary>Emits again and again, each cycle <see cref="duration"/> long; otherwise one cycle, then it stops.</summary>
    public bool looping = true;
    /// <summary>Seconds of emission in one cycle.</summary>
    public float duration = 1f;
    /// <summary>Starts playing whenever it is enabled on an active object.</summary>
    public bool playOnEnable = true;
    /// <summary>Particles per second.</summary>
    public float emissionRate = 30f;
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 1f;
    /// <summary>Units per second at birth.</summary>
    public float startSpeed = 2f;
    public float startSize = 0.15f;
    public float endSize = 0.05f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Half angle, in degrees, of the cone around the object's up axis that particles leave in.</summary>
    public float spread = 30f;
    /// <summary>Downward pull in units per second squared (world down).</summary>
    public float gravity;
    /// <summary>At most this many drawn at once.</summary>
    public int maxParticles = 256;
    /// <summary>Picks the random directions; copies share it, so copies look alike.</summary>
    public int seed = 1;

    [NonSerialized] float m_Time;
    [NonSerialized] float m_EmitUntil = float.PositiveInfinity;
    [NonSerialized] bool m_Playing;

    /// <summary>Playing: emitting, or particles still alive after the emission ended.</summary>
    public bool isPlaying => m_Playing;
    public bool isEmitting => m_Playing && m_Time < EmissionEnd;
    /// <summary>Seconds since it last started playing.</summary>
    public float time => m_Time;

    float EmissionEnd => looping ? m_EmitUntil : MathF.Min(m_EmitUntil, MathF.Max(duration, 0f));

    /// <summary>Starts from the beginning, unless it is already emitting.</summary>
    public void Play()
    {
        if (isEmitting) return;
        m_Time = 0f;
        m_EmitUntil = float.PositiveInfinity;
        m_Playing = true;
    }

    /// <summary>Stops emitting; what is already out lives on, unless <paramref name="clear"/> says to drop it.</summary>
    public void Stop(bool clear = false)
    {
        if (!m_Playing) return;
        if (clear)
        {
            m_Playing = false;
            return;
        }
        m_EmitUntil = MathF.Min(m_EmitUntil, m_Time);
    }

    private protected override void Enabled()
    {
        if (playOnEnable)
        {
            m_Playing = false;
            Play();
        }
    }

    private protected override void Disabled() => m_Playing = false;

    protected internal override void OnReuse(Component original)
    {
        m_Time = 0f;
        m_EmitUntil = float.PositiveInfinity;
        m_Playing = false;
    }

    protected internal override void Update()
    {
        if (!m_Playing) return;
        m_Time += Time.deltaTime;
        if (m_Time >= EmissionEnd + MathF.Max(lifetime, 0f)) m_Playing = false;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the particles alive now, oldest first, at most its length
    /// and <see cref="maxParticles"/>; returns how many.
    /// </summary>
    public int GetParticles(Span<Particle> into)
    {
        if (!m_Playing || emissionRate <= 0f || lifetime <= 0f) return 0;
        int limit = Math.Min(into.Length, Math.Max(maxParticles, 0));
        float end = MathF.Min(m_Time, EmissionEnd);
        // Born after now − lifetime and not after the end of emission.
        long first = Math.Max(0, (long)MathF.Floor((m_Time - lifetime) * emissionRate) + 1);
        long last = (long)MathF.Floor(end * emissionRate);
        if (last - first + 1 > limit) first = last - limit + 1;
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        float cone = MathF.Tan(Math.Clamp(spread, 0f, 89f) * MathX.Deg2Rad);
        int n = 0;
        for (long k = first; k <= last && n < limit; k++)
        {
            float age = m_Time - k / emissionRate;
            if (age < 0f || age >= lifetime) continue;
            float u = age / lifetime;
            Hash(k, out float h1, out float h2);
            float angle = h1 * 2f * MathF.PI, radius = MathF.Sqrt(h2) * cone;
            var local = Vector3.Normalize(new Vector3(MathF.Cos(angle) * radius, 1f, MathF.Sin(angle) * radius));
            var dir = Vector3.Transform(local, rot);
            into[n++] = new Particle
            {
                position = origin + dir * (startSpeed * age) - MathX.Up * (0.5f * gravity * age * age),
                size = startSize + (endSize - startSize) * u,
                color = Color.Lerp(startColor, endColor, u),
            };
        }
        return n;
    }

    void Hash(long k, out float a, out float b)
    {
        ulong x = (ulong)k * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xC2B2AE3D27D4EB4FUL;
        x ^= x >> 31;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 29;
        a = (x & 0xFFFFFF) / (float)0x1000000;
        b = ((x >> 24) & 0xFFFFFF) / (float)0x1000000;
    }
}
