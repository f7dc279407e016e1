using System.Runtime.InteropServices;

namespace Wheelaway.Platform.Raylib;

/// <summary>
/// The window taken away from the game rather than closed: the display server goes away, ends the
/// game's connection (the client killed), or another program destroys the window. The X library's
/// own answer to each is to print its error and end the process on the spot, before the game has
/// saved or let go of the trainer. The handlers installed here while the window is open end the
/// game as closing the window does instead:
/// a window destroyed under a live connection is noticed (<see cref="windowGone"/>) and the frame
/// loop quits; a broken connection runs the quit at once and ends the process, since the X
/// library would end it the moment its handler returned. Other errors go to the handler that was
/// there before.
/// </summary>
static unsafe class DisplayLoss
{
    // The leading fields of the X library's error event (64-bit layout).
    [StructLayout(LayoutKind.Sequential)]
    struct ErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceId;
        public nuint serial;
        public byte errorCode;
        public byte requestCode;
        public byte minorCode;
    }

    const byte k_BadWindow = 3, k_BadDrawable = 9;

    static Action? s_Lost;
    static IntPtr s_SetIOHandler, s_SetErrorHandler, s_PreviousIO, s_PreviousError;
    static bool s_Installed;
    static volatile bool s_WindowGone;

    /// <summary>The window was destroyed by another program while the connection lives on: the game quits.</summary>
    public static bool windowGone => s_WindowGone;

    /// <summary>While the window is open a broken display connection runs <paramref name="lost"/>, then the process ends.</summary>
    public static void Install(Action lost)
    {
        s_Lost = lost;
        s_WindowGone = false;
        if (s_Installed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out s_SetIOHandler)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out s_SetErrorHandler)) return;
        s_PreviousIO = ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)s_SetIOHandler)(&OnIOError);
        s_PreviousError = ((delegate* unmanaged<delegate* unmanaged<IntPtr, ErrorEvent*, int>, IntPtr>)s_SetErrorHandler)(&OnError);
        s_Installed = true;
    }

    /// <summary>The window is closed: the X library's own handling is back.</summary>
    public static void Remove()
    {
        s_Lost = null;
        if (!s_Installed) return;
        ((delegate* unmanaged<IntPtr, IntPtr>)s_SetIOHandler)(s_PreviousIO);
        ((delegate* unmanaged<IntPtr, IntPtr>)s_SetErrorHandler)(s_PreviousError);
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

    // The window library sets handlers of its own around the calls it expects to fail; what comes
    // here would otherwise have ended the process. Once the window is gone, the drawing and the
    // closing that the quit still does fail the same way: they are the quit's, not news.
    [UnmanagedCallersOnly]
    static int OnError(IntPtr display, ErrorEvent* e)
    {
        if (e->errorCode is k_BadWindow or k_BadDrawable || s_WindowGone)
        {
            s_WindowGone = true;
            return 0;
        }
        return s_PreviousError != IntPtr.Zero ? ((delegate* unmanaged<IntPtr, ErrorEvent*, int>)s_PreviousError)(display, e) : 0;
    }
}
