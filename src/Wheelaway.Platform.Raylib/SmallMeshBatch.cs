using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;

/// <summary>
/// Small solid meshes drawn in one call per material (per few thousand triangles of it): a frame's coins, pickups, clouds and little
/// parts are each a draw of a few dozen triangles, and on a software renderer every draw costs far
/// more than its triangles. Their vertices are moved into world space here, into one mesh kept on
/// the graphics side, and drawn with the world shader as one. The lists and the mesh are kept
/// between frames, so a frame makes no garbage.
/// </summary>
sealed class SmallMeshBatch : IDisposable
{
    /// <summary>A mesh copy with at most this many vertices joins a batch; bigger ones are drawn on their own.</summary>
    public const int MaxVertices = 1024;
    /// <summary>
    /// A batch closes once it holds this many triangles, and the material's next copies start
    /// another: the renderer can draw one batch while the next is filled and sent (see
    /// <see cref="FrameRenderer"/>'s flushes).
    /// </summary>
    public const int MaxTriangles = 6000;
    const int k_Capacity = 65535;
    const int k_TriangleCapacity = 65535;

    /// <summary>One copy of a mesh: its data and where it stands in the world.</summary>
    public readonly record struct Copy(MeshData data, Matrix4x4 world);

    sealed class Group
    {
        public Material material = null!;
        public readonly List<Copy> copies = new(128);
        public int vertices, indices;
    }

    // Made ahead (a busy run uses about six): a frame that needs more batches than any before (a
    // material seen for the first time, or a busy stretch closing more batches) would otherwise
    // make a group and its list then.
    const int k_GroupsAhead = 16;
    readonly List<Group> m_Groups = MakeGroups();

    static List<Group> MakeGroups()
    {
        var groups = new List<Group>(k_GroupsAhead * 2);
        for (int i = 0; i < k_GroupsAhead; i++) groups.Add(new Group());
        return groups;
    }
    int m_Used;
    RMesh m_Mesh;
    bool m_Made;

    /// <summary>Keeps a copy for the material's batch; false when it cannot join (the caller draws it itself).</summary>
    public bool Add(Material material, MeshData data, in Matrix4x4 world)
    {
        int n = data.vertexCount;
        if (n == 0 || n > MaxVertices) return false;
        // The material's latest batch, while it has room.
        Group? group = null;
        for (int i = m_Used - 1; i >= 0; i--)
            if (ReferenceEquals(m_Groups[i].material, material))
            {
                if (m_Groups[i].indices < MaxTriangles * 3) group = m_Groups[i];
                break;
            }
        if (group == null)
        {
            if (m_Used == m_Groups.Count) m_Groups.Add(new Group());
            group = m_Groups[m_Used++];
            group.material = material;
            group.copies.Clear();
            group.vertices = group.indices = 0;
        }
        // A copy the shared mesh has no room for is drawn on its own rather than left out.
        int t = data.triangles.Length / 3 * 3;
        if (group.vertices + n > k_Capacity || group.indices + t > k_TriangleCapacity * 3) return false;
        group.copies.Add(new Copy(data, world));
        group.vertices += n;
        group.indices += t;
        return true;
    }

    /// <summary>Batches kept this frame: one per material, or more for a material with many triangles.</summary>
    public int count => m_Used;

    /// <summary>Batch <paramref name="g"/> moved into the graphics side's mesh, ready to draw; false when it holds nothing.</summary>
    public unsafe bool Fill(int g, out Material material, out RMesh mesh)
    {
        var group = m_Groups[g];
        material = group.material;
        mesh = default;
        if (!m_Made)
        {
            m_Mesh = new RMesh(k_Capacity, k_TriangleCapacity);
            m_Mesh.AllocVertices();
            m_Mesh.AllocNormals();
            m_Mesh.AllocTexCoords();
            m_Mesh.AllocColors();
            m_Mesh.AllocIndices();
            UploadMesh(ref m_Mesh, true);
            m_Made = true;
        }
        var v = (Vector3*)m_Mesh.Vertices;
        var nr = (Vector3*)m_Mesh.Normals;
        var uv = (Vector2*)m_Mesh.TexCoords;
        var col = (uint*)m_Mesh.Colors;
        var idx = m_Mesh.Indices;
        int indices = Write(group.copies, new Span<Vector3>(v, k_Capacity), new Span<Vector3>(nr, k_Capacity),
            new Span<Vector2>(uv, k_Capacity), new Span<uint>(col, k_Capacity), new Span<ushort>(idx, k_TriangleCapacity * 3), out int vertices);
        if (indices == 0) return false;
        // Buffers as the graphics API numbers them: positions, texture coordinates, normals, colours, …, indices.
        UpdateMeshBuffer(m_Mesh, 0, v, vertices * sizeof(Vector3), 0);
        UpdateMeshBuffer(m_Mesh, 1, uv, vertices * sizeof(Vector2), 0);
        UpdateMeshBuffer(m_Mesh, 2, nr, vertices * sizeof(Vector3), 0);
        UpdateMeshBuffer(m_Mesh, 3, col, vertices * sizeof(uint), 0);
        UpdateMeshBuffer(m_Mesh, 6, idx, indices * sizeof(ushort), 0);
        mesh = m_Mesh;
        mesh.VertexCount = vertices;
        mesh.TriangleCount = indices / 3;
        return true;
    }

    /// <summary>
    /// The copies' vertices moved into world space and their triangles wound for the graphics side,
    /// as one mesh. Copies that no longer fit are left out. Returns the indices written.
    /// </summary>
    public static int Write(List<Copy> copies, Span<Vector3> positions, Span<Vector3> normals, Span<Vector2> uvs, Span<uint> colors, Span<ushort> indices, out int vertices)
    {
        vertices = 0;
        int written = 0;
        foreach (var (d, world) in copies)
        {
            int n = d.vertexCount;
            int t = d.triangles.Length / 3 * 3;
            if (written + t > indices.Length || vertices + n > positions.Length) break;
            for (int i = 0; i < n; i++)
            {
                positions[vertices + i] = Vector3.Transform(d.positions[i], world);
                // The same linear part the shader applies to a single mesh's normals (it normalises them itself).
                normals[vertices + i] = Vector3.TransformNormal(i < d.normals.Length ? d.normals[i] : MathX.Up, world);
                // Pictures are stored top row first; the game's texture coordinates start at the bottom.
                uvs[vertices + i] = i < d.uvs.Length ? new Vector2(d.uvs[i].X, 1f - d.uvs[i].Y) : default;
                colors[vertices + i] = i < d.colors.Length ? d.colors[i] : 0xFFFFFFFFu;
            }
            // The graphics side's coordinates mirror the game's (see Coords.Triangle); a mirrored
            // copy (negative scale) is wound the other way round once more.
            bool mirrored = world.GetDeterminant() < 0;
            var tri = d.triangles;
            for (int i = 0; i < t; i += 3)
            {
                int a = Index(tri[i], n), b = Index(tri[i + 1], n), c = Index(tri[i + 2], n);
                var (x, y, z) = mirrored ? (a, b, c) : Coords.Triangle(a, b, c);
                indices[written + i] = (ushort)(vertices + x);
                indices[written + i + 1] = (ushort)(vertices + y);
                indices[written + i + 2] = (ushort)(vertices + z);
            }
            vertices += n;
            written += t;
        }
        return written;
    }

    /// <summary>Empties the batches for the next camera or frame.</summary>
    public void Clear()
    {
        for (int g = 0; g < m_Used; g++)
        {
            m_Groups[g].copies.Clear();
            m_Groups[g].vertices = m_Groups[g].indices = 0;
        }
        m_Used = 0;
    }

    static int Index(int t, int n) => t >= 0 && t < n ? t : 0;

    public void Dispose()
    {
        if (m_Made) UnloadMesh(m_Mesh);
        m_Made = false;
    }
}
