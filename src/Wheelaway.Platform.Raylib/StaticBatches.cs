using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;

/// <summary>
/// The merged meshes of each <see cref="StaticGeometry"/> subtree: built on its first draw, one
/// per material and layer, drawn with the marker's world matrix so the subtree can still move as
/// a whole (the track recentres the world), and built again when a merged renderer goes away.
/// </summary>
sealed class StaticBatches : IDisposable
{
    public sealed class Batch
    {
        public required Material material;
        public required int layer;
        public required RMesh gpu;
    }

    sealed class Group
    {
        public readonly List<Batch> batches = new();
        public readonly List<(MeshRenderer renderer, Mesh mesh, int version)> members = new();
    }

    readonly Dictionary<StaticGeometry, Group> m_Groups = new();
    readonly HashSet<Renderer> m_Merged = new();
    readonly List<StaticGeometry> m_Gone = new();
    bool m_MergedDirty = true;

    /// <summary>Subtrees merged so far (each makes its merged meshes on that frame).</summary>
    public int builds;
    int m_PoseVersion;

    readonly List<(StaticGeometry marker, List<Batch> batches)> m_Order = new();

    /// <summary>Merged batches drawn this frame, by marker: a list kept between frames, so walking it allocates nothing.</summary>
    public List<(StaticGeometry marker, List<Batch> batches)> groups => m_Order;

    /// <summary>True for a renderer that a batch draws, so the renderer itself is skipped.</summary>
    public bool IsMerged(Renderer r) => m_Merged.Contains(r);

    /// <summary>Once per frame before drawing: merges new markers, re-merges changed ones, drops gone ones.</summary>
    public void Update()
    {
        m_Gone.Clear();
        // A part found moving inside a static subtree: merge everything again without it (rare: a
        // pose driver normally sits on an obstacle or a character, which are never plain geometry).
        bool posedNewly = m_PoseVersion != PoseDriver.staticPartsVersion;
        m_PoseVersion = PoseDriver.staticPartsVersion;
        foreach (var (marker, group) in m_Groups)
            if (posedNewly || !marker.IsAlive || !marker.isActiveAndEnabled || !StillValid(group)) m_Gone.Add(marker);
        foreach (var marker in m_Gone)
        {
            Unload(m_Groups[marker]);
            m_Groups.Remove(marker);
            m_MergedDirty = true;
        }
        foreach (var marker in StaticGeometry.live)
        {
            if (m_Groups.ContainsKey(marker)) continue;
            m_Groups.Add(marker, Build(marker));
            builds++;
            m_MergedDirty = true;
        }
        if (m_MergedDirty)
        {
            m_Merged.Clear();
            m_Order.Clear();
            foreach (var (marker, g) in m_Groups)
            {
                m_Order.Add((marker, g.batches));
                foreach (var m in g.members) m_Merged.Add(m.renderer);
            }
            m_MergedDirty = false;
        }
    }

    static bool StillValid(Group g)
    {
        foreach (var (r, mesh, version) in g.members)
            if (!r.IsAlive || !r.isActiveAndEnabled || !ReferenceEquals(r.mesh, mesh) || mesh.version != version || r.material == null) return false;
        return true;
    }

    static Group Build(StaticGeometry marker)
    {
        var group = new Group();
        Matrix4x4.Invert(marker.transform.localToWorldMatrix, out var toMarker);
        var parts = new Dictionary<(Material, int), List<MeshMerger.Part>>();
        foreach (var r in marker.sceneObject.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (!r.isActiveAndEnabled || r.material is not { } mat || r.mesh is not { } mesh || mesh.vertexCount == 0) continue;
            if (!IsPlainGeometry(r.transform, marker.transform)) continue;
            var key = (mat, r.layer);
            if (!parts.TryGetValue(key, out var list)) parts[key] = list = new();
            list.Add(new MeshMerger.Part(GpuCache.ToData(mesh), r.worldMatrix * toMarker));
            group.members.Add((r, mesh, mesh.version));
        }
        foreach (var ((mat, layer), list) in parts)
            foreach (var merged in MeshMerger.Merge(list))
                group.batches.Add(new Batch { material = mat, layer = layer, gpu = GpuMesh.Upload(merged) });
        return group;
    }

    /// <summary>
    /// Plain geometry: every object from the renderer's up to (not including) the marker's holds
    /// nothing but a mesh holder and a renderer, and none of them is a part a pose driver moves.
    /// </summary>
    static bool IsPlainGeometry(Transform t, Transform marker)
    {
        for (var x = t; x != null && x != marker; x = x.parent)
        {
            if (PoseDriver.MovesInsideStaticGeometry(x)) return false;
            foreach (var c in x.sceneObject.components)
                if (c is not (MeshHolder or MeshRenderer)) return false;
        }
        return true;
    }

    static void Unload(Group g)
    {
        foreach (var b in g.batches) UnloadMesh(b.gpu);
        g.batches.Clear();
    }

    public void Dispose()
    {
        foreach (var g in m_Groups.Values) Unload(g);
        m_Groups.Clear();
        m_Order.Clear();
    }
}
