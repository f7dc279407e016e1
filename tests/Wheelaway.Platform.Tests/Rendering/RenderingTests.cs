using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;

public class RenderingTests
{
    [Theory]
    [InlineData(PrimitiveShape.Cube, 1f, 1f, 1f, true)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f, true)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f, 1f, true)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f, 1f, true)]
    [InlineData(PrimitiveShape.Plane, 10f, 0f, 10f, false)]
    [InlineData(PrimitiveShape.Quad, 1f, 1f, 0f, false)]
    public void Primitive_meshes_have_their_documented_size_and_every_triangle_faces_out(
        PrimitiveShape shape, float x, float y, float z, bool closed)
    {
        var m = Mesh.Create(shape);
        Assert.Equal(shape, m.shape);
        var size = m.bounds.size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.vertices[t[i]], b = m.vertices[t[i + 1]], c = m.vertices[t[i + 2]];
            var front = Vector3.Cross(b - a, c - a);
            // A zero-area triangle costs drawing and shows nothing (a pole's quads are triangles).
            Assert.True(front.LengthSquared() > 1e-12f, $"{shape} triangle {i / 3} has no area");
            // Clockwise seen from the front: the front agrees with the vertex normals...
            Assert.True(Vector3.Dot(front, m.normals[t[i]]) > 0, $"{shape} triangle {i / 3} faces in against its normals");
            // ...and, on a closed shape around the origin, points away from it.
            if (closed) Assert.True(Vector3.Dot(front, (a + b + c) / 3) > 0, $"{shape} triangle {i / 3} faces inwards");
        }
        var expected = shape switch { PrimitiveShape.Plane => MathX.Up, PrimitiveShape.Quad => -Vector3.UnitZ, _ => (Vector3?)null };
        if (expected is Vector3 n) Assert.All(m.normals, v => Assert.Equal(n, v));
    }

    // Spheres and capsules get two rings for every three sides (an even count); poles are fans.
    [Theory]
    [InlineData(PrimitiveShape.Sphere, 24, 24 * 16 * 2 - 2 * 24)]
    [InlineData(PrimitiveShape.Sphere, 12, 12 * 8 * 2 - 2 * 12)]
    [InlineData(PrimitiveShape.Sphere, 2, 6 * 4 * 2 - 2 * 6)]
    [InlineData(PrimitiveShape.Capsule, 24, 24 * 17 * 2 - 2 * 24)]
    [InlineData(PrimitiveShape.Capsule, 10, 10 * 7 * 2 - 2 * 10)]
    [InlineData(PrimitiveShape.Cylinder, 10, 10 * 4)]
    [InlineData(PrimitiveShape.Cylinder, 99, 64 * 4)]
    public void Round_shapes_take_their_sides_clamped_and_keep_their_size(PrimitiveShape shape, int sides, int triangles)
    {
        var m = Mesh.Create(shape, sides);
        Assert.Equal(triangles, m.triangles.Length / 3);
        Assert.Equal(Mesh.Create(shape).bounds.size.Y, m.bounds.size.Y, 4);
        // The widest point stays on the shape's diameter whatever the sides (a vertex at theta 0).
        Assert.Equal(0.5f, m.vertices.Max(v => v.Z), 4);
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void A_mesh_from_vertex_data_gets_normals_and_bad_data_is_one_error_line()
    {
        using var host = new HeadlessHost();
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0) };
        var m = Mesh.FromVertices("tri", v, new[] { 0, 1, 2 });
        Assert.NotNull(m);
        Assert.Equal(-Vector3.UnitZ, m!.normals[0]);
        int version = m.version;

        Assert.False(m.SetData(v, new[] { 0, 1, 3 }));
        Assert.Null(Mesh.FromVertices("short", v, new[] { 0, 1 }));
        Assert.Null(Mesh.FromVertices("uv", v, new[] { 0, 1, 2 }, new Vector2[2]));
        Assert.Equal(3, Log.Errors.Count());
        Assert.Equal(version, m.version);
        Assert.Equal(3, m.vertexCount);
    }

    static Camera MakeCamera(string name, int mask, float depth, string tag = "Untagged")
    {
        var o = new SceneObject(name) { tag = tag };
        var c = o.AddComponent<Camera>();
        c.cullingMask = mask;
        c.depth = depth;
        return c;
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_see_only_live_renderers_on_their_layers()
    {
        using var host = new HeadlessHost();
        var world = MakeCamera("world", Layers.All & ~Layers.MaskOf(Layers.UI), 0, Camera.MainTag);
        var stand = MakeCamera("stand", Layers.MaskOf(Layers.IndexOf("UI")), -1);
        stand.clear = CameraClear.DepthOnly;

        var track = Rendering.CreatePrimitive(PrimitiveShape.Cube, "track");
        var preview = Rendering.CreatePrimitive(PrimitiveShape.Capsule, "preview");
        preview.layer = Layers.UI;
        var hidden = Rendering.CreatePrimitive(PrimitiveShape.Sphere, "hidden");
        hidden.SetActive(false);
        var empty = new SceneObject("no mesh");
        empty.AddComponent<MeshRenderer>();
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<MeshHolder>().mesh = Mesh.Create(PrimitiveShape.Quad);
        template.AddComponent<MeshRenderer>();

        var cams = new List<Camera>();
        Rendering.CollectCameras(cams);
        Assert.Equal(new[] { stand, world }, cams);
        Assert.Same(world, Camera.main);

        var seen = new List<Renderer>();
        Rendering.CollectVisible(world, seen);
        Assert.Equal(new[] { "track" }, seen.Select(r => r.name));
        Rendering.CollectVisible(stand, seen);
        Assert.Equal(new[] { "preview" }, seen.Select(r => r.name));

        // A copy of the template is drawn from the moment it exists; a disabled renderer is not.
        SceneObject.Instantiate(template);
        preview.GetComponent<MeshRenderer>()!.enabled = false;
        Rendering.CollectVisible(world, seen);
        Assert.Equal(new[] { "track", "template" }, seen.Select(r => r.name));
        Rendering.CollectVisible(stand, seen);
        Assert.Empty(seen);

        world.sceneObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    /// <summary>The game's view: 2.6 up, pitched 15° down, fog ending at 120.</summary>
    static Camera RunCamera(float pitch = 15, float yaw = 0)
    {
        var cam = MakeCamera("cam", Layers.All, 0, Camera.MainTag);
        cam.transform.localPosition = new Vector3(0, 2.6f, 0);
        cam.transform.localRotation = MathX.Euler(pitch, yaw, 0);
        cam.farClip = 400;
        Fog.enabled = true;
        Fog.start = 30;
        Fog.end = 120;
        return cam;
    }

    [Theory]
    [InlineData(15f, 0f)]
    [InlineData(-10f, 0f)]
    [InlineData(15f, 130f)]
    [InlineData(40f, -60f)]
    public void Culling_never_leaves_out_a_point_that_projects_into_the_picture(float pitch, float yaw)
    {
        using var host = new HeadlessHost();
        var cam = RunCamera(pitch, yaw);
        var culling = new CameraCulling(cam);
        int inside = 0, culled = 0, culledUnbent = 0;
        for (float x = -150; x <= 150; x += 2.5f)
            for (float z = -150; z <= 150; z += 2.5f)
                foreach (float y in new[] { -20f, 0f, 3f, 30f })
                {
                    var p = new Vector3(x, y, z);
                    var s = cam.WorldToScreenPoint(p);
                    bool onScreen = s.Z > cam.nearClip && s.X >= 0 && s.X <= Screen.width && s.Y >= 0 && s.Y <= Screen.height;
                    bool seen = culling.MaySee(p, 0.01f, fogged: false);
                    // A mesh the world does not bend is also tested against the top and bottom edges.
                    bool seenUnbent = culling.MaySee(p, 0.01f, fogged: false, curved: false);
                    if (onScreen) inside++;
                    if (!seen) culled++;
                    if (!seenUnbent) culledUnbent++;
                    Assert.False(onScreen && !seen, $"{p} is on the screen at {s} but was culled");
                    Assert.False(onScreen && !seenUnbent, $"{p} is on the screen at {s} but was culled as unbent");
                }
        // And the test has teeth: much of the plan is on the screen, much of it is left out, and
        // the top and bottom edges leave out more of what is not bent.
        Assert.True(inside > 1000 && culled > 10000 && culledUnbent > culled, $"{inside} on screen, {culled} culled, {culledUnbent} unbent");
    }

    [Theory]
    // (curve strength, eye height): the game's bend, a gentler one, the runner at the top of a jump.
    [InlineData(0.004f, 2.6f)]
    [InlineData(0.002f, 2.6f)]
    [InlineData(0.004f, 3.8f)]
    public void Culling_past_the_crest_leaves_out_only_what_the_bent_ground_hides(float curve, float eyeHeight)
    {
        using var host = new HeadlessHost();
        var cam = RunCamera();
        cam.transform.localPosition = new Vector3(0, eyeHeight, 0);
        var flat = new CameraCulling(cam);
        ShaderGlobals.SetFloat(ShaderGlobals.CurveStrength, curve);
        var bent = new CameraCulling(cam);
        var eye = cam.transform.position;
        int crestCulled = 0;
        for (float x = -40; x <= 40; x += 4f)
            for (float z = -200; z <= 200; z += 2f)
                foreach (float y in new[] { 0f, 0.5f, 2f, 5f, 12f })
                {
                    var p = new Vector3(x, y, z);
                    if (bent.MaySee(p, 0.01f, fogged: false) || !flat.MaySee(p, 0.01f, fogged: false)) continue;
                    crestCulled++;
                    // Where the shader draws the point, and whether the line of sight to it passes
                    // under the bent ground (height 0 there) anywhere on the way.
                    float dz = z - eye.Z;
                    var drawn = new Vector3(x, y - curve * dz * dz, z);
                    bool hidden = false;
                    for (int i = 1; i < 1000 && !hidden; i++)
                    {
                        var on = Vector3.Lerp(eye, drawn, i / 1000f);
                        float g = CameraCulling.GroundLevel - curve * (on.Z - eye.Z) * (on.Z - eye.Z);
                        hidden = on.Y < g;
                    }
                    Assert.True(hidden, $"{p} was left out past the crest, but the ground does not hide it");
                }
        // Past the crest most of what stands low is hidden.
        Assert.True(crestCulled > 500, $"{crestCulled} left out past the crest");
    }

    [Theory]
    // (x, z, radius, fogged): ahead, behind, off to a side, a big one reaching in from the side,
    // past the fog's end (fogged or not), past the far plane.
    [InlineData(0f, 20f, 0.5f, true, true)]
    [InlineData(0f, -20f, 0.5f, true, false)]
    [InlineData(60f, 10f, 0.5f, true, false)]
    [InlineData(60f, 10f, 50f, true, true)]
    [InlineData(0f, 130f, 5f, true, false)]
    [InlineData(0f, 130f, 5f, false, true)]
    [InlineData(0f, 410f, 5f, false, false)]
    public void Meshes_out_of_the_view_past_the_fog_or_the_far_plane_are_left_out(float x, float z, float radius, bool fogged, bool expected)
    {
        using var host = new HeadlessHost();
        var culling = new CameraCulling(RunCamera());
        Assert.Equal(expected, culling.MaySee(new Vector3(x, 0, z), radius, fogged));
    }

    [Fact]
    public void A_camera_collects_only_the_meshes_it_can_see()
    {
        using var host = new HeadlessHost();
        var cam = RunCamera();
        var ahead = Rendering.CreatePrimitive(PrimitiveShape.Cube, "ahead");
        ahead.transform.position = new Vector3(0, 0, 10);
        var behind = Rendering.CreatePrimitive(PrimitiveShape.Cube, "behind");
        behind.transform.position = new Vector3(0, 0, -10);
        // A big mesh whose centre is behind still reaches into the view; scale counts in its bounds.
        var big = Rendering.CreatePrimitive(PrimitiveShape.Cube, "big");
        big.transform.position = new Vector3(0, 0, -10);
        big.transform.localScale = new Vector3(30, 1, 30);
        var seen = new List<Renderer>();
        Rendering.CollectVisible(cam, seen);
        Assert.Equal(new[] { "ahead", "big" }, seen.Select(r => r.name));
    }

    [Fact]
    public void A_camera_parented_under_a_moving_object_projects_what_is_ahead_of_it_to_the_screen_centre()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner");
        var cam = MakeCamera("cam", Layers.All, 0, Camera.MainTag);
        cam.transform.localPosition = new Vector3(0, 2, -5);
        cam.transform.SetParent(runner.transform, true);
        runner.transform.position = new Vector3(10, 0, 100);
        runner.transform.rotation = MathX.Euler(0, 90, 0);

        // The runner now faces +x; the camera sits 5 behind it, 2 up, looking the same way.
        var ahead = runner.transform.position + new Vector3(20, 2, 0);
        var p = cam.WorldToScreenPoint(ahead);
        Assert.Equal(Screen.width / 2f, p.X, 2);
        Assert.Equal(Screen.height / 2f, p.Y, 2);
        Assert.Equal(25f, p.Z, 3);
        // Something to the runner's right (−z now) shows right of centre, something above shows higher.
        Assert.True(cam.WorldToScreenPoint(ahead - Vector3.UnitZ).X > Screen.width / 2f);
        Assert.True(cam.WorldToScreenPoint(ahead + MathX.Up).Y > Screen.height / 2f);
    }

    [Fact]
    public void Shader_parameter_ids_outlive_a_world_while_their_values_and_the_fog_start_over()
    {
        int id;
        using (var host = new HeadlessHost())
        {
            id = ShaderGlobals.PropertyToId(ShaderGlobals.BlinkingValue);
            ShaderGlobals.SetFloat(id, 1f);
            Assert.Equal(1f, ShaderGlobals.GetFloat("_BlinkingValue"));
            ShaderGlobals.SetFloat("_CurveStrength", 0.01f);
            Assert.Equal(0.01f, ShaderGlobals.GetFloat(ShaderGlobals.PropertyToId("_CurveStrength")));
            Fog.enabled = true;
            Fog.color = Color.red;
            ShaderGlobals.SetFloat(987654, 1f);
            Assert.Single(Log.Errors);
        }
        using (var host = new HeadlessHost())
        {
            Assert.Equal(id, ShaderGlobals.PropertyToId("_BlinkingValue"));
            Assert.Equal(0f, ShaderGlobals.GetFloat(id));
            Assert.False(Fog.enabled);
            Assert.Equal(Color.black, Fog.color);
        }
    }

    [Fact]
    public void Particle_effects_play_when_shown_stop_after_their_duration_unless_looping_and_drain_after_stop()
    {
        using var host = new HeadlessHost();
        host.frameTime = 0.1f;
        var template = SceneObject.CreateTemplate("burst");
        var burst = template.AddComponent<ParticleEffect>();
        burst.looping = false;
        burst.duration = 0.5f;
        burst.lifetime = 0.3f;
        burst.emissionRate = 10f;
        Assert.False(burst.isPlaying);

        var copy = SceneObject.Instantiate(template)!.GetComponent<ParticleEffect>()!;
        Assert.True(copy.isPlaying);
        Assert.False(copy.looping);
        var buffer = new Particle[64];
        host.Step(3);
        // Born at 0, 0.1, 0.2, 0.3 (now): all younger than 0.3 but the first.
        Assert.Equal(3, copy.GetParticles(buffer));
        Assert.Equal(2, copy.GetParticles(buffer.AsSpan(0, 2)));
        host.Step(4);
        Assert.True(copy.isPlaying);
        Assert.False(copy.isEmitting);
        host.Step(2);
        Assert.False(copy.isPlaying);
        Assert.Equal(0, copy.GetParticles(buffer));

        var loop = SceneObject.Instantiate(template)!.GetComponent<ParticleEffect>()!;
        loop.looping = true;
        host.Step(20);
        Assert.True(loop.isEmitting);
        loop.Stop();
        Assert.True(loop.isPlaying);
        host.Step(2);
        Assert.True(loop.isPlaying, "what is out lives its lifetime");
        host.Step(2);
        Assert.False(loop.isPlaying);

        // Hidden and shown again (the knock-out effect): it plays from the start.
        loop.sceneObject.SetActive(false);
        loop.sceneObject.SetActive(true);
        Assert.True(loop.isEmitting);
        Assert.Equal(0f, loop.time);
    }
}
