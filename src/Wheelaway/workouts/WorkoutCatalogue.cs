using System.Globalization;
using System.Text.Json;

namespace Wheelaway.Workouts;

using Wheelaway.Platform.Core;
using Wheelaway.Track;

/// <summary>
/// The plans shipped as content: every "*.json" file in the "workouts" folder of the streaming
/// assets, found the way the bundles are. A file that cannot be read or does not describe a plan
/// (a field the format lacks, a value out of range, a name another file took) is one line in the
/// log and is left out; the rest load. The free ride is always there, first, so a damaged or
/// missing folder still leaves the game its plain run.
/// </summary>
public static class WorkoutCatalogue
{
    public const string k_Folder = "workouts";
    /// <summary>Bigger than any plan a person writes; a file past it is not read at all.</summary>
    const long k_MaxFileBytes = 256 * 1024;
    const int k_MaxStepSeconds = 4 * 3600;
    const int k_MaxPlanSeconds = 12 * 3600;
    const int k_MaxSteps = 500;
    const int k_MaxRepeat = 100;
    const int k_MaxBand = 1000;
    const int k_MaxNameLength = 40;

    static readonly JsonDocumentOptions s_Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    /// <summary>The folder the shipped plans are read from.</summary>
    public static string location => Path.Combine(App.streamingAssetsPath, k_Folder);

    // The plans of the world's content folder, read once; the folder is fixed while the game runs.
    static readonly WorldLocal<(string folder, IReadOnlyList<WorkoutPlan> plans)?> s_Loaded = new();

    /// <summary>The shipped plans, read on first use: the free ride first, then the others from the shortest.</summary>
    public static IReadOnlyList<WorkoutPlan> plans
    {
        get
        {
            string folder = location;
            if (s_Loaded.Value is { } loaded && loaded.folder == folder) return loaded.plans;
            var plans = Load(folder);
            s_Loaded.Value = (folder, plans);
            return plans;
        }
    }

    /// <summary>The plan of that name (case aside), or null.</summary>
    public static WorkoutPlan? Find(string name)
    {
        foreach (var p in plans)
            if (string.Equals(p.name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    /// <summary>Reads every plan file of <paramref name="folder"/>; the free ride is first whatever the folder holds.</summary>
    public static IReadOnlyList<WorkoutPlan> Load(string folder)
    {
        var plans = new List<WorkoutPlan>();
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The workouts in {folder} could not be listed ({e.Message}); only the free ride is offered");
            files = Array.Empty<string>();
        }
        if (files.Length == 0) Log.Warning($"No workouts found in {folder}; only the free ride is offered");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string shown = Path.GetFileName(file);
            if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"Workout file {shown} left out: plans are .json files");
                continue;
            }
            var plan = Read(file, out string problem);
            if (plan == null)
            {
                Log.Warning($"Workout file {shown} left out: {problem}");
                continue;
            }
            if (plans.Any(p => string.Equals(p.name, plan.name, StringComparison.OrdinalIgnoreCase)) ||
                string.Equals(plan.name, WorkoutPlan.FreeRide.name, StringComparison.OrdinalIgnoreCase) && !plan.isFreeRide)
            {
                Log.Warning($"Workout file {shown} left out: another plan is already called \"{plan.name}\"");
                continue;
            }
            plans.Add(plan);
        }
        if (!plans.Any(p => p.isFreeRide)) plans.Add(WorkoutPlan.FreeRide);
        // Free rides first, then the others from the shortest; the same length by name.
        return plans.OrderBy(p => p.isFreeRide ? 0 : 1).ThenBy(p => p.totalSeconds).ThenBy(p => p.name, StringComparer.Ordinal).ToArray();
    }

    /// <summary>One plan file; null with the reason when it is not one.</summary>
    public static WorkoutPlan? Read(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > k_MaxFileBytes)
            {
                problem = $"it is {info.Length} bytes, more than a plan ever needs";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read (" + e.Message + ")";
            return null;
        }
        return Parse(bytes, out problem);
    }

    /// <summary>A plan from the bytes of its file; null with the reason when they do not describe one.</summary>
    public static WorkoutPlan? Parse(ReadOnlyMemory<byte> bytes, out string problem)
    {
        // A file saved by an editor that marks its text as UTF-8 starts with the mark: it is no part of the plan.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try
        {
            using var doc = JsonDocument.Parse(bytes, s_Json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PlanException("it holds no object");
            Only(root, "the plan", "name", "description", "steps");
            string name = Text(root, "name", required: true).Trim();
            if (name.Length == 0 || name.Length > k_MaxNameLength || name.Any(char.IsControl))
                throw new PlanException($"its name must be 1 to {k_MaxNameLength} printable characters");
            string description = Text(root, "description", required: false).Trim();
            var steps = new List<WorkoutStep>();
            if (root.TryGetProperty("steps", out var list)) Steps(list, steps, "steps");
            long total = steps.Sum(s => (long)s.seconds);
            if (total > k_MaxPlanSeconds) throw new PlanException($"it lasts {total} s, more than {k_MaxPlanSeconds / 3600} hours");
            problem = "";
            return new WorkoutPlan(name, description, steps);
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + e.Message + ")";
        }
        catch (PlanException e)
        {
            problem = e.Message;
        }
        return null;
    }

    sealed class PlanException(string message) : Exception(message);

    static void Steps(JsonElement list, List<WorkoutStep> into, string where)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new PlanException($"{where} must be a list");
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string at = $"{where}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw new PlanException($"{at} must be an object");
            if (e.TryGetProperty("repeat", out _))
            {
                // A group of steps ridden several times over (the intervals of a plan).
                Only(e, at, "repeat", "steps");
                int times = Whole(e, "repeat", 1, k_MaxRepeat, at);
                var group = new List<WorkoutStep>();
                if (!e.TryGetProperty("steps", out var inner)) throw new PlanException($"{at} repeats no steps");
                Steps(inner, group, at + ".steps");
                for (int t = 0; t < times; t++) into.AddRange(group);
            }
            else into.Add(Step(e, at));
            if (into.Count > k_MaxSteps) throw new PlanException($"it has more than {k_MaxSteps} steps");
        }
    }

    static WorkoutStep Step(JsonElement e, string at)
    {
        Only(e, at, "name", "seconds", "resistance", "cadence", "speed", "heartRateZone", "minResistance", "maxResistance", "effort");
        string name = Text(e, "name", required: false).Trim();
        if (name.Length > k_MaxNameLength || name.Any(char.IsControl)) throw new PlanException($"{at}.name must be up to {k_MaxNameLength} printable characters");
        int seconds = Whole(e, "seconds", 1, k_MaxStepSeconds, at, required: true);
        int resistance = Whole(e, "resistance", 0, WorkoutStep.k_MaxLevel, at, required: true);
        var band = BandKind.None;
        int low = 0, high = 0;
        bool cadence = e.TryGetProperty("cadence", out var c), speed = e.TryGetProperty("speed", out var s);
        if (cadence && speed) throw new PlanException($"{at} has a cadence band and a speed band: one at most");
        if (cadence || speed)
        {
            band = cadence ? BandKind.Cadence : BandKind.Speed;
            (low, high) = Band(cadence ? c : s, at + (cadence ? ".cadence" : ".speed"));
        }
        int zone = e.TryGetProperty("heartRateZone", out _) ? Whole(e, "heartRateZone", 1, WorkoutStep.k_MaxZone, at) : 0;
        int min = e.TryGetProperty("minResistance", out _) ? Whole(e, "minResistance", 0, WorkoutStep.k_MaxLevel, at) : zone > 0 ? 0 : resistance;
        int max = e.TryGetProperty("maxResistance", out _) ? Whole(e, "maxResistance", 0, WorkoutStep.k_MaxLevel, at) : zone > 0 ? WorkoutStep.k_MaxLevel : resistance;
        if (min > resistance || max < resistance) throw new PlanException($"{at}: the resistance {resistance} lies outside its limits {min} to {max}");
        var effort = Text(e, "effort", required: false) switch
        {
            "" => resistance >= 7 ? ZoneBias.Hard : resistance <= 3 ? ZoneBias.Easy : ZoneBias.None,
            "easy" => ZoneBias.Easy,
            "steady" => ZoneBias.None,
            "hard" => ZoneBias.Hard,
            var other => throw new PlanException($"{at}.effort is easy, steady or hard, not \"{other}\""),
        };
        if (name.Length == 0) name = effort switch { ZoneBias.Hard => "Hard", ZoneBias.Easy => "Easy", _ => "Steady" };
        return new WorkoutStep(name, seconds, resistance, band, low, high, zone, min, max, effort);
    }

    static (int, int) Band(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new PlanException($"{at} must be [low, high]");
        int low = Whole(e[0], at + "[0]", 0, k_MaxBand), high = Whole(e[1], at + "[1]", 0, k_MaxBand);
        if (low > high) throw new PlanException($"{at}: the low end {low} is above the high end {high}");
        return (low, high);
    }

    static void Only(JsonElement e, string at, params string[] known)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0) throw new PlanException($"{at} has a field \"{p.Name}\" that plans do not have");
    }

    static string Text(JsonElement e, string field, bool required)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            if (required) throw new PlanException($"it has no \"{field}\"");
            return "";
        }
        if (v.ValueKind != JsonValueKind.String) throw new PlanException($"\"{field}\" must be a text");
        return v.GetString() ?? "";
    }

    static int Whole(JsonElement e, string field, int min, int max, string at, bool required = true)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            if (required) throw new PlanException($"{at} has no \"{field}\"");
            return min;
        }
        return Whole(v, $"{at}.{field}", min, max);
    }

    static int Whole(JsonElement v, string at, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            throw new PlanException($"{at} must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {v.GetRawText()}");
        return n;
    }
}
