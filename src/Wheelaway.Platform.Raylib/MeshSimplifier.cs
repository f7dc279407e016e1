using System.Numerics;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;

/// <summary>
/// A coarser copy of a mesh for drawing far away: vertices that fall in the same cube of a grid
/// (and have the same colour, so painted parts keep their edges) become one, and the triangles
/// that collapse to a line or a point go. Seen from where it is used the cube is a pixel or two,
/// so the outline stays; small detail and rounding go first.
/// </summary>
static class MeshSimplifier
{
    /// <summary>The simplified data, or null when the grid leaves too little to gain.</summary>
    public static MeshData? Simplify(MeshData d, float cell, float keepAtMost = 0.75f)
    {
        if (cell <= 0 || d.triangles.Length < 3 * 8) return null;
        var index = new Dictionary<(int, int, int, uint), int>();
        var remap = new int[d.vertexCount];
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<uint>();
        var sums = new List<(Vector3 sum, int n)>();
        bool hasNormals = d.normals.Length == d.vertexCount, hasUv = d.uvs.Length == d.vertexCount, hasColor = d.colors.Length == d.vertexCount;
        for (int i = 0; i < d.vertexCount; i++)
        {
            var p = d.positions[i];
            uint c = hasColor ? d.colors[i] : 0;
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell), c);
            if (!index.TryGetValue(key, out int k))
            {
                k = pos.Count;
                index.Add(key, k);
                pos.Add(Vector3.Zero);
                sums.Add((Vector3.Zero, 0));
                nrm.Add(Vector3.Zero);
                uv.Add(hasUv ? d.uvs[i] : default);
                col.Add(c);
            }
            var (sum, n) = sums[k];
            sums[k] = (sum + p, n + 1);
            if (hasNormals) nrm[k] += d.normals[i];
            remap[i] = k;
        }
        for (int k = 0; k < pos.Count; k++)
        {
            pos[k] = sums[k].sum / sums[k].n;
            nrm[k] = nrm[k].LengthSquared() > 1e-12f ? Vector3.Normalize(nrm[k]) : MathX.Up;
        }

        var tris = new List<int>(d.triangles.Length / 2);
        for (int t = 0; t + 2 < d.triangles.Length; t += 3)
        {
            int a = remap[d.triangles[t]], b = remap[d.triangles[t + 1]], c = remap[d.triangles[t + 2]];
            if (a == b || b == c || a == c) continue;
            tris.Add(a);
            tris.Add(b);
            tris.Add(c);
        }
        if (tris.Count == 0 || tris.Count > d.triangles.Length * keepAtMost) return null;
        return new MeshData
        {
            positions = pos.ToArray(),
            normals = hasNormals ? nrm.ToArray() : [],
            uvs = hasUv ? uv.ToArray() : [],
            colors = hasColor ? col.ToArray() : [],
            triangles = tris.ToArray(),
        };
    }
}
