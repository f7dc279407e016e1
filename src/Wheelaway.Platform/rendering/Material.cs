namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// How a surface looks: a colour, an optional picture, and which of the world-wide effects it
/// takes part in. Renderers share their material; to change one object alone, give it a
/// <see cref="Clone"/>.
/// </summary>
public sealed class Material : Asset
{
    public Color color = Color.white;
    /// <summary>A picture multiplied by <see cref="color"/>; none for a plain colour.</summary>
    public Sprite? texture;
    /// <summary>Bends with the world by the global "_CurveStrength" (the track and what stands on it).</summary>
    public bool curved = true;
    /// <summary>
    /// Reads the global "_BlinkingValue": at 1 the surface is drawn flashed (lightened towards
    /// white), at 0 as usual. The value alternates while the runner is invincible (its materials).
    /// </summary>
    public bool blinking;
    /// <summary>Fades into the fog colour with distance when the fog is on.</summary>
    public bool fogged = true;
    /// <summary>Lit by nothing: the colour as it is (sky, effects).</summary>
    public bool unlit;
    /// <summary>Drawn after the solid surfaces, blended by alpha.</summary>
    public bool transparent;

    public Material() { }
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public Material Clone() => (Material)MemberwiseClone();
}
