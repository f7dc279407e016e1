using System.Runtime.InteropServices;

namespace Wheelaway.Platform.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not offer (the renderer's name, multisampled framebuffers, a flush),
/// looked up once from the system's OpenGL library. Any of them may be missing on an old driver:
/// <see cref="multisample"/> says whether the framebuffer ones were all found.
/// </summary>
static unsafe class GlCalls
{
    public const uint k_Renderer = 0x1F01, k_MaxSamples = 0x8D57;
    public const uint k_Framebuffer = 0x8D40, k_ReadFramebuffer = 0x8CA8, k_DrawFramebuffer = 0x8CA9, k_Renderbuffer = 0x8D41;
    public const uint k_ColorAttachment0 = 0x8CE0, k_DepthAttachment = 0x8D00, k_FramebufferComplete = 0x8CD5;
    public const uint k_Rgba8 = 0x8058, k_DepthComponent24 = 0x81A6, k_ColorBufferBit = 0x4000, k_Nearest = 0x2600;

    public static delegate* unmanaged<uint, byte*> getString;
    public static delegate* unmanaged<void> flush;
    public static delegate* unmanaged<uint, int*, void> getIntegerv;
    public static delegate* unmanaged<int, uint*, void> genFramebuffers, deleteFramebuffers, genRenderbuffers, deleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> bindFramebuffer, bindRenderbuffer;
    public static delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample;
    public static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> checkFramebufferStatus;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;

    /// <summary>True when every call a multisampled framebuffer needs was found.</summary>
    public static bool multisample { get; private set; }

    static bool s_Loaded;

    /// <summary>Looks the calls up; needs the window's context to be current (after the window opened).</summary>
    public static void Load()
    {
        if (s_Loaded) return;
        s_Loaded = true;
        IntPtr lib = IntPtr.Zero;
        foreach (var name in new[] { "libGL.so.1", "libOpenGL.so.0", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == IntPtr.Zero) return;
        delegate* unmanaged<byte*, IntPtr> proc = null;
        if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var p)) proc = (delegate* unmanaged<byte*, IntPtr>)p;

        IntPtr Find(string name)
        {
            if (proc != null)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes)
                {
                    var f = proc(b);
                    if (f != IntPtr.Zero) return f;
                }
            }
            return NativeLibrary.TryGetExport(lib, name, out var e) ? e : IntPtr.Zero;
        }

        getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
        flush = (delegate* unmanaged<void>)Find("glFlush");
        getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        genFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers");
        deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
        framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
        checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
        multisample = getIntegerv != null && genFramebuffers != null && deleteFramebuffers != null && genRenderbuffers != null &&
            deleteRenderbuffers != null && bindFramebuffer != null && bindRenderbuffer != null && renderbufferStorageMultisample != null &&
            framebufferRenderbuffer != null && checkFramebufferStatus != null && blitFramebuffer != null;
    }

    /// <summary>Hands what was drawn so far to the renderer to finish while more is sent; nothing without the call.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    /// <summary>The renderer's name as the driver gives it, or "" when it cannot be asked.</summary>
    public static string RendererName()
    {
        Load();
        if (getString == null) return "";
        var s = getString(k_Renderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
    }

    /// <summary>The most samples a multisampled framebuffer may have here (0 without them).</summary>
    public static int MaxSamples()
    {
        Load();
        if (!multisample) return 0;
        int n = 0;
        getIntegerv(k_MaxSamples, &n);
        return n;
    }
}
