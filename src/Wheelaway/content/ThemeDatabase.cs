using System.Collections;

namespace Wheelaway.Content;

using Wheelaway.Platform.Core;
using Wheelaway.Track;

/// <summary>The themes by name, loaded once from the theme bundles.</summary>
public static class ThemeDatabase
{
    // Each host loads its own: the templates belong to its world.
    static readonly WorldLocal<Catalogue<ThemeData>> s_Catalogue =
        new(static () => new Catalogue<ThemeData>("theme", "themeData", t => t.themeName));

    static Catalogue<ThemeData> catalogue => s_Catalogue.Value;

    public static Dictionary<string, ThemeData>? dictionnary => catalogue.items;
    public static bool loaded => catalogue.loaded;

    /// <summary>The theme of that name, or null while loading or when there is none.</summary>
    public static ThemeData? GetThemeData(string type) => catalogue.Get(type);

    /// <summary>Fills the catalogue from the theme bundles, one at a time. A second call changes nothing.</summary>
    public static IEnumerator LoadDatabase(List<string> packages) => catalogue.Load(packages);

    /// <summary>Fills the catalogue at once, without bundles.</summary>
    internal static void Fill(params ThemeData[] themes) => catalogue.Fill(themes);
}
