using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.Json;
using System.Text;

namespace Wheelaway.Progress;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;

/// <summary>
/// The desktop's own choices, kept in "settings.json" beside the save file: what is not progress
/// and has no place in the save's binary format. A missing file gives the defaults; a file that
/// cannot be read is kept aside as "settings.json.unreadable" with one line, and the defaults apply.
/// A value out of its range is brought to what the game takes it as, with one line, and the
/// other settings stay.
/// </summary>
public sealed class GameSettings
{
    public const string k_FileName = "settings.json";

    /// <summary>Frames a second the desktop draws: 30, 60, or 0 for the display's own rate.</summary>
    public int frameRate { get; set; } = 0;

    /// <summary>The slowest and fastest frame rates the desktop paces to.</summary>
    public const int k_MinFrameRate = 15, k_MaxFrameRate = 240;

    /// <summary>Anti-aliasing of the 3D scene: 0 (off), 2 or 4 samples; -1 leaves it to the renderer
    /// (off on a software renderer, 4 elsewhere).</summary>
    public int antiAliasing { get; set; } = -1;

    /// <summary>The share of the window the 3D scene is drawn at, in percent (50 to 100), scaled up
    /// to the window; the UI is always drawn at full size.</summary>
    public int renderScale { get; set; } = 100;

    /// <summary>The chosen trainer's address; empty: look for "Elliptical" by name.</summary>
    public string trainerAddress { get; set; } = "";

    /// <summary>The chosen heart-rate strap's address; empty: none.</summary>
    public string heartRateAddress { get; set; } = "";

    /// <summary>How the chosen trainer was listed when it was chosen (name and kind), to show before it answers.</summary>
    public string trainerLabel { get; set; } = "";

    /// <summary>A standard machine's speed is multiplied by this after its mapping onto the trainer's
    /// unit: above 1 the run goes faster for the same pace. Taken within 0.25 to 4.</summary>
    public float speedScale { get; set; } = 1f;

    public const float k_MinSpeedScale = 0.25f, k_MaxSpeedScale = 4f;

    /// <summary>The circumference of the wheel a speed sensor counts, in metres (2.105: a 700x25C road
    /// wheel); outside 0.5 to 5 the road wheel's is used.</summary>
    public float wheelCircumference { get; set; } = 2.105f;

    public const float k_DefaultWheel = 2.105f, k_MinWheel = 0.5f, k_MaxWheel = 5f;
    /// <summary>The workout chosen in the loadout, by its name; empty or a name no plan has: the free ride.</summary>
    public string workout { get; set; } = "";

    /// <summary>The rider's maximum heart rate, beats a minute: heart-rate zones are shares of it. Taken within 100 to 230.</summary>
    public int maxHeartRate { get; set; } = k_DefaultMaxHeartRate;

    public const int k_DefaultMaxHeartRate = 190;

    /// <summary><see cref="maxHeartRate"/> as the zones use it: a value no heart reaches gives the default.</summary>
    public int HeartRateMaximum() => maxHeartRate is >= 100 and <= 230 ? maxHeartRate : k_DefaultMaxHeartRate;

    public const string k_Classic = "Classic";
    public const string k_Gentle = "Gentle";

    /// <summary>
    /// How the rider rides: "Classic" (three lives, a second chance for gems) or "Gentle" (a life
    /// back after each minute ridden without a hit, a second chance for coins too). Empty: never
    /// chosen, which rides as Classic and has the start screen ask once.
    /// </summary>
    public string difficulty { get; set; } = "";

    /// <summary>Whether the rider chose "Gentle"; anything else rides as Classic.</summary>
    [JsonIgnore] public bool gentle => string.Equals(difficulty, k_Gentle, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The player's own bindings: an action's name with its keys ("Key.Left") and pad buttons
    /// ("Pad.A"); an action not named keeps its defaults. See <see cref="ControlsMapping"/>.
    /// </summary>
    public Dictionary<string, string[]>? controls { get; set; }

    /// <summary>The machine's own resistance buttons choose the lane, and a burst of pace jumps.</summary>
    public bool steerWithResistance { get; set; }

    /// <summary>The power-up the loadout carries into a run, by its kind's name; empty: none.</summary>
    public string loadoutPowerup { get; set; } = "";

    /// <summary>The desktop window as it was left: its size (0: fit it to the monitor), its corner and whether it filled the screen.</summary>
    public int windowWidth { get; set; }
    public int windowHeight { get; set; }
    public int windowX { get; set; }
    public int windowY { get; set; }
    public bool fullscreen { get; set; }

    static readonly JsonSerializerOptions s_Json = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        // A null where a text belongs would reach the trainer picker as a crash; it is damage.
        RespectNullableAnnotations = true,
    };

    static readonly WorldLocal<GameSettings?> s_Current = new();

    /// <summary>The settings of this host's data folder, read on first use.</summary>
    public static GameSettings current
    {
        get
        {
            var cell = s_Current.Value;
            if (cell != null) return cell;
            string path = Path.Combine(App.persistentDataPath, k_FileName);
            var loaded = s_Current.Value = Load(path);
            // A damaged mapping was kept aside: the file is written again without it, so the next
            // start neither tells it nor keeps it aside once more.
            if (!ControlsMapping.Apply(loaded, Input.bindings, path)) loaded.Save();
            return loaded;
        }
    }

    public static GameSettings Load(string path)
    {
        // A save of the settings still writing is the file's newest content.
        BackgroundWrites.WaitAll();
        if (!File.Exists(path)) return new GameSettings();
        try
        {
            var read = JsonSerializer.Deserialize<GameSettings>(File.ReadAllBytes(path), s_Json)
                ?? throw new JsonException("it holds null, not settings");
            read.BringIntoRange();
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = AtomicFile.FreeAsideName(path, ".unreadable");
            try { File.Move(path, aside); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { aside = path; }
            Log.Error($"The settings file could not be read ({e.Message}); it was kept as {Path.GetFileName(aside)} and the defaults apply");
            return new GameSettings();
        }
    }

    /// <summary>
    /// Writes the settings beside the save, off the frame as the save is (the app waits for it when
    /// it quits). A failure is one line and a notice to the player, and the old file stays.
    /// </summary>
    public void Save()
    {
        string path = Path.Combine(App.persistentDataPath, k_FileName);
        // A value no file can hold (an infinity) would make every save throw from here on.
        BringIntoRange();
        byte[] bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(this, s_Json));
        BackgroundWrites.Enqueue(path, () =>
        {
            if (AtomicFile.TryWrite(path, bytes, out string problem)) return;
            Log.Error($"Could not save the settings to {path} ({problem})");
            MainThread.Post(s_SaveFailed);
        });
    }

    /// <summary>
    /// Each value as the game takes it: a speed scale held to its range (1 when it is no number at
    /// all), a wheel no wheel is as the road wheel, a frame rate below 0 as the display's own and
    /// a positive one held to the rates the desktop paces to, a heart maximum no heart reaches as
    /// the default; an anti-aliasing choice not offered as not chosen, a render scale held to 50 to
    /// 100, a way of riding or a carried power-up the game does not have as none. One line names
    /// what changed.
    /// </summary>
    void BringIntoRange()
    {
        var changed = new List<string>(0);
        float scale = float.IsFinite(speedScale) ? Math.Clamp(speedScale, k_MinSpeedScale, k_MaxSpeedScale) : 1f;
        if (scale != speedScale) changed.Add($"speedScale {Text(speedScale)} is now {Text(scale)}");
        speedScale = scale;
        float wheel = float.IsFinite(wheelCircumference) && wheelCircumference is >= k_MinWheel and <= k_MaxWheel ? wheelCircumference : k_DefaultWheel;
        if (wheel != wheelCircumference) changed.Add($"wheelCircumference {Text(wheelCircumference)} is now {Text(wheel)}");
        wheelCircumference = wheel;
        int rate = frameRate <= 0 ? 0 : Math.Clamp(frameRate, k_MinFrameRate, k_MaxFrameRate);
        if (rate != frameRate) changed.Add($"frameRate {frameRate.ToString(CultureInfo.InvariantCulture)} is now {rate.ToString(CultureInfo.InvariantCulture)}");
        frameRate = rate;
        int heart = HeartRateMaximum();
        if (heart != maxHeartRate) changed.Add($"maxHeartRate {maxHeartRate.ToString(CultureInfo.InvariantCulture)} is now {heart.ToString(CultureInfo.InvariantCulture)}");
        maxHeartRate = heart;
        // The renderer takes a choice it does not offer as "not chosen", and holds the scale to its range.
        int samples = Array.IndexOf(GraphicsFacts.AntiAliasingChoices, antiAliasing) >= 0 ? antiAliasing : -1;
        if (samples != antiAliasing) changed.Add($"antiAliasing {antiAliasing.ToString(CultureInfo.InvariantCulture)} is now -1");
        antiAliasing = samples;
        int share = GraphicsFacts.RenderScale(renderScale);
        if (share != renderScale) changed.Add($"renderScale {renderScale.ToString(CultureInfo.InvariantCulture)} is now {share.ToString(CultureInfo.InvariantCulture)}");
        renderScale = share;
        // A way of riding the game does not have is no choice: the start screen asks again.
        string ride = gentle ? k_Gentle : string.Equals(difficulty, k_Classic, StringComparison.OrdinalIgnoreCase) ? k_Classic : "";
        if (ride != difficulty) changed.Add($"difficulty \"{difficulty}\" is now \"{ride}\"");
        difficulty = ride;
        string carried = Enum.TryParse(loadoutPowerup, false, out ConsumableType kind) && kind is > ConsumableType.NONE and < ConsumableType.MAX_COUNT
            && kind.ToString() == loadoutPowerup ? loadoutPowerup : "";
        if (carried != loadoutPowerup) changed.Add($"loadoutPowerup \"{loadoutPowerup}\" is now none");
        loadoutPowerup = carried;
        if (changed.Count > 0) Log.Warning($"The settings held values out of range: {string.Join(", ", changed)}");
    }

    static string Text(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    static readonly Action s_SaveFailed = static () =>
        ProgressNotices.Post("Your settings could not be saved (is the disk full or read-only?)");
}
