using System.Collections;

namespace Wheelaway.Content;

using Wheelaway.Platform.Core;
using Wheelaway.Runner;

/// <summary>The playable characters by name, loaded once from the character bundles.</summary>
public static class CharacterDatabase
{
    // Each host loads its own: the templates belong to its world.
    static readonly WorldLocal<Catalogue<Character>> s_Catalogue =
        new(static () => new Catalogue<Character>("character", "character", c => c.characterName, t => t?.GetComponent<Character>()));

    static Catalogue<Character> catalogue => s_Catalogue.Value;

    public static Dictionary<string, Character>? dictionary => catalogue.items;
    public static bool loaded => catalogue.loaded;

    /// <summary>The character template of that name, or null while loading or when there is none.</summary>
    public static Character? GetCharacter(string type) => catalogue.Get(type);

    /// <summary>Fills the catalogue from the character bundles, one at a time. A second call changes nothing.</summary>
    public static IEnumerator LoadDatabase(List<string> packages) => catalogue.Load(packages);

    /// <summary>Fills the catalogue at once, without bundles.</summary>
    internal static void Fill(params Character[] characters) => catalogue.Fill(characters);
}
