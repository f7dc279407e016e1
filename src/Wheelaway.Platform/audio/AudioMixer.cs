namespace Wheelaway.Platform.Audio;

using Wheelaway.Platform.Core;

/// <summary>
/// A bus of the mixer. Sources routed to it are attenuated by its level and by every group above
/// it. An asset, so a copied sound source keeps its routing.
/// </summary>
public sealed class AudioMixerGroup : Asset
{
    public AudioMixerGroup? parent;
    /// <summary>Level in decibels: 0 leaves the sound as it is, −80 and below is silence.</summary>
    public float volumeDb;

    public AudioMixer? mixer { get; internal set; }

    /// <summary>Names from the top group down, joined by '/': "Master/Music".</summary>
    public string path => parent == null ? name : parent.path + "/" + name;

    /// <summary>Linear gain of this group and all above it.</summary>
    public float gain
    {
        get
        {
            float g = 1f;
            int guard = 0;
            for (var group = this; group != null && guard < 64; group = group.parent, guard++) g *= AudioMixer.DbToGain(group.volumeDb);
            return g;
        }
    }
}

/// <summary>
/// Groups in a tree with exposed parameters: names that set a group's level in decibels. Levels
/// are clamped to −80..20 dB; −80 is treated as silence.
/// </summary>
public sealed class AudioMixer : Asset
{
    public const float MinDb = -80f, MaxDb = 20f;

    public List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, AudioMixerGroup> m_Exposed = new();

    public AudioMixer() { }
    public AudioMixer(string name) => this.name = name;

    /// <summary>
    /// The game's mixer layout: "Master" with "Music" and "SFX" under it, exposed as
    /// "MasterVolume", "MusicVolume" and "MasterSFXVolume", all at 0 dB.
    /// </summary>
    public static AudioMixer CreateDefault(string name = "Mixer")
    {
        var m = new AudioMixer(name);
        var master = m.AddGroup("Master");
        m.Expose("MasterVolume", master);
        m.Expose("MusicVolume", m.AddGroup("Music", master));
        m.Expose("MasterSFXVolume", m.AddGroup("SFX", master));
        return m;
    }

    /// <summary>The first group, the top of the tree.</summary>
    public AudioMixerGroup? masterGroup => groups.Count > 0 ? groups[0] : null;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup { name = groupName, parent = parent, mixer = this };
        groups.Add(g);
        return g;
    }

    /// <summary>Makes the group's level settable under <paramref name="parameterName"/>.</summary>
    public void Expose(string parameterName, AudioMixerGroup group) => m_Exposed[parameterName] = group;

    public IEnumerable<string> exposedParameters => m_Exposed.Keys;

    /// <summary>Sets an exposed level in decibels; false when no parameter of that name is exposed.</summary>
    public bool SetFloat(string parameterName, float valueDb)
    {
        if (!m_Exposed.TryGetValue(parameterName, out var g) || float.IsNaN(valueDb)) return false;
        g.volumeDb = Math.Clamp(valueDb, MinDb, MaxDb);
        return true;
    }

    /// <summary>Reads an exposed level in decibels; false (and 0) when it is not exposed.</summary>
    public bool GetFloat(string parameterName, out float valueDb)
    {
        if (m_Exposed.TryGetValue(parameterName, out var g))
        {
            valueDb = g.volumeDb;
            return true;
        }
        valueDb = 0;
        return false;
    }

    /// <summary>
    /// Groups whose path contains <paramref name="subPath"/> (ignoring case), in the mixer's order:
    /// "Music" finds "Master/Music". Empty when none does.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in groups)
            if (g.path.Contains(subPath ?? "", StringComparison.OrdinalIgnoreCase)) found.Add(g);
        return found.ToArray();
    }

    public static float DbToGain(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float GainToDb(float gain) => gain <= 0.0001f ? MinDb : Math.Clamp(20f * MathF.Log10(gain), MinDb, MaxDb);
}
