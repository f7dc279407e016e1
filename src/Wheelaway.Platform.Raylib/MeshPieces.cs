using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Physics;

/// <summary>
/// A mesh as the world pass draws it: a big one (a stretch of road with its dressing) cut into
/// pieces of the ground plan, so the part behind the camera is left out and the far part is drawn
/// coarser; each piece has its bounds, its full copy and coarser copies for far away, uploaded on
/// first use. A small mesh is one piece.
/// </summary>
sealed class MeshPieces : IDisposable
{
    public const int Levels = 3;
    const int k_CutFromTriangles = 1200;
    const float k_PieceSize = 12f;

    public sealed class Piece
    {
        public required MeshData data;
        public Bounds bounds;
        public readonly RMesh[] gpu = new RMesh[Levels];
        public readonly bool[] made = new bool[Levels];
        public readonly bool[] valid = new bool[Levels];
        // Each level's vertex data as uploaded, for a small piece drawn in a batch with others.
        public readonly MeshData?[] levels = new MeshData?[Levels];
    }

    public readonly List<Piece> pieces = new();

    public static MeshPieces Cut(MeshData d, Bounds bounds)
    {
        var result = new MeshPieces();
        var size = bounds.extents * 2;
        if (d.triangles.Length / 3 < k_CutFromTriangles || MathF.Max(size.X, size.Z) < k_PieceSize * 1.5f)
        {
            result.pieces.Add(new Piece { data = d, bounds = bounds });
            return result;
        }
        var groups = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t + 2 < d.triangles.Length; t += 3)
        {
            var c = (d.positions[d.triangles[t]] + d.positions[d.triangles[t + 1]] + d.positions[d.triangles[t + 2]]) / 3;
            var key = ((int)MathF.Floor(c.X / k_PieceSize), (int)MathF.Floor(c.Z / k_PieceSize));
            if (!groups.TryGetValue(key, out var list)) groups.Add(key, list = new List<int>());
            list.Add(t);
        }
        foreach (var list in groups.Values) result.pieces.Add(Subset(d, list));
        return result;
    }

    static Piece Subset(MeshData d, List<int> triangleStarts)
    {
        var remap = new Dictionary<int, int>();
        var tris = new int[triangleStarts.Count * 3];
        var order = new List<int>();
        for (int k = 0; k < triangleStarts.Count; k++)
            for (int j = 0; j < 3; j++)
            {
                int v = d.triangles[triangleStarts[k] + j];
                if (!remap.TryGetValue(v, out int n))
                {
                    n = order.Count;
                    remap.Add(v, n);
                    order.Add(v);
                }
                tris[k * 3 + j] = n;
            }
        var data = new MeshData
        {
            positions = order.Select(v => d.positions[v]).ToArray(),
            normals = d.normals.Length == d.vertexCount ? order.Select(v => d.normals[v]).ToArray() : [],
            uvs = d.uvs.Length == d.vertexCount ? order.Select(v => d.uvs[v]).ToArray() : [],
            colors = d.colors.Length == d.vertexCount ? order.Select(v => d.colors[v]).ToArray() : [],
            triangles = tris,
        };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in data.positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Piece { data = data, bounds = new Bounds((min + max) / 2, max - min) };
    }

    /// <summary>
    /// The piece at a level: 0 the full copy, 1 and 2 simplified on a grid of <paramref name="cell"/>
    /// units (the nearer level's copy when simplifying gains too little). False when nothing can be drawn.
    /// </summary>
    public bool TryGet(Piece piece, int level, float cell, out RMesh gpu, out MeshData? data)
    {
        gpu = default;
        data = null;
        bool any = false;
        for (int i = 0; i <= level; i++)
        {
            if (!piece.made[i])
            {
                piece.made[i] = true;
                var made = i == 0 ? piece.data : MeshSimplifier.Simplify(piece.data, cell * MathF.Pow(2.5f, i - level));
                if (made != null && made.vertexCount > 0 && made.triangles.Length > 0)
                {
                    piece.gpu[i] = GpuMesh.Upload(made);
                    piece.levels[i] = made;
                    piece.valid[i] = true;
                }
            }
            if (piece.valid[i])
            {
                gpu = piece.gpu[i];
                data = piece.levels[i];
                any = true;
            }
        }
        return any;
    }

    public void Dispose()
    {
        foreach (var p in pieces)
            for (int i = 0; i < Levels; i++)
                if (p.valid[i])
                {
                    UnloadMesh(p.gpu[i]);
                    p.levels[i] = null;
                    p.valid[i] = p.made[i] = false;
                }
    }
}
