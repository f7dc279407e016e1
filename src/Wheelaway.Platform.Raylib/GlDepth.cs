using System.Runtime.InteropServices;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;

/// <summary>
/// Clears only the depth buffer, for a camera that draws over the ones before it. raylib clears
/// colour and depth together, so this one call goes to the system's OpenGL library directly.
/// </summary>
static unsafe class GlDepth
{
    const uint k_DepthBufferBit = 0x00000100;
    static delegate* unmanaged<uint, void> s_Clear;
    static bool s_Looked;

    public static void Clear()
    {
        if (!s_Looked)
        {
            s_Looked = true;
            foreach (var name in new[] { "libGL.so.1", "libOpenGL.so.0", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f))
                {
                    s_Clear = (delegate* unmanaged<uint, void>)f;
                    break;
                }
            if (s_Clear == null) Log.Warning("No OpenGL glClear found: overlay cameras draw without clearing depth");
        }
        if (s_Clear != null) s_Clear(k_DepthBufferBit);
    }
}
