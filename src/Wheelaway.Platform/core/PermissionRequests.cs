namespace Wheelaway.Platform.Core;

/// <summary>How the rider answered a permission request.</summary>
public enum PermissionAnswer { Granted, Denied, DeniedAndDontAskAgain }

/// <summary>The three answers a permission request can get, one event per permission asked for.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    internal void Answer(string permission, PermissionAnswer answer)
    {
        var e = answer switch
        {
            PermissionAnswer.Granted => PermissionGranted,
            PermissionAnswer.Denied => PermissionDenied,
            _ => PermissionDeniedAndDontAskAgain,
        };
        e?.Invoke(permission);
    }
}

public static partial class Permissions
{
    sealed class State
    {
        public readonly HashSet<string> grantedByRider = new();
        public readonly List<string> requested = new();
        public Func<string, bool> isGranted = static _ => true;
        public Func<string, PermissionAnswer> answer = static _ => PermissionAnswer.Granted;
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    /// <summary>Whether a permission is held before anyone asks. A desktop holds them all; tests
    /// take some away to see a request answered.</summary>
    public static Func<string, bool> isGranted
    {
        get => s_State.Value.isGranted;
        set => s_State.Value.isGranted = value;
    }

    /// <summary>What the rider answers to a request of a permission not yet held.</summary>
    public static Func<string, PermissionAnswer> answer
    {
        get => s_State.Value.answer;
        set => s_State.Value.answer = value;
    }

    /// <summary>Asks for several permissions at once. Each gets one answer on <paramref name="callbacks"/>,
    /// in the order asked, on the main thread in the next frame (as a dialog would answer).</summary>
    public static void RequestUserPermissions(IReadOnlyList<string> permissions, PermissionCallbacks callbacks)
    {
        var asked = permissions.ToArray();
        foreach (var p in asked) RequestUserPermission(p);
        MainThread.Post(() =>
        {
            foreach (var p in asked)
            {
                var a = HasUserAuthorizedPermission(p) ? PermissionAnswer.Granted : answer(p);
                if (a == PermissionAnswer.Granted) s_State.Value.grantedByRider.Add(p);
                callbacks.Answer(p, a);
            }
        });
    }
}
