using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wheelaway.Platform.Core;

/// <summary>
/// Compiles the game's code ahead, on a background thread, so that no frame pays for the first use
/// of a method (a power-up's first start in a process cost a frame over a millisecond of
/// compilation). First the game's <see cref="rehearsal"/> runs, if it has one: it plays what a run
/// plays in a world of its own, which makes the runtime compile exactly that code, the runtime's
/// own generic code made for the game's value types included, which no walk of our methods
/// reaches. Then every method of the game's assemblies is compiled. Each is done once per
/// process, whichever world asks first: compiled code is a fact of the process, not of a world.
/// </summary>
public static class CodeWarmUp
{
    static readonly HashSet<Assembly> s_Done = new();
    static readonly List<Thread> s_Threads = new();
    static readonly WorldLocal<Action?> s_Rehearsal = new();
    static int s_Rehearsed;
    static readonly object s_ReportLock = new();
    static TimeSpan s_RehearsalTime;
    static Exception? s_RehearsalFault;

    /// <summary>
    /// What the game plays ahead on the warm-up's thread, before the walk of its methods: it makes
    /// its own world and host and leaves nothing behind, in the process or on the disk. Set in the
    /// world that starts the warm-up; played once per process.
    /// </summary>
    public static Action? rehearsal
    {
        get => s_Rehearsal.Value;
        set => s_Rehearsal.Value = value;
    }

    /// <summary>How long the rehearsal took and what stopped it, if anything (zero and null before it ran: for measuring).</summary>
    public static (TimeSpan time, Exception? fault) rehearsalReport
    {
        get { lock (s_ReportLock) return (s_RehearsalTime, s_RehearsalFault); }
    }

    /// <summary>Starts the rehearsal of this world, then the compiling of the game's own assemblies loaded so far (those named Wheelaway…); returns at once.</summary>
    public static void StartForTheGame() =>
        Start(rehearsal, AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Wheelaway", StringComparison.Ordinal) == true).ToArray());

    /// <summary>Starts compiling every method of these assemblies not compiled yet; returns at once.</summary>
    public static void Start(params Assembly[] assemblies) => Start(null, assemblies);

    static void Start(Action? rehearse, Assembly[] assemblies)
    {
        if (rehearse != null && Interlocked.Exchange(ref s_Rehearsed, 1) != 0) rehearse = null;
        var todo = new List<Assembly>();
        lock (s_Done)
            foreach (var a in assemblies)
                if (s_Done.Add(a)) todo.Add(a);
        if (todo.Count == 0 && rehearse == null) return;
        var thread = new Thread(() =>
        {
            if (rehearse != null) Rehearse(rehearse);
            Compile(todo);
        }) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        lock (s_Threads) s_Threads.Add(thread);
        // The thread carries no world of the caller's: the rehearsal makes its own.
        using (ExecutionContext.SuppressFlow()) thread.Start();
    }

    // A rehearsal that fails costs only what it would have compiled: the walk follows all the same,
    // and the rider's log hears nothing of it (the fault is kept for measuring).
    static void Rehearse(Action rehearse)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Exception? fault = null;
        try { rehearse(); }
        catch (Exception e) { fault = e; }
        // What the rehearsal's world leaves is garbage, some tens of MB: a collection in the
        // background takes it now, with the game's frames going on, rather than in a run later.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        lock (s_ReportLock) (s_RehearsalTime, s_RehearsalFault) = (clock.Elapsed, fault);
    }

    /// <summary>Waits for the compiling started so far (for measuring: a rider spends longer in the loadout than it takes).</summary>
    public static void Wait()
    {
        Thread[] threads;
        lock (s_Threads) threads = s_Threads.ToArray();
        foreach (var t in threads) t.Join();
    }

    /// <summary>Compiles every method with a body that needs no type arguments; returns how many.</summary>
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int n = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        n++;
                    }
                    // A method the runtime will not compile ahead (one with a special calling form) is compiled when called, as before.
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException) { }
                }
            }
        }
        return n;
    }
}
