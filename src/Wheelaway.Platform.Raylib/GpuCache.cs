using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// The graphics API's copies of the game's meshes and pictures, made on first use. A mesh whose
/// data changed (its version moved) is uploaded again; a mesh or picture nobody drew for a while is let go.
/// </summary>
sealed class GpuCache : IDisposable
{
    const int k_EvictAfterFrames = 600;
    // Meshes kept however long they go undrawn: a run's segments, obstacles and pickups come back
    // after a while, and uploading one again (and cutting it into pieces) is garbage on a frame.
    const int k_KeptMeshes = 512;

    sealed class Entry
    {
        public RMesh gpu;
        public bool uploaded;
        public int version;
        public int lastUsed;
        public bool valid;
        // The mesh cut and simplified for the world pass, made on first use.
        public MeshPieces? pieces;

        public void Unload()
        {
            if (uploaded) UnloadMesh(gpu);
            uploaded = false;
            pieces?.Dispose();
            pieces = null;
        }
    }

    readonly Dictionary<Wheelaway.Platform.Rendering.Mesh, Entry> m_Meshes = new();
    readonly Dictionary<Sprite, Texture2D> m_Textures = new();
    readonly Dictionary<Sprite, int> m_TextureUsed = new();
    // Room from the start, so that letting go makes no garbage either.
    readonly List<Wheelaway.Platform.Rendering.Mesh> m_Stale = new(256);
    readonly List<Sprite> m_StaleSprites = new(256);
    int m_Frame;

    /// <summary>Meshes, pieces and pictures sent to the graphics API so far: a frame that sends one makes its data, the rest make none.</summary>
    public int uploads;

    /// <summary>The entry of a mesh, checked against its current data; null for one the graphics API cannot take (empty, or past the 16-bit index limit).</summary>
    Entry? Current(Wheelaway.Platform.Rendering.Mesh mesh)
    {
        if (!m_Meshes.TryGetValue(mesh, out var e))
        {
            e = new Entry { version = int.MinValue };
            m_Meshes.Add(mesh, e);
        }
        e.lastUsed = m_Frame;
        if (e.version != mesh.version)
        {
            e.Unload();
            e.version = mesh.version;
            e.valid = mesh.vertexCount > 0 && mesh.triangleCount > 0 && mesh.vertexCount <= MeshMerger.MaxVertices;
            if (mesh.vertexCount > MeshMerger.MaxVertices) Log.Warning($"Mesh '{mesh.name}' has {mesh.vertexCount} vertices, more than one draw can take: not drawn");
        }
        return e.valid ? e : null;
    }

    /// <summary>The uploaded mesh, or false for one the graphics API cannot take (empty, or past the 16-bit index limit).</summary>
    public bool TryGet(Wheelaway.Platform.Rendering.Mesh mesh, out RMesh gpu)
    {
        gpu = default;
        var e = Current(mesh);
        if (e == null) return false;
        if (!e.uploaded)
        {
            e.gpu = GpuMesh.Upload(ToData(mesh));
            e.uploaded = true;
            uploads++;
        }
        gpu = e.gpu;
        return true;
    }

    /// <summary>The mesh as the world pass draws it (see <see cref="MeshPieces"/>), or null for one the graphics API cannot take.</summary>
    public MeshPieces? PiecesOf(Wheelaway.Platform.Rendering.Mesh mesh)
    {
        var e = Current(mesh);
        if (e == null) return null;
        if (e.pieces == null)
        {
            e.pieces = MeshPieces.Cut(ToData(mesh), mesh.bounds);
            uploads++;
        }
        return e.pieces;
    }

    public static MeshData ToData(Wheelaway.Platform.Rendering.Mesh m) => new()
    {
        positions = m.vertices,
        normals = m.normals,
        uvs = m.uv,
        colors = m.colors.Length == 0 ? [] : Array.ConvertAll(m.colors, Pack),
        triangles = m.triangles,
    };

    /// <summary>A colour as the four bytes R, G, B, A in memory order.</summary>
    public static uint Pack(Color c)
    {
        var rc = UiPainter.C(c);
        return (uint)(rc.R | rc.G << 8 | rc.B << 16 | rc.A << 24);
    }

    /// <summary>The texture of a sprite, or null for a sprite without a picture.</summary>
    public Texture2D? TextureOf(Sprite? sprite)
    {
        if (sprite == null) return null;
        if (!m_Textures.TryGetValue(sprite, out var tex))
        {
            tex = LoadSprite(sprite);
            m_Textures[sprite] = tex;
            uploads++;
        }
        m_TextureUsed[sprite] = m_Frame;
        return tex.Id == 0 ? null : tex;
    }

    static unsafe Texture2D LoadSprite(Sprite s)
    {
        if (s.rgba != null && s.width > 0 && s.height > 0 && s.rgba.Length == s.width * s.height * 4)
        {
            var image = GenImageColor(s.width, s.height, new RColor(0, 0, 0, 0));
            new ReadOnlySpan<byte>(s.rgba).CopyTo(new Span<byte>(image.Data, s.rgba.Length));
            var tex = LoadTextureFromImage(image);
            UnloadImage(image);
            SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
        if (!string.IsNullOrEmpty(s.file))
        {
            string? path = Sprite.ContentFile(s.file, App.streamingAssetsPath);
            if (path == null)
            {
                Log.Warning($"Sprite '{s.name}': '{s.file}' lies outside the content folder, drawn as a flat colour");
                return default;
            }
            if (File.Exists(path))
            {
                var tex = LoadTexture(path);
                if (tex.Id != 0)
                {
                    SetTextureFilter(tex, TextureFilter.Bilinear);
                    return tex;
                }
            }
            Log.Warning($"Sprite '{s.name}': cannot load '{path}', drawn as a flat colour");
        }
        return default;
    }

    /// <summary>Once per frame: lets go of meshes not drawn for a while once there are many (procedural ones come and go).</summary>
    public void EndFrame()
    {
        m_Frame++;
        if (m_Frame % 120 != 0) return;
        m_Stale.Clear();
        if (m_Meshes.Count > k_KeptMeshes)
            foreach (var (mesh, e) in m_Meshes)
                if (m_Frame - e.lastUsed > k_EvictAfterFrames) m_Stale.Add(mesh);
        foreach (var mesh in m_Stale)
        {
            m_Meshes[mesh].Unload();
            m_Meshes.Remove(mesh);
        }
        // Pictures too: screens build their own sprites each time they open.
        m_StaleSprites.Clear();
        foreach (var (sprite, used) in m_TextureUsed)
            if (m_Frame - used > k_EvictAfterFrames) m_StaleSprites.Add(sprite);
        foreach (var sprite in m_StaleSprites)
        {
            var tex = m_Textures[sprite];
            if (tex.Id != 0) UnloadTexture(tex);
            m_Textures.Remove(sprite);
            m_TextureUsed.Remove(sprite);
        }
    }

    public void Dispose()
    {
        foreach (var e in m_Meshes.Values) e.Unload();
        m_Meshes.Clear();
        foreach (var t in m_Textures.Values)
            if (t.Id != 0) UnloadTexture(t);
        m_Textures.Clear();
        m_TextureUsed.Clear();
    }
}
