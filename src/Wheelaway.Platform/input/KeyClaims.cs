namespace Wheelaway.Platform.Input;

/// <summary>
/// Keys that a screen takes for itself while it shows: the shop's Esc closes the shop instead of
/// quitting the game. Code that acts on a key everywhere asks <see cref="Input.IsKeyClaimed(Key)"/> first.
/// </summary>
public static partial class Input
{
    public static void ClaimKey(Key key, object owner)
    {
        var s = s_State.Value;
        s.claims ??= new Dictionary<Key, List<object>>();
        if (!s.claims.TryGetValue(key, out var owners)) s.claims[key] = owners = new List<object>();
        if (!owners.Contains(owner)) owners.Add(owner);
    }

    public static void ReleaseKey(Key key, object owner)
    {
        if (s_State.Value.claims is { } claims && claims.TryGetValue(key, out var owners)) owners.Remove(owner);
    }

    public static bool IsKeyClaimed(Key key) =>
        s_State.Value.claims is { } claims && claims.TryGetValue(key, out var owners) && owners.Count > 0;

    /// <summary>True when someone other than <paramref name="asker"/> took the key.</summary>
    public static bool IsKeyClaimed(Key key, object asker)
    {
        if (s_State.Value.claims is not { } claims || !claims.TryGetValue(key, out var owners)) return false;
        foreach (var o in owners)
            if (!ReferenceEquals(o, asker)) return true;
        return false;
    }
}
