namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;

/// <summary>
/// Distance fog over the whole world: materials that are <see cref="Material.fogged"/> fade into
/// <see cref="color"/> between <see cref="start"/> and <see cref="end"/> world units from the camera.
/// Off, in black, at the start of each world.
/// </summary>
public static class Fog
{
    /// <summary>One world's fog, for a reader that wants all of it with one look.</summary>
    internal sealed class Settings
    {
        public bool enabled;
        public Color color = Color.black;
        public float start = 20f;
        public float end = 120f;
    }

    static readonly WorldLocal<Settings> s_Settings = new(static () => new Settings());

    internal static Settings current => s_Settings.Value;

    public static bool enabled
    {
        get => s_Settings.Value.enabled;
        set => s_Settings.Value.enabled = value;
    }

    public static Color color
    {
        get => s_Settings.Value.color;
        set => s_Settings.Value.color = value;
    }

    public static float start
    {
        get => s_Settings.Value.start;
        set => s_Settings.Value.start = value;
    }

    public static float end
    {
        get => s_Settings.Value.end;
        set => s_Settings.Value.end = value;
    }
}
