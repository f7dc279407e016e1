/*
 * Copies a MeshData into a raylib mesh's native arrays and uploads it to the GPU. Missing normals,
 * texture coordinates or colours get defaults, so their arrays may be shorter than the positions.
 * The caller owns the result and frees it with UnloadMesh, as MeshPieces and StaticBatches do.
 */
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;

/// <summary>Uploads vertex data in the game's coordinates as it is; <see cref="Coords.World"/> mirrors it at draw time.</summary>
static class GpuMesh
{
    public static unsafe RMesh Upload(MeshData d)
    {
        // Indices are stored as 16 bits, so vertices past 65535 are cut off, and Index redirects
        // triangles that used them.
        int n = Math.Min(d.vertexCount, MeshMerger.MaxVertices);
        // Integer division drops an incomplete last triangle: 7 indices give 2.
        int triangles = d.triangles.Length / 3;
        var mesh = new RMesh(n, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<System.Numerics.Vector3>();
        var nr = mesh.NormalsAs<System.Numerics.Vector3>();
        var uv = mesh.TexCoordsAs<System.Numerics.Vector2>();
        for (int i = 0; i < n; i++)
        {
            v[i] = d.positions[i];
            nr[i] = i < d.normals.Length ? d.normals[i] : MathX.Up;
            // Pictures are stored top row first; the game's texture coordinates start at the bottom.
            uv[i] = i < d.uvs.Length ? new System.Numerics.Vector2(d.uvs[i].X, 1f - d.uvs[i].Y) : default;
        }
        if (d.colors.Length > 0)
        {
            mesh.AllocColors();
            var c = mesh.ColorsAs<uint>();
            for (int i = 0; i < n; i++) c[i] = i < d.colors.Length ? d.colors[i] : 0xFFFFFFFFu;
        }
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i + 2 < triangles * 3; i += 3)
        {
            var (a, b, c) = Coords.Triangle(Index(d, i, n), Index(d, i + 1, n), Index(d, i + 2, n));
            idx[i] = (ushort)a;
            idx[i + 1] = (ushort)b;
            idx[i + 2] = (ushort)c;
        }
        // Must follow the filling above, as it copies the arrays to GPU buffers; false asks for
        // static ones.
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Keeps each stored index inside the vertex buffer: with n = 4, 3 stays, while 7 and -1 become
    /// 0.
    /// </summary>
    static int Index(MeshData d, int i, int n)
    {
        int t = d.triangles[i];
        return t >= 0 && t < n ? t : 0;
    }
}
