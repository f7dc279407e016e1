using System.Collections;

namespace Wheelaway.Content;

using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;

/// <summary>Starts loading the character and theme catalogues from the bundles beside the game.</summary>
public static class AssetBundlesDatabaseHandler
{
    public const string CharactersPrefix = "characters/";
    public const string ThemesPrefix = "themes/";

    /// <summary>Starts the loading routine and returns at once.</summary>
    public static void Load() => CoroutineHandler.StartStaticCoroutine(Loading());

    /// <summary>The bundle folder: streaming assets, "AssetBundles", the platform's folder name.</summary>
    public static string BundleLocation => Path.Combine(App.streamingAssetsPath, "AssetBundles", App.platformName) + Path.DirectorySeparatorChar;

    static IEnumerator Loading()
    {
        BundleLoader.SetBaseLocation(BundleLocation);
        var init = BundleLoader.Initialize();
        if (init != null) yield return init;

        var characterPackages = new List<string>();
        var themePackages = new List<string>();
        SortPackages(BundleLoader.GetAllBundleNames(), characterPackages, themePackages);

        yield return CoroutineHandler.StartStaticCoroutine(CharacterDatabase.LoadDatabase(characterPackages));
        yield return CoroutineHandler.StartStaticCoroutine(ThemeDatabase.LoadDatabase(themePackages));
    }

    /// <summary>Bundles named "characters/…" hold a character, "themes/…" a theme; others are not catalogues.</summary>
    internal static void SortPackages(IEnumerable<string> names, List<string> characters, List<string> themes)
    {
        foreach (var name in names)
        {
            if (name.StartsWith(CharactersPrefix, StringComparison.Ordinal)) characters.Add(name);
            else if (name.StartsWith(ThemesPrefix, StringComparison.Ordinal)) themes.Add(name);
        }
    }
}
