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
    /// <summary>One world's live renderers and cameras.</summary>
    sealed class State
    {
        public readonly List<Renderer> renderers = new();
        public readonly List<Camera> cameras = new();
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());
    static readonly Comparison<Camera> s_ByDepth = (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.m_Slot.CompareTo(b.m_Slot);

    /// <summary>Every live renderer, in no particular order.</summary>
    public static IReadOnlyList<Renderer> renderers => s_State.Value.renderers;

    internal static void Register(Renderer r) => Add(s_State.Value.renderers, r, ref r.m_Slot);
    internal static void Unregister(Renderer r)
    {
        int i = r.m_Slot;
        r.m_Slot = -1;
        var renderers = s_State.Value.renderers;
        if (i < 0 || i >= renderers.Count || renderers[i] != r) return;
        int last = renderers.Count - 1;
        renderers[i] = renderers[last];
        renderers[i].m_Slot = i;
        renderers.RemoveAt(last);
    }

    // Cameras stay in order of enabling (there are a few), so ties in depth keep that order.
    internal static void Register(Camera c)
    {
        var cameras = s_State.Value.cameras;
        if (cameras.Contains(c)) return;
        cameras.Add(c);
        Renumber(cameras);
    }

    internal static void Unregister(Camera c)
    {
        var cameras = s_State.Value.cameras;
        if (cameras.Remove(c)) Renumber(cameras);
        c.m_Slot = -1;
    }

    static void Renumber(List<Camera> cameras)
    {
        for (int i = 0; i < cameras.Count; i++) cameras[i].m_Slot = i;
    }

    static void Add<T>(List<T> list, T item, ref int slot) where T : class
    {
        if (slot >= 0 && slot < list.Count && list[slot] == item) return;
        slot = list.Count;
        list.Add(item);
    }

    internal static Camera? MainCamera()
    {
        foreach (var c in s_State.Value.cameras)
            if (c.sceneObject.tag == Camera.MainTag) return c;
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live cameras, lowest depth first.</summary>
    public static void CollectCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(s_State.Value.cameras);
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
        var culling = new CameraCulling(camera);
        foreach (var r in s_State.Value.renderers)
        {
            if (!Layers.InMask(r.sceneObject.layer, mask)) continue;
            if (r is MeshRenderer m)
            {
                if (m.mesh is not { } mesh) continue;
                var (centre, radius) = CameraCulling.SphereOf(mesh.bounds, m.worldMatrix);
                if (!culling.MaySee(centre, radius, m.material?.fogged ?? true, m.material?.curved ?? true)) continue;
            }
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
