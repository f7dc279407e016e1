using System.Numerics;

namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;

/// <summary>
/// Values every material can read, by name or by an id looked up once. Ids are fixed for the life
/// of the process (a class may keep one in a static field across worlds); the values start over
/// with each world, at 0.
/// </summary>
public static class ShaderGlobals
{
    /// <summary>How strongly the world bends away from the camera (the world curver sets it each frame).</summary>
    public const string CurveStrength = "_CurveStrength";
    /// <summary>1 or 0 while the runner blinks, 0 otherwise.</summary>
    public const string BlinkingValue = "_BlinkingValue";

    // The names and their ids are the process's, as ids are kept in static fields; the lock is
    // for two worlds handing out ids at once. The values are each world's own.
    static readonly object s_Lock = new();
    static readonly Dictionary<string, int> s_Ids = new();
    static readonly List<string> s_Names = new();
    static int s_Count;
    static readonly WorldLocal<Vector4[]> s_Values = new(static () => new Vector4[16]);

    /// <summary>The id of a parameter name; the same name always gives the same id.</summary>
    public static int PropertyToId(string name)
    {
        name ??= "";
        lock (s_Lock)
        {
            if (s_Ids.TryGetValue(name, out int id)) return id;
            id = s_Names.Count;
            s_Names.Add(name);
            s_Ids[name] = id;
            Volatile.Write(ref s_Count, s_Names.Count);
            return id;
        }
    }

    /// <summary>The name behind an id; empty for an id never handed out.</summary>
    public static string NameOf(int id)
    {
        lock (s_Lock) return id >= 0 && id < s_Names.Count ? s_Names[id] : "";
    }

    /// <summary>The number of ids handed out so far (a backend can walk 0 to this).</summary>
    public static int count => Volatile.Read(ref s_Count);

    public static void SetFloat(string name, float value) => SetVector(PropertyToId(name), new Vector4(value, 0, 0, 0));
    public static void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0, 0, 0));
    public static float GetFloat(string name) => GetVector(PropertyToId(name)).X;
    public static float GetFloat(int id) => GetVector(id).X;

    public static void SetColor(string name, Color c) => SetVector(PropertyToId(name), new Vector4(c.r, c.g, c.b, c.a));
    public static Color GetColor(string name)
    {
        var v = GetVector(PropertyToId(name));
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Sets a value by id; an id that was never handed out is one error line and changes nothing.</summary>
    public static void SetVector(int id, Vector4 value)
    {
        if (id < 0 || id >= count)
        {
            Log.Error($"There is no shader parameter with the id {id}");
            return;
        }
        var values = s_Values.Value;
        if (values.Length <= id)
        {
            Array.Resize(ref values, Math.Max(values.Length * 2, id + 1));
            s_Values.Value = values;
        }
        values[id] = value;
    }

    public static Vector4 GetVector(int id)
    {
        // Only ids handed out are ever set, so any other reads 0 here, as one this world never set does.
        var values = s_Values.Value;
        return (uint)id < (uint)values.Length ? values[id] : Vector4.Zero;
    }
}
