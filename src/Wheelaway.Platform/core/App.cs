using System.Reflection;

namespace Wheelaway.Platform.Core;

/// <summary>The application around the game: its folders, quitting, URLs and permissions.</summary>
public static class App
{
    sealed class State
    {
        public string persistentDataPath = DefaultDataPath();
        // A host that names no content folder gets the shipped one.
        public string streamingAssetsPath = DefaultStreamingAssetsPath();
        public bool quitRequested, isPaused;
        public bool isFocused = true;
        public Action<string>? urlOpener;
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    /// <summary>Where the player's files live. The host sets it; the default is the per-user data folder.</summary>
    public static string persistentDataPath
    {
        get => s_State.Value.persistentDataPath;
        set => s_State.Value.persistentDataPath = value;
    }

    /// <summary>Read-only content shipped beside the executable.</summary>
    public static string streamingAssetsPath
    {
        get => s_State.Value.streamingAssetsPath;
        set => s_State.Value.streamingAssetsPath = value;
    }

    /// <summary>The game's version, as the project gives it (without the build's source revision).</summary>
    public static readonly string Version = ReadVersion();

    static string ReadVersion()
    {
        string? v = typeof(App).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return typeof(App).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>The name of the content folder for this platform inside the bundle location.</summary>
    public static string platformName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public static bool quitRequested => s_State.Value.quitRequested;

    public static bool isFocused
    {
        get => s_State.Value.isFocused;
        internal set => s_State.Value.isFocused = value;
    }

    public static bool isPaused
    {
        get => s_State.Value.isPaused;
        internal set => s_State.Value.isPaused = value;
    }

    /// <summary>How the host opens a URL; the headless host only logs it.</summary>
    public static Action<string>? urlOpener
    {
        get => s_State.Value.urlOpener;
        set => s_State.Value.urlOpener = value;
    }

    public static string DefaultDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "wheelaway-user");
        return Path.Combine(baseDir, "Wheelaway");
    }

    public static string DefaultStreamingAssetsPath() => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static void Quit() => s_State.Value.quitRequested = true;

    /// <summary>Opens an absolute http or https URL in the system browser. Anything else is refused with one error line.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refusing to open '{url}': only http and https addresses are opened");
            return false;
        }
        var opener = urlOpener;
        if (opener == null) Log.Info($"Open URL: {uri.AbsoluteUri}");
        else
        {
            try { opener(uri.AbsoluteUri); }
            catch (Exception e) { Log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}"); return false; }
        }
        return true;
    }
}

/// <summary>Runtime permissions. A desktop grants them at once; the record of requests is kept for tests.</summary>
public static partial class Permissions
{
    public static IReadOnlyList<string> requested => s_State.Value.requested;

    public static bool HasUserAuthorizedPermission(string permission) => s_State.Value.grantedByRider.Contains(permission) || isGranted(permission);

    public static void RequestUserPermission(string permission) => s_State.Value.requested.Add(permission);
}
