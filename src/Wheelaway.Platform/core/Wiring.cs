using System.Collections.Concurrent;
using System.Reflection;

namespace Wheelaway.Platform.Core;

/// <summary>
/// Marks a field that the builder of a scene must set: the component cannot do its job without it.
/// Per-frame code may then use the field without asking whether it is there.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>
/// The one check of a scene's wiring, made when its builder is done: every component with a
/// <see cref="RequiredAttribute"/> field that is not set (or set to something destroyed) is one
/// error line and is disabled, so it never runs half wired.
/// </summary>
public static class Wiring
{
    // Reflection facts, the same for every world: shared, and safe from two worlds at once.
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Required = new();

    /// <summary>Checks every component under these roots; returns how many were disabled.</summary>
    public static int Check(IEnumerable<SceneObject> roots)
    {
        int disabled = 0;
        foreach (var root in roots) disabled += Check(root.transform);
        return disabled;
    }

    static int Check(Transform t)
    {
        int disabled = 0;
        var comps = t.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (!Check(comps[i])) disabled++;
        for (int i = 0; i < t.childCount; i++) disabled += Check(t.GetChild(i));
        return disabled;
    }

    /// <summary>False, after one error line, when a required field of <paramref name="c"/> is missing; the component is disabled then.</summary>
    public static bool Check(Component c)
    {
        foreach (var f in RequiredOf(c.GetType()))
        {
            object? value = f.GetValue(c);
            bool missing = value switch
            {
                null => true,
                SceneObject o => !o.IsAlive,
                Component other => !other.IsAlive,
                _ => false,
            };
            if (!missing) continue;
            Log.Error($"{c.GetType().Name} on '{c.sceneObject.name}' has no {f.Name}; it is disabled");
            c.enabled = false;
            return false;
        }
        return true;
    }

    static FieldInfo[] RequiredOf(Type t)
    {
        if (s_Required.TryGetValue(t, out var fields)) return fields;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var list = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var f in type.GetFields(flags | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(RequiredAttribute))) list.Add(f);
        return s_Required[t] = list.ToArray();
    }
}
