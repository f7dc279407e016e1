using System.Collections.Concurrent;
using System.Text.Json;

namespace Wheelaway.Platform.Content;

using Wheelaway.Platform.Core;

/// <summary>
/// Loads content bundles from a base folder. The folder holds <c>manifest.json</c>, which lists
/// the bundle names, and one <c>NAME.json</c> per bundle (a name may contain folders, such as
/// <c>themes/day</c>). The file format is described in <c>content/README.md</c>.
///
/// A bundle is built whole, on the main thread, the first time one of its assets is asked for;
/// reading and parsing the file happen in the background. A bundle that is missing, malformed or
/// names an unknown type or field gives nothing, writes one error line naming the bundle and the
/// problem, and stays failed for the life of the world (loading never retries).
/// </summary>
public static class BundleLoader
{
    public const string ManifestFile = "manifest.json";
    public const string BundleExtension = ".json";

    /// <summary>One world's folder, manifest and the bundles it built.</summary>
    sealed class State
    {
        public string? baseLocation;
        public Task<string[]>? manifest;
        // Built bundles by name; null marks a bundle that failed.
        public readonly Dictionary<string, BuiltBundle?> built = new();
        // Bundles read ahead, until they are built: reading the file and setting out its sounds.
        public readonly Dictionary<string, Task> readingAhead = new();
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    // Parsed files outlive a world: tests build many worlds from the same few files. A document is
    // only read once parsed, so worlds on several threads share one; a file changed on the disk
    // (a new stamp) is parsed again.
    static readonly ConcurrentDictionary<string, (DateTime stamp, JsonDocument doc)> s_Parsed = new();

    internal static readonly JsonDocumentOptions k_JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The folder the bundles are read from, or null before <see cref="SetBaseLocation"/>.</summary>
    public static string? baseLocation => s_State.Value.baseLocation;

    /// <summary>Sets the folder. Setting the same folder again keeps what was loaded from it.</summary>
    public static void SetBaseLocation(string path)
    {
        var s = s_State.Value;
        if (s.baseLocation == path) return;
        s.baseLocation = path;
        s.manifest = null;
        s.built.Clear();
    }

    /// <summary>Starts reading the manifest; the returned operation completes when it is read.</summary>
    public static AsyncOp? Initialize()
    {
        var s = s_State.Value;
        if (s.baseLocation == null)
        {
            Log.Error("Can't initialise the bundle loader: no base location was set");
            return null;
        }
        var path = Path.Combine(s.baseLocation, ManifestFile);
        var manifest = Task.Run(() => ReadManifest(path));
        s.manifest = manifest;
        return new BackgroundOp(manifest);
    }

    /// <summary>The bundle names the manifest lists, in its order; empty when it could not be read.</summary>
    public static string[] GetAllBundleNames()
    {
        var s = s_State.Value;
        if (s.manifest == null)
        {
            if (Initialize() == null) return Array.Empty<string>();
        }
        var names = s.manifest!.Result;
        return names;
    }

    static string[] ReadManifest(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(ReadLimited(path), k_JsonOptions);
            if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new BundleException("it has no \"bundles\" list");
            var names = new List<string>();
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new BundleException("every entry of \"bundles\" must be a name");
                names.Add(e.GetString()!);
            }
            return names.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or BundleException)
        {
            Log.Error($"Can't read the bundle manifest '{path}': {Describe(e)}");
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// Starts loading the asset <paramref name="assetName"/> of type <typeparamref name="T"/> from a
    /// bundle. Wait on the operation in a routine; then <see cref="AssetLoadOp.asset"/> holds the
    /// asset, or null when the bundle failed, has no such asset, or it is of another type.
    /// </summary>
    public static AssetLoadOp LoadAssetAsync<T>(string bundleName, string assetName) where T : class =>
        LoadAssetAsync(bundleName, assetName, typeof(T));

    public static AssetLoadOp LoadAssetAsync(string bundleName, string assetName, Type type)
    {
        Task parse = Task.CompletedTask;
        var s = s_State.Value;
        if (!s.built.ContainsKey(bundleName) && IsSafeName(bundleName) && s.baseLocation != null)
        {
            var path = PathOf(s.baseLocation, bundleName);
            // The build below reports a bad file, once.
            parse = Task.Run(() => { try { Parse(path); } catch (Exception) { } });
        }
        return new AssetLoadOp(parse, () => LoadAsset(bundleName, assetName, type));
    }

    /// <summary>
    /// Reads a bundle's file in the background and makes the sounds it describes on a thread of
    /// their own once <paramref name="makeAfter"/> is done (at once without it), the assets named
    /// in <paramref name="first"/> first. The build that asks for the bundle later (on the main
    /// thread) then does not wait for them: a sound not made yet is a clip of its length whose
    /// samples come when they are made. Nothing is built or told here: a bundle that cannot be read
    /// is reported by that build, as ever. The task ends when every sound is made.
    /// </summary>
    public static Task ReadAhead(string bundleName, Task? makeAfter, params string[] first)
    {
        var s = s_State.Value;
        if (s.built.ContainsKey(bundleName) || s.readingAhead.ContainsKey(bundleName) || !IsSafeName(bundleName) || s.baseLocation == null)
            return Task.CompletedTask;
        var path = PathOf(s.baseLocation, bundleName);
        var reading = Task.Run<Task>(() =>
        {
            try
            {
                var doc = Parse(path);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("assets", out var assets))
                    return BuiltInKinds.MakeSoundsAhead(assets, first, makeAfter);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or BundleException) { }
            return Task.CompletedTask;
        });
        s.readingAhead[bundleName] = reading;
        return reading.Unwrap();
    }

    /// <summary>Loads at once, on the calling (main) thread. Scene builders use it for their sounds.</summary>
    public static T? LoadAsset<T>(string bundleName, string assetName) where T : class =>
        LoadAsset(bundleName, assetName, typeof(T)) as T;

    public static object? LoadAsset(string bundleName, string assetName, Type type)
    {
        var bundle = GetBundle(bundleName, null);
        if (bundle == null) return null;
        if (!bundle.assets.TryGetValue(assetName, out var asset))
        {
            Log.Error($"Bundle '{bundleName}' has no asset named '{assetName}'");
            return null;
        }
        if (!type.IsInstanceOfType(asset))
        {
            Log.Error($"Asset '{assetName}' of bundle '{bundleName}' is a {KindOf(asset)}, not a {type.Name}");
            return null;
        }
        return asset;
    }

    /// <summary>The names of the assets of a bundle (building it if needed); empty when it failed.</summary>
    public static IReadOnlyCollection<string> GetAssetNames(string bundleName) =>
        (IReadOnlyCollection<string>?)GetBundle(bundleName, null)?.assets.Keys ?? Array.Empty<string>();

    internal static string KindOf(object asset) => asset is SceneObject ? "template" : asset.GetType().Name;

    /// <summary>The built bundle, building it now if needed; null (after one error line) when it fails.</summary>
    internal static BuiltBundle? GetBundle(string bundleName, BundleBuilder? dependent)
    {
        var s = s_State.Value;
        if (s.built.TryGetValue(bundleName, out var done))
        {
            if (done == null && dependent != null) throw new BundleException($"the bundle '{bundleName}' it uses failed to load");
            return done;
        }
        if (dependent != null && dependent.IsBuilding(bundleName))
            throw new BundleException($"the bundles '{bundleName}' and '{dependent.bundleName}' refer to each other");
        BuiltBundle? built = null;
        // A read-ahead's sounds being made are taken as they are; only its short reading is waited for.
        if (s.readingAhead.Remove(bundleName, out var reading)) reading.Wait();
        try
        {
            if (s.baseLocation == null) throw new BundleException("no base location was set");
            if (!IsSafeName(bundleName)) throw new BundleException("the name must be letters, digits, '_', '-' and '/' between folder names");
            var doc = Parse(PathOf(s.baseLocation, bundleName));
            built = new BundleBuilder(bundleName, doc.RootElement, dependent).Build();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the content made go wrong (a component's own constructor included), the
            // bundle is missing and loading goes on.
            Log.Error($"Can't load the bundle '{bundleName}': {Describe(e)}");
        }
        s.built[bundleName] = built;
        if (built == null && dependent != null) throw new BundleException($"the bundle '{bundleName}' it uses failed to load");
        return built;
    }

    static string Describe(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
        JsonException j => $"it is not well-formed ({j.Message.Split(" Path:")[0].TrimEnd('.')}, line {j.LineNumber + 1})",
        BundleException or IOException or UnauthorizedAccessException => e.Message,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => $"{inner.GetType().Name}: {inner.Message}",
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    static string PathOf(string baseLocation, string bundleName) => Path.Combine(baseLocation, bundleName + BundleExtension);

    /// <summary>Bundle names come from data; keep them to plain relative names inside the base folder.</summary>
    static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0) return false;
            foreach (var ch in part)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-')) return false;
        }
        return true;
    }

    static JsonDocument Parse(string path)
    {
        var stamp = File.GetLastWriteTimeUtc(path);
        if (!File.Exists(path)) throw new FileNotFoundException(path);
        if (s_Parsed.TryGetValue(path, out var cached) && cached.stamp == stamp) return cached.doc;
        var doc = JsonDocument.Parse(ReadLimited(path), k_JsonOptions);
        s_Parsed[path] = (stamp, doc);
        return doc;
    }

    /// <summary>The largest content file read: the whole pack is well under a megabyte, and a file
    /// of gigabytes must not take the memory of the game with it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Reads a content file whole (as UTF-8, a byte-order mark skipped), after checking its size.</summary>
    static ReadOnlyMemory<byte> ReadLimited(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > MaxFileBytes)
            throw new BundleException($"the file is {fs.Length / (1024 * 1024)} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a content file may be");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        bool bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
        return bom ? bytes.AsMemory(3) : bytes;
    }
}

/// <summary>
/// Work that runs in the background from the moment it is started and completes at the first poll
/// in a later frame (waiting there for the background part if it is not finished). A load thus
/// always takes the same number of frames, which keeps headless runs deterministic, while the
/// file work overlaps the rest of the frame it was started in. Poll it on the main thread.
/// </summary>
public class BackgroundOp : AsyncOp
{
    readonly Task m_Work;
    readonly int m_StartFrame = Time.frameCount;
    bool m_Done;

    internal BackgroundOp(Task work) => m_Work = work;

    public override bool isDone
    {
        get
        {
            if (m_Done) return true;
            if (Time.frameCount == m_StartFrame) return false;
            try { m_Work.Wait(); } catch (AggregateException) { }
            m_Done = true;
            OnCompleted();
            return true;
        }
    }

    /// <summary>Runs on the polling (main) thread once the background work has finished.</summary>
    protected virtual void OnCompleted() { }
}

/// <summary>A pending asset load; <see cref="asset"/> is set once <see cref="AsyncOp.isDone"/> is true.</summary>
public sealed class AssetLoadOp : BackgroundOp
{
    readonly Func<object?> m_Finish;

    internal AssetLoadOp(Task parse, Func<object?> finish) : base(parse) => m_Finish = finish;

    /// <summary>The loaded asset (a template is a <see cref="SceneObject"/>), or null.</summary>
    public object? asset { get; private set; }

    public T? GetAsset<T>() where T : class => asset as T;

    // The bundle is built on the main thread: templates and components are not made elsewhere.
    protected override void OnCompleted() => asset = m_Finish();
}

/// <summary>A problem in a bundle, reported as one error line naming the bundle.</summary>
public sealed class BundleException(string message) : Exception(message);

/// <summary>The assets of one bundle, by name.</summary>
internal sealed class BuiltBundle(string name, Dictionary<string, object> assets)
{
    public readonly string name = name;
    public readonly Dictionary<string, object> assets = assets;
}
