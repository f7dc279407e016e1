namespace Wheelaway.Platform.Animation;

using Wheelaway.Platform.Core;

/// <summary>
/// Plays one clip at a time, by name, for one-off animations (an obstacle knocked over, a pickup
/// spinning): no parameters, no states. A clip that does not loop stops at its end and holds its
/// last pose. Runs on scaled frame time.
/// </summary>
public sealed class ClipPlayer : Component
{
    /// <summary>The default clip: what <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip;
    /// <summary>The other clips it can play by name (the default clip is always playable).</summary>
    public List<AnimationClip> clips = new();
    /// <summary>Play the default clip each time the component becomes enabled and active.</summary>
    public bool playAutomatically;
    public float speed = 1f;

    [NonSerialized] AnimationClip? m_Current;
    [NonSerialized] float m_Time;
    [NonSerialized] bool m_Playing;
    [NonSerialized] readonly HashSet<string> m_Reported = new();

    /// <summary>The clip playing or last played (its pose is held); null before any play.</summary>
    public AnimationClip? currentClip => m_Current;
    public bool isPlaying => m_Playing;
    /// <summary>Seconds into the current clip.</summary>
    public float time => m_Time;
    public float normalizedTime => m_Current is { length: > 0 } c ? m_Time / c.length : (m_Current != null ? 1f : 0f);

    protected internal override void OnEnable()
    {
        if (playAutomatically && clip != null) Play();
    }

    protected internal override void OnDisable() => m_Playing = false;

    protected internal override void OnReuse(Component original)
    {
        m_Current = null;
        m_Time = 0;
        m_Playing = false;
        if (original is ClipPlayer o) speed = o.speed;
    }

    protected internal override void Update() => Step(Time.deltaTime);

    internal void Step(float deltaTime)
    {
        if (!m_Playing || m_Current == null) return;
        m_Time += deltaTime * speed;
        if (m_Current.length <= 0)
        {
            m_Time = 0;
            m_Playing = false;
        }
        else if (m_Current.loop) m_Time %= m_Current.length;
        else if (m_Time >= m_Current.length)
        {
            m_Time = m_Current.length;
            m_Playing = false;
        }
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (clip == null) return false;
        Begin(clip);
        return true;
    }

    /// <summary>Plays the named clip from its start; false (one log line per name) when it has no such clip.</summary>
    public bool Play(string clipName)
    {
        var found = Find(clipName);
        if (found == null)
        {
            if (m_Reported.Add(clipName)) Log.Error($"Clip player on '{name}': no clip named '{clipName}'");
            return false;
        }
        Begin(found);
        return true;
    }

    public bool IsPlaying(string clipName) => m_Playing && m_Current?.name == clipName;

    public void Stop() => m_Playing = false;

    AnimationClip? Find(string clipName)
    {
        if (clip != null && clip.name == clipName) return clip;
        foreach (var c in clips) if (c != null && c.name == clipName) return c;
        return null;
    }

    void Begin(AnimationClip c)
    {
        m_Current = c;
        m_Time = 0;
        m_Playing = true;
    }
}
