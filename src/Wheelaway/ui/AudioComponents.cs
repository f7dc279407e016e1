namespace Wheelaway.Ui;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;

/// <summary>Routes the sound source beside it to a group of the game's one mixer (the one the music player plays through), by name, when it is created.</summary>
public class AssignOutputChannel : Component
{
    public string mixerGroup = "";

    protected override void Awake()
    {
        var source = GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Error($"That object don't have any audio source, can't change it's output ({sceneObject.name})");
            SceneObject.Destroy(this);
            return;
        }

        // The host's one mixer, which the music player is given too: a source made before the music
        // player (an obstacle of a scene opened on its own) reaches the same groups.
        var mixer = GameAudio.mixer;
        var groups = mixer.FindMatchingGroups(mixerGroup);
        if (groups.Length == 0)
        {
            Log.Error(string.Format("Could not find any group called {0}", mixerGroup));
            return;
        }

        foreach (var g in groups)
        {
            if (g.name == mixerGroup)
            {
                source.outputGroup = g;
                return;
            }
        }
    }
}

/// <summary>
/// The start countdown's sound: plays the clip of the source beside it half a second after the
/// object is shown, and hides the object once the clip's length has passed since it was shown.
/// </summary>
public class CountdownSound : Component
{
    const float k_StartDelay = 0.5f;

    protected AudioSource? m_Source;
    protected float m_TimeToDisable;

    protected override void OnEnable()
    {
        m_Source = GetComponent<AudioSource>();
        if (m_Source == null) return;
        m_TimeToDisable = m_Source.clip?.length ?? 0f;
        m_Source.PlayDelayed(k_StartDelay);
    }

    protected override void Update()
    {
        m_TimeToDisable -= Time.deltaTime;
        if (m_TimeToDisable < 0) sceneObject.SetActive(false);
    }
}

/// <summary>
/// The game's one audio mixer: "Master" with "Music" and "SFX" under it, exposed as
/// "MasterVolume", "MusicVolume" and "MasterSFXVolume". Every scene wires this same mixer, so the
/// music player kept across scenes and the settings of any scene act on one set of levels.
/// </summary>
public static class GameAudio
{
    static readonly WorldLocal<AudioMixer> s_Mixer = new(static () => AudioMixer.CreateDefault("GameMixer"));

    /// <summary>The host's mixer, made on first use.</summary>
    public static AudioMixer mixer => s_Mixer.Value;
}
