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

    /// <summary>One world's colliders and contacts, read once per call: queries come many times a frame.</summary>
    sealed class State
    {
        public readonly List<Collider> live = new();
        public readonly List<Collider>[] byLayer = NewLayerLists();
        // Pairs in contact at the last step, as (lower order, higher order) of the two colliders.
        // A runner touches a handful of things at once, so a list beats a set here.
        public readonly List<long> contacts = new();
        public readonly List<long> still = new();
        public readonly List<(Collider a, Collider b)> began = new();
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    /// <summary>The number of live colliders (for tests and benchmarks).</summary>
    public static int liveColliderCount => s_State.Value.live.Count;

    internal static void Register(Collider c)
    {
        var s = s_State.Value;
        var live = s.live;
        if (c.m_Slot >= 0 && c.m_Slot < live.Count && live[c.m_Slot] == c) return;
        c.m_Slot = live.Count;
        live.Add(c);
        File(s, c);
    }

    static List<Collider>[] NewLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    // A layer outside 0 to 31 is on no mask, so such a collider is filed nowhere.
    static void File(State s, Collider c)
    {
        int layer = c.sceneObject.layer;
        if (layer is < 0 or >= 32) return;
        var list = s.byLayer[layer];
        c.m_Layer = layer;
        c.m_LayerSlot = list.Count;
        list.Add(c);
    }

    static void Unfile(State s, Collider c)
    {
        int layer = c.m_Layer, i = c.m_LayerSlot;
        c.m_Layer = c.m_LayerSlot = -1;
        if (layer < 0) return;
        var list = s.byLayer[layer];
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.m_LayerSlot = i;
        list.RemoveAt(last);
    }

    /// <summary>A live collider whose object changed layer moves to its new layer's list.</summary>
    internal static void LayerChanged(Collider c)
    {
        var s = s_State.Value;
        if (!IsLive(s, c)) return;
        Unfile(s, c);
        File(s, c);
    }

    internal static void Unregister(Collider c)
    {
        int i = c.m_Slot;
        c.m_Slot = -1;
        var s = s_State.Value;
        var live = s.live;
        if (i < 0 || i >= live.Count || live[i] != c) return;
        int last = live.Count - 1;
        var moved = live[last];
        live[i] = moved;
        moved.m_Slot = i;
        live.RemoveAt(last);
        Unfile(s, c);
        // A collider that stops counting ends its contacts; enabled again, it touches anew.
        var contacts = s.contacts;
        for (int k = contacts.Count - 1; k >= 0; k--)
        {
            long key = contacts[k];
            if ((int)(key >> 32) == c.m_Order || (int)key == c.m_Order) contacts.RemoveAt(k);
        }
    }

    static bool IsLive(State s, Collider c) => c.m_Slot >= 0 && c.m_Slot < s.live.Count && s.live[c.m_Slot] == c;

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
        var s = s_State.Value;
        var live = s.live;
        var still = s.still;
        var began = s.began;
        var contacts = s.contacts;
        still.Clear();
        began.Clear();
        int n = live.Count;
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = live[i].detectContacts;
        if (!any)
        {
            contacts.Clear();
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var a = live[i];
            if (!a.detectContacts) continue;
            var boxA = a.WorldBox();
            float reachA = boxA.half.Length();
            var objA = a.sceneObject;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var b = live[j];
                // Two askers meet once, from the one made first.
                if (b.detectContacts && b.m_Order < a.m_Order) continue;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (b.sceneObject == objA) continue;
                // Most colliders are far from the asker: a distance test leaves them out before the exact one.
                if (!b.MayReach(boxA.center, reachA) || !boxA.Overlaps(b.WorldBox())) continue;
                long key = PairKey(a, b);
                still.Add(key);
                if (!contacts.Contains(key)) began.Add((a, b));
            }
        }
        contacts.Clear();
        contacts.AddRange(still);

        for (int k = 0; k < began.Count; k++)
        {
            var (a, b) = began[k];
            // An earlier report this frame may have switched one of them off.
            if (!IsLive(s, a) || !IsLive(s, b)) continue;
            Report(a.sceneObject, b);
            if (!IsLive(s, a) || !IsLive(s, b)) continue;
            Report(b.sceneObject, a);
        }
        began.Clear();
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
        var byLayer = s_State.Value.byLayer;
        for (uint bits = (uint)layerMask; bits != 0; bits &= bits - 1)
        {
            var list = byLayer[BitOperations.TrailingZeroCount(bits)];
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
        var byLayer = s_State.Value.byLayer;
        for (uint bits = (uint)layerMask; bits != 0; bits &= bits - 1)
        {
            var list = byLayer[BitOperations.TrailingZeroCount(bits)];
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
        var byLayer = s_State.Value.byLayer;
        for (uint bits = (uint)layerMask; bits != 0; bits &= bits - 1)
        {
            foreach (var c in byLayer[BitOperations.TrailingZeroCount(bits)])
                if (c.MayReach(shape.centre, shape.reach) && shape.Touches(c.WorldBox())) found.Add(c);
        }
        return found.ToArray();
    }
}
