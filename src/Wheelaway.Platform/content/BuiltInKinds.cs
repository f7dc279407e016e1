namespace Wheelaway.Platform;

/// <summary>The asset kinds the platform itself knows how to build from a description.</summary>
internal static class BuiltInKinds
{
    static bool s_Done;

    /// <summary>Called under the kinds' lock.</summary>
    internal static void EnsureRegistered()
    {
        if (s_Done) return;
        s_Done = true;
    }
}
