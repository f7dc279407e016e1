namespace Wheelaway.Platform.Input;

using Wheelaway.Platform.Core;

/// <summary>
/// Keys that a screen takes for itself while it shows: the shop's Esc closes the shop instead of
/// quitting the game. Code that acts on a key everywhere asks <see cref="Input.IsKeyClaimed"/> first.
/// </summary>
public static partial class Input
{
    [ResetWithWorld] static Dictionary<Key, List<object>>? s_Claims;

    public static void ClaimKey(Key key, object owner)
    {
        s_Claims ??= new Dictionary<Key, List<object>>();
        if (!s_Claims.TryGetValue(key, out var owners)) s_Claims[key] = owners = new List<object>();
        if (!owners.Contains(owner)) owners.Add(owner);
    }

    public static void ReleaseKey(Key key, object owner)
    {
        if (s_Claims != null && s_Claims.TryGetValue(key, out var owners)) owners.Remove(owner);
    }

    public static bool IsKeyClaimed(Key key) => s_Claims != null && s_Claims.TryGetValue(key, out var owners) && owners.Count > 0;
}
