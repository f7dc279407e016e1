namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;

/// <summary>
/// What the window's graphics are, as the desktop host found them when the window opened: the
/// renderer's name, whether it draws in software, and the most multisampling it offers. A host
/// without a window has none (<see cref="current"/> is null).
/// </summary>
public sealed class GraphicsFacts
{
    /// <summary>The anti-aliasing choices offered, in the order a press steps through them: off, 2× and 4× multisampling.</summary>
    public static readonly int[] AntiAliasingChoices = { 0, 2, 4 };
    /// <summary>The share of the window the 3D scene is drawn at, in percent.</summary>
    public const int k_MinRenderScale = 50, k_MaxRenderScale = 100;

    public GraphicsFacts(string renderer, int maxSamples)
    {
        this.renderer = renderer;
        this.maxSamples = maxSamples;
        software = IsSoftware(renderer);
    }

    /// <summary>The renderer's name as the driver gives it ("" when it could not be asked).</summary>
    public string renderer { get; }
    /// <summary>True for a renderer that rasterises on the processor.</summary>
    public bool software { get; }
    /// <summary>The most samples a multisampled scene may have (0: none offered).</summary>
    public int maxSamples { get; }

    static readonly WorldLocal<GraphicsFacts?> s_Current = new();

    /// <summary>The facts of this host's window, or null before it opened or without one.</summary>
    public static GraphicsFacts? current
    {
        get => s_Current.Value;
        set => s_Current.Value = value;
    }

    /// <summary>Names the common software rasterisers give themselves.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var word in s_SoftwareWords)
            if (renderer.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] s_SoftwareWords = { "llvmpipe", "softpipe", "swrast", "software", "gdi generic", "basic render" };

    /// <summary>
    /// The samples a choice gives here: 0, 2 or 4 as chosen, at most what the renderer offers;
    /// anything else (-1: not chosen) is off on a software renderer, where each sample costs
    /// the processor, and 4× elsewhere.
    /// </summary>
    public int Samples(int choice)
    {
        int samples = Array.IndexOf(AntiAliasingChoices, choice) >= 0 ? choice : software ? 0 : 4;
        while (samples > maxSamples && samples > 0) samples /= 2;
        return samples < 2 ? 0 : samples;
    }

    /// <summary>A render scale taken within 50 to 100 percent.</summary>
    public static int RenderScale(int percent) => Math.Clamp(percent, k_MinRenderScale, k_MaxRenderScale);
}
