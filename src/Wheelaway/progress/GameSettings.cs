using System.Text.Json.Serialization;
using System.Text.Json;
using System.Text;

namespace Wheelaway.Progress;

using Wheelaway.Platform.Core;

/// <summary>
/// The desktop's own choices, kept in "settings.json" beside the save file: what is not progress
/// and has no place in the save's binary format. A missing file gives the defaults; a file that
/// cannot be read is kept aside as "settings.json.unreadable" with one line, and the defaults apply.
/// </summary>
public sealed class GameSettings
{
    public const string k_FileName = "settings.json";

    /// <summary>Frames a second the desktop draws: 30, 60, or 0 for the display's own rate.</summary>
    public int frameRate { get; set; } = 0;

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

    /// <summary>The circumference of the wheel a speed sensor counts, in metres (2.105: a 700x25C road
    /// wheel); outside 0.5 to 5 the road wheel's is used.</summary>
    public float wheelCircumference { get; set; } = 2.105f;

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
            return s_Current.Value = Load(Path.Combine(App.persistentDataPath, k_FileName));
        }
    }

    public static GameSettings Load(string path)
    {
        // A save of the settings still writing is the file's newest content.
        BackgroundWrites.WaitAll();
        if (!File.Exists(path)) return new GameSettings();
        try
        {
            return JsonSerializer.Deserialize<GameSettings>(File.ReadAllBytes(path), s_Json)
                ?? throw new JsonException("it holds null, not settings");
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
        byte[] bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(this, s_Json));
        BackgroundWrites.Enqueue(path, () =>
        {
            if (AtomicFile.TryWrite(path, bytes, out string problem)) return;
            Log.Error($"Could not save the settings to {path} ({problem})");
            MainThread.Post(s_SaveFailed);
        });
    }

    static readonly Action s_SaveFailed = static () =>
        ProgressNotices.Post("Your settings could not be saved (is the disk full or read-only?)");
}
