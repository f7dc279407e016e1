using System.Numerics;

namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;

/// <summary>The geometry of the primitive shapes, with outward normals and texture coordinates.</summary>
internal static class Primitives
{
    /// <summary>Sides round a round shape unless asked otherwise.</summary>
    internal const int k_DefaultSides = 24;
    internal const int k_MinSides = 6, k_MaxSides = 64;

    /// <summary>
    /// A primitive; round shapes get <paramref name="sides"/> sides round their axis (clamped to
    /// 6–64) and, spheres and capsules, two rings for every three sides from pole to pole.
    /// </summary>
    internal static Mesh Build(PrimitiveShape shape, int sides = k_DefaultSides)
    {
        var b = new Builder();
        sides = Math.Clamp(sides, k_MinSides, k_MaxSides);
        // An even count, so a capsule's halves part at a ring.
        int rings = Math.Max(4, (sides * 2 / 3 + 1) / 2 * 2);
        switch (shape)
        {
            case PrimitiveShape.Cube: Cube(b); break;
            case PrimitiveShape.Sphere: Lathe(b, sides, rings, 0.5f, 0f); break;
            case PrimitiveShape.Capsule: Lathe(b, sides, rings, 0.5f, 0.5f); break;
            case PrimitiveShape.Cylinder: Cylinder(b, sides); break;
            case PrimitiveShape.Plane: Grid(b, 10, 10f); break;
            case PrimitiveShape.Quad: Quad(b); break;
        }
        return b.Finish(shape.ToString());
    }

    sealed class Builder
    {
        public readonly List<Vector3> v = new(), n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        public int Add(Vector3 pos, Vector3 normal, Vector2 texture)
        {
            v.Add(pos);
            n.Add(normal);
            uv.Add(texture);
            return v.Count - 1;
        }

        /// <summary>A quad a-b-c-d running clockwise seen from its front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            t.Add(a); t.Add(b); t.Add(c);
            t.Add(a); t.Add(c); t.Add(d);
        }

        public void Tri(int a, int b, int c)
        {
            t.Add(a); t.Add(b); t.Add(c);
        }

        public Mesh Finish(string name)
        {
            var m = new Mesh(name);
            m.SetData(v.ToArray(), t.ToArray(), uv.ToArray(), n.ToArray());
            return m;
        }
    }

    static void Cube(Builder b)
    {
        // Each face: its normal and two axes (right, up) as seen from outside.
        (Vector3 n, Vector3 r, Vector3 u)[] faces =
        {
            (-Vector3.UnitZ, Vector3.UnitX, MathX.Up),
            (Vector3.UnitZ, -Vector3.UnitX, MathX.Up),
            (Vector3.UnitX, Vector3.UnitZ, MathX.Up),
            (-Vector3.UnitX, -Vector3.UnitZ, MathX.Up),
            (MathX.Up, Vector3.UnitX, Vector3.UnitZ),
            (-MathX.Up, Vector3.UnitX, -Vector3.UnitZ),
        };
        foreach (var (n, r, u) in faces)
            Face(b, n * 0.5f, r * 0.5f, u * 0.5f, n);
    }

    /// <summary>A rectangle around <paramref name="c"/> spanned by half axes r (right) and u (up) seen from the front.</summary>
    static void Face(Builder b, Vector3 c, Vector3 r, Vector3 u, Vector3 n)
    {
        int bl = b.Add(c - r - u, n, new Vector2(0, 0));
        int tl = b.Add(c - r + u, n, new Vector2(0, 1));
        int tr = b.Add(c + r + u, n, new Vector2(1, 1));
        int br = b.Add(c + r - u, n, new Vector2(1, 0));
        // Left-handed, seen from the front with r to the right and u up: bl → tl → tr is clockwise.
        b.Quad(bl, tl, tr, br);
    }

    static void Quad(Builder b) => Face(b, Vector3.Zero, Vector3.UnitX * 0.5f, MathX.Up * 0.5f, -Vector3.UnitZ);

    static void Grid(Builder b, int cells, float size)
    {
        int row = cells + 1;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), MathX.Up,
                    new Vector2(x / (float)cells, z / (float)cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * row + x;
                // Seen from above (y up, z away from the viewer's bottom edge): near-left, far-left, far-right, near-right.
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
    }

    /// <summary>
    /// A body of revolution about y: a sphere of <paramref name="radius"/> whose two halves are
    /// pulled apart by <paramref name="halfGap"/> (0 for a sphere, a capsule otherwise).
    /// </summary>
    static void Lathe(Builder b, int segments, int rings, float radius, float halfGap)
    {
        // Rings run from the top pole down; the equator is doubled when there is a gap.
        var heights = new List<(float y, float r, float ny, float nr, float v)>();
        float total = 2 * radius + 2 * halfGap;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            float ny = MathF.Cos(phi), nr = MathF.Sin(phi);
            float offset = i <= rings / 2 ? halfGap : -halfGap;
            if (halfGap > 0 && i == rings / 2)
            {
                heights.Add((halfGap, radius, 0, 1, 0));
                heights.Add((-halfGap, radius, 0, 1, 0));
                continue;
            }
            heights.Add((ny * radius + offset, nr * radius, ny, nr, 0));
        }
        for (int i = 0; i < heights.Count; i++)
        {
            var h = heights[i];
            heights[i] = h with { v = (h.y + total / 2) / total };
        }
        int row = segments + 1;
        foreach (var h in heights)
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                var normal = dir * h.nr + MathX.Up * h.ny;
                b.Add(dir * h.r + MathX.Up * h.y, normal, new Vector2(s / (float)segments, h.v));
            }
        for (int i = 0; i + 1 < heights.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * row + s;
                // Going round with theta turns from +z towards +x; seen from outside, upper-left,
                // upper-right, lower-right, lower-left runs clockwise. At a pole the quad's top or
                // bottom edge is a point: only its other triangle has an area.
                if (i == 0) b.Tri(a + 1, a + row, a + row + 1);
                else if (i + 2 == heights.Count) b.Tri(a + 1, a, a + row);
                else b.Quad(a + 1, a, a + row, a + row + 1);
            }
    }

    static void Cylinder(Builder b, int segments)
    {
        const float r = 0.5f, h = 1f;
        int start = b.v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Add(dir * r + MathX.Up * h, dir, new Vector2(s / (float)segments, 1));
            b.Add(dir * r - MathX.Up * h, dir, new Vector2(s / (float)segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2;
            b.Quad(a + 2, a, a + 1, a + 3);
        }
        foreach (float y in new[] { h, -h })
        {
            var n = MathX.Up * MathF.Sign(y);
            int center = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.v.Count;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Add(dir * r + MathX.Up * y, n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                // Seen from above, theta turns clockwise (+z towards +x); from below, counter-clockwise.
                if (y > 0) { b.t.Add(center); b.t.Add(ring + s); b.t.Add(ring + s + 1); }
                else { b.t.Add(center); b.t.Add(ring + s + 1); b.t.Add(ring + s); }
            }
        }
    }
}
