/*
 * Loads the shipped bundles into a headless host and checks the data the game depends on: manifest
 * and catalogues, prices and accessories, theme zones and track paths, and the power-up templates.
 * Tests of characters, themes and the manifest start from LoadCatalogues, which runs the host
 * until the themes are ready; the power-up test points the bundle loader at its folder and loads
 * one database directly. CheckPath serves the theme test by asserting a segment's geometry and
 * telling straight from curved. The databases and the log are static, so each test holds a host of
 * its own until it ends.
 */
using System.Numerics;
using Wheelaway.Platform;

namespace Wheelaway.Tests;

/// <summary>The content pack shipped beside the game, loaded through the bundle loader as the game loads it.</summary>
public class ContentTests
{
    /// <summary>
    /// Built from the folder of the test binaries, so the result does not depend on where the test
    /// run was started.
    /// </summary>
    static readonly string s_StreamingAssets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// Hands over a running host that the caller must dispose. The catalogues fill while the host
    /// steps, so Load alone is not enough.
    /// </summary>
    static HeadlessHost LoadCatalogues()
    {
        var host = new HeadlessHost(streamingAssetsPath: s_StreamingAssets);
        AssetBundlesDatabaseHandler.Load();
        // Gives up at the limit of 600 and prints the log, which is where the cause of a failed
        // load would be found.
        Assert.True(host.RunUntil(() => ThemeDatabase.loaded, 600), "the catalogues did not finish loading: " + string.Join("\n", Log.Lines));
        return host;
    }

    [Fact]
    public void Every_bundle_of_the_manifest_loads_and_every_reference_resolves()
    {
        using var host = LoadCatalogues();
        var names = BundleLoader.GetAllBundleNames();
        // A name listed twice in the manifest would make the counts at the end of the test
        // disagree with the dictionaries, so uniqueness is settled first.
        Assert.Equal(names.Length, names.Distinct().Count());
        foreach (var bundle in names)
        {
            var assets = BundleLoader.GetAssetNames(bundle);
            Assert.NotEmpty(assets);
            // The type object lets scene objects and plain data through alike; only a null result
            // fails.
            foreach (var asset in assets) Assert.NotNull(BundleLoader.LoadAsset<object>(bundle, asset));
        }
        Assert.Empty(Log.Errors);
        // One catalogue entry is expected for each bundle under the prefix, so a bundle that loads
        // but never registers is noticed.
        Assert.Equal(names.Count(n => n.StartsWith("characters/")), CharacterDatabase.dictionary!.Count);
        Assert.Equal(names.Count(n => n.StartsWith("themes/")), ThemeDatabase.dictionnary!.Count);
    }

    [Fact]
    public void Characters_have_names_prices_and_accessories()
    {
        using var host = LoadCatalogues();
        // The dictionary is read only after LoadCatalogues has returned; before that it may still
        // be null.
        var characters = CharacterDatabase.dictionary!.Values.ToList();
        Assert.True(characters.Count >= 3);
        Assert.NotNull(CharacterDatabase.GetCharacter("Scraggles"));
        foreach (var c in characters)
        {
            Assert.False(string.IsNullOrWhiteSpace(c.characterName));
            Assert.True(c.cost >= 0 && c.premiumCost >= 0, c.characterName);
            // A single free character is allowed, by name. For the rest, a price in either
            // currency is enough.
            if (c.characterName != "Scraggles") Assert.True(c.cost > 0 || c.premiumCost > 0, $"{c.characterName} has no price");
            Assert.True(c.accessories.Length >= 2, $"{c.characterName} has fewer than two accessories");
            var names = new HashSet<string>();
            foreach (var a in c.accessories)
            {
                // Relies on Add returning false for a repeat. The set is made anew for each
                // character, so names need to differ only within one character.
                Assert.True(names.Add(a.accessoryName), $"{c.characterName}: accessory name '{a.accessoryName}' twice or empty");
                Assert.False(string.IsNullOrWhiteSpace(a.accessoryName));
                Assert.True(a.cost > 0 || a.premiumCost > 0, $"{c.characterName}/{a.accessoryName} has no price");
                // The accessory must be a direct child of the character's transform; one nested
                // deeper fails.
                Assert.Same(c.transform, a.transform.parent);
                Assert.False(a.sceneObject.activeSelf, "accessories start hidden; the loadout shows the chosen one");
            }
        }
    }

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
            // Exactly one theme, the object found under "Day", may have no price.
            if (t != day) Assert.True(t.cost > 0 || t.premiumCost > 0, $"{t.themeName} has no price");
            Assert.True(t.zones.Length >= 2, $"{t.themeName} has fewer than two zones");
            // Collected over the zones of one theme and compared with 4 at the end, so a single
            // zone need not contain each kind.
            var kinds = new HashSet<Type>();
            bool straight = false, curved = false;
            foreach (var zone in t.zones)
            {
                Assert.True(zone.length > 0);
                Assert.NotEmpty(zone.prefabList);
                foreach (var segment in zone.prefabList)
                {
                    // The result feeds two flags, one for each sort of path; both must be set once
                    // the theme's zones have been read.
                    var bends = CheckPath(segment);
                    straight |= !bends;
                    curved |= bends;
                    // Obstacle positions run from 0 to 1 along the segment, both ends included.
                    Assert.All(segment.obstaclePositions, p => Assert.InRange(p, 0f, 1f));
                    Assert.NotEmpty(segment.possibleObstacles);
                    foreach (var o in segment.possibleObstacles)
                    {
                        Assert.Equal(9, o.sceneObject.layer);
                        kinds.Add(o.GetType());
                    }
                }
            }
            Assert.True(straight && curved, $"{t.themeName} needs straight and curved segments");
            Assert.Equal(4, kinds.Count);

            Assert.Equal(8, t.collectiblePrefab!.layer);
            // The coin and its premium twin share a layer and a component, so the isPremium flag
            // is what tells them apart. Swapping the two prefabs in a theme fails here.
            Assert.False(t.collectiblePrefab.GetComponent<Coin>()!.isPremium);
            Assert.Equal(8, t.premiumCollectible!.layer);
            Assert.True(t.premiumCollectible.GetComponent<Coin>()!.isPremium);
            Assert.NotEmpty(t.cloudPrefabs);
            Assert.True(t.cloudNumber > 0);
        }
    }

    /// <summary>At least two points, a positive length, each point facing the next; true when the path bends.</summary>
    static bool CheckPath(TrackSegment segment)
    {
        var name = segment.name;
        Assert.NotNull(segment.pathParent);
        var points = segment.pathParent!.children;
        Assert.True(points.Count >= 2, $"{name} has fewer than two path points");
        // An exact comparison: the path must begin at the segment's own origin.
        Assert.Equal(Vector3.Zero, points[0].position - segment.transform.position);
        float length = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var step = points[i + 1].position - points[i].position;
            length += step.Length();
            // Averages the facing at both ends of the step, because on an arc neither end alone
            // points along the chord. Facings of 0 and 30 degrees average 15, matching an even
            // curve. Coinciding points normalise to NaN and fail.
            var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, points[i].rotation) + Vector3.Transform(Vector3.UnitZ, points[i + 1].rotation));
            Assert.True(Vector3.Dot(forward, Vector3.Normalize(step)) > 0.99f, $"{name}: point {i} does not face point {i + 1}");
        }
        Assert.True(length > 0, $"{name} has no length");
        var exit = Vector3.Transform(Vector3.UnitZ, points[^1].rotation);
        // Judged by the final heading alone: a sideways part above 0.01, a little over half a
        // degree, counts as curved. A path that swings out and returns to its first heading counts
        // as straight.
        return Math.Abs(exit.X) > 0.01f;
    }

    [Fact]
    public void Power_ups_are_one_template_per_type_on_layer_10()
    {
        using var host = new HeadlessHost(streamingAssetsPath: s_StreamingAssets);
        // Needed before the direct load, since this test does not go through LoadCatalogues.
        BundleLoader.SetBaseLocation(AssetBundlesDatabaseHandler.BundleLocation);
        var db = BundleLoader.LoadAsset<ConsumableDatabase>("consumables", "consumableDatabase")!;
        Assert.NotNull(db);
        // The actual types are sorted by enum value, so the expected list must be in that order.
        // It also fixes the count: a repeated type fails as surely as a missing one.
        Assert.Equal(new[] { ConsumableType.COIN_MAG, ConsumableType.SCORE_MULTIPLAYER, ConsumableType.INVINCIBILITY, ConsumableType.EXTRALIFE },
            db.consumbales.Select(c => c.GetConsumableType()).Order());
        foreach (var c in db.consumbales)
        {
            Assert.Equal(10, c.sceneObject.layer);
            Assert.True(c.duration > 0, c.GetConsumableName());
        }
        // Fills the static lookup that the next line reads.
        db.Load();
        Assert.Same(db.consumbales[0], ConsumableDatabase.GetConsumbale(db.consumbales[0].GetConsumableType()));
        Assert.Empty(Log.Errors);
    }
}
