namespace Wheelaway.Ui;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;

/// <summary>
/// The settings popup: three volume sliders from 0 (silent) to 1 (0 dB), each with its level shown
/// beside it, and the highscore deletion. A slider's travel follows the ear (see <see cref="ToLevel"/>):
/// half-way is about −12 dB. Slider moves go to the mixer and the player data at once, as decibel
/// levels, which is what the save keeps; the save happens on close.
/// The frame rate (the display's, 60 or 30) is the desktop's own setting, kept in the settings
/// file as soon as it is chosen; so are the anti-aliasing and the render scale of the 3D scene,
/// which the window applies from the next frame.
/// </summary>
public class SettingPopup : Component
{
    public AudioMixer? mixer;
    public Slider? masterSlider;
    public Slider? musicSlider;
    public Slider? masterSFXSlider;
    /// <summary>The levels shown beside the sliders ("-12 dB", "Off"); each may be absent.</summary>
    public Text? masterValueText, musicValueText, masterSFXValueText;
    public IRefreshable? loadoutState;
    public DataDeleteConfirmation? confirmationPopup;
    /// <summary>The label of the frame rate choice.</summary>
    public Text? frameRateText;
    /// <summary>The label of the difficulty choice.</summary>
    public Text? difficultyText;
    /// <summary>The label of the anti-aliasing choice.</summary>
    public Text? antiAliasingText;
    /// <summary>The label of the render scale choice.</summary>
    public Text? renderScaleText;
    /// <summary>What the window's renderer is (null without a window): the anti-aliasing default depends on it.</summary>
    public GraphicsFacts? graphics;
    /// <summary>The player data the levels go into.</summary>
    [Required] public PlayerData? data;
    /// <summary>The desktop's settings, where the frame rate is kept.</summary>
    [Required] public GameSettings? settings;

    /// <summary>The frame rates offered, in the order a press steps through them; 0 is the display's own.</summary>
    public static readonly int[] k_FrameRates = { 0, 60, 30 };

    /// <summary>The render scales offered, in percent, in the order a press steps through them.</summary>
    public static readonly int[] k_RenderScales = { 100, 90, 80, 70, 60, 50 };

    protected float m_MasterVolume;
    protected float m_MusicVolume;
    protected float m_MasterSFXVolume;

    public const float k_MinVolume = -80.0f;
    public const string k_MasterVolumeFloatName = "MasterVolume";
    public const string k_MusicVolumeFloatName = "MusicVolume";
    public const string k_MasterSFXVolumeFloatName = "MasterSFXVolume";

    public void Open()
    {
        sceneObject.SetActive(true);
        UpdateUI();
    }

    public void Close()
    {
        data!.Save();
        sceneObject.SetActive(false);
    }

    void UpdateUI()
    {
        ShowFrameRate();
        ShowDifficulty();
        ShowAntiAliasing();
        ShowRenderScale();
        if (mixer == null) return;
        mixer.GetFloat(k_MasterVolumeFloatName, out m_MasterVolume);
        mixer.GetFloat(k_MusicVolumeFloatName, out m_MusicVolume);
        mixer.GetFloat(k_MasterSFXVolumeFloatName, out m_MasterSFXVolume);
        // Showing the levels is not a change of them.
        masterSlider?.SetValueWithoutNotify(ToSlider(m_MasterVolume));
        musicSlider?.SetValueWithoutNotify(ToSlider(m_MusicVolume));
        masterSFXSlider?.SetValueWithoutNotify(ToSlider(m_MasterSFXVolume));
        ShowLevels();
    }

    void ShowLevels()
    {
        if (masterValueText != null) masterValueText.text = LevelText(m_MasterVolume);
        if (musicValueText != null) musicValueText.text = LevelText(m_MusicVolume);
        if (masterSFXValueText != null) masterSFXValueText.text = LevelText(m_MasterSFXVolume);
    }

    /// <summary>A level as the settings show it: "Off" at the bottom, else whole decibels ("-12 dB", "0 dB").</summary>
    public static string LevelText(float level)
    {
        if (!(level > k_MinVolume)) return "Off";
        int db = (int)MathF.Round(level);
        return (db == 0 ? "0" : db.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " dB";
    }

    /// <summary>Steps to the next frame rate and keeps it in the settings file.</summary>
    public void NextFrameRate()
    {
        var settings = this.settings!;
        int at = Array.IndexOf(k_FrameRates, settings.frameRate);
        settings.frameRate = k_FrameRates[(at + 1) % k_FrameRates.Length];
        settings.Save();
        ShowFrameRate();
    }

    void ShowFrameRate()
    {
        if (frameRateText == null) return;
        int rate = settings!.frameRate;
        frameRateText.text = rate > 0 ? rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " a second" : "Display's rate";
    }

    /// <summary>Classic and Gentle by turns, kept in the settings file at once; it counts from the next run.</summary>
    public void NextDifficulty()
    {
        var settings = this.settings!;
        settings.difficulty = settings.gentle ? GameSettings.k_Classic : GameSettings.k_Gentle;
        settings.Save();
        ShowDifficulty();
    }

    void ShowDifficulty()
    {
        if (difficultyText == null) return;
        difficultyText.text = settings!.gentle ? GameSettings.k_Gentle : GameSettings.k_Classic;
    }

    /// <summary>
    /// A slider's travel (0..1) as a level in decibels. The gain is the square of the travel, so the
    /// slider moves in steps the ear hears as even: half-way is −12 dB, a tenth −40 dB, the bottom
    /// silence (<see cref="k_MinVolume"/>), the top 0 dB.
    /// </summary>
    public static float ToLevel(float value)
    {
        if (!(value > 0f)) return k_MinVolume;
        return Math.Clamp(40f * MathF.Log10(MathF.Min(value, 1f)), k_MinVolume, 0f);
    }

    /// <summary>The travel that gives <paramref name="level"/>: the inverse of <see cref="ToLevel"/>; silence and below sit at 0, 0 dB and above at 1.</summary>
    public static float ToSlider(float level)
    {
        if (!(level > k_MinVolume)) return 0f;
        // Rounded to a hundred-thousandth, so a travel set, stored as a level and read back is the travel set.
        return (float)Math.Clamp(Math.Round(Math.Pow(10, level / 40.0), 5), 0, 1);
    }

    /// <summary>The samples in use now: the choice, or the renderer's default while there is none.</summary>
    int SamplesInUse()
    {
        int choice = settings!.antiAliasing;
        if (graphics != null) return graphics.Samples(choice);
        return Array.IndexOf(GraphicsFacts.AntiAliasingChoices, choice) >= 0 ? choice : 0;
    }

    /// <summary>Steps from the anti-aliasing in use to the next (off, 2×, 4×) and keeps it in the settings file.</summary>
    public void NextAntiAliasing()
    {
        var choices = GraphicsFacts.AntiAliasingChoices;
        int at = Array.IndexOf(choices, SamplesInUse());
        settings!.antiAliasing = choices[(at + 1) % choices.Length];
        settings.Save();
        ShowAntiAliasing();
    }

    void ShowAntiAliasing()
    {
        if (antiAliasingText == null) return;
        int samples = SamplesInUse(), choice = settings!.antiAliasing;
        string text = samples == 0 ? "Off" : samples.ToString(System.Globalization.CultureInfo.InvariantCulture) + "×";
        if (graphics != null && choice > samples) text += " (most offered)";
        else if (graphics is { software: true } && Array.IndexOf(GraphicsFacts.AntiAliasingChoices, choice) < 0) text += " (software renderer)";
        antiAliasingText.text = text;
    }

    /// <summary>Steps to the next render scale (100 % down to 50 %) and keeps it in the settings file.</summary>
    public void NextRenderScale()
    {
        int at = Array.IndexOf(k_RenderScales, GraphicsFacts.RenderScale(settings!.renderScale));
        settings.renderScale = k_RenderScales[(at + 1) % k_RenderScales.Length];
        settings.Save();
        ShowRenderScale();
    }

    void ShowRenderScale()
    {
        if (renderScaleText == null) return;
        renderScaleText.text = GraphicsFacts.RenderScale(settings!.renderScale).ToString(System.Globalization.CultureInfo.InvariantCulture) + " % of the window";
    }


    public void DeleteData() => confirmationPopup?.Open(loadoutState);

    public void MasterVolumeChangeValue(float value)
    {
        m_MasterVolume = ToLevel(value);
        mixer?.SetFloat(k_MasterVolumeFloatName, m_MasterVolume);
        data!.masterVolume = m_MasterVolume;
        ShowLevels();
    }

    public void MusicVolumeChangeValue(float value)
    {
        m_MusicVolume = ToLevel(value);
        mixer?.SetFloat(k_MusicVolumeFloatName, m_MusicVolume);
        data!.musicVolume = m_MusicVolume;
        ShowLevels();
    }

    public void MasterSFXVolumeChangeValue(float value)
    {
        m_MasterSFXVolume = ToLevel(value);
        mixer?.SetFloat(k_MasterSFXVolumeFloatName, m_MasterSFXVolume);
        data!.masterSFXVolume = m_MasterSFXVolume;
        ShowLevels();
    }
}

/// <summary>Asks before the highscores are deleted; nothing else of the player's progress goes.</summary>
public class DataDeleteConfirmation : Component
{
    protected IRefreshable? m_LoadoutState;
    /// <summary>The player data whose highscores go.</summary>
    [Required] public PlayerData? data;

    public void Open(IRefreshable? owner)
    {
        sceneObject.SetActive(true);
        m_LoadoutState = owner;
    }

    /// <summary>Empties the highscore table; it reaches the save file when the settings close.</summary>
    public void Confirm()
    {
        data!.highscores.Clear();
        if (m_LoadoutState != null && m_LoadoutState.IsAlive) m_LoadoutState.Refresh();
        Close();
    }

    public void Deny() => Close();

    public void Close() => sceneObject.SetActive(false);
}

/// <summary>A screen that shows the player's data and must show it again once some of it is deleted (the loadout).</summary>
public interface IRefreshable
{
    bool IsAlive { get; }
    void Refresh();
}
