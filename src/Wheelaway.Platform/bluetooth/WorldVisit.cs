namespace Wheelaway.Platform.Bluetooth;

using Wheelaway.Platform.Core;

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
