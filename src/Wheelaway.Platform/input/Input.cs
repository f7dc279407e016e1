namespace Wheelaway.Platform;

/// <summary>Touches, keys and the screen, sampled once at the start of each frame.</summary>
public static partial class Input
{
    internal static void BeginFrame() { }
}
