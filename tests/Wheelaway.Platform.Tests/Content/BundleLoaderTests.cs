/*
 * Checks how JSON bundle files become templates, components, assets, meshes, sounds and sprites,
 * and what is logged when they can't. A test starts a HeadlessHost, writes bundles into its own
 * temporary folder, points BundleLoader there with SetBaseLocation, and then loads assets by
 * bundle and name. BundleLoader and Log are static, so the calls within a test share loaded
 * bundles, remembered failures and the list of errors. The exact error counts therefore depend on
 * which loads came before. The nested types are the components and assets that the JSON refers to
 * by their short names.
 */
using System.Collections;
using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose give each case a
/// folder of its own, and a bundle name can be used again without meeting an older file.
/// </summary>
public sealed class BundleLoaderTests : IDisposable
{
    public struct Rgba { public float r, g, b, a; }
    public enum Mood { Calm, Angry }

    [Serializable] public class Step { public float at; }
    /// <summary>
    /// A list of Step can hold this subclass: the "type" in the JSON element picks it, and an
    /// element without one becomes a plain Step.
    /// </summary>
    [Serializable] public class BigStep : Step { public int size; }

    public sealed class Palette : Asset
    {
        [Describe("the main colour")] public Rgba main;
        public Mood mood;
        public List<Step> steps = new();
    }

    /// <summary>
    /// The order of the fields and the text in Describe are part of a test: the message for an
    /// unknown field must list "count (int: how many); speed (float)" in that order. The 7 is
    /// tested as well, since a field that the JSON leaves out must keep its initial value.
    /// </summary>
    public sealed class Gadget : Component
    {
        [Describe("how many")] public int count = 7;
        public float speed;
        public Vector3 offset;
        public Quaternion turn = Quaternion.Identity;
        public Transform? pathParent;
        public Gadget? partner;
        public SceneObject? spawn;
        public Palette? palette;
        public Gadget[] others = Array.Empty<Gadget>();
        public string label = "";
    }

    public sealed class Exploder : Component
    {
        public Exploder() => throw new InvalidOperationException("boom");
    }

    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "wheelaway-bundles-" + Guid.NewGuid().ToString("N"));

    public BundleLoaderTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose()
    {
        // A file that is still in use must not fail a test that has already passed, so an
        // IOException is dropped and the folder may stay behind.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    void Write(string bundle, string json)
    {
        var path = Path.Combine(m_Dir, bundle + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// A "#" refers to an object in the same template, by its id ("#path") or by its name ("#Arm",
    /// which has no id); a "@" refers to an asset, in this bundle or, with a bundle name and a
    /// colon, in another. The root points at children that are declared after its own components,
    /// so references can't be resolved in the order of reading.
    /// </summary>
    const string k_Good = """
    {
      // comments and trailing commas are allowed
      "assets": {
        "palette": { "type": "Palette", "main": "#FF800080", "mood": "Angry",
                     "steps": [ { "at": 0.5 }, { "type": "BigStep", "at": 1, "size": 3 }, ] },
        "thing": {
          "type": "template", "name": "Thing", "layer": 9, "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [ { "type": "Gadget", "count": 2, "speed": 1.5, "offset": [0, 1, 0], "turn": [0, 0, 90],
                            "pathParent": "#path", "partner": "#Arm", "palette": "@palette",
                            "spawn": "@other:spark", "others": ["#Arm", "#Thing"], "label": "root" } ],
          "children": [
            { "name": "Path", "id": "path", "children": [ { "name": "P0" }, { "name": "P1", "position": [0, 0, 10] } ] },
            { "name": "Arm", "active": false, "scale": 2, "components": [ { "type": "Gadget", "enabled": false,
              "palette": { "type": "Palette", "main": [0, 0, 1] } } ] }
          ]
        }
      }
    }
    """;

    const string k_Other = """{ "assets": { "spark": { "type": "template", "name": "Spark", "layer": 10 } } }""";

    [Fact]
    public void A_bundle_builds_its_templates_fields_and_references_and_loads_asynchronously()
    {
        using var host = new HeadlessHost();
        Write("good", k_Good);
        Write("other", k_Other);
        File.WriteAllText(Path.Combine(m_Dir, "manifest.json"), """{ "bundles": ["good", "other"] }""");
        BundleLoader.SetBaseLocation(m_Dir);
        var init = BundleLoader.Initialize();
        Assert.NotNull(init);
        Assert.Equal(new[] { "good", "other" }, BundleLoader.GetAllBundleNames());

        var runner = new SceneObject("runner").AddComponent<Driver>();
        AssetLoadOp? op = null;
        runner.StartRoutine(Load());
        IEnumerator Load()
        {
            op = BundleLoader.LoadAssetAsync<SceneObject>("good", "thing");
            yield return op;
        }
        // op is assigned inside the routine, and the condition reads it without a null check, so
        // the routine must have reached its first yield before the condition is first asked.
        Assert.True(host.RunUntil(() => op!.isDone, 200));
        var thing = op!.GetAsset<SceneObject>()!;
        Assert.True(thing.isTemplate);
        Assert.Equal(9, thing.layer);
        Assert.Equal(new Vector3(1, 2, 3), thing.transform.localPosition);
        var g = thing.GetComponent<Gadget>()!;
        Assert.Equal((2, 1.5f, "root"), (g.count, g.speed, g.label));
        Assert.Equal(new Vector3(0, 1, 0), g.offset);
        // The JSON gives angles in degrees: 90 about Z takes the X axis onto the Y axis. The sine
        // and cosine are not exact in floats, hence a distance instead of equality.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, g.turn)) < 1e-5f);
        Assert.Same(thing.transform.Find("Path"), g.pathParent);
        Assert.Equal(2, g.pathParent!.childCount);
        var arm = thing.transform.Find("Arm")!.sceneObject;
        Assert.False(arm.activeSelf);
        Assert.Equal(new Vector3(2), arm.transform.localScale);
        Assert.Same(arm.GetComponent<Gadget>(), g.partner);
        Assert.False(g.partner!.enabled);
        Assert.Equal(7, g.partner.count);
        // The array keeps the order of the JSON, and "#Thing" names the root itself, so a
        // component can hold a reference to itself.
        Assert.Equal(new[] { g.partner, g }, g.others);
        Assert.Equal("Spark", g.spawn!.name);
        // The same instance, not an equal one: a reference across bundles and a direct load must
        // end at one shared object.
        Assert.Same(BundleLoader.LoadAsset<SceneObject>("other", "spark"), g.spawn);

        var palette = g.palette!;
        Assert.Same(BundleLoader.LoadAsset<Palette>("good", "palette"), palette);
        Assert.Equal("palette", palette.name);
        // The digits are read as red, green, blue, alpha: #FF800080 gives 255, 128, 0 and 128,
        // each divided by 255.
        Assert.Equal((1f, 128 / 255f, 0f, 128 / 255f), (palette.main.r, palette.main.g, palette.main.b, palette.main.a));
        Assert.Equal(Mood.Angry, palette.mood);
        Assert.Equal(0.5f, palette.steps[0].at);
        Assert.Equal(3, Assert.IsType<BigStep>(palette.steps[1]).size);
        Assert.Equal(1f, g.partner.palette!.main.a); // an inline colour without alpha is opaque

        // A copy of the template is a live object with its own components.
        var copy = SceneObject.Instantiate(thing)!;
        Assert.False(copy.isTemplate);
        Assert.Same(palette, copy.GetComponent<Gadget>()!.palette);
        Assert.Empty(Log.Errors);
    }

    sealed class Driver : Component { }

    /// <summary>
    /// A null for the JSON means that no file is written. The test asks for "x" in each row, though
    /// several bundles hold just "p", "m", "c" or "s"; the expected problem still appears because
    /// one bad asset fails the whole bundle, whichever asset was asked for.
    /// </summary>
    public static TheoryData<string, string?, string> BadBundles => new()
    {
        { "missing", null, "does not exist" },
        { "malformed", """{ "assets": { "x": { "type": "template", } """, "not well-formed" },
        { "no-assets", """{ "things": {} }""", "no \"assets\"" },
        { "unknown-component", """{ "assets": { "x": { "type": "template", "components": [ { "type": "Gizmo" } ] } } }""", "component 'Gizmo' is unknown" },
        { "unknown-field", """{ "assets": { "x": { "type": "template", "components": [ { "type": "Gadget", "cuont": 1 } ] } } }""",
          "unknown field 'cuont' on Gadget (did you mean 'count'?); valid fields: count (int: how many); speed (float)" },
        { "unknown-asset-field", """{ "assets": { "p": { "type": "Palette", "colour": "#000000" } } }""", "unknown field 'colour' on Palette" },
        { "unknown-kind", """{ "assets": { "p": { "type": "Paletta" } } }""", "'Paletta' is unknown" },
        { "bad-value", """{ "assets": { "x": { "type": "template", "components": [ { "type": "Gadget", "count": "two" } ] } } }""",
          "field 'count': expected a whole number, found \"two\"" },
        { "bad-enum", """{ "assets": { "p": { "type": "Palette", "mood": "Sad" } } }""", "valid values: Calm, Angry" },
        { "bad-id", """{ "assets": { "x": { "type": "template", "components": [ { "type": "Gadget", "partner": "#nobody" } ] } } }""", "no object with the id 'nobody'" },
        { "bad-asset-ref", """{ "assets": { "x": { "type": "template", "components": [ { "type": "Gadget", "palette": "@nothing" } ] } } }""", "no asset named 'nothing'" },
        { "bad-dependency", """{ "assets": { "x": { "type": "template", "components": [ { "type": "Gadget", "spawn": "@missing:y" } ] } } }""", "'missing' it uses failed to load" },
        { "bad-layer", """{ "assets": { "x": { "type": "template", "layer": 40 } } }""", "layer 40 is outside 0..31" },
        { "../escape", null, "the name must be" },
        { "throwing-component", """{ "assets": { "x": { "type": "template", "components": [ { "type": "Exploder" } ] } } }""", "InvalidOperationException: boom" },
        { "bad-shape", """{ "assets": { "m": { "type": "mesh", "parts": [ { "shape": "Cone" } ] } } }""", "unknown shape 'Cone'; valid shapes: Cube" },
        { "few-sides", """{ "assets": { "m": { "type": "mesh", "parts": [ { "shape": "Sphere", "sides": 5 } ] } } }""", "sides must be 6 to 64, not 5" },
        { "many-sides", """{ "assets": { "m": { "type": "mesh", "parts": [ { "shape": "Cylinder", "sides": 65 } ] } } }""", "sides must be 6 to 64, not 65" },
        { "square-sides", """{ "assets": { "m": { "type": "mesh", "parts": [ { "shape": "Cube", "sides": 8 } ] } } }""", "only a Sphere, Capsule or Cylinder has sides" },
        { "bad-strip", """{ "assets": { "m": { "type": "mesh", "parts": [ { "shape": "strip", "points": [[0, 0, 0]] } ] } } }""", "at least two points" },
        { "bad-overlap", """{ "assets": { "m": { "type": "mesh", "parts": [ { "shape": "strip", "points": [[0, 0, 0], [0, 0, 1]], "overlap": -1 } ] } } }""", "overlap cannot be negative" },
        { "bad-synth", """{ "assets": { "c": { "type": "clip", "synth": "kazoo 440 1" } } }""", "unknown sound 'kazoo'" },
        { "bad-sprite", """{ "assets": { "s": { "type": "sprite", "shapes": [ { "shape": "star" } ] } } }""", "unknown shape 'star'" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_gives_nothing_writes_one_line_naming_it_and_loading_goes_on(string bundle, string? json, string problem)
    {
        using var host = new HeadlessHost();
        if (json != null) Write(bundle, json);
        Write("other", k_Other);
        BundleLoader.SetBaseLocation(m_Dir);

        // Asking for object rules out a complaint about the asset's type, so the null must come
        // from the bundle's own failure.
        Assert.Null(BundleLoader.LoadAsset<object>(bundle, "x"));
        var line = Assert.Single(Log.Errors, e => e.StartsWith($"Can't load the bundle '{bundle}': "));
        Assert.Contains(problem, line);
        // The failure is remembered, not retried, and the next bundle loads.
        Assert.Null(BundleLoader.LoadAsset<object>(bundle, "x"));
        Assert.NotNull(BundleLoader.LoadAsset<SceneObject>("other", "spark"));
        Assert.Equal(json == null || !json.Contains("@missing") ? 1 : 2, Log.Errors.Count);
    }

    /// <summary>A bundle of <paramref name="links"/> templates, each spawning the next.</summary>
    static string Chain(int links, string last = "null")
    {
        var assets = Enumerable.Range(0, links).Select(i =>
            $$"""
            "x{{(i == 0 ? "" : i)}}": { "type": "template", "components": [ { "type": "Gadget", "spawn": {{(i + 1 < links ? $"\"@x{i + 1}\"" : last)}} } ] }
            """);
        return "{ \"assets\": { " + string.Join(",\n", assets) + " } }";
    }

    [Theory]
    [InlineData("chain", "references nest more than 64 assets deep")]
    [InlineData("bundle-chain", "references nest more than 64 assets deep")]
    [InlineData("huge", "the file is 65 MB, more than the 64 MB a content file may be")]
    public void A_bundle_too_deep_or_too_large_fails_with_one_line_and_loading_goes_on(string bundle, string problem)
    {
        using var host = new HeadlessHost();
        switch (bundle)
        {
            case "chain": Write(bundle, Chain(2000)); break;
            case "bundle-chain":
                // Each bundle's template spawns the next bundle's: the nesting runs across files.
                for (int i = 0; i < 200; i++)
                    Write(i == 0 ? bundle : $"link{i}", Chain(1, i + 1 < 200 ? $"\"@link{i + 1}:x\"" : "null"));
                break;
            default:
                // SetLength gives the file its size without any JSON being written. The expected
                // message is about the size and not about malformed text, so the size has to be
                // checked before parsing.
                using (var fs = File.Create(Path.Combine(m_Dir, bundle + ".json"))) fs.SetLength(65L * 1024 * 1024);
                break;
        }
        Write("other", k_Other);
        BundleLoader.SetBaseLocation(m_Dir);

        Assert.Null(BundleLoader.LoadAsset<object>(bundle, "x"));

        var line = Assert.Single(Log.Errors, e => e.Contains(problem));
        // In the chain of bundles the limit is reached inside one of the links, so the line with
        // the depth problem names that link. The bundle that was asked for still gets a line of
        // its own, which the next check looks for.
        if (bundle != "bundle-chain") Assert.StartsWith($"Can't load the bundle '{bundle}': ", line);
        Assert.Contains(Log.Errors, e => e.StartsWith($"Can't load the bundle '{bundle}': "));
        Assert.NotNull(BundleLoader.LoadAsset<SceneObject>("other", "spark"));
        // A chain just inside the limit is content like any other.
        Write("short", Chain(60));
        Assert.NotNull(BundleLoader.LoadAsset<SceneObject>("short", "x"));
    }

    [Fact]
    public async Task A_bundle_read_ahead_builds_at_once_and_its_late_sounds_are_the_ones_made_in_place()
    {
        using var host = new HeadlessHost();
        // Long, and told apart from every other test's sounds (they are kept for the process by description).
        string tune = "sine 441.25 12; rest 0.5 | triangle 330.125 11 vol=0.5";
        Write("ahead", $$"""{ "assets": { "short": { "type": "clip", "synth": "square 660.5 0.05" }, "tune": { "type": "clip", "synth": "{{tune}}" } } }""");
        Write("ahead-bad", """{ "assets": { "c": { "type": "clip", "synth": "kazoo 440 1" } } }""");
        BundleLoader.SetBaseLocation(m_Dir);
        // The sounds are made once this is done (the first frame shown, in the game), not before.
        var gate = new TaskCompletionSource();
        // The gate is a task that the test completes by hand, which lets it look at the clip both
        // before and after the samples may be made. The bad bundle gets no gate and so has nothing
        // to wait for.
        var reading = BundleLoader.ReadAhead("ahead", gate.Task, "tune");
        var badReading = BundleLoader.ReadAhead("ahead-bad", null);
        var clip = BundleLoader.LoadAsset<AudioClip>("ahead", "tune")!;
        // Its length at once; its samples wait for the gate.
        Assert.Equal(12.5f, clip.length, 3);
        // Gives a background task time to make the samples too early; without the pause, the null
        // below could merely mean that it had not started yet.
        await Task.Delay(50);
        Assert.Null(clip.samples);
        gate.SetResult();
        await reading;
        Assert.Equal(Synth.Parse(tune), clip.samples);
        Assert.Equal(Synth.Parse("square 660.5 0.05"), BundleLoader.LoadAsset<AudioClip>("ahead", "short")!.samples);

        // A bad description is the build's to tell, once, as without the read-ahead.
        await badReading;
        Assert.Empty(Log.Errors);
        Assert.Null(BundleLoader.LoadAsset<AudioClip>("ahead-bad", "c"));
        Assert.Null(BundleLoader.LoadAsset<AudioClip>("ahead-bad", "c"));
        Assert.Single(Log.Errors, e => e.Contains("unknown sound 'kazoo'"));
    }

    [Fact]
    public void Meshes_clips_and_sprites_are_made_from_their_descriptions()
    {
        using var host = new HeadlessHost();
        Write("made", """
        { "assets": {
            "road": { "type": "mesh", "parts": [
                { "shape": "strip", "points": [[0, 0, 0], [0, 0, 5], [0, 0, 10]], "width": 2, "offset": 1, "color": "#FF0000" },
                { "shape": "Cube", "position": [0, 1, 0], "scale": [2, 1, 1], "color": [0, 0, 1] } ] },
            "beep": { "type": "clip", "synth": ["square 440 0.1", "rest 0.1"] },
            "icon": { "type": "sprite", "size": 4, "background": "#000000FF", "shapes": [ { "shape": "box", "rect": [0.5, 0, 0.5, 1], "color": "#FFFFFF" } ] }
        } }
        """);
        BundleLoader.SetBaseLocation(m_Dir);
        var road = BundleLoader.LoadAsset<Mesh>("made", "road")!;
        var cube = Mesh.Create(PrimitiveShape.Cube);
        // Three points give two vertices each, a left and a right one, hence 6. The parts are
        // joined in the order of the JSON, so the strip's vertices come first and the last colour
        // belongs to the cube.
        Assert.Equal(6 + cube.vertexCount, road.vertexCount);
        // The left edge of the strip, 1 to the right of the line; it runs on a quarter unit past both
        // ends so that pieces laid end to end overlap instead of showing a crack.
        Assert.Equal(new Vector3(0, 0, -0.25f), road.vertices[0]);
        // Width 2 and offset 1 put the edges at x = 1 - 1 = 0 and 1 + 1 = 2. Index 3 is the right
        // vertex of the middle point, whose z stays at 5 because just the ends are lengthened.
        Assert.Equal(new Vector3(2, 0, 5), road.vertices[3]);
        Assert.Equal(new Vector3(2, 0, 10.25f), road.vertices[5]);
        Assert.All(road.normals.Take(6), n => Assert.Equal(MathX.Up, n));
        Assert.Equal(new Color(1, 0, 0, 1), road.colors[0]);
        Assert.Equal(new Color(0, 0, 1, 1), road.colors[^1]);
        // The minimum mixes both parts: the cube at (0, 1, 0) with scale (2, 1, 1) reaches x = -1
        // and z = -0.5 but stops at y = 0.5, while the strip lies at y = 0.
        Assert.Equal(new Vector3(-1, 0, -0.5f), road.bounds.min);
        // The strip faces up: its first triangle turns clockwise seen from above, as the plane's do.
        var plane = Mesh.Create(PrimitiveShape.Plane);
        // The Y part of the cross product is positive or negative depending on which way the
        // triangle turns. Its size depends on the triangle's area, so the signs alone are
        // compared.
        static float Turn(Mesh m) { var (a, b, c) = (m.vertices[m.triangles[0]], m.vertices[m.triangles[1]], m.vertices[m.triangles[2]]); return Vector3.Cross(b - a, c - a).Y; }
        Assert.Equal(MathF.Sign(Turn(plane)), MathF.Sign(Turn(road)));

        var beep = BundleLoader.LoadAsset<AudioClip>("made", "beep")!;
        Assert.Equal(0.2f, beep.length, 3);
        Assert.Equal(beep.samples!.Length, Synth.Parse("square 440 0.1; rest 0.1").Length);

        var icon = BundleLoader.LoadAsset<Sprite>("made", "icon")!;
        Assert.Equal((4, 4), (icon.width, icon.height));
        // The first row of four pixels, four bytes each: the box starts at half the width, so two
        // opaque black background pixels are followed by two white ones.
        Assert.Equal(new byte[] { 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255 }, icon.rgba![..16]);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Missing_assets_wrong_types_and_missing_manifests_give_nothing_with_one_line_each()
    {
        using var host = new HeadlessHost();
        Write("other", k_Other);
        BundleLoader.SetBaseLocation(m_Dir);
        Assert.Null(BundleLoader.LoadAsset<SceneObject>("other", "nothing"));
        Assert.Null(BundleLoader.LoadAsset<Palette>("other", "spark"));
        Assert.Empty(BundleLoader.GetAllBundleNames());
        // Collection requires exactly three lines in this order, which is the order of the three
        // calls above; another failing call between them would break the test.
        Assert.Collection(Log.Errors,
            e => Assert.Contains("has no asset named 'nothing'", e),
            e => Assert.Contains("is a template, not a Palette", e),
            e => Assert.Contains("manifest", e));
    }
}
