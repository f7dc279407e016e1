using System.Collections.Concurrent;
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wheelaway.Platform.Core;

/// <summary>
/// Copies an object tree. Every component is created anew and its fields copied: references to
/// objects, transforms or components inside the copied tree point to their copies; references to
/// anything outside (assets, other objects) are kept; lists and arrays are copied element by
/// element; classes marked [Serializable] are copied deeply. Fields of other reference types
/// (dictionaries, delegates, runtime helpers) and fields marked [NonSerialized] keep the value
/// the new component's constructor gave them: they are runtime state, not authored data.
/// </summary>
internal static class Instantiation
{
    // Reflection facts, the same for every world: shared, and safe from two worlds at once.
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    internal static SceneObject? Copy(SceneObject? original, Transform? parent, bool worldPositionStays,
        (Vector3 position, Quaternion rotation)? placement)
    {
        if (original == null || !original.IsAlive)
        {
            Log.Error("Can't instantiate: the template no longer exists");
            return null;
        }
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        foreach (var pair in map.ToArray())
            if (pair.Key is Component src) CopyFields(src, (Component)pair.Value, map);

        // Place the copy while it is still outside the world, so Awake sees its final placement.
        copy.transform.localPosition = original.transform.localPosition;
        copy.transform.localRotation = original.transform.localRotation;
        copy.transform.localScale = original.transform.localScale;
        if (parent != null && !parent.sceneObject.IsAlive) parent = null;
        if (parent != null) copy.transform.SetParent(parent, worldPositionStays);
        if (placement is var (p, r))
        {
            copy.transform.position = p;
            copy.transform.rotation = r;
        }
        if (parent != null && parent.sceneObject.isTemplate) return copy;

        World.GoLive(copy);
        var scene = parent?.sceneObject.scene ?? Scenes.ForNewObject();
        SetScene(copy, scene);
        if (parent == null) scene.AddRoot(copy);
        World.RefreshActive(copy);
        return copy;
    }

    static void SetScene(SceneObject o, Scene scene)
    {
        o.m_Scene = scene;
        foreach (var c in o.transform.children) SetScene(c.sceneObject, scene);
    }

    internal static T? CopyComponent<T>(T? original, Transform? parent, bool worldPositionStays,
        (Vector3 position, Quaternion rotation)? placement) where T : Component
    {
        if (original == null || !original.IsAlive)
        {
            Log.Error("Can't instantiate: the template no longer exists");
            return null;
        }
        var owner = original.sceneObject;
        var copy = Copy(owner, parent, worldPositionStays, placement);
        if (copy == null) return null;
        int index = IndexOf(owner.components, original);
        return index >= 0 && index < copy.components.Count ? copy.components[index] as T : copy.GetComponent<T>();
    }

    static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    /// <summary>Copies the objects and creates blank components, filling the map, without callbacks.</summary>
    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateTemplate(src.name);
        dst.layer = src.layer;
        dst.tag = src.tag;
        if (!src.activeSelf) dst.SetActiveSilently(false);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (!c.IsAlive) continue;
            // The constructor gives runtime-only fields their initial values.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.enabled = c.enabled;
            dst.AddComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.transform.children)
        {
            if (!child.sceneObject.IsAlive) continue;
            var cc = CloneTree(child.sceneObject, map);
            cc.transform.SetParent(dst.transform, false);
            cc.transform.localPosition = child.localPosition;
            cc.transform.localRotation = child.localRotation;
            cc.transform.localScale = child.localScale;
        }
        return dst;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        if (s_Fields.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
            foreach (var fi in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!fi.IsDefined(typeof(NonSerializedAttribute)) && !fi.IsInitOnly) list.Add(fi);
        f = list.ToArray();
        s_Fields[t] = f;
        return f;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(src.GetType()))
        {
            var value = fi.GetValue(src);
            if (TryRemap(value, fi.FieldType, map, out var copied)) fi.SetValue(dst, copied);
        }
    }

    /// <summary>False when the field is runtime state that the copy keeps from its own constructor.</summary>
    static bool TryRemap(object? value, Type declared, Dictionary<object, object> map, out object? result)
    {
        result = value;
        if (value == null) return !IsRuntimeOnly(declared);
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string) return true;
        if (t.IsValueType) return true;
        if (value is SceneObject or Transform or Component)
        {
            if (map.TryGetValue(value, out var mapped)) result = mapped;
            return true;
        }
        if (value is Asset) return true;
        if (value is Array array)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                TryRemap(array.GetValue(i), et, map, out var e);
                copy.SetValue(e, i);
            }
            result = copy;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (IList)value)
            {
                TryRemap(item, et, map, out var e);
                copy.Add(e);
            }
            result = copy;
            return true;
        }
        if (IsAuthoredClass(t))
        {
            if (map.TryGetValue(value, out var done)) { result = done; return true; }
            // Through its constructor when it has one, so fields that are not copied (runtime
            // state, dictionaries) start as the class sets them rather than as null.
            var copy = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
                ? Activator.CreateInstance(t, nonPublic: true)!
                : RuntimeHelpers.GetUninitializedObject(t);
            map[value] = copy;
            CopyFields(value, copy, map);
            result = copy;
            return true;
        }
        return false;
    }

    static bool IsRuntimeOnly(Type declared) =>
        !(declared.IsValueType || declared == typeof(string) || typeof(SceneObject) == declared ||
          typeof(Transform) == declared || typeof(Component).IsAssignableFrom(declared) ||
          typeof(Asset).IsAssignableFrom(declared) || declared.IsArray ||
          (declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>)) ||
          IsAuthoredClass(declared));

    /// <summary>A [Serializable] class of the game's own (the runtime's collections are marked too, and are not data).</summary>
    static bool IsAuthoredClass(Type t) =>
        t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) &&
        !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);
}
