/*
 * Checks how themes and characters get from bundle files into their catalogues, and tests a few
 * runtime helpers: the power-up dictionary, the static coroutine handler, the world curver and the
 * recursive layer setter. The bundle tests write JSON files into a temporary folder, start a
 * headless host on that folder, call Load and step until the loaded flags are set. They then
 * compare the catalogues' keys and the logged errors. The files must be in place before Load, and
 * the catalogues are static, so they are only used while a host is running.
 */
using System.Collections;

namespace Wheelaway.Tests;

using Wheelaway.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Rendering;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;

public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets a folder of its own
    /// and can't see another's bundles.
    /// </summary>
    readonly string m_Streaming = Path.Combine(Path.GetTempPath(), "wheelaway-streaming-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write no bundle never create the folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is ignored here.
        try { Directory.Delete(m_Streaming, true); } catch (IOException) { }
    }

    void Bundle(string name, string json)
    {
        // A bundle's name may hold a slash, as in "characters/a", so the folder is made from the
        // finished path and not from the fixed part alone.
        var path = Path.Combine(m_Streaming, "AssetBundles", App.platformName, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones insert the
    /// name.
    /// </summary>
    static string Character(string name) =>
        $$"""{ "assets": { "character": { "type": "template", "name": "{{name}}", "components": [ { "type": "Character", "characterName": "{{name}}" } ] } } }""";

    static string Theme(string name) => $$"""{ "assets": { "themeData": { "type": "ThemeData", "themeName": "{{name}}" } } }""";

    [Fact]
    public void Loading_sorts_the_manifest_fills_each_catalogue_once_and_skips_bad_bundles()
    {
        Bundle("manifest", """{ "bundles": ["characters/a", "characters/unnamed", "themes/b", "other", "characters/nochar", "themes/again", "themes/broken", "themes/unnamed"] }""");
        Bundle("characters/unnamed", """{ "assets": { "character": { "type": "template", "name": "X", "components": [ { "type": "Character", "characterName": null } ] } } }""");
        Bundle("themes/unnamed", """{ "assets": { "themeData": { "type": "ThemeData", "themeName": null } } }""");
        Bundle("characters/a", Character("Ann"));
        Bundle("characters/nochar", """{ "assets": { "character": { "type": "template", "name": "Nobody" } } }""");
        Bundle("themes/b", Theme("Beach"));
        Bundle("themes/again", Theme("Beach"));
        Bundle("themes/broken", "{ not json");
        Bundle("other", "{ not json either"); // neither prefix: never opened

        using var host = new HeadlessHost(streamingAssetsPath: m_Streaming);
        Assert.False(ThemeDatabase.loaded || CharacterDatabase.loaded);
        // Asking before anything has loaded gives null instead of throwing.
        Assert.Null(ThemeDatabase.GetThemeData("Beach"));
        Assert.Null(CharacterDatabase.GetCharacter("Ann"));

        // Load is called three times in this test, twice overlapping and once after the end, yet
        // each of the five bad bundles must be logged just once.
        AssetBundlesDatabaseHandler.Load();
        AssetBundlesDatabaseHandler.Load(); // overlapping loads fill each catalogue once
        Assert.True(host.RunUntil(() => ThemeDatabase.loaded && CharacterDatabase.loaded, 100));
        // Kept so that the later Load can be shown to leave the same dictionary in place; equal
        // contents alone wouldn't prove that. The 20 frames give that load time to do harm if it
        // were going to.
        var themes = ThemeDatabase.dictionnary;
        AssetBundlesDatabaseHandler.Load();
        host.Step(20);

        Assert.Same(themes, ThemeDatabase.dictionnary);
        Assert.Equal(new[] { "Ann" }, CharacterDatabase.dictionary!.Keys);
        Assert.Equal(new[] { "Beach" }, ThemeDatabase.dictionnary!.Keys);
        Assert.Equal("Ann", CharacterDatabase.GetCharacter("Ann")!.characterName);
        // Unknown names give null after loading too, and the template without a Character
        // component never got in under its own name.
        Assert.Null(ThemeDatabase.GetThemeData("Desert"));
        Assert.Null(CharacterDatabase.GetCharacter("Nobody"));
        // One line per bad bundle (the two overlapping loads interleave the two catalogues' lines).
        Assert.Collection(Log.Errors.Order(StringComparer.Ordinal),
            e => Assert.Equal("Bundle 'characters/nochar' holds a template without a Character component; it is skipped", e),
            e => Assert.Equal("Bundle 'characters/unnamed' holds a character without a name; it is skipped", e),
            e => Assert.Contains("'themes/again' holds the theme 'Beach'", e),
            e => Assert.Equal("Bundle 'themes/unnamed' holds a theme without a name; it is skipped", e),
            e => Assert.StartsWith("Can't load the bundle 'themes/broken'", e));
    }

    [Fact]
    public void A_bundle_nested_too_deep_or_too_large_is_left_out_and_the_rest_loads()
    {
        Bundle("manifest", """{ "bundles": ["characters/deep", "characters/a", "themes/huge", "themes/b"] }""");
        // A character whose shadow is a template whose shadow is a template ... 2,000 deep.
        var links = Enumerable.Range(1, 2000).Select(i =>
            $$""", "t{{i}}": { "type": "template", "components": [ { "type": "CharacterInputController", "blobShadow": {{(i < 2000 ? $"\"@t{i + 1}\"" : "null")}} } ] }""");
        // The character is the first asset in the chain and t1 the second, so t63 is the 64th and
        // t64 the first one over the limit, which is the asset the error names. The other bundles
        // must load as if this one weren't there.
        Bundle("characters/deep", """{ "assets": { "character": { "type": "template", "components": [ { "type": "Character", "characterName": "Deep" }, { "type": "CharacterInputController", "blobShadow": "@t1" } ] }"""
            + string.Concat(links) + " } }");
        Bundle("characters/a", Character("Ann"));
        Bundle("themes/b", Theme("Beach"));
        // File.Create doesn't make folders, so this has to follow the writing of themes/b, which
        // creates "themes". SetLength gives the file its 1024 MB without writing any content.
        using (var fs = File.Create(Path.Combine(m_Streaming, "AssetBundles", App.platformName, "themes/huge.json"))) fs.SetLength(1L << 30);

        using var host = new HeadlessHost(streamingAssetsPath: m_Streaming);
        AssetBundlesDatabaseHandler.Load();
        Assert.True(host.RunUntil(() => ThemeDatabase.loaded && CharacterDatabase.loaded, 100));

        Assert.Equal(new[] { "Ann" }, CharacterDatabase.dictionary!.Keys);
        Assert.Equal(new[] { "Beach" }, ThemeDatabase.dictionnary!.Keys);
        // There is one Load here, so the lines come in a steady order and are compared unsorted.
        // Assert.Collection also checks their number.
        Assert.Collection(Log.Errors,
            e => Assert.StartsWith("Can't load the bundle 'characters/deep': asset 't64': references nest more than 64 assets deep", e),
            e => Assert.Equal("Can't load the bundle 'themes/huge': the file is 1024 MB, more than the 64 MB a content file may be", e));
    }

    /// <summary>
    /// No file is written, so not even the folder exists. The loaded flag must still be set, or
    /// whatever waits for it would wait for ever, and both dictionaries must be empty and not null.
    /// </summary>
    [Fact]
    public void A_missing_manifest_still_ends_loading_with_empty_catalogues()
    {
        using var host = new HeadlessHost(streamingAssetsPath: m_Streaming);
        AssetBundlesDatabaseHandler.Load();
        Assert.True(host.RunUntil(() => ThemeDatabase.loaded, 100));
        Assert.Empty(ThemeDatabase.dictionnary!);
        Assert.Empty(CharacterDatabase.dictionary!);
        Assert.Contains("manifest", Assert.Single(Log.Errors));
    }

    [Fact]
    public void The_power_up_dictionary_exists_only_after_Load_and_is_built_once()
    {
        using var host = new HeadlessHost();
        var magnet = SceneObject.CreateTemplate("Magnet").AddComponent<CoinMagnet>();
        var life = SceneObject.CreateTemplate("Life").AddComponent<ExtraLife>();
        var db = new ConsumableDatabase { consumbales = new Consumable[] { magnet, life } };
        Assert.Null(ConsumableDatabase.GetConsumbale(ConsumableType.COIN_MAG));
        db.Load();
        // A second database with another magnet must not replace the first: the lookup below still
        // has to return the very same object.
        new ConsumableDatabase { consumbales = new Consumable[] { SceneObject.CreateTemplate("Other").AddComponent<CoinMagnet>() } }.Load();
        Assert.Same(magnet, ConsumableDatabase.GetConsumbale(ConsumableType.COIN_MAG));
        Assert.Same(life, ConsumableDatabase.GetConsumbale(ConsumableType.EXTRALIFE));
        // A type that no listed consumable has gives null.
        Assert.Null(ConsumableDatabase.GetConsumbale(ConsumableType.INVINCIBILITY));
    }

    [Fact]
    public void The_routine_handler_survives_scene_loads_and_is_made_again_when_destroyed()
    {
        using var host = new HeadlessHost();
        Scenes.Register("a", () => new SceneObject("thing"));
        var first = CoroutineHandler.instance;
        Assert.Same(first, CoroutineHandler.instance);
        int ticks = 0;
        // Counts its runs and never ends, so a routine that was stopped or started again shows in
        // the number.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        CoroutineHandler.StartStaticCoroutine(Count());
        Scenes.Load("a");
        host.Step(3);
        Assert.True(first.IsAlive);
        // The routine runs up to its first yield as soon as it is started, which makes 1, and once
        // in each of the 3 frames after the scene load, which makes 4.
        Assert.Equal(4, ticks);

        first.enabled = false; // a disabled handler removes itself
        host.Step();
        Assert.False(first.IsAlive);
        // Reading the property makes a new handler once the old one is gone, so callers shouldn't
        // hold on to an instance.
        var second = CoroutineHandler.instance;
        Assert.NotSame(first, second);
        Assert.True(second.isActiveAndEnabled);
    }

    /// <summary>
    /// Zero is a case of its own: it must be written like any other strength and not be taken for
    /// "not set".
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    public void The_world_curver_sets_the_curve_strength_every_frame(float strength)
    {
        using var host = new HeadlessHost();
        var curver = new SceneObject("curver").AddComponent<WorldCurver>();
        curver.curveStrength = strength;
        ShaderGlobals.SetFloat(ShaderGlobals.CurveStrength, 5f);
        host.Step();
        Assert.Equal(strength, ShaderGlobals.GetFloat(ShaderGlobals.CurveStrength));
        // The global is spoiled again after the first frame, so a curver that wrote its value only
        // once, at its start, would fail the second check.
        ShaderGlobals.SetFloat(ShaderGlobals.CurveStrength, 5f);
        host.Step();
        Assert.Equal(strength, ShaderGlobals.GetFloat(ShaderGlobals.CurveStrength));
    }

    /// <summary>
    /// The tree has a renderer on the root and on "deep", which sits under an inactive object
    /// without one. The search must pass through that object to reach "deep".
    /// </summary>
    [Fact]
    public void Renderer_layers_are_set_through_the_whole_tree_inactive_parts_included()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        root.AddComponent<MeshRenderer>();
        var hidden = new SceneObject("hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.SetActive(false);
        var deep = new SceneObject("deep");
        deep.transform.SetParent(hidden.transform, false);
        deep.AddComponent<MeshRenderer>();
        var plain = new SceneObject("plain");
        plain.transform.SetParent(root.transform, false);

        Helpers.SetRendererLayerRecursive(root, 30);
        // Only objects that carry a renderer change layer; "hidden" and "plain" have none and stay
        // on 0.
        Assert.Equal((30, 30, 0, 0), (root.layer, deep.layer, hidden.layer, plain.layer));
    }
}
