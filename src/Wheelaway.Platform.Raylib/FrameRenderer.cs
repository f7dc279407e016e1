using Raylib_cs;
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>Draws one frame: the world through each camera, then the UI and the immediate-mode GUI over it.</summary>
sealed class FrameRenderer : IDisposable
{
    readonly WorldShader m_Shader = new();
    readonly GpuCache m_Gpu = new();
    readonly StaticBatches m_Static = new();
    readonly SmallMeshBatch m_Batch = new();
    readonly SceneTarget m_Target = new();
    readonly Font m_Font;
    readonly bool m_OwnsFont;
    readonly UiPainter m_Ui;
    RMaterial m_Material;
    // Sized for a busy run from the start: a list that grows the first time a run shows more
    // (its first glass or particle effect) makes garbage on that frame.
    readonly List<Camera> m_Cameras = new(8);
    readonly List<Renderer> m_Visible = new(1024);
    readonly List<(float distance, MeshRenderer renderer)> m_Transparent = new(256);
    readonly List<(float distance, MeshRenderer renderer, Material material)> m_Solid = new(1024);
    readonly List<ParticleEffect> m_Effects = new(64);
    readonly Particle[] m_Particles = new Particle[1024];
    readonly int m_CurveId = ShaderGlobals.PropertyToId(ShaderGlobals.CurveStrength);
    readonly int m_BlinkId = ShaderGlobals.PropertyToId(ShaderGlobals.BlinkingValue);

    /// <param name="font">The font's glyphs made ahead, while the window opened (<see cref="UiFont.Prepare"/>); none loads it here.</param>
    public FrameRenderer(Task<UiFont.Glyphs?>? font = null)
    {
        m_Font = UiFont.Load(font, out m_OwnsFont);
        m_Ui = new UiPainter(m_Font, m_Gpu);
        m_Material = LoadMaterialDefault();
        m_Material.Shader = m_Shader.shader;
    }

    /// <summary>The share of the window the 3D scene is drawn at, in percent (50 to 100).</summary>
    public int renderScale = 100;
    /// <summary>The scene's multisampling: 0 (off), 2 or 4 samples.</summary>
    public int samples;

    /// <summary>Meshes, pieces, pictures and merged batches sent to the graphics API so far.</summary>
    public int uploads => m_Gpu.uploads + m_Static.builds;

    /// <summary>Draw calls of the last frame.</summary>
    public int drawCalls { get; private set; }
    /// <summary>World triangles sent in the last frame (meshes and particles).</summary>
    public int triangles { get; private set; }

    /// <summary>The frame, top to bottom. Returns the frame as PNG bytes when asked to capture it.</summary>
    public byte[]? DrawFrame(bool capture)
    {
        BeginDrawing();
        m_InCamera = m_BlendOff = false;
        bool done = false;
        try
        {
            byte[]? png = DrawAll(capture);
            done = true;
            return png;
        }
        finally
        {
            // A fault part-way (the host logs it) must not leave this frame's camera matrices,
            // shader, culling, depth mask or clip in force for the next one, nor the frame unfinished.
            if (!done)
            {
                EndShaderMode();
                if (m_BlendOff) Rlgl.EnableColorBlend();
                Rlgl.SetCullFace(1);
                Rlgl.EnableDepthMask();
                if (m_InCamera) EndCamera();
                EndScissorMode();
                if (m_Target.offscreen) m_Target.End(GetRenderWidth(), GetRenderHeight());
            }
            EndDrawing();
        }
    }

    bool m_InCamera, m_BlendOff;

    byte[]? DrawAll(bool capture)
    {
        drawCalls = 0;
        triangles = 0;
        m_SinceFlush = 0;
        m_Batch.Clear();
        m_Static.Update();
        Rendering.CollectCameras(m_Cameras);
        // Without a camera (a screen of widgets only) the world is a quiet backdrop.
        if (m_Cameras.Count == 0) DrawBackdrop();
        int windowWidth = GetRenderWidth(), windowHeight = GetRenderHeight();
        if (m_Cameras.Count > 0) m_Target.Begin(windowWidth, windowHeight, renderScale, samples);

        foreach (var camera in m_Cameras)
        {
            var view = BeginCamera(camera);
            m_InCamera = true;
            m_Shader.SetFrame(Coords.Point(view.position), ShaderGlobals.GetFloat(m_CurveId), ShaderGlobals.GetFloat(m_BlinkId),
                Fog.enabled ? UiPainter.C(Fog.color) : default, Fog.enabled ? Fog.start : 0, Fog.enabled ? Fog.end : 0);
            Rendering.CollectVisible(camera, m_Visible);
            var culling = new CameraCulling(camera);

            // Solid surfaces: the merged scenery, then every other mesh; transparent ones wait.
            // Nothing solid shows what lies behind it, so the renderer need not read the
            // framebuffer to blend: blending is off until the transparent surfaces.
            Rlgl.DisableColorBlend();
            m_BlendOff = true;
            foreach (var (marker, batches) in m_Static.groups)
                foreach (var b in batches)
                    if (Layers.InMask(b.layer, camera.cullingMask))
                    {
                        if (b.material.transparent) continue;
                        DrawWith(b.material, b.gpu, marker.transform.localToWorldMatrix);
                    }
            m_Transparent.Clear();
            m_Solid.Clear();
            m_Effects.Clear();
            foreach (var r in m_Visible)
            {
                if (r is ParticleEffect effect) { m_Effects.Add(effect); continue; }
                if (r is not MeshRenderer mr || m_Static.IsMerged(r) || mr.material is not { } mat) continue;
                if (mat.transparent) m_Transparent.Add((Vector3.Distance(view.position, mr.transform.position), mr));
                else
                {
                    // By the middle of what it draws, not by its origin: the sky hangs far ahead of
                    // an origin at the camera. Drawn first, all in front of it is written over it
                    // again; drawn last, what the world covers of it fails the depth test unwritten.
                    var centre = mr.mesh is { } m ? Vector3.Transform(m.bounds.center, mr.worldMatrix) : mr.transform.position;
                    m_Solid.Add((Vector3.Distance(view.position, centre), mr, mat));
                }
            }
            // Nearest first: what lies behind then fails the depth test before it is shaded, which
            // is most of the cost of a frame on a software renderer.
            m_Solid.Sort(static (a, b) => a.distance.CompareTo(b.distance));
            foreach (var (_, mr, mat) in m_Solid) DrawSolid(mr, mat, view.position, culling);
            for (int i = 0; i < m_Batch.count; i++)
                if (m_Batch.Fill(i, out var batchMaterial, out var batchMesh)) DrawWith(batchMaterial, batchMesh, Matrix4x4.Identity);
            m_Batch.Clear();
            Rlgl.EnableColorBlend();
            m_BlendOff = false;

            // Transparent surfaces and particles, farthest first, over the solid world without hiding each other.
            m_Transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (_, mr) in m_Transparent)
                if (m_Gpu.TryGet(mr.mesh!, out var gpu)) DrawWith(mr.material!, gpu, mr.worldMatrix);
            foreach (var effect in m_Effects) DrawParticles(effect, view);
            Rlgl.EnableDepthMask();
            EndCamera();
            m_InCamera = false;
        }
        m_Target.End(windowWidth, windowHeight);

        drawCalls += m_Ui.Draw(Ui.GetDrawList());
        m_Gpu.EndFrame();

        return capture ? CapturePng() : null;
    }

    /// <summary>Past these distances (to the nearest point of its bounds) a piece is drawn from a coarser copy.</summary>
    const float k_FarDistance = 30f, k_VeryFarDistance = 75f;
    /// <summary>A coarser copy's grid: about four pixels of a 720-line view at the distance it starts.</summary>
    const float k_PixelAtOne = 2 * 0.577f / 720 * 4f;

    /// <summary>A solid mesh, piece by piece: the pieces the camera cannot see are left out, far ones drawn coarser.</summary>
    void DrawSolid(MeshRenderer mr, Material mat, Vector3 eye, in CameraCulling culling)
    {
        var mesh = mr.mesh!;
        var pieces = m_Gpu.PiecesOf(mesh);
        if (pieces == null) return;
        var world = mr.worldMatrix;
        // The grid is in the mesh's own units: a mesh drawn twice its size needs half the cell.
        float scale = MathF.Max(CameraCulling.SphereOf(new Bounds(Vector3.Zero, Vector3.One), world).radius / 0.866f, 1e-3f);
        foreach (var piece in pieces.pieces)
        {
            var (centre, radius) = CameraCulling.SphereOf(piece.bounds, world);
            if (pieces.pieces.Count > 1 && !culling.MaySee(centre, radius, mat.fogged, mat.curved)) continue;
            float distance = Vector3.Distance(eye, centre) - radius;
            int level = distance > k_VeryFarDistance ? 2 : distance > k_FarDistance ? 1 : 0;
            float cell = (level == 2 ? k_VeryFarDistance : k_FarDistance) * k_PixelAtOne / scale;
            for (int i = 0; i <= level; i++)
                if (!piece.made[i]) { m_Gpu.uploads++; break; }
            if (!pieces.TryGet(piece, level, cell, out var gpu, out var data)) continue;
            // A small copy waits for the others of its material: they are drawn together after the solids.
            if (data != null && m_Batch.Add(mat, data, world)) continue;
            DrawWith(mat, gpu, world);
        }
    }

    readonly record struct View(Vector3 position, Vector3 right, Vector3 up);

    /// <summary>Points the graphics API at the camera: its viewport, clear, projection and view.</summary>
    View BeginCamera(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        var px = camera.pixelRect;
        int sh = GetScreenHeight();
        if (m_Target.offscreen)
        {
            // The camera's rectangle in the scene's smaller framebuffer.
            float fx = m_Target.width / (float)Math.Max(1, GetScreenWidth()), fy = m_Target.height / (float)Math.Max(1, sh);
            px = new Rect(px.x * fx, px.y * fy, px.width * fx, px.height * fy);
            sh = m_Target.height;
        }
        int x = (int)px.x, w = Math.Max(1, (int)px.width), h = Math.Max(1, (int)px.height);
        int yUp = sh - (int)px.y - h;
        Rlgl.Viewport(x, yUp, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, yUp, w, h);
        if (camera.clear == CameraClear.Color) ClearBackground(UiPainter.C(camera.clearColor));
        else GlDepth.Clear();

        var t = camera.transform;
        var eye = Coords.Point(t.position);
        var forward = Coords.Direction(t.forward);
        var up = Coords.Direction(t.up);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(camera.fieldOfView * MathX.Deg2Rad, (double)w / h, camera.nearClip, camera.farClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, eye + forward, up));
        Rlgl.EnableDepthTest();
        return new View(t.position, Coords.Direction(t.right), up);
    }

    static void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }

    unsafe void DrawWith(Material mat, RMesh gpu, in Matrix4x4 world)
    {
        var texture = m_Gpu.TextureOf(mat.texture);
        m_Material.Shader = m_Shader.SetMaterial(mat, textured: texture != null);
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = UiPainter.C(mat.color);
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? m_WhiteTexture;
        // A mirrored object (a segment flipped left for right) turns its triangles inside out: cull
        // its front faces instead of its back faces, or the near side of the track vanishes.
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        DrawMesh(gpu, m_Material, Coords.World(world));
        if (mirrored) Rlgl.SetCullFace(1);
        drawCalls++;
        triangles += gpu.TriangleCount;
        // A software renderer draws nothing until it is flushed, and the game's thread would then
        // wait for all of the frame at once: handed over every few thousand triangles, the
        // renderer's threads draw one part while this thread sends the next.
        m_SinceFlush += gpu.TriangleCount;
        if (m_SinceFlush >= k_FlushTriangles)
        {
            GlCalls.Flush();
            m_SinceFlush = 0;
        }
    }

    /// <summary>Triangles sent between two flushes (see <see cref="DrawWith"/>): a batch's worth.</summary>
    const int k_FlushTriangles = SmallMeshBatch.MaxTriangles;
    int m_SinceFlush;

    Texture2D m_WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>An effect's particles as squares facing the camera, in one batch through the world shader.</summary>
    void DrawParticles(ParticleEffect effect, View view)
    {
        int n = effect.GetParticles(m_Particles);
        if (n == 0) return;
        var mat = effect.material;
        BeginShaderMode(m_Shader.shader);
        m_Shader.SetBatchDefaults(mat?.fogged ?? true, mat?.curved ?? true);
        var tint = mat?.color ?? Color.white;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            var p = m_Particles[i];
            var c = UiPainter.C(p.color * tint);
            var centre = Coords.Point(p.position);
            var r = view.right * (p.size / 2);
            var u = view.up * (p.size / 2);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            Vertex(centre - r + u, 0, 0);
            Vertex(centre - r - u, 0, 1);
            Vertex(centre + r - u, 1, 1);
            Vertex(centre + r + u, 1, 0);
        }
        Rlgl.End();
        EndShaderMode();
        drawCalls++;
        triangles += 2 * n;
    }

    static void Vertex(Vector3 v, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    static void DrawBackdrop()
    {
        DrawRectangleGradientV(0, 0, GetScreenWidth(), GetScreenHeight(), new RColor(24, 32, 64, 255), new RColor(150, 190, 230, 255));
    }

    /// <summary>The back buffer as PNG bytes, read before it is swapped to the screen.</summary>
    static unsafe byte[]? CapturePng()
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            int size = 0;
            using var type = ".png".ToUtf8Buffer();
            byte* data = ExportImageToMemory(image, type.AsPointer(), &size);
            if (data == null || size <= 0) return null;
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            MemFree(data);
            return bytes;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        m_Static.Dispose();
        m_Batch.Dispose();
        m_Target.Dispose();
        m_Gpu.Dispose();
        m_Shader.Dispose();
        if (m_OwnsFont) UnloadFont(m_Font);
    }
}
