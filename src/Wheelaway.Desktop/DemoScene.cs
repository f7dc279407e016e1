/*
 * Builds a small road scene from primitive shapes and offers it under the name "start".
 * RegisterIfMissing hands Build to Scenes, which holds it as the builder of that name. Build sets
 * up camera and fog first, then the merged road, the separate objects and the UI; its solid shapes
 * come from Shape. DemoMotion, placed on an object of its own, feeds the shader globals while the
 * scene runs.
 */
using System.Numerics;
using Wheelaway.Platform;

namespace Wheelaway.Desktop;

/// <summary>
/// A stand-in start screen until the game registers its own "start": a stretch of three-lane road
/// with a few shapes, a camera and a label, so the window shows a real picture. Delete this file
/// once the game has a start scene.
/// </summary>
static class DemoScene
{
    /// <summary>
    /// The check sees just the names registered so far, so call this after the game has registered
    /// its scenes.
    /// </summary>
    public static void RegisterIfMissing()
    {
        if (Scenes.IsRegistered("start")) return;
        Scenes.Register("start", Build);
    }

    static void Build()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainTag };
        var camera = cam.AddComponent<Camera>();
        camera.clearColor = new Color(0.55f, 0.75f, 0.95f);
        cam.transform.localPosition = new Vector3(0, 2.6f, -5);
        cam.transform.localRotation = MathX.Euler(12, 0, 0);
        Fog.enabled = true;
        // Fog takes the background colour, so distant road fades into the sky. The road ends at z
        // = 80, 85 units from the camera and past Fog.end, which hides its edge.
        Fog.color = camera.clearColor;
        Fog.start = 15;
        Fog.end = 70;
        new SceneObject("World curver").AddComponent<DemoMotion>();

        // The road: plain geometry under one marker, merged into a few meshes on first draw.
        var road = new SceneObject("Road");
        road.AddComponent<StaticGeometry>();
        var asphalt = new Material("Asphalt", new Color(0.32f, 0.33f, 0.36f));
        var stripe = new Material("Stripe", new Color(0.95f, 0.95f, 0.9f));
        var grass = new Material("Grass", new Color(0.35f, 0.62f, 0.3f));
        // Nine segments of length 10, centred at i * 10 + 5: i = -1 covers z -10 to 0, behind and
        // under the camera, and i = 7 covers 70 to 80. Asphalt spans x -1.6 to 1.6, where the
        // grass begins, so the widths and offsets must change together.
        for (int i = -1; i < 8; i++)
        {
            Shape(PrimitiveShape.Cube, road.transform, asphalt, new Vector3(0, -0.05f, i * 10 + 5), new Vector3(3.2f, 0.1f, 10));
            Shape(PrimitiveShape.Cube, road.transform, grass, new Vector3(-6, -0.1f, i * 10 + 5), new Vector3(8.8f, 0.1f, 10));
            Shape(PrimitiveShape.Cube, road.transform, grass, new Vector3(6, -0.1f, i * 10 + 5), new Vector3(8.8f, 0.1f, 10));
            for (int k = 0; k < 3; k++)
            {
                // Stripes at x = -0.5 and 0.5 part the lanes centred on -1, 0 and 1. Their tops
                // stand at 0.02, just above the asphalt's top at 0, so they stay visible.
                Shape(PrimitiveShape.Cube, road.transform, stripe, new Vector3(-0.5f, 0.01f, i * 10 + k * 3.3f + 1), new Vector3(0.06f, 0.02f, 1.6f));
                Shape(PrimitiveShape.Cube, road.transform, stripe, new Vector3(0.5f, 0.01f, i * 10 + k * 3.3f + 1), new Vector3(0.06f, 0.02f, 1.6f));
            }
            Shape(PrimitiveShape.Cylinder, road.transform, new Material("Trunk", new Color(0.45f, 0.3f, 0.2f)), new Vector3(-3.5f, 1, i * 10 + 3), new Vector3(0.3f, 1, 0.3f));
            Shape(PrimitiveShape.Sphere, road.transform, new Material("Leaves", new Color(0.2f, 0.5f, 0.25f)), new Vector3(-3.5f, 2.4f, i * 10 + 3), new Vector3(1.6f, 1.6f, 1.6f));
        }

        // Things on the road, drawn one by one.
        var coin = new Material("Coin", new Color(1f, 0.82f, 0.2f));
        // No parent keeps these out of the merged road. The quarter turn about X stands the discs
        // on edge, facing the camera, at z = 4, 5.5 and so on to 11.5.
        for (int i = 0; i < 6; i++) Shape(PrimitiveShape.Cylinder, null, coin, new Vector3(0, 0.5f, 4 + i * 1.5f), new Vector3(0.4f, 0.04f, 0.4f), MathX.Euler(90, 0, 0));
        Shape(PrimitiveShape.Cube, null, new Material("Barrier", new Color(0.9f, 0.25f, 0.2f)) { blinking = true }, new Vector3(-1, 0.5f, 9), new Vector3(0.9f, 1, 0.3f));
        Shape(PrimitiveShape.Cube, null, new Material("Crate", new Color(0.85f, 0.55f, 0.25f)), new Vector3(1, 0.4f, 14), new Vector3(0.8f, 0.8f, 0.8f), MathX.Euler(0, 25, 0));
        var runner = Shape(PrimitiveShape.Capsule, null, new Material("Runner", new Color(0.2f, 0.45f, 0.9f)), new Vector3(0, 0.5f, 1), new Vector3(0.5f, 0.5f, 0.5f));
        var sparks = SceneObject.CreateChild("Sparks", runner.transform);
        sparks.transform.localPosition = new Vector3(0, 1.2f, 0);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.material = new Material("Sparks", Color.white) { transparent = true, unlit = true };
        fx.startColor = new Color(1, 0.9f, 0.3f);
        // Alpha 0 at the end lets a spark fade out, which needs the transparent material above.
        fx.endColor = new Color(1, 0.3f, 0.1f, 0);
        fx.startSize = 0.12f;

        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720));
        UiBuild.Label(canvas.transform, "Title", UiBuild.Top, new Vector2(0, -40), new Vector2(900, 80), "Wheelaway", 64, color: Color.white);
        UiBuild.Button(canvas.transform, "Quit", UiBuild.Bottom, new Vector2(0, 50), new Vector2(220, 60), "Quit", App.Quit, 30);
    }

    /// <summary>
    /// Parents first and sets the local values afterwards, so they count from the parent, or from
    /// the world when parent is null. Rotation is nullable because a default Quaternion is all
    /// zeros, not the identity.
    /// </summary>
    static SceneObject Shape(PrimitiveShape shape, Transform? parent, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var o = Rendering.CreatePrimitive(shape, material.name);
        o.GetComponent<MeshRenderer>()!.material = material;
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        o.transform.localRotation = rotation ?? Quaternion.Identity;
        return o;
    }

    /// <summary>Bends the world a little and lets the runner bob, so the frame has depth and motion.</summary>
    sealed class DemoMotion : Component
    {
        protected override void Update()
        {
            ShaderGlobals.SetFloat(ShaderGlobals.CurveStrength, 0.002f);
            // A square wave with a period of 0.4 s: time 0.5 leaves 0.1 and gives 1, time 0.7
            // leaves 0.3 and gives 0.
            ShaderGlobals.SetFloat(ShaderGlobals.BlinkingValue, Time.time % 0.4f < 0.2f ? 1 : 0);
        }
    }
}
