namespace Wheelaway.Platform.Core;

/// <summary>The application around the game: its folders, quitting, URLs and permissions.</summary>
public static class App
{
    /// <summary>Where the player's files live. The host sets it; the default is the per-user data folder.</summary>
    public static string persistentDataPath { get; set; } = DefaultDataPath();
    /// <summary>Read-only content shipped beside the executable.</summary>
    public static string streamingAssetsPath { get; set; } = DefaultStreamingAssetsPath();
    /// <summary>The name of the content folder for this platform inside the bundle location.</summary>
    public static string platformName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public static bool quitRequested { get; private set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool isPaused { get; internal set; }

    /// <summary>How the host opens a URL; the headless host only logs it.</summary>
    public static Action<string>? urlOpener;

    public static string DefaultDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "wheelaway-user");
        return Path.Combine(baseDir, "Wheelaway");
    }

    public static string DefaultStreamingAssetsPath() => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static void Quit() => quitRequested = true;

    /// <summary>Opens an absolute http or https URL in the system browser. Anything else is refused with one error line.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refusing to open '{url}': only http and https addresses are opened");
            return false;
        }
        if (urlOpener == null) Log.Info($"Open URL: {uri.AbsoluteUri}");
        else
        {
            try { urlOpener(uri.AbsoluteUri); }
            catch (Exception e) { Log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}"); return false; }
        }
        return true;
    }

    internal static void Reset()
    {
        quitRequested = false;
        isFocused = true;
        isPaused = false;
        urlOpener = null;
        // A host that names no content folder gets the shipped one, not the last host's.
        streamingAssetsPath = DefaultStreamingAssetsPath();
        Permissions.Reset();
    }
}

/// <summary>Runtime permissions. A desktop grants them at once; the record of requests is kept for tests.</summary>
public static partial class Permissions
{
    static readonly List<string> s_Requested = new();
    public static IReadOnlyList<string> requested => s_Requested;

    public static bool HasUserAuthorizedPermission(string permission) => s_GrantedByRider.Contains(permission) || isGranted(permission);

    public static void RequestUserPermission(string permission) => s_Requested.Add(permission);

    internal static void Reset() => s_Requested.Clear();
}
