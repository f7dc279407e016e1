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
    [Describe("the zone the run goes back to after the last one (0: all of them again); the ones before it are the warm-up, ridden once")] public int loopFrom;
    [Describe("the least track speed, in world units a second, obstacle gaps are measured in seconds at (see a zone's reactionSeconds); the run's top speed so far counts when higher")] public float spacingSpeed;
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
    [Describe("world units of running the zone lasts at least")] public int length;
    [Describe("segment templates the zone's segments are drawn from")] public TrackSegment[] prefabList;
    [Describe("how hard the stretch rides: Normal, Easy (sparse) or Hard (dense); a workout step's zone bias picks by it")] public ZoneIntensity intensity;
    [Describe("the least time in seconds between two obstacle groups at the run's speed; a position closer than that stays empty (0: every position is filled)")] public float reactionSeconds;
}

/// <summary>How hard a zone rides, as its theme says.</summary>
public enum ZoneIntensity
{
    Normal,
    /// <summary>Sparse: few obstacle positions, the plain kinds.</summary>
    Easy,
    /// <summary>Dense: busy segments, every kind, the shortest gaps.</summary>
    Hard,
}

/// <summary>
/// What a ride asks of the zones: <see cref="None"/> rides the theme's zones in order (the warm-up
/// then its cycle); <see cref="Easy"/> and <see cref="Hard"/> ride only the zones of that
/// <see cref="ZoneIntensity"/> while set, where the theme has any.
/// </summary>
public enum ZoneBias
{
    None,
    Easy,
    Hard,
}
