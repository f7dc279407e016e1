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
}

/// <summary>
/// A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space, so it
/// follows the transform's position, rotation and scale.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    internal override OrientedBox WorldBox()
    {
        var t = transform;
        return OrientedBox.FromMatrix(t.localToWorldMatrix, center, size, t.rotation);
    }

    internal override bool MayReach(Vector3 point, float reach)
    {
        if (!(reach >= 0f)) return true;
        var m = transform.localToWorldMatrix;
        // No corner lies farther from the box's centre than half its diagonal stretched by the
        // matrix, and the sum of the squares of the matrix's terms bounds that stretch.
        float stretch = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 +
                        m.M23 * m.M23 + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        float r = (reach + 0.5f * size.Length() * MathF.Sqrt(stretch)) * 1.001f + 1e-4f;
        float d = Vector3.DistanceSquared(Vector3.Transform(center, m), point);
        return !(d > r * r);
    }
}

/// <summary>A component told by the physics when a trigger contact of its object begins (the components of both objects are told).</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
}
