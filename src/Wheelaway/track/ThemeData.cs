/*
 * Holds the content a run is built from: the track checks the zones and coin template before
 * starting, then the segment chain draws templates from the current zone while the look fields set
 * sky and fog.
 */
using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>One theme: its look and the segment pool of a run. Loaded from a theme bundle.</summary>
public sealed class ThemeData : Asset
{
    [Describe("catalogue key and display name")] public string themeName = "";
    [Describe("price in coins")] public int cost;
    [Describe("price in premium currency")] public int premiumCost;
    [Describe("icon shown in the loadout and the shop")] public Sprite? themeIcon;
    [Describe("the zones of a run, visited in order and repeated")] public ThemeZone[] zones = Array.Empty<ThemeZone>();
    [Describe("the coin template; pooled")] public SceneObject? collectiblePrefab;
    /// <summary>
    /// May be missing: a position drawn for it then stays empty.
    /// </summary>
    [Describe("the premium-currency collectible template")] public SceneObject? premiumCollectible;
    [Describe("parallax cloud templates; may be empty")] public SceneObject[] cloudPrefabs = Array.Empty<SceneObject>();
    [Describe("base x and y of a cloud, and z gap after the previous cloud")] public Vector3 cloudMinimumDistance = new(0, 20, 15);
    [Describe("random spread of a cloud's x, y and z around those bases")] public Vector3 cloudSpread = new(5, 0, 1);
    [Describe("number of clouds kept under the parallax root")] public int cloudNumber = 10;
    [Describe("the sky used in a run and in the loadout preview")] public Mesh? skyMesh;
    [Describe("the ground under the character in the loadout preview")] public Mesh? UIGroundMesh;
    [Describe("fog colour of a run")] public Color fogColor;
}

/// <summary>A stretch of a run: at least <see cref="length"/> world units of segments drawn from <see cref="prefabList"/>.</summary>
[Serializable]
public struct ThemeZone
{
    /// <summary>
    /// Compared with the distance ridden, not laid, and only when a segment is added, so the change
    /// shows up behind the segments already ahead of the runner.
    /// </summary>
    [Describe("world units of running the zone lasts at least")] public int length;
    /// <summary>
    /// Needs live templates with at least two path points each. An index drawn twice running moves
    /// on by one: 2 of 3 becomes 0.
    /// </summary>
    [Describe("segment templates the zone's segments are drawn from")] public TrackSegment[] prefabList;
}
