using System.Collections;

namespace Wheelaway.Content;

using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;

/// <summary>The themes by name, loaded once from the theme bundles.</summary>
public static class ThemeDatabase
{
    [ResetWithWorld] static Dictionary<string, ThemeData>? themeDataList;
    [ResetWithWorld] static bool m_Loaded;

    public static Dictionary<string, ThemeData>? dictionnary => themeDataList;
    public static bool loaded => m_Loaded;

    /// <summary>The theme of that name, or null while loading or when there is none.</summary>
    public static ThemeData? GetThemeData(string type)
    {
        if (themeDataList == null) return null;
        return themeDataList.TryGetValue(type, out var data) ? data : null;
    }

    /// <summary>Fills the catalogue from the theme bundles, one at a time. A second call changes nothing.</summary>
    public static IEnumerator LoadDatabase(List<string> packages)
    {
        if (themeDataList != null) yield break;
        themeDataList = new Dictionary<string, ThemeData>();
        foreach (var package in packages)
        {
            var op = BundleLoader.LoadAssetAsync<ThemeData>(package, "themeData");
            yield return op;
            var theme = op.GetAsset<ThemeData>();
            if (theme == null) continue;
            // A theme without a name cannot be a key; keyed anyway it would end the loading and the catalogue would never be ready.
            if (theme.themeName == null)
            {
                Log.Error($"Bundle '{package}' holds a theme without a name; it is skipped");
                continue;
            }
            // Two themes of one name are a content error: the first one stays.
            if (!themeDataList.TryAdd(theme.themeName, theme))
                Log.Error($"Bundle '{package}' holds the theme '{theme.themeName}', which an earlier bundle already gave; it is skipped");
        }
        m_Loaded = true;
    }
}
