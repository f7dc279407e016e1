using System.Numerics;

namespace Wheelaway.Platform.Physics;

using Wheelaway.Platform.Core;

/// <summary>
/// A box in world space: a centre, three orthonormal axes and the half size along each. Every
/// shape test of the physics is one of the exact tests below on such boxes.
/// </summary>
internal struct OrientedBox
{
    public Vector3 center;
    public Vector3 axisX, axisY, axisZ;
    public Vector3 half;

    /// <summary>
    /// The box of local centre <paramref name="localCenter"/> and size <paramref name="localSize"/>
    /// under a row-vector local-to-world matrix. A mirrored or scaled transform is honoured; a shear
    /// (non-uniform scale under a rotated parent) is squared off to the nearest box.
    /// </summary>
    public static OrientedBox FromMatrix(in Matrix4x4 m, Vector3 localCenter, Vector3 localSize, Quaternion fallback)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float lx = rx.Length(), ly = ry.Length(), lz = rz.Length();
        var size = Vector3.Abs(localSize);
        OrientedBox b;
        b.center = Vector3.Transform(localCenter, m);
        b.half = new Vector3(lx * size.X, ly * size.Y, lz * size.Z) * 0.5f;
        const float tiny = 1e-12f;
        if (lx < tiny || ly < tiny || lz < tiny)
        {
            // A zero scale flattens the box; its axes come from the rotation alone.
            b.axisX = Vector3.Transform(Vector3.UnitX, fallback);
            b.axisY = Vector3.Transform(MathX.Up, fallback);
            b.axisZ = Vector3.Transform(Vector3.UnitZ, fallback);
            return b;
        }
        b.axisX = rx / lx;
        var y = ry - Vector3.Dot(ry, b.axisX) * b.axisX;
        b.axisY = y.LengthSquared() > tiny ? Vector3.Normalize(y) : Vector3.Normalize(Vector3.Cross(rz, b.axisX));
        var z = rz - Vector3.Dot(rz, b.axisX) * b.axisX - Vector3.Dot(rz, b.axisY) * b.axisY;
        b.axisZ = z.LengthSquared() > tiny ? Vector3.Normalize(z) : Vector3.Cross(b.axisX, b.axisY);
        return b;
    }

    public static OrientedBox FromCenter(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        if (orientation.LengthSquared() < 1e-12f) orientation = Quaternion.Identity;
        else orientation = Quaternion.Normalize(orientation);
        return new OrientedBox
        {
            center = center,
            half = Vector3.Abs(halfExtents),
            axisX = Vector3.Transform(Vector3.UnitX, orientation),
            axisY = Vector3.Transform(MathX.Up, orientation),
            axisZ = Vector3.Transform(Vector3.UnitZ, orientation),
        };
    }

    public readonly Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;
    public readonly float Half(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    /// <summary>The smallest axis-aligned box around this one.</summary>
    public readonly Bounds bounds
    {
        get
        {
            var e = Vector3.Abs(axisX) * half.X + Vector3.Abs(axisY) * half.Y + Vector3.Abs(axisZ) * half.Z;
            return new Bounds { center = center, extents = e };
        }
    }

    /// <summary>True when the sphere touches or enters the box.</summary>
    public readonly bool OverlapsSphere(Vector3 c, float radius)
    {
        var d = c - center;
        float sq = 0f;
        for (int i = 0; i < 3; i++)
        {
            float p = Vector3.Dot(d, Axis(i)), h = Half(i);
            float outside = p > h ? p - h : p < -h ? -h - p : 0f;
            sq += outside * outside;
        }
        return sq <= radius * radius;
    }

    /// <summary>
    /// Separating-axis test of two boxes (the three face axes of each and the nine edge crosses);
    /// touching counts as overlapping.
    /// </summary>
    public readonly bool Overlaps(in OrientedBox o)
    {
        // Rotation of o in this box's frame, with a small bias so that parallel edges do not
        // produce a false separation from rounding.
        const float bias = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(Axis(i), o.Axis(j));
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + bias;
            }
        var d = o.center - center;
        Span<float> t = stackalloc float[] { Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ) };
        Span<float> a = stackalloc float[] { half.X, half.Y, half.Z };
        Span<float> b = stackalloc float[] { o.half.X, o.half.Y, o.half.Z };

        for (int i = 0; i < 3; i++)
        {
            float rb = b[0] * ar[i * 3] + b[1] * ar[i * 3 + 1] + b[2] * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > a[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = a[0] * ar[j] + a[1] * ar[3 + j] + a[2] * ar[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + b[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = a[i1] * ar[i2 * 3 + j] + a[i2] * ar[i1 * 3 + j];
                float rb = b[j1] * ar[i * 3 + j2] + b[j2] * ar[i * 3 + j1];
                float tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Where a ray from outside enters the box: the distance along the (unit) direction and the
    /// face normal there. A ray that starts inside the box does not hit it.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var d = origin - center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            float o = Vector3.Dot(d, axis), v = Vector3.Dot(dir, axis), h = Half(i);
            if (o < -h || o > h) inside = false;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float t1 = (-h - o) / v, t2 = (h - o) / v;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (inside || enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }
}
