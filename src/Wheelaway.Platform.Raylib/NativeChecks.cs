using System.Runtime.InteropServices;

namespace Wheelaway.Platform.Raylib;

/// <summary>
/// Questions asked before raylib is touched: raylib carries on after a failed window or sound
/// start-up and then crashes or floods the terminal, so the host asks first.
/// </summary>
static unsafe class NativeChecks
{
    // The display connection of the check, held for the life of the process: an X server resets
    // itself when its last client disconnects, and a window opened during that reset fails and
    // takes the process down with it.
    static IntPtr s_Display;

    /// <summary>Null when an X display answers; otherwise a one-line reason.</summary>
    public static string? XDisplayProblem()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0) return "No display: DISPLAY is not set. Run it on a desktop, under xvfb-run, or with --headless.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "No display: the X11 library (libX11.so.6) is not installed.";
        // The library stays loaded: the window opens through it next, and unloading it leaves
        // per-thread clean-ups of the X libraries pointing at unmapped code.
        if (s_Display != IntPtr.Zero) return null;
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        s_Display = open(IntPtr.Zero);
        if (s_Display == IntPtr.Zero) return $"No display: the X display '{display}' does not answer. Run it on a desktop, under xvfb-run, or with --headless.";
        return null;
    }

    /// <summary>
    /// Whether a sound server or sound card is there at all. Without one the audio library's
    /// probing prints pages of errors before it gives up.
    /// </summary>
    public static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
