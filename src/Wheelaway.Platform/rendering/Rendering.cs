namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;

/// <summary>
/// What a backend needs to draw a frame, and nothing it must do: the live cameras in drawing
/// order, the renderers each one sees, their world matrices (<see cref="Renderer.worldMatrix"/>),
/// the global shader values and the fog. A renderer or camera is live while it is enabled on an
/// object active in a scene. The lists are filled into the caller's, so a frame allocates nothing.
/// </summary>
public static class Rendering
{
    static readonly List<Renderer> s_Renderers = new();
    static readonly List<Camera> s_Cameras = new();
    static readonly Comparison<Camera> s_ByDepth = (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.m_Slot.CompareTo(b.m_Slot);

    [OnWorldReset]
    static void Reset()
    {
        s_Renderers.Clear();
        s_Cameras.Clear();
    }

    /// <summary>Every live renderer, in no particular order.</summary>
    public static IReadOnlyList<Renderer> renderers => s_Renderers;

    internal static void Register(Renderer r) => Add(s_Renderers, r, ref r.m_Slot);
    internal static void Unregister(Renderer r)
    {
        int i = r.m_Slot;
        r.m_Slot = -1;
        if (i < 0 || i >= s_Renderers.Count || s_Renderers[i] != r) return;
        int last = s_Renderers.Count - 1;
        s_Renderers[i] = s_Renderers[last];
        s_Renderers[i].m_Slot = i;
        s_Renderers.RemoveAt(last);
    }

    // Cameras stay in order of enabling (there are a few), so ties in depth keep that order.
    internal static void Register(Camera c)
    {
        if (s_Cameras.Contains(c)) return;
        s_Cameras.Add(c);
        Renumber();
    }

    internal static void Unregister(Camera c)
    {
        if (s_Cameras.Remove(c)) Renumber();
        c.m_Slot = -1;
    }

    static void Renumber()
    {
        for (int i = 0; i < s_Cameras.Count; i++) s_Cameras[i].m_Slot = i;
    }

    static void Add<T>(List<T> list, T item, ref int slot) where T : class
    {
        if (slot >= 0 && slot < list.Count && list[slot] == item) return;
        slot = list.Count;
        list.Add(item);
    }

    internal static Camera? MainCamera()
    {
        foreach (var c in s_Cameras)
            if (c.sceneObject.tag == Camera.MainTag) return c;
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live cameras, lowest depth first.</summary>
    public static void CollectCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(s_Cameras);
        into.Sort(s_ByDepth);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the live renderers on a layer in the
    /// camera's culling mask that have something to draw: a mesh renderer with a mesh, or a
    /// playing particle effect.
    /// </summary>
    public static void CollectVisible(Camera camera, List<Renderer> into)
    {
        into.Clear();
        int mask = camera.cullingMask;
        foreach (var r in s_Renderers)
        {
            if (!Layers.InMask(r.sceneObject.layer, mask)) continue;
            if (r is MeshRenderer m && m.mesh == null) continue;
            if (r is ParticleEffect p && !p.isPlaying) continue;
            into.Add(r);
        }
    }

    /// <summary>
    /// A new object showing a primitive shape: a mesh holder with a new mesh of that shape and a
    /// mesh renderer with a new white material.
    /// </summary>
    public static SceneObject CreatePrimitive(PrimitiveShape shape, string? name = null)
    {
        var o = new SceneObject(name ?? shape.ToString());
        o.AddComponent<MeshHolder>().mesh = Mesh.Create(shape);
        o.AddComponent<MeshRenderer>().material = new Material(shape.ToString(), Color.white);
        return o;
    }
}
