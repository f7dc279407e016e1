namespace Wheelaway.Content;

using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;
using Wheelaway.Runner;

/// <summary>
/// Content that scenes wire into their components rather than the catalogues: the power-up
/// catalogue, shared materials, effects. Loaded at once from the bundles beside the game.
/// </summary>
public static class GameContent
{
    /// <summary>The asset of that name and type from a bundle, or null (with one error line).</summary>
    public static T? Load<T>(string bundle, string asset) where T : class
    {
        if (BundleLoader.baseLocation == null) BundleLoader.SetBaseLocation(AssetBundlesDatabaseHandler.BundleLocation);
        return BundleLoader.LoadAsset<T>(bundle, asset);
    }

    /// <summary>Starts reading a bundle, and making its sounds once <paramref name="makeAfter"/> is done, in the background (see <see cref="BundleLoader.ReadAhead"/>).</summary>
    public static Task ReadAhead(string bundle, Task? makeAfter, params string[] first)
    {
        if (BundleLoader.baseLocation == null) BundleLoader.SetBaseLocation(AssetBundlesDatabaseHandler.BundleLocation);
        return BundleLoader.ReadAhead(bundle, makeAfter, first);
    }

    /// <summary>The power-up catalogue the game manager loads and the track places from.</summary>
    public static ConsumableDatabase? LoadConsumables() => Load<ConsumableDatabase>("consumables", "consumableDatabase");

    /// <summary>A shared material: "world", "shiny", "character", "sky" or "effect".</summary>
    public static Material? LoadMaterial(string name) => Load<Material>("materials", name);

    /// <summary>An effect template of the "effects" bundle, such as "knockOut".</summary>
    public static ParticleEffect? LoadEffect(string name) => Load<SceneObject>("effects", name)?.GetComponent<ParticleEffect>();
}
