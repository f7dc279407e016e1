using System.Runtime.InteropServices;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;

/// <summary>
/// Releases of the left mouse button as the X server saw them, through a connection of our own
/// that listens to the raw input events (which every client may hear, whatever window has them).
/// The window's own button state is read once per poll, so a press and release that both arrive
/// between two polls (a touch screen's tap, a click sent by a script) would leave no trace there;
/// counted here, the sampler can still make a click of it. Where there is no X server with the
/// input extension (Wayland alone, Windows, macOS) nothing is counted and nothing fails.
/// </summary>
sealed class RawClicks : IDisposable
{
    const int k_GenericEvent = 35, k_RawButtonPress = 15, k_RawButtonRelease = 16, k_AllMasterDevices = 1;
    const int k_LeftButton = 1;

    IntPtr m_Display;
    readonly int m_Opcode;
    readonly IntPtr m_Event = Marshal.AllocHGlobal(192);

    RawClicks(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
    }

    /// <summary>A listener on the X server of the display, or null where there is none to listen to.</summary>
    public static RawClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            // 2.1 and later deliver raw events during grabs too (a press grabs the pointer for the window).
            int major = 2, minor = 2;
            if (!XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var bits = Marshal.AllocHGlobal(3);
            try
            {
                Marshal.Copy(new byte[] { 0, 1 << (k_RawButtonPress & 7), 1 << (k_RawButtonRelease & 7) }, 0, bits, 3);
                var mask = new EventMask { deviceid = k_AllMasterDevices, mask_len = 3, mask = bits };
                XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1);
                XFlush(d);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new RawClicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Clicks shorter than a poll of the window are not seen here ({e.GetType().Name})");
            return null;
        }
    }

    /// <summary>Left-button presses and releases the server saw since the last call.</summary>
    public (int presses, int releases) Take()
    {
        if (m_Display == IntPtr.Zero) return (0, 0);
        int presses = 0, releases = 0;
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, m_Event);
            if (Marshal.ReadInt32(m_Event) != k_GenericEvent || Marshal.ReadInt32(m_Event, 32) != m_Opcode) continue;
            if (!XGetEventData(m_Display, m_Event)) continue;
            try
            {
                int type = Marshal.ReadInt32(m_Event, 36);
                var data = Marshal.ReadIntPtr(m_Event, 48);
                // The raw event's detail is the button.
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != k_LeftButton) continue;
                if (type == k_RawButtonPress) presses++;
                else if (type == k_RawButtonRelease) releases++;
            }
            finally { XFreeEventData(m_Display, m_Event); }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (m_Display != IntPtr.Zero) XCloseDisplay(m_Display);
        m_Display = IntPtr.Zero;
        Marshal.FreeHGlobal(m_Event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    const string k_X11 = "libX11.so.6", k_Xi = "libXi.so.6";

    [DllImport(k_X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(k_X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(k_X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(k_X11)] static extern int XFlush(IntPtr display);
    [DllImport(k_X11)] static extern int XPending(IntPtr display);
    [DllImport(k_X11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(k_X11)] static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(k_X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(k_X11, CharSet = CharSet.Ansi)]
    static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(k_Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(k_Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}
