using System.Collections.Concurrent;

namespace Wheelaway.Platform.BlueZ;

using Wheelaway.Platform.Core;

/// <summary>
/// Warnings said once per kind: a peer that keeps sending the same bad message, or a call that
/// keeps failing the same way, gets one line in the log, not one per message for ever.
/// </summary>
internal sealed class OnceLog
{
    readonly ConcurrentDictionary<string, byte> m_Said = new();

    /// <summary>Logs the line unless a line of this kind was already logged; true when it logged.</summary>
    public bool Warn(string kind, string line)
    {
        if (!m_Said.TryAdd(kind, 0)) return false;
        Log.Warning("Bluetooth: " + line);
        return true;
    }

    /// <summary>Lets the kind be said again (it was mended, so a new occurrence is news).</summary>
    public void Forget(string kind) => m_Said.TryRemove(kind, out _);
}
