namespace Wheelaway.Progress;

using Wheelaway.Platform.Core;

/// <summary>
/// Short notices about the player's files that the player must see, not only the log: a save that
/// failed, a damaged save kept aside. The progress code posts them; the screens take them in order.
/// </summary>
public static class ProgressNotices
{
    [ResetWithWorld] static Queue<string>? s_Pending;

    public static void Post(string notice) => (s_Pending ??= new Queue<string>()).Enqueue(notice);

    public static bool TryTake(out string notice)
    {
        notice = "";
        if (s_Pending is not { Count: > 0 } q) return false;
        notice = q.Dequeue();
        return true;
    }
}
