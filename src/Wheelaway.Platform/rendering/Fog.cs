namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;

/// <summary>
/// Distance fog over the whole world: materials that are <see cref="Material.fogged"/> fade into
/// <see cref="color"/> between <see cref="start"/> and <see cref="end"/> world units from the camera.
/// Off, in black, at the start of each world.
/// </summary>
public static class Fog
{
    public static bool enabled;
    public static Color color = Color.black;
    public static float start = 20f;
    public static float end = 120f;

    [OnWorldReset]
    static void Reset()
    {
        enabled = false;
        color = Color.black;
        start = 20f;
        end = 120f;
    }
}
