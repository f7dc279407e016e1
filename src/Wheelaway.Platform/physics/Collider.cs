using System.Numerics;

namespace Wheelaway.Platform.Physics;

using Wheelaway.Platform.Core;

/// <summary>
/// A shape that takes part in trigger contacts and queries. It counts while it is enabled and its
/// object is active in a scene; its layer is its object's layer. Queries see triggers too.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts; a contact needs at least one trigger in the pair.</summary>
    public bool isTrigger;

    /// <summary>
    /// Asks for contacts: each frame the physics looks for new overlaps of this collider with every
    /// other one and tells the components of both objects (<see cref="ITriggerListener.OnTriggerEnter"/>).
    /// Only the few moving bodies that care (the runner) ask, so the scan stays small.
    /// </summary>
    public bool detectContacts;

    // Position in the physics' list of live colliders; -1 while not live.
    [NonSerialized] internal int m_Slot = -1;
    // The layer list it is filed in and its place there; -1 while not filed.
    [NonSerialized] internal int m_Layer = -1, m_LayerSlot = -1;

    /// <summary>The world box of this collider.</summary>
    internal abstract OrientedBox WorldBox();

    /// <summary>False only when the collider surely lies farther than <paramref name="reach"/> from <paramref name="point"/>.</summary>
    internal abstract bool MayReach(Vector3 point, float reach);

    /// <summary>The axis-aligned world box around the collider, as it is placed now.</summary>
    public Bounds bounds => WorldBox().bounds;

    public int layer => sceneObject.layer;

    /// <summary>The nearest point of the collider to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var b = WorldBox();
        var d = position - b.center;
        var p = b.center;
        for (int i = 0; i < 3; i++)
        {
            var axis = b.Axis(i);
            p += axis * Math.Clamp(Vector3.Dot(d, axis), -b.Half(i), b.Half(i));
        }
        return p;
    }

    protected internal sealed override void OnEnable() => Physics.Register(this);
    protected internal sealed override void OnDisable() => Physics.Unregister(this);
    internal sealed override void LayerChanged() => Physics.LayerChanged(this);
}

/// <summary>
/// A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space, so it
/// follows the transform's position, rotation and scale.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    // The world box and the radius around its centre, as last made, and what they were made from:
    // most colliders stand still, and queries and contacts read their boxes many times a frame.
    [NonSerialized] ulong m_MadeAt;
    [NonSerialized] Vector3 m_MadeCenter, m_MadeSize;
    [NonSerialized] OrientedBox m_Box;
    [NonSerialized] float m_Extent;

    internal override OrientedBox WorldBox()
    {
        Place();
        return m_Box;
    }

    internal override bool MayReach(Vector3 point, float reach)
    {
        if (!(reach >= 0f)) return true;
        Place();
        float r = (reach + m_Extent) * 1.001f + 1e-4f;
        float d = Vector3.DistanceSquared(m_Box.center, point);
        return !(d > r * r);
    }

    void Place()
    {
        var t = transform;
        ulong at = t.worldVersion;
        if (at == m_MadeAt && center == m_MadeCenter && size == m_MadeSize) return;
        var m = t.localToWorldMatrix;
        m_Box = OrientedBox.FromMatrix(m, center, size, t.rotation);
        // No corner lies farther from the box's centre than half its diagonal stretched by the
        // matrix, and the sum of the squares of the matrix's terms bounds that stretch.
        float stretch = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 +
                        m.M23 * m.M23 + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        m_Extent = 0.5f * size.Length() * MathF.Sqrt(stretch);
        m_MadeAt = at;
        m_MadeCenter = center;
        m_MadeSize = size;
    }
}

/// <summary>A component told by the physics when a trigger contact of its object begins (the components of both objects are told).</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
}
