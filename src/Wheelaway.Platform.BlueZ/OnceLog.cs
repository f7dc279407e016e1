using System.Collections.Concurrent;

namespace Wheelaway.Platform.BlueZ;

using Wheelaway.Platform.Core;

/// <summary>
/// The transport's warnings, in the log of the world that made the transport: they are said on
/// the transport's own threads and the bus library's, which may belong to another world or to
/// none. Warnings of a kind are said once: a peer that keeps sending the same bad message, or a
/// call that keeps failing the same way, gets one line in the log, not one per message for ever.
/// </summary>
internal sealed class OnceLog(WorldState world)
{
    readonly ConcurrentDictionary<string, byte> m_Said = new();

    /// <summary>Logs the line unless a line of this kind was already logged; true when it logged.</summary>
    public bool Warn(string kind, string line)
    {
        if (!m_Said.TryAdd(kind, 0)) return false;
        Say("Bluetooth: " + line);
        return true;
    }

    /// <summary>Logs the warning line as it is, every time.</summary>
    public void Say(string line) => Log.WriteTo(world, LogLevel.Warning, line);

    /// <summary>Lets the kind be said again (it was mended, so a new occurrence is news).</summary>
    public void Forget(string kind) => m_Said.TryRemove(kind, out _);
}
