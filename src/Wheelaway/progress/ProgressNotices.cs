namespace Wheelaway.Progress;

using Wheelaway.Platform.Core;

/// <summary>
/// Short notices about the player's files that the player must see, not only the log: a save that
/// failed, a damaged save kept aside. The progress code posts them; the screens take them in order.
/// </summary>
public static class ProgressNotices
{
    // Each host's own: a notice of one host's files is never shown by another.
    static readonly WorldLocal<Queue<string>> s_Pending = new(static () => new Queue<string>());

    public static void Post(string notice) => s_Pending.Value.Enqueue(notice);

    public static bool TryTake(out string notice)
    {
        notice = "";
        var q = s_Pending.Value;
        if (q.Count == 0) return false;
        notice = q.Dequeue();
        return true;
    }
}
