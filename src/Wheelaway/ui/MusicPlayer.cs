using System.Collections;

namespace Wheelaway.Ui;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>
/// The music: layered stems that play together, all of one length so they stay in step. Stem 0 is
/// the theme that each game state puts in; the others come in and go out with the run's speed
/// ratio and with the zone of the track it is in. One per app, kept across scene loads; a later
/// copy removes itself.
/// </summary>
public class MusicPlayer : Component
{
    /// <summary>One layer of the music.</summary>
    [Serializable]
    public class Stem
    {
        public AudioSource? source;
        public AudioClip? clip;
        /// <summary>The speed ratio from which the stem is heard; 0 or less: always.</summary>
        public float startingSpeedRatio;
        /// <summary>The zone of the track (counted from 0) from which the stem is heard in a run; 0: in every zone.</summary>
        public int startingZone;
    }

    static readonly WorldLocal<MusicPlayer?> s_Instance = new();

    /// <summary>The host's music player, while it is there.</summary>
    public static MusicPlayer? instance => s_Instance.Value is { IsAlive: true } p ? p : null;

    /// <summary>The player data whose audio levels the music starts with; the builder hands it in.</summary>
    [Required] public PlayerData? data;
    public AudioMixer? mixer;
    public Stem[] stems = Array.Empty<Stem>();
    /// <summary>The volume of a stem that is heard.</summary>
    public float maxVolume = 0.1f;

    /// <summary>How fast a stem fades in or out, in volume per second.</summary>
    const float k_FadeSpeed = 0.5f;

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        s_Instance.Value = this;
        Time.targetFrameRate = 30;
        Audio.paused = false;
        SceneObject.KeepAlive(sceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance.Value, this)) s_Instance.Value = null;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance.Value, this)) return;
        PlayerData.Create();
        var data = this.data!;
        if (mixer != null)
        {
            if (data.masterVolume > float.MinValue)
            {
                // A level no slider gives (not a number, louder than full) is put back in range.
                data.masterVolume = SaneLevel(data.masterVolume);
                data.musicVolume = SaneLevel(data.musicVolume);
                data.masterSFXVolume = SaneLevel(data.masterSFXVolume);
                mixer.SetFloat(SettingPopup.k_MasterVolumeFloatName, data.masterVolume);
                mixer.SetFloat(SettingPopup.k_MusicVolumeFloatName, data.musicVolume);
                mixer.SetFloat(SettingPopup.k_MasterSFXVolumeFloatName, data.masterSFXVolume);
            }
            else
            {
                // First start: the mixer's own levels become the recorded ones.
                mixer.GetFloat(SettingPopup.k_MasterVolumeFloatName, out data.masterVolume);
                mixer.GetFloat(SettingPopup.k_MusicVolumeFloatName, out data.musicVolume);
                mixer.GetFloat(SettingPopup.k_MasterSFXVolumeFloatName, out data.masterSFXVolume);
                data.Save();
            }
        }
        StartRoutine(RestartAllStems());
    }

    static float SaneLevel(float db) => float.IsNaN(db) ? 0f : Math.Clamp(db, SettingPopup.k_MinVolume, 0f);

    public AudioClip? GetStem(int index) => index >= 0 && index < stems.Length ? stems[index].clip : null;

    /// <summary>Changes a stem's clip; playback restarts only with <see cref="RestartAllStems"/>.</summary>
    public void SetStem(int index, AudioClip? clip)
    {
        if (index < 0 || index >= stems.Length)
        {
            Log.Error("Trying to set an undefined stem");
            return;
        }
        stems[index].clip = clip;
    }

    /// <summary>
    /// Starts every stem together, the ones heard at any speed and in any zone at once and the
    /// others silent (the run brings them in). All start in the same frame, so they are in step
    /// without a silent moment first: a change of screen leaves no hole in the music.
    /// </summary>
    public IEnumerator RestartAllStems()
    {
        foreach (var stem in stems)
        {
            if (stem.source == null) continue;
            stem.source.clip = stem.clip;
            stem.source.volume = AlwaysHeard(stem) ? maxVolume : 0f;
            stem.source.Play();
        }
        yield break;
    }

    static bool AlwaysHeard(Stem stem) => stem.startingSpeedRatio <= 0f && stem.startingZone <= 0;

    /// <summary>Fades each stem toward heard or silent by the run's speed ratio (0 at the minimum speed).</summary>
    public void UpdateVolumes(float currentSpeedRatio) => UpdateVolumes(currentSpeedRatio, 0);

    /// <summary>Fades each stem toward heard or silent by the run's speed ratio and the zone of the track it is in.</summary>
    public void UpdateVolumes(float currentSpeedRatio, int zone)
    {
        float step = k_FadeSpeed * Time.deltaTime;
        foreach (var stem in stems)
        {
            if (stem.source == null) continue;
            // A stem heard at any speed stays when the run is slower than its lowest speed (a rider who stopped).
            bool heard = (stem.startingSpeedRatio <= 0f || stem.startingSpeedRatio <= currentSpeedRatio) && stem.startingZone <= zone;
            float target = heard ? maxVolume : 0f;
            stem.source.volume = MathX.MoveTowards(stem.source.volume, target, step);
        }
    }
}
