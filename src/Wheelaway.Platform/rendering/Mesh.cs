using System.Numerics;

namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;

public enum PrimitiveShape
{
    /// <summary>1 × 1 × 1, centred.</summary>
    Cube,
    /// <summary>Diameter 1, centred.</summary>
    Sphere,
    /// <summary>Diameter 1, 2 high along y, centred.</summary>
    Cylinder,
    /// <summary>Diameter 1, 2 high along y (hemispheres included), centred.</summary>
    Capsule,
    /// <summary>10 × 10 in the x-z plane, facing up.</summary>
    Plane,
    /// <summary>1 × 1 in the x-y plane, facing −z (towards a camera that looks along +z).</summary>
    Quad,
}

/// <summary>
/// Triangle geometry in the game's coordinates (x right, y up, z forward). A triangle's front is
/// the side from which its three corners run clockwise, the rule of a left-handed space; a backend
/// in a right-handed space flips z and so gets them counter-clockwise, once, where it converts.
/// A change of the data bumps <see cref="version"/>, so a backend knows to upload it again.
/// </summary>
public sealed class Mesh : Asset
{
    Vector3[] m_Vertices = Array.Empty<Vector3>();
    Vector3[] m_Normals = Array.Empty<Vector3>();
    Vector2[] m_Uv = Array.Empty<Vector2>();
    Color[] m_Colors = Array.Empty<Color>();
    int[] m_Triangles = Array.Empty<int>();

    public Vector3[] vertices => m_Vertices;
    /// <summary>One per vertex, or empty (then <see cref="RecalculateNormals"/> makes them).</summary>
    public Vector3[] normals => m_Normals;
    /// <summary>Texture coordinates, one per vertex or empty; (0, 0) is the bottom-left of the picture.</summary>
    public Vector2[] uv => m_Uv;
    /// <summary>Vertex colours, one per vertex or empty (white).</summary>
    public Color[] colors => m_Colors;
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles => m_Triangles;
    public int vertexCount => m_Vertices.Length;
    public int triangleCount => m_Triangles.Length / 3;
    public Bounds bounds { get; private set; }
    public int version { get; private set; }
    /// <summary>The shape it was made from, if it was.</summary>
    public PrimitiveShape? shape { get; private set; }

    public Mesh() { }
    public Mesh(string name) => this.name = name;

    /// <summary>
    /// Replaces the geometry. Bad data (an index outside the vertices, a triangle list that is not
    /// a multiple of three, per-vertex arrays of the wrong length) is one error line and leaves the
    /// mesh as it was. Missing normals are computed.
    /// </summary>
    public bool SetData(Vector3[] vertices, int[] triangles, Vector2[]? uv = null, Vector3[]? normals = null, Color[]? colors = null)
    {
        string? problem = null;
        if (vertices == null || triangles == null) problem = "no vertices or triangles";
        else if (triangles.Length % 3 != 0) problem = $"{triangles.Length} triangle indices are not a multiple of 3";
        else if (uv is { Length: > 0 } && uv.Length != vertices.Length) problem = $"{uv.Length} texture coordinates for {vertices.Length} vertices";
        else if (normals is { Length: > 0 } && normals.Length != vertices.Length) problem = $"{normals.Length} normals for {vertices.Length} vertices";
        else if (colors is { Length: > 0 } && colors.Length != vertices.Length) problem = $"{colors.Length} colours for {vertices.Length} vertices";
        else
            foreach (var i in triangles)
                if ((uint)i >= (uint)vertices.Length)
                {
                    problem = $"triangle index {i} is outside the {vertices.Length} vertices";
                    break;
                }
        if (problem != null)
        {
            Log.Error($"Mesh '{name}': {problem}");
            return false;
        }
        m_Vertices = vertices!;
        m_Triangles = triangles!;
        m_Uv = uv ?? Array.Empty<Vector2>();
        m_Colors = colors ?? Array.Empty<Color>();
        m_Normals = normals is { Length: > 0 } ? normals : Array.Empty<Vector3>();
        if (m_Normals.Length == 0) RecalculateNormals();
        RecalculateBounds();
        version++;
        return true;
    }

    /// <summary>A mesh from vertex data (see <see cref="SetData"/>); null when the data is bad.</summary>
    public static Mesh? FromVertices(string name, Vector3[] vertices, int[] triangles, Vector2[]? uv = null,
        Vector3[]? normals = null, Color[]? colors = null)
    {
        var m = new Mesh(name);
        return m.SetData(vertices, triangles, uv, normals, colors) ? m : null;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' front normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        for (int t = 0; t + 2 < m_Triangles.Length; t += 3)
        {
            int a = m_Triangles[t], b = m_Triangles[t + 1], c = m_Triangles[t + 2];
            // Clockwise seen from the front in a left-handed space: (b − a) × (c − a) points out.
            var face = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : MathX.Up;
        m_Normals = n;
        version++;
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var b = new Bounds(m_Vertices[0], Vector3.Zero);
        foreach (var v in m_Vertices) b.Encapsulate(v);
        bounds = b;
    }

    /// <summary>A new mesh of a primitive shape (sizes on <see cref="PrimitiveShape"/>).</summary>
    public static Mesh Create(PrimitiveShape shape) => Create(shape, Primitives.k_DefaultSides);

    /// <summary>
    /// A new mesh of a primitive shape with <paramref name="sides"/> sides round a round one (6 to
    /// 64; 24 by default): fewer where it is drawn small, so it costs fewer triangles.
    /// </summary>
    public static Mesh Create(PrimitiveShape shape, int sides)
    {
        var m = Primitives.Build(shape, sides);
        m.shape = shape;
        return m;
    }
}
