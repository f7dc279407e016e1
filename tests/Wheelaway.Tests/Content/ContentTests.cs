/*
 * Checks the shipped bundles by loading them into a headless host and inspecting the templates
 * that come out. Tests that need the character and theme catalogues begin with LoadCatalogues,
 * which runs the host until the themes are in; the others set the bundle location themselves or go
 * through GameSounds and GameContent. The theme test hands segments to CheckPath and obstacles to
 * CheckObstacle, while Drawn, Picture, Sound and Controller hold the checks that several tests
 * share. Catalogues, bundle loader and log are static, so each test creates its host before
 * touching them and disposes it at the end.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Content;
using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;

/// <summary>The content pack shipped beside the game, loaded through the bundle loader as the game loads it.</summary>
public class ContentTests
{
    /// <summary>
    /// Resolved against the test binaries' folder, not the working directory, so the pack has to be
    /// copied beside the test assembly.
    /// </summary>
    static readonly string s_StreamingAssets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// The caller owns the returned host and disposes it with a using declaration. The host must
    /// exist before Load is called, because the loading only advances while the host runs.
    /// </summary>
    static HeadlessHost LoadCatalogues()
    {
        var host = new HeadlessHost(streamingAssetsPath: s_StreamingAssets);
        AssetBundlesDatabaseHandler.Load();
        // The wait watches the theme flag alone, so tests that read CharacterDatabase rely on the
        // characters being in by the time the themes are. The log lines go into the message
        // because a stalled load otherwise gives no clue.
        Assert.True(host.RunUntil(() => ThemeDatabase.loaded, 600), "the catalogues did not finish loading: " + string.Join("\n", Log.Lines));
        return host;
    }

    [Fact]
    public void Every_all_lane_obstacle_is_passed_by_sliding_under_or_jumping_over_it()
    {
        // Goes through every theme, zone and segment rather than a list of distinct obstacles, so
        // a barrier shared by several segments is simply checked again.
        using var host = LoadCatalogues();
        // The runner's box stands 0 to 1 high and slides 0 to 0.5 high; its jump peaks at the
        // controller's jump height. A barrier across every lane must leave one clear way past.
        float jumpHeight = new CharacterInputController().jumpHeight;
        var kinds = new List<string>();
        foreach (var theme in ThemeDatabase.dictionnary!.Values)
            foreach (var zone in theme.zones)
                foreach (var segment in zone.prefabList)
                    foreach (var o in segment.possibleObstacles.OfType<AllLaneObstacle>())
                    {
                        // The heights come from the collider's own centre and size; the object's
                        // position and scale are not applied. A centre at 1.2 with a size of 0.8
                        // gives a bottom of 0.8 and a top of 1.6.
                        var box = o.GetComponent<BoxCollider>()!;
                        float bottom = box.center.Y - box.size.Y / 2, top = box.center.Y + box.size.Y / 2;
                        // Above 0.6 leaves 0.1 over the sliding box of 0.5; below 0.9 makes sure
                        // the barrier still hits a standing runner of height 1, so that the slide
                        // is really needed.
                        bool slideUnder = bottom > 0.6f && bottom < 0.9f;
                        // The barrier must reach the ground, within 0.05, and stay 0.4 under the
                        // peak of the jump, since the runner is at the peak only for a moment. A
                        // top of 0.8 therefore needs a jump height above 1.2.
                        bool jumpOver = bottom <= 0.05f && top < jumpHeight - 0.4f;
                        Assert.True(slideUnder || jumpOver, $"{o.name} ({bottom}..{top}) can be neither slid under nor jumped over");
                        // The two ranges for the bottom edge do not overlap, so a barrier counts
                        // as exactly one kind.
                        kinds.Add(slideUnder ? "slide" : "jump");
                    }
        // Barrier-jump missions count all-lane barriers jumped over, so there must be some.
        Assert.Contains("jump", kinds);
        Assert.Contains("slide", kinds);
    }

    /// <summary>
    /// A bundle can fail in two ways here: an asset comes back null, or the loader writes an error
    /// line. Both are checked, the second once after all the loads.
    /// </summary>
    [Fact]
    public void Every_bundle_of_the_manifest_loads_and_every_reference_resolves()
    {
        using var host = LoadCatalogues();
        var names = BundleLoader.GetAllBundleNames();
        Assert.Equal(names.Length, names.Distinct().Count());
        foreach (var bundle in names)
        {
            var assets = BundleLoader.GetAssetNames(bundle);
            Assert.NotEmpty(assets);
            // Asking for object accepts an asset of whatever type, so this loop needs no change
            // when a new kind of asset joins the pack.
            foreach (var asset in assets) Assert.NotNull(BundleLoader.LoadAsset<object>(bundle, asset));
        }
        Assert.Empty(Log.Errors);
        // Ties the manifest to the catalogues: a bundle under either prefix that adds no entry, or
        // an entry that replaces another, makes the counts differ.
        Assert.Equal(names.Count(n => n.StartsWith("characters/")), CharacterDatabase.dictionary!.Count);
        Assert.Equal(names.Count(n => n.StartsWith("themes/")), ThemeDatabase.dictionnary!.Count);
    }

    /// <summary>
    /// Puts an instance of each scene object template into one host and runs them side by side, so
    /// errors raised in start-up or in the per-frame updates reach the log.
    /// </summary>
    [Fact]
    public void Every_template_comes_alive_and_runs_for_two_seconds_without_an_error()
    {
        using var host = new HeadlessHost(streamingAssetsPath: s_StreamingAssets);
        // The catalogues are not loaded in this test, so the loader has to be told where the
        // bundles lie before it is asked for their names.
        BundleLoader.SetBaseLocation(AssetBundlesDatabaseHandler.BundleLocation);
        int count = 0;
        foreach (var bundle in BundleLoader.GetAllBundleNames())
            foreach (var asset in BundleLoader.GetAssetNames(bundle))
                if (BundleLoader.LoadAsset<object>(bundle, asset) is SceneObject template)
                {
                    Assert.NotNull(SceneObject.Instantiate(template));
                    count++;
                    // Clips that move parts need a driver to move them; a part they name that the model
                    // lacks is an error line, caught below.
                    var clips = (template.GetComponent<Animator>()?.controller?.baseLayer.states.Select(st => st.clip) ?? [])
                        .Concat(template.GetComponent<ClipPlayer>() is { } cp ? cp.clips.Append(cp.clip) : []);
                    if (clips.Any(c => c is { motions.Count: > 0 }))
                        Assert.True(template.GetComponent<PoseDriver>() != null, $"{bundle}:{asset} has part motions and no pose driver");
                }
        // 120 steps are the two seconds of the test's name, at 60 steps a second. The errors are
        // read only afterwards, when the instances have had time to run.
        host.Step(120);
        // Keeps the test from passing on an empty or badly cut-down pack, where the loops would
        // find little to check.
        Assert.True(count > 30);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Covers what the shop, the loadout and the runner need from a character: a price, wearable
    /// parts, pictures, sounds and an animator with the expected parameters.
    /// </summary>
    [Fact]
    public void Characters_have_names_prices_and_accessories()
    {
        using var host = LoadCatalogues();
        var characters = CharacterDatabase.dictionary!.Values.ToList();
        Assert.True(characters.Count >= 3);
        Assert.NotNull(CharacterDatabase.GetCharacter("Scraggles"));
        foreach (var c in characters)
        {
            Assert.False(string.IsNullOrWhiteSpace(c.characterName));
            Assert.True(c.cost >= 0 && c.premiumCost >= 0, c.characterName);
            // Scraggles is the one character allowed to cost nothing. The others need a price in
            // at least one of the two currencies.
            if (c.characterName != "Scraggles") Assert.True(c.cost > 0 || c.premiumCost > 0, $"{c.characterName} has no price");
            Assert.True(c.accessories.Length >= 2, $"{c.characterName} has fewer than two accessories");
            // A fresh set for each character: accessory names must be unique within a character,
            // but two characters may use the same name.
            var names = new HashSet<string>();
            foreach (var a in c.accessories)
            {
                // Add returns false for a name already in the set, which is how duplicates are
                // caught. A blank name passes here the first time and fails on the next line.
                Assert.True(names.Add(a.accessoryName), $"{c.characterName}: accessory name '{a.accessoryName}' twice or empty");
                Assert.False(string.IsNullOrWhiteSpace(a.accessoryName));
                Assert.True(a.cost > 0 || a.premiumCost > 0, $"{c.characterName}/{a.accessoryName} has no price");
                Assert.Same(c, a.GetComponentInParent<Character>()); // under the model's parts, so it moves with them
                Assert.False(a.sceneObject.activeSelf, "accessories start hidden; the loadout shows the chosen one");
                Picture(a.accessoryIcon);
            }
            // The character and each accessory are checked apart, so a missing accessory mesh is
            // not hidden by the meshes of the body.
            Drawn(c.sceneObject);
            Assert.All(c.accessories, a => Drawn(a.sceneObject));
            Picture(c.icon);
            Sound(c.jumpSound);
            Sound(c.hitSound);
            Sound(c.deathSound);
            // The animator has to sit on the character's own object, not on a child of the model.
            Assert.Same(c.sceneObject, c.animator?.sceneObject);
            // The names and types must match exactly: a parameter that is missing or has another
            // type fails in Controller.
            var controller = Controller(c.animator!, ("Dead", AnimationParameterType.Bool), ("Moving", AnimationParameterType.Bool),
                ("Jumping", AnimationParameterType.Bool), ("Sliding", AnimationParameterType.Bool), ("JumpSpeed", AnimationParameterType.Float),
                ("Hit", AnimationParameterType.Trigger));
            var states = controller.baseLayer.states;
            Assert.Contains(states, st => st.name == "runStart");
            Assert.Contains(states, st => st.name == "Start");
            // The hit state restarts the track when it is left; it is where the "Hit" trigger leads.
            var hitStates = states.SelectMany(st => st.transitions).Where(t => t.conditions.Any(k => k.parameter == "Hit")).Select(t => t.destination).Distinct().ToList();
            // Several states may lead to the same hit state; Distinct folds them into one. Without
            // this line a controller that never reacts to "Hit" would pass, because the check of
            // an empty list succeeds.
            Assert.NotEmpty(hitStates);
            Assert.All(hitStates, h => Assert.NotNull(controller.baseLayer.FindState(h)!.GetHook<RestartRunning>()));
            // States without the hook give null and are dropped. At least one must remain, and it
            // needs a positive count and an Int parameter of the controller to put its choice in.
            var random = states.Select(st => st.GetHook<RandomAnimation>()).Where(h => h != null).ToList();
            Assert.NotEmpty(random);
            Assert.All(random, h => Assert.True(h!.count > 0 && controller.FindParameter(h.parameter)?.type == AnimationParameterType.Int));
        }
    }

    /// <summary>Something of the tree is drawn: a renderer with a material and a mesh with triangles.</summary>
    static void Drawn(SceneObject root)
    {
        // The argument true includes inactive objects. Accessories start hidden, so without it
        // they would seem to have nothing to draw.
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(renderers.Count > 0, $"'{root.name}' has nothing to draw");
        // Each renderer found must be complete; one good mesh does not excuse a broken one beside
        // it.
        Assert.All(renderers, r => Assert.True(r.material != null && r.mesh is { triangleCount: > 0 }, $"'{r.name}' of '{root.name}' lacks a mesh or material"));
    }

    /// <summary>
    /// A sprite passes when it has pixel data with at least one byte that is not zero, so a picture
    /// that loaded as a blank buffer fails.
    /// </summary>
    static void Picture(Sprite? sprite)
    {
        Assert.NotNull(sprite);
        Assert.True(sprite!.rgba != null && sprite.rgba.Any(b => b != 0), $"sprite '{sprite.name}' is empty");
    }

    /// <summary>
    /// A clip needs a positive length and at least one sample that is not zero; a buffer of the
    /// right length filled with silence fails.
    /// </summary>
    static void Sound(AudioClip? clip)
    {
        Assert.NotNull(clip);
        Assert.True(clip!.length > 0 && clip.samples != null && clip.samples.Any(x => x != 0), $"clip '{clip.name}' is silent");
    }

    /// <summary>
    /// Returns the controller so that callers can go on to examine its states.
    /// </summary>
    static AnimationController Controller(Animator animator, params (string name, AnimationParameterType type)[] parameters)
    {
        var controller = animator.controller;
        Assert.NotNull(controller);
        // Validate reports problems as a collection, so empty means sound.
        Assert.Empty(controller!.Validate());
        // A missing parameter yields a null type, which differs from the expected one, so absence
        // and wrong type fail in the same assertion.
        foreach (var (name, type) in parameters) Assert.Equal(type, controller.FindParameter(name)?.type);
        return controller;
    }

    /// <summary>
    /// Zones, segments and obstacles are checked one by one, while the variety of segments and
    /// obstacles is judged over the whole theme: a zone may hold only straight pieces if another
    /// zone has curves.
    /// </summary>
    [Fact]
    public void Themes_have_zones_of_travellable_segments_with_every_obstacle_kind_and_collectibles()
    {
        using var host = LoadCatalogues();
        var themes = ThemeDatabase.dictionnary!.Values.ToList();
        Assert.True(themes.Count >= 2);
        var day = ThemeDatabase.GetThemeData("Day");
        Assert.NotNull(day);
        foreach (var t in themes)
        {
            Assert.False(string.IsNullOrWhiteSpace(t.themeName));
            Assert.True(t.cost >= 0 && t.premiumCost >= 0);
            // The day theme is exempt by reference, as the one theme that may be free.
            if (t != day) Assert.True(t.cost > 0 || t.premiumCost > 0, $"{t.themeName} has no price");
            Assert.True(t.zones.Length >= 2, $"{t.themeName} has fewer than two zones");
            // Holds runtime types, so a subclass counts as a kind of its own. The total must be
            // exactly 4 per theme, so a new obstacle class means changing that number too.
            var kinds = new HashSet<Type>();
            bool straight = false, curved = false;
            foreach (var zone in t.zones)
            {
                Assert.True(zone.length > 0);
                Assert.NotEmpty(zone.prefabList);
                foreach (var segment in zone.prefabList)
                {
                    // CheckPath asserts the geometry and also reports whether the path bends; the
                    // two flags remember whether each sort was seen at least once.
                    var bends = CheckPath(segment);
                    straight |= !bends;
                    curved |= bends;
                    // Positions are fractions of the path, 0 at its start and 1 at its end. A
                    // segment with no positions passes.
                    Assert.All(segment.obstaclePositions, p => Assert.InRange(p, 0f, 1f));
                    Assert.NotEmpty(segment.possibleObstacles);
                    Drawn(segment.sceneObject);
                    foreach (var o in segment.possibleObstacles)
                    {
                        CheckObstacle(o);
                        kinds.Add(o.GetType());
                    }
                }
            }
            Assert.True(straight && curved, $"{t.themeName} needs straight and curved segments");
            Assert.Equal(4, kinds.Count);

            // Layer numbers are part of the content's contract: 8 for collectibles here, 9 for
            // obstacles in CheckObstacle and 10 for power-ups.
            Assert.Equal(8, t.collectiblePrefab!.layer);
            Assert.False(t.collectiblePrefab.GetComponent<Coin>()!.isPremium);
            Assert.Equal(8, t.premiumCollectible!.layer);
            Assert.True(t.premiumCollectible.GetComponent<Coin>()!.isPremium);
            Assert.NotEmpty(t.cloudPrefabs);
            Assert.True(t.cloudNumber > 0);
            Assert.All(new[] { t.collectiblePrefab, t.premiumCollectible }, c => Assert.NotNull(c.GetComponent<BoxCollider>()));
            Picture(t.themeIcon);
            Assert.All(new[] { t.collectiblePrefab, t.premiumCollectible }.Concat(t.cloudPrefabs), Drawn);
            Assert.True(t.skyMesh is { triangleCount: > 0 } && t.UIGroundMesh is { triangleCount: > 0 }, $"{t.themeName} lacks its sky or ground");
            Assert.True(t.fogColor.a > 0, $"{t.themeName} has no fog colour");
        }
    }

    /// <summary>Collider, sound source, impact sound and animation on the object the collision handling finds.</summary>
    static void CheckObstacle(Obstacle o)
    {
        // The components are looked up on the obstacle's own object, except the clip player, which
        // may sit on a child of it.
        Assert.Equal(9, o.sceneObject.layer);
        Assert.NotNull(o.GetComponent<BoxCollider>());
        Assert.NotNull(o.GetComponent<AudioSource>());
        Drawn(o.sceneObject);
        Sound(o.impactedSound);
        Assert.NotNull(o.sceneObject.GetComponentInChildren<ClipPlayer>()?.clip);
        // Only missiles and patrolling obstacles need more than the common checks; other kinds
        // fall through the switch.
        switch (o)
        {
            case Missile m:
                Controller(m.animator!, ("Run", AnimationParameterType.Trigger), ("Death", AnimationParameterType.Trigger));
                Assert.NotEmpty(m.movingSound);
                Assert.All(m.movingSound, Sound);
                break;
            case PatrollingObstacle p:
                var c = Controller(p.animator!, ("SpeedRatio", AnimationParameterType.Float), ("Dead", AnimationParameterType.Trigger));
                // The first state of the layer is taken as the patrol. Its length must be positive
                // as well as its loop flag set.
                Assert.True(c.baseLayer.states[0].clip is { loop: true, length: > 0 }, "the patrol loops a clip");
                Assert.NotEmpty(p.patrollingSound);
                Assert.All(p.patrollingSound, Sound);
                // Equal bounds are allowed and give a fixed time; zero or a reversed range is not.
                Assert.True(p.minTime > 0 && p.maxTime >= p.minTime);
                break;
        }
    }

    [Fact]
    public void The_music_every_scene_sound_effect_and_the_scene_wired_content_are_there()
    {
        // No catalogues and no bundle location are set up here, so the sounds and content must be
        // reachable through GameSounds and GameContent alone.
        using var host = new HeadlessHost(streamingAssetsPath: s_StreamingAssets);
        string[] music = { "menuTheme", "gameTheme", "gameOverTheme", "stemDrums", "stemArp", "stemPad" };
        string[] effects = { "coin", "premium", "slide", "powerUpUse", "countdown" };
        // The names are the keys other code asks for, so renaming a sound in the pack breaks this
        // line first.
        foreach (var name in music.Concat(effects)) Sound(GameSounds.Get(name));
        // Stems play together and restart together: the same length keeps them in step.
        Assert.Single(music.Select(m => MathF.Round(GameSounds.Get(m)!.length, 2)).Distinct());
        Assert.True(GameSounds.Get("countdown")!.length > 3f, "the countdown sound covers the countdown");
        // The knock-out effect has to end by itself, so it must not loop.
        Assert.False(GameContent.LoadEffect("knockOut")!.looping);
        Assert.All(new[] { "world", "shiny", "character", "sky", "effect" }, m => Assert.NotNull(GameContent.LoadMaterial(m)));
        // Compares references: both routes must give the same object, not two equal copies.
        Assert.Same(BundleLoader.LoadAsset<ConsumableDatabase>("consumables", "consumableDatabase"), GameContent.LoadConsumables());
        Assert.Empty(Log.Errors);
    }

    /// <summary>At least two points, a positive length, each point facing the next; true when the path bends.</summary>
    static bool CheckPath(TrackSegment segment)
    {
        var name = segment.name;
        Assert.NotNull(segment.pathParent);
        // The order of the children is the order of travel.
        var points = segment.pathParent!.children;
        Assert.True(points.Count >= 2, $"{name} has fewer than two path points");
        // Compared without tolerance: the first point must lie exactly on the segment's origin.
        Assert.Equal(Vector3.Zero, points[0].position - segment.transform.position);
        float length = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var step = points[i + 1].position - points[i].position;
            length += step.Length();
            // The mean of the two facings is compared with the line between the points. Headings
            // of 0 and 20 degrees average 10, which is the direction of the chord of an even arc,
            // so the dot product is 1. The limit 0.99 allows about 8 degrees. Two points in the
            // same place give NaN, which fails the comparison.
            var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, points[i].rotation) + Vector3.Transform(Vector3.UnitZ, points[i + 1].rotation));
            Assert.True(Vector3.Dot(forward, Vector3.Normalize(step)) > 0.99f, $"{name}: point {i} does not face point {i + 1}");
        }
        Assert.True(length > 0, $"{name} has no length");
        // Passed segments are removed by how far behind they lie in z, so a segment may bend but must
        // leave in the heading it came in: a chain that turned would end up running backwards.
        var exit = Vector3.Transform(Vector3.UnitZ, points[^1].rotation);
        Assert.True(Math.Abs(exit.X) < 0.001f && exit.Z > 0.999f, $"{name} leaves in another heading than it came in");
        // The exit heading is straight for each valid segment and cannot show a bend, so sideways
        // distance from the origin decides: more than 0.01 at any point counts as curved.
        return points.Any(p => Math.Abs(p.position.X - segment.transform.position.X) > 0.01f);
    }

    /// <summary>
    /// Loads the consumable database straight from its bundle and looks at the templates before
    /// registering them.
    /// </summary>
    [Fact]
    public void Power_ups_are_one_template_per_type_on_layer_10()
    {
        using var host = new HeadlessHost(streamingAssetsPath: s_StreamingAssets);
        BundleLoader.SetBaseLocation(AssetBundlesDatabaseHandler.BundleLocation);
        var db = BundleLoader.LoadAsset<ConsumableDatabase>("consumables", "consumableDatabase")!;
        Assert.NotNull(db);
        // Order sorts by enum value, so the order in the asset does not matter, but the expected
        // list must stand in enum order. A missing type or a second template of one type makes the
        // sequences differ.
        Assert.Equal(new[] { ConsumableType.COIN_MAG, ConsumableType.SCORE_MULTIPLAYER, ConsumableType.INVINCIBILITY, ConsumableType.EXTRALIFE },
            db.consumbales.Select(c => c.GetConsumableType()).Order());
        foreach (var c in db.consumbales)
        {
            Assert.Equal(10, c.sceneObject.layer);
            Assert.True(c.duration > 0, c.GetConsumableName());
            Picture(c.icon);
            Sound(c.activatedSound);
            Assert.NotNull(c.GetComponent<BoxCollider>());
            Drawn(c.sceneObject);
            Assert.NotNull(c.activatedParticle?.material);
        }
        // Load has to come before the static lookup, which is then expected to return the template
        // itself.
        db.Load();
        Assert.Same(db.consumbales[0], ConsumableDatabase.GetConsumbale(db.consumbales[0].GetConsumableType()));
        Assert.Empty(Log.Errors);
    }
}
