using System.Numerics;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;

/// <summary>Vertex data in the game's coordinates, ready to upload: one mesh, or many merged.</summary>
sealed class MeshData
{
    public Vector3[] positions = [];
    public Vector3[] normals = [];
    public Vector2[] uvs = [];
    /// <summary>Per-vertex colours (RGBA bytes), or empty for white.</summary>
    public uint[] colors = [];
    public int[] triangles = [];

    public int vertexCount => positions.Length;
}

/// <summary>
/// Merges the meshes of a static subtree into as few meshes as the graphics API allows: vertices
/// moved into the subtree root's space, one mesh per material, split where a mesh would pass the
/// 16-bit index limit.
/// </summary>
static class MeshMerger
{
    public const int MaxVertices = 65535;

    public readonly record struct Part(MeshData mesh, Matrix4x4 toRoot);

    public static List<MeshData> Merge(IReadOnlyList<Part> parts)
    {
        var result = new List<MeshData>();
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<uint>();
        var tri = new List<int>();
        bool anyColor = parts.Any(p => p.mesh.colors.Length > 0);

        void Flush()
        {
            if (pos.Count == 0) return;
            result.Add(new MeshData
            {
                positions = pos.ToArray(), normals = nrm.ToArray(), uvs = uv.ToArray(),
                colors = anyColor ? col.ToArray() : [], triangles = tri.ToArray(),
            });
            pos.Clear(); nrm.Clear(); uv.Clear(); col.Clear(); tri.Clear();
        }

        foreach (var (mesh, m) in parts)
        {
            int n = mesh.vertexCount;
            if (n == 0 || n > MaxVertices) continue;
            if (pos.Count + n > MaxVertices) Flush();
            int baseIndex = pos.Count;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < n; i++)
            {
                pos.Add(Vector3.Transform(mesh.positions[i], m));
                var nn = i < mesh.normals.Length ? Vector3.TransformNormal(mesh.normals[i], normalMatrix) : MathX.Up;
                nrm.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : MathX.Up);
                uv.Add(i < mesh.uvs.Length ? mesh.uvs[i] : Vector2.Zero);
                col.Add(i < mesh.colors.Length ? mesh.colors[i] : 0xFFFFFFFFu);
            }
            // A mirrored part (negative scale) has its faces wound the other way round.
            bool mirrored = m.GetDeterminant() < 0;
            var t = mesh.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                tri.Add(baseIndex + t[i]);
                tri.Add(baseIndex + (mirrored ? t[i + 2] : t[i + 1]));
                tri.Add(baseIndex + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }
        Flush();
        return result;
    }
}
