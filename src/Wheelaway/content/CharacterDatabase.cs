using System.Collections;

namespace Wheelaway.Content;

using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Runner;

/// <summary>The playable characters by name, loaded once from the character bundles.</summary>
public static class CharacterDatabase
{
    [ResetWithWorld] static Dictionary<string, Character>? m_CharactersDict;
    [ResetWithWorld] static bool m_Loaded;

    public static Dictionary<string, Character>? dictionary => m_CharactersDict;
    public static bool loaded => m_Loaded;

    /// <summary>The character template of that name, or null while loading or when there is none.</summary>
    public static Character? GetCharacter(string type)
    {
        if (m_CharactersDict == null) return null;
        return m_CharactersDict.TryGetValue(type, out var c) ? c : null;
    }

    /// <summary>Fills the catalogue from the character bundles, one at a time. A second call changes nothing.</summary>
    public static IEnumerator LoadDatabase(List<string> packages)
    {
        if (m_CharactersDict != null) yield break;
        m_CharactersDict = new Dictionary<string, Character>();
        foreach (var package in packages)
        {
            var op = BundleLoader.LoadAssetAsync<SceneObject>(package, "character");
            yield return op;
            var template = op.GetAsset<SceneObject>();
            if (template == null) continue;
            var character = template.GetComponent<Character>();
            if (character == null)
            {
                Log.Error($"Bundle '{package}' holds a template without a Character component; it is skipped");
                continue;
            }
            // A character without a name cannot be a key; keyed anyway it would end the loading and the catalogue would never be ready.
            if (character.characterName == null)
            {
                Log.Error($"Bundle '{package}' holds a character without a name; it is skipped");
                continue;
            }
            if (!m_CharactersDict.TryAdd(character.characterName, character))
                Log.Error($"Bundle '{package}' holds the character '{character.characterName}', which an earlier bundle already gave; it is skipped");
        }
        m_Loaded = true;
    }
}
