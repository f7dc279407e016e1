using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wheelaway.Platform.Core;

/// <summary>
/// Compiles the code of whole assemblies ahead, on a background thread, so that no frame pays for
/// the first use of a method (a power-up's first start in a process cost a frame over a
/// millisecond of compilation). Each assembly is done once per process, whichever world asks
/// first: compiled code is a fact of the process, not of a world.
/// </summary>
public static class CodeWarmUp
{
    static readonly HashSet<Assembly> s_Done = new();
    static readonly List<Thread> s_Threads = new();

    /// <summary>Starts compiling the game's own assemblies loaded so far (those named Wheelaway…); returns at once.</summary>
    public static void StartForTheGame() =>
        Start(AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Wheelaway", StringComparison.Ordinal) == true).ToArray());

    /// <summary>Starts compiling every method of these assemblies not compiled yet; returns at once.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        var todo = new List<Assembly>();
        lock (s_Done)
            foreach (var a in assemblies)
                if (s_Done.Add(a)) todo.Add(a);
        if (todo.Count == 0) return;
        var thread = new Thread(() => Compile(todo)) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        lock (s_Threads) s_Threads.Add(thread);
        thread.Start();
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
