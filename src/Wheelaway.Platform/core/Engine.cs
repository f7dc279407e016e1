/*
 * Resets marked statics through reflection, one assembly after another. Reset asks ResetsOf for an
 * assembly's marked fields and methods, clears the fields, then runs the methods, which so find
 * their own assembly's fields already cleared. ResetsOf keeps each scan in s_Resets for later
 * resets.
 */
using System.Reflection;

namespace Wheelaway.Platform.Core;

/// <summary>
/// Statics not yet kept per world: a new host calls <see cref="Reset"/>, and every static field
/// marked [ResetWithWorld] in the loaded game assemblies goes back to its default, and every
/// [OnWorldReset] method runs.
/// </summary>
public static class Engine
{
    static readonly Dictionary<Assembly, (FieldInfo[] fields, MethodInfo[] methods)> s_Resets = new();

    public static void Reset()
    {
        var platform = typeof(Engine).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The platform is not among its own references, so it is let through by identity.
            if (asm != platform && !asm.GetReferencedAssemblies().Any(r => r.Name == platform.GetName().Name)) continue;
            var (fields, methods) = ResetsOf(asm);
            // Initializers do not run again: a static int declared with = 5 goes back to 0, not 5.
            foreach (var f in fields) f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
            foreach (var m in methods)
            {
                // Reflection wraps what the method throws, so a failure is logged and the
                // remaining methods still run.
                try { m.Invoke(null, null); }
                catch (TargetInvocationException e) { Log.Error($"Reset of {m.DeclaringType?.Name} failed: {e.InnerException?.Message}"); }
            }
        }
    }

    static (FieldInfo[], MethodInfo[]) ResetsOf(Assembly asm)
    {
        if (s_Resets.TryGetValue(asm, out var r)) return r;
        const BindingFlags f = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var fields = types.Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(f)).Where(x => x.IsDefined(typeof(ResetWithWorldAttribute))).ToArray();
        // A marked method with parameters is passed over silently, since Reset invokes with none.
        var methods = types.Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetMethods(f)).Where(x => x.IsDefined(typeof(OnWorldResetAttribute)) && x.GetParameters().Length == 0).ToArray();
        r = (fields, methods);
        s_Resets[asm] = r;
        return r;
    }
}
