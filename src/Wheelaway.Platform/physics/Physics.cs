using System.Numerics;

namespace Wheelaway.Platform.Physics;

using Wheelaway.Platform.Core;

/// <summary>Where a ray met a collider.</summary>
public struct RayHit
{
    public Vector3 point;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;
    /// <summary>Outward normal of the face the ray entered.</summary>
    public Vector3 normal;
    public Collider? collider;
    public readonly Transform? transform => collider?.transform;
}

/// <summary>
/// Trigger contacts and queries over the live colliders (enabled, on objects active in a scene).
/// A collider counts from the moment it is enabled, so a query sees colliders created earlier in
/// the same frame. Everything is a brute-force scan with exact box tests: the track holds a few
/// hundred colliders at most, and a scan of them costs less than keeping a spatial index coherent
/// while segments, coins and obstacles come and go every second. Live colliders are also filed by
/// layer, so a query on a few layers (the obstacles, say) scans only those and not every coin.
/// </summary>
public static partial class Physics
{
    public const int AllLayers = Layers.All;

    static readonly List<Collider> s_Live = new();
    static readonly List<Collider>[] s_ByLayer = NewLayerLists();
    // Pairs in contact at the last step, as (lower order, higher order) of the two colliders.
    // A runner touches a handful of things at once, so a list beats a set here.
    static readonly List<long> s_Contacts = new();
    static readonly List<long> s_Still = new();
    static readonly List<(Collider a, Collider b)> s_Began = new();

    [OnWorldReset]
    static void Reset()
    {
        s_Live.Clear();
        foreach (var list in s_ByLayer) list.Clear();
        s_Contacts.Clear();
        s_Still.Clear();
        s_Began.Clear();
    }

    /// <summary>The number of live colliders (for tests and benchmarks).</summary>
    public static int liveColliderCount => s_Live.Count;

    internal static void Register(Collider c)
    {
        if (c.m_Slot >= 0 && c.m_Slot < s_Live.Count && s_Live[c.m_Slot] == c) return;
        c.m_Slot = s_Live.Count;
        s_Live.Add(c);
        File(c);
    }

    static List<Collider>[] NewLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    // A layer outside 0 to 31 is on no mask, so such a collider is filed nowhere.
    static void File(Collider c)
    {
        int layer = c.sceneObject.layer;
        if (layer is < 0 or >= 32) return;
        var list = s_ByLayer[layer];
        c.m_Layer = layer;
        c.m_LayerSlot = list.Count;
        list.Add(c);
    }

    static void Unfile(Collider c)
    {
        int layer = c.m_Layer, i = c.m_LayerSlot;
        c.m_Layer = c.m_LayerSlot = -1;
        if (layer < 0) return;
        var list = s_ByLayer[layer];
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.m_LayerSlot = i;
        list.RemoveAt(last);
    }

    /// <summary>A live collider whose object changed layer moves to its new layer's list.</summary>
    internal static void LayerChanged(Collider c)
    {
        if (!IsLive(c)) return;
        Unfile(c);
        File(c);
    }

    internal static void Unregister(Collider c)
    {
        int i = c.m_Slot;
        c.m_Slot = -1;
        if (i < 0 || i >= s_Live.Count || s_Live[i] != c) return;
        int last = s_Live.Count - 1;
        var moved = s_Live[last];
        s_Live[i] = moved;
        moved.m_Slot = i;
        s_Live.RemoveAt(last);
        Unfile(c);
        // A collider that stops counting ends its contacts; enabled again, it touches anew.
        for (int k = s_Contacts.Count - 1; k >= 0; k--)
        {
            long key = s_Contacts[k];
            if ((int)(key >> 32) == c.m_Order || (int)key == c.m_Order) s_Contacts.RemoveAt(k);
        }
    }

    static bool IsLive(Collider c) => c.m_Slot >= 0 && c.m_Slot < s_Live.Count && s_Live[c.m_Slot] == c;

    static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.m_Order, b.m_Order), hi = Math.Max(a.m_Order, b.m_Order);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>
    /// Finds the trigger contacts that began since the last step and reports each one to the
    /// enabled components of both objects: first those of the collider that asked for contacts,
    /// then the other's. A contact that goes on is not reported again; one that ends (apart,
    /// disabled, deactivated) and starts again is.
    /// </summary>
    internal static void Step()
    {
        s_Still.Clear();
        s_Began.Clear();
        int n = s_Live.Count;
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = s_Live[i].detectContacts;
        if (!any)
        {
            s_Contacts.Clear();
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var a = s_Live[i];
            if (!a.detectContacts) continue;
            var boxA = a.WorldBox();
            float reachA = boxA.half.Length();
            var objA = a.sceneObject;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var b = s_Live[j];
                // Two askers meet once, from the one made first.
                if (b.detectContacts && b.m_Order < a.m_Order) continue;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (b.sceneObject == objA) continue;
                // Most colliders are far from the asker: a distance test leaves them out before the exact one.
                if (!b.MayReach(boxA.center, reachA) || !boxA.Overlaps(b.WorldBox())) continue;
                long key = PairKey(a, b);
                s_Still.Add(key);
                if (!s_Contacts.Contains(key)) s_Began.Add((a, b));
            }
        }
        s_Contacts.Clear();
        s_Contacts.AddRange(s_Still);

        for (int k = 0; k < s_Began.Count; k++)
        {
            var (a, b) = s_Began[k];
            // An earlier report this frame may have switched one of them off.
            if (!IsLive(a) || !IsLive(b)) continue;
            Report(a.sceneObject, b);
            if (!IsLive(a) || !IsLive(b)) continue;
            Report(b.sceneObject, a);
        }
        s_Began.Clear();
    }

    static void Report(SceneObject to, Collider other)
    {
        var comps = to.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ITriggerListener listener || !c.isActiveAndEnabled) continue;
            try { listener.OnTriggerEnter(other); }
            catch (Exception e) { World.Report(c, "OnTriggerEnter", e); }
        }
    }

    // ---- queries ----

    /// <summary>
    /// Casts a ray and gives the nearest collider it enters within <paramref name="maxDistance"/>.
    /// A collider that holds the ray's origin is not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        float best = float.PositiveInfinity;
        for (uint bits = (uint)layerMask; bits != 0; bits &= bits - 1)
        {
            var list = s_ByLayer[BitOperations.TrailingZeroCount(bits)];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.WorldBox().Raycast(origin, dir, maxDistance, out float d, out var normal) || d >= best) continue;
                best = d;
                hit = new RayHit { point = origin + dir * d, distance = d, normal = normal, collider = c };
            }
        }
        return hit.collider != null;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers) => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>True when any collider on the mask touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        Overlap(new SphereShape(center, radius), null, layerMask, stopAtFirst: true) > 0;

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        Collect(new SphereShape(center, radius), layerMask);

    /// <summary>
    /// Fills <paramref name="results"/> with colliders on the mask that touch the sphere, at most
    /// its length, and returns how many it stored. Allocates nothing.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[]? results, int layerMask = AllLayers) =>
        results == null || results.Length == 0 ? 0 : Overlap(new SphereShape(center, radius), results, layerMask, false);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default, int layerMask = AllLayers) =>
        Overlap(new BoxShape(OrientedBox.FromCenter(center, halfExtents, orientation)), null, layerMask, true) > 0;

    /// <summary>Colliders on the mask that touch the box (an identity rotation when none is given).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = AllLayers) =>
        Collect(new BoxShape(OrientedBox.FromCenter(center, halfExtents, orientation)), layerMask);

    /// <summary>
    /// Fills <paramref name="results"/> with colliders on the mask that touch the box, at most its
    /// length, and returns how many it stored. Allocates nothing.
    /// </summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[]? results,
        Quaternion orientation = default, int layerMask = AllLayers) =>
        results == null || results.Length == 0
            ? 0
            : Overlap(new BoxShape(OrientedBox.FromCenter(center, halfExtents, orientation)), results, layerMask, false);

    interface IShape
    {
        /// <summary>A sphere the query lies within, for a cheap first test.</summary>
        Vector3 centre { get; }
        float reach { get; }
        bool Touches(in OrientedBox box);
    }

    readonly struct SphereShape(Vector3 center, float radius) : IShape
    {
        public Vector3 centre => center;
        public float reach => radius;
        public bool Touches(in OrientedBox box) => radius >= 0f && box.OverlapsSphere(center, radius);
    }

    readonly struct BoxShape(OrientedBox query) : IShape
    {
        public Vector3 centre => query.center;
        public float reach => query.half.Length();
        public bool Touches(in OrientedBox box) => query.Overlaps(box);
    }

    static int Overlap<TShape>(TShape shape, Collider[]? results, int layerMask, bool stopAtFirst) where TShape : IShape
    {
        int found = 0;
        for (uint bits = (uint)layerMask; bits != 0; bits &= bits - 1)
        {
            var list = s_ByLayer[BitOperations.TrailingZeroCount(bits)];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Most colliders are far from a query: a distance test leaves them out before the exact one.
                if (!c.MayReach(shape.centre, shape.reach) || !shape.Touches(c.WorldBox())) continue;
                if (results != null) results[found] = c;
                found++;
                if (stopAtFirst || (results != null && found == results.Length)) return found;
            }
        }
        return found;
    }

    static Collider[] Collect<TShape>(TShape shape, int layerMask) where TShape : IShape
    {
        var found = new List<Collider>();
        for (uint bits = (uint)layerMask; bits != 0; bits &= bits - 1)
        {
            foreach (var c in s_ByLayer[BitOperations.TrailingZeroCount(bits)])
                if (c.MayReach(shape.centre, shape.reach) && shape.Touches(c.WorldBox())) found.Add(c);
        }
        return found.ToArray();
    }
}
