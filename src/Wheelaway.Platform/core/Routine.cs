/*
 * Runs iterators as routines spread over frames. Routines.Start takes a routine's first step at
 * once and lists it in the world if it is unfinished; the two resume passes then ask each listed
 * routine whether it is Ready and, if so, Step it. Step runs the body to its next wait and records
 * that wait, the frame and any deadline, which Ready tests later. Ending a routine only sets
 * isDone, and a resume pass drops it from the list.
 */
using System.Collections;

namespace Wheelaway.Platform.Core;

/// <summary>What a routine can yield besides <c>null</c> (the next frame), another
/// <see cref="Routine"/>, a nested <see cref="IEnumerator"/>, or an <see cref="AsyncOp"/>.</summary>
public sealed class Wait
{
    internal enum Kind { Seconds, RealSeconds, EndOfFrame, Until, While }

    internal readonly Kind kind;
    /// <summary>
    /// Only the length: the deadline is kept in the Routine, so one Wait can be yielded again or
    /// shared.
    /// </summary>
    internal readonly float seconds;
    internal readonly Func<bool>? condition;

    Wait(Kind kind, float seconds = 0, Func<bool>? condition = null)
    {
        this.kind = kind;
        this.seconds = seconds;
        this.condition = condition;
    }

    /// <summary>Seconds of scaled game time: does not advance while the time scale is 0.</summary>
    public static Wait Seconds(float s) => new(Kind.Seconds, s);
    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float s) => new(Kind.RealSeconds, s);
    /// <summary>After this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame);
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);
    public static Wait While(Func<bool> condition) => new(Kind.While, 0, condition);
}

/// <summary>Something that completes in the background and is polled each frame.</summary>
public abstract class AsyncOp
{
    public abstract bool isDone { get; }
    public virtual float progress => isDone ? 1f : 0f;
}

/// <summary>An operation that the owner completes by hand.</summary>
public sealed class ManualAsyncOp : AsyncOp
{
    /// <summary>
    /// Volatile, so a Complete on another thread is seen by the thread that polls.
    /// </summary>
    volatile bool m_Done;
    public override bool isDone => m_Done;
    public void Complete() => m_Done = true;
}

/// <summary>A running timed routine; other routines can yield it to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Component? owner;
    /// <summary>
    /// The body at the bottom, nested iterators above it; only the top one advances.
    /// </summary>
    readonly List<IEnumerator> m_Stack = new(2);
    object? m_Wait;
    float m_Until;
    int m_YieldFrame;

    public bool isDone { get; private set; }

    internal Routine(Component? owner, IEnumerator body)
    {
        this.owner = owner;
        m_Stack.Add(body);
    }

    internal static Routine Finished()
    {
        var r = new Routine(null, Array.Empty<object>().GetEnumerator());
        r.isDone = true;
        return r;
    }

    public void Stop() => isDone = true;

    internal bool waitsForEndOfFrame => m_Wait is Wait { kind: Wait.Kind.EndOfFrame };

    /// <summary>
    /// Ready ends the routine for good when this holds, so activating the owner again does not
    /// resume it.
    /// </summary>
    bool OwnerGone => owner == null || owner.m_Destroyed || owner.m_Owner is not { activeInHierarchy: true };

    internal bool Ready(bool endOfFrame)
    {
        if (isDone) return false;
        if (OwnerGone) { isDone = true; return false; }
        // A wait set in frame 10 is not looked at by the normal pass before frame 11, even
        // Seconds(0) or a condition already true. The end-of-frame pass is exempt, so EndOfFrame
        // yielded during frame 10 can resume in frame 10.
        if (Time.frameCount <= m_YieldFrame && !endOfFrame) return false;
        switch (m_Wait)
        {
            case null: return !endOfFrame;
            case Wait w:
                switch (w.kind)
                {
                    case Wait.Kind.EndOfFrame: return endOfFrame;
                    case Wait.Kind.Seconds: return !endOfFrame && Time.time >= m_Until;
                    case Wait.Kind.RealSeconds: return !endOfFrame && Time.realtimeSinceStartup >= m_Until;
                    case Wait.Kind.Until: return !endOfFrame && Poll(w.condition!, true);
                    case Wait.Kind.While: return !endOfFrame && Poll(w.condition!, false);
                }
                return false;
            // A stopped or failed routine counts as done too. If the other one ends earlier in
            // this same pass, the waiter goes on in this frame, otherwise in a later one.
            case Routine other: return !endOfFrame && other.isDone;
            case AsyncOp op: return !endOfFrame && op.isDone;
            default: return !endOfFrame;
        }
    }

    bool Poll(Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception e)
        {
            World.Report(owner!, "routine condition", e);
            // Ends the routine, so a failing condition is not reported again every frame.
            isDone = true;
            return false;
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step()
    {
        while (!isDone)
        {
            var top = m_Stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole stack; the outer iterators get
                // no chance to catch it.
                World.Report(owner!, "routine", e);
                isDone = true;
                return;
            }
            if (!moved)
            {
                m_Stack.RemoveAt(m_Stack.Count - 1);
                if (m_Stack.Count == 0) isDone = true;
                continue;
            }
            var y = top.Current;
            // Nested iterators start, and hand back to their parent when they end, without costing
            // a frame.
            if (y is IEnumerator nested) { m_Stack.Add(nested); continue; }
            if (y is Routine { isDone: true } || y is AsyncOp { isDone: true }) continue;
            m_Wait = y;
            m_YieldFrame = Time.frameCount;
            if (y is Wait w)
            {
                // Fixed once, on yielding: Seconds(2) at time 10 gives 12, and the first normal
                // pass at or past 12 resumes.
                if (w.kind == Wait.Kind.Seconds) m_Until = Time.time + w.seconds;
                else if (w.kind == Wait.Kind.RealSeconds) m_Until = Time.realtimeSinceStartup + w.seconds;
            }
            return;
        }
    }
}

/// <summary>The world's running routines, resumed once per frame after the updates.</summary>
internal static class Routines
{
    static readonly WorldLocal<List<Routine>> s_Active = new(static () => new());

    internal static int Count => s_Active.Value.Count;

    internal static Routine Start(Component owner, IEnumerator body)
    {
        if (body == null)
        {
            Log.Error($"Can't start a missing routine on {owner.name}");
            return Routine.Finished();
        }
        if (owner.m_Destroyed || owner.m_Owner is not { activeInHierarchy: true })
        {
            Log.Error($"Can't start a routine on '{owner.name}': the object is inactive");
            return Routine.Finished();
        }
        var r = new Routine(owner, body);
        // Counts starts and is not lowered when a routine ends; StopAllOf uses it only to skip a
        // needless scan.
        owner.m_RoutineCount++;
        r.Step();
        if (!r.isDone) s_Active.Value.Add(r);
        return r;
    }

    internal static void StopAllOf(Component c)
    {
        if (c.m_RoutineCount == 0) return;
        // Only marks them, since removing entries here would shift the indices of a resume pass
        // that is under way.
        foreach (var r in s_Active.Value) if (r.owner == c) r.Stop();
        c.m_RoutineCount = 0;
    }

    internal static void ResumeAll() => Resume(false);
    internal static void ResumeEndOfFrame() => Resume(true);

    static void Resume(bool endOfFrame)
    {
        var active = s_Active.Value;
        // Routines started while resuming wait for the next pass: their first step already ran.
        int n = active.Count;
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.Ready(endOfFrame)) r.Step();
            anyDone |= r.isDone;
        }
        // Removed after the loop so its indices stay valid; the rest keep their starting order.
        if (anyDone) active.RemoveAll(static r => r.isDone);
    }
}
