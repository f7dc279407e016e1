namespace Wheelaway.Platform.Bluetooth;

using Wheelaway.Platform.Core;

/// <summary>
/// Posts to the main-thread queue of a given world from any thread: a transport's thread may
/// belong to another world or to none, and its events still have to reach the world of the
/// handle they are for.
/// TEMPORARY: stands in for core's <c>MainThread.PostTo(world, action)</c>; once that exists this
/// class goes and its callers call it instead.
/// </summary>
internal static class WorldPost
{
    public static void PostTo(WorldState world, Action action)
    {
        using (new WorldVisit(world)) MainThread.Post(action);
    }
}

/// <summary>
/// The calling thread works for <paramref name="world"/> until this is disposed: what reads the
/// current world (the log, the main-thread queue, the game's handlers) reads that one. Free where
/// the thread is in that world already (the main thread in its frame); a foreign thread binds the
/// world to its flow and gives the old one back at the end.
/// </summary>
internal readonly struct WorldVisit : IDisposable
{
    readonly WorldState? m_Visited;
    readonly WorldState? m_Previous;

    public WorldVisit(WorldState world)
    {
        if (ReferenceEquals(WorldState.CurrentOrNull, world)) return;
        m_Visited = world;
        m_Previous = world.Bind();
    }

    public void Dispose() => m_Visited?.Unbind(m_Previous);
}
