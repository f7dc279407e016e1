using System.Runtime.InteropServices;

namespace Wheelaway.Platform.Raylib;

/// <summary>
/// A display server that goes away, or destroys the game's window itself (not a close the game is
/// asked for), breaks the window library's connection to it. The X library's own answer is to
/// print its error and end the process on the spot, before the game has saved or let go of the
/// trainer. The handler installed here, while a window is open, ends the game as closing the
/// window does instead; it does not return, since the X library would end the process the moment
/// it did.
/// </summary>
static unsafe class DisplayLoss
{
    static Action? s_Lost;
    static IntPtr s_SetHandler, s_Previous;
    static bool s_Installed;

    /// <summary>While the window is open a broken display connection runs <paramref name="lost"/>, then the process ends.</summary>
    public static void Install(Action lost)
    {
        s_Lost = lost;
        if (s_Installed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out s_SetHandler)) return;
        s_Previous = ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)s_SetHandler)(&OnIOError);
        s_Installed = true;
    }

    /// <summary>The window is closed: the X library's own handling is back.</summary>
    public static void Remove()
    {
        s_Lost = null;
        if (!s_Installed) return;
        ((delegate* unmanaged<IntPtr, IntPtr>)s_SetHandler)(s_Previous);
        s_Installed = false;
    }

    [UnmanagedCallersOnly]
    static int OnIOError(IntPtr display)
    {
        // Once: the quit below must not meet a second broken call on its way out.
        var lost = Interlocked.Exchange(ref s_Lost, null);
        try { lost?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine($"Wheelaway: quitting after the display went away: {e.Message}"); }
        Environment.Exit(lost != null ? 0 : 1);
        return 0;
    }
}
