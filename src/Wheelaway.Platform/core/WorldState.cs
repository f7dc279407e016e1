using System.Runtime.CompilerServices;

namespace Wheelaway.Platform.Core;

/// <summary>
/// One world: everything a host owns (its scenes, clock, update lists, routines, main-thread queue,
/// log, generator, and every <see cref="WorldLocal{T}"/> of the platform and the game). The static
/// API (<c>Time.deltaTime</c>, <c>Scenes.Load</c>, <c>PlayerData.instance</c>, …) reads the world
/// of the code that calls it: the one whose frame runs on this thread, or else the one bound to the
/// calling flow (a host binds its world when it is made; threads and tasks started from that flow
/// inherit it). Two hosts on two threads therefore never see each other's state, which is what lets
/// tests run side by side.
/// </summary>
public sealed class WorldState
{
    static readonly AsyncLocal<WorldState?> s_Flow = new();
    // The world whose frame is running on this thread: read first, as it is cheaper than the flow's.
    [ThreadStatic] static WorldState? s_FrameOfThread;
    static int s_SlotCount;
    static int s_NextId;
    static WorldState? s_ProcessWorld;

    internal object?[] m_Slots = new object?[Math.Max(16, Volatile.Read(ref s_SlotCount))];
    readonly object m_SlotLock = new();

    /// <summary>A number for this world, for log lines and debugging.</summary>
    public readonly int id = Interlocked.Increment(ref s_NextId);

    /// <summary>
    /// The world of the calling code; a flow that has none gets the <see cref="processWorld"/>, or
    /// else a fresh world of its own.
    /// </summary>
    public static WorldState Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => s_FrameOfThread ?? s_Flow.Value ?? s_ProcessWorld ?? BindFresh();
    }

    /// <summary>The world of the calling code, or null where none was made (a thread of no host).</summary>
    public static WorldState? CurrentOrNull => s_FrameOfThread ?? s_Flow.Value ?? s_ProcessWorld;

    /// <summary>
    /// The world of every thread that belongs to no other: an executable that runs one host names
    /// its world here, so a callback on a thread the runtime made (a signal's, say) reaches the
    /// game, as it did when the game's state was the process's. Tests leave it unset, so that each
    /// of them keeps to its own world.
    /// </summary>
    public static WorldState? processWorld
    {
        get => Volatile.Read(ref s_ProcessWorld);
        set => Volatile.Write(ref s_ProcessWorld, value);
    }

    static WorldState BindFresh()
    {
        var w = new WorldState();
        s_Flow.Value = w;
        return w;
    }

    /// <summary>
    /// Makes this the world of the calling flow (and of what it starts from now on). Returns the world
    /// it replaces, to give back to <see cref="Unbind"/>.
    /// </summary>
    public WorldState? Bind()
    {
        var previous = s_Flow.Value;
        s_Flow.Value = this;
        return previous;
    }

    /// <summary>Gives the calling flow back the world it had before <see cref="Bind"/>, if this one is still its world.</summary>
    public void Unbind(WorldState? previous)
    {
        if (ReferenceEquals(s_Flow.Value, this)) s_Flow.Value = previous;
    }

    /// <summary>Runs a frame's work on this thread against this world; dispose the result when the frame is done.</summary>
    internal FrameScope EnterFrame()
    {
        var previous = s_FrameOfThread;
        s_FrameOfThread = this;
        return new FrameScope(previous);
    }

    internal readonly struct FrameScope(WorldState? previous) : IDisposable
    {
        public void Dispose() => s_FrameOfThread = previous;
    }

    /// <summary>
    /// The calling thread works for this world until the result is disposed: what reads the current
    /// world (the log, the main-thread queue, handlers run for the world) reads this one, and so do
    /// the threads and tasks started meanwhile. Free where the thread is in this world already; a
    /// thread of another world, or of none, is given its old one back at the end.
    /// </summary>
    public Visit VisitFromThisThread() => new(this);

    public readonly struct Visit : IDisposable
    {
        readonly WorldState? m_Visited;
        readonly WorldState? m_Previous;

        internal Visit(WorldState world)
        {
            if (ReferenceEquals(CurrentOrNull, world)) return;
            m_Visited = world;
            m_Previous = world.Bind();
        }

        public void Dispose() => m_Visited?.Unbind(m_Previous);
    }

    internal static int NewSlot() => Interlocked.Increment(ref s_SlotCount) - 1;

    /// <summary>
    /// The cell of a slot, made on first use. Threads of one world may race here, so it is made
    /// under a lock; making one value may make others (the lock lets the same thread in again), so
    /// the array is read again after <paramref name="make"/> has run.
    /// </summary>
    internal object MakeSlot(int slot, Func<object> make)
    {
        lock (m_SlotLock)
        {
            if (slot < m_Slots.Length && m_Slots[slot] is { } made) return made;
            var cell = make();
            var slots = m_Slots;
            if (slot >= slots.Length)
            {
                var grown = new object?[Math.Max(slot + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            // Published after it is filled: a reader that finds nothing in its slot comes here.
            Volatile.Write(ref slots[slot], cell);
            Volatile.Write(ref m_Slots, slots);
            return cell;
        }
    }

    public override string ToString() => $"world {id}";
}

/// <summary>
/// A static that belongs to the world rather than to the process: each world has its own value,
/// which starts as the default (or what <c>make</c> gives) when the world is new. The game's
/// singletons and every piece of state a host owns are kept in these.
/// </summary>
public sealed class WorldLocal<T>
{
    sealed class Cell
    {
        public T value = default!;
    }

    readonly int m_Slot = WorldState.NewSlot();
    readonly Func<T>? m_Make;
    readonly Func<object> m_NewCell;

    public WorldLocal(Func<T>? make = null)
    {
        m_Make = make;
        m_NewCell = NewCell;
    }

    object NewCell()
    {
        var c = new Cell();
        if (m_Make != null) c.value = m_Make();
        return c;
    }

    /// <summary>The value in the calling code's world.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => CellOf(WorldState.Current).value;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => CellOf(WorldState.Current).value = value;
    }

    /// <summary>The value in a given world.</summary>
    public T In(WorldState world) => CellOf(world).value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Cell CellOf(WorldState w)
    {
        var slots = w.m_Slots;
        int i = m_Slot;
        // Only this instance ever puts anything in its slot, so what is there is its cell.
        if ((uint)i < (uint)slots.Length && slots[i] is { } found) return Unsafe.As<Cell>(found);
        return Unsafe.As<Cell>(w.MakeSlot(i, m_NewCell));
    }
}
