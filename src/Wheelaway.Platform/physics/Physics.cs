namespace Wheelaway.Platform;

/// <summary>Trigger contacts and queries over the live colliders.</summary>
public static partial class Physics
{
    /// <summary>Finds the trigger contacts that began this frame and reports them.</summary>
    internal static void Step() { }
}
