using System.Collections;

namespace Wheelaway.Content;

using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;

/// <summary>
/// Things of one kind by name, filled once from a list of bundles, each holding one asset of a
/// known name. Until the filling is over it is not <see cref="loaded"/>; a lookup before that, or
/// of a name it does not hold, gives null. A bundle that holds nothing usable, a thing without a
/// name or a name given twice is one error line, and the loading goes on.
/// </summary>
public sealed class Catalogue<T> where T : class
{
    readonly string m_Kind;
    readonly string m_AssetName;
    readonly Func<SceneObject?, T?>? m_FromTemplate;
    readonly Func<T, string?> m_NameOf;
    Dictionary<string, T>? m_Items;

    /// <param name="kind">what a thing is called in error lines ("character")</param>
    /// <param name="assetName">the asset every bundle of this catalogue holds</param>
    /// <param name="nameOf">the key of a thing</param>
    /// <param name="fromTemplate">for things that are components of a template: finds the component on the loaded template</param>
    public Catalogue(string kind, string assetName, Func<T, string?> nameOf, Func<SceneObject?, T?>? fromTemplate = null)
    {
        m_Kind = kind;
        m_AssetName = assetName;
        m_NameOf = nameOf;
        m_FromTemplate = fromTemplate;
    }

    public Dictionary<string, T>? items => m_Items;
    public bool loaded { get; private set; }

    public T? Get(string name) => m_Items != null && m_Items.TryGetValue(name, out var t) ? t : null;

    /// <summary>Fills the catalogue at once with these things (tests and tools; the game loads bundles).</summary>
    internal void Fill(IEnumerable<T> things)
    {
        m_Items = new Dictionary<string, T>();
        foreach (var t in things) Add(t, "code");
        loaded = true;
    }

    /// <summary>Fills the catalogue from the bundles, one at a time. A second call changes nothing.</summary>
    public IEnumerator Load(List<string> packages)
    {
        if (m_Items != null) yield break;
        m_Items = new Dictionary<string, T>();
        foreach (var package in packages)
        {
            T? thing;
            if (m_FromTemplate != null)
            {
                var op = BundleLoader.LoadAssetAsync<SceneObject>(package, m_AssetName);
                yield return op;
                var template = op.GetAsset<SceneObject>();
                if (template == null) continue;
                thing = m_FromTemplate(template);
                if (thing == null)
                {
                    Log.Error($"Bundle '{package}' holds a template without a {typeof(T).Name} component; it is skipped");
                    continue;
                }
            }
            else
            {
                var op = BundleLoader.LoadAssetAsync<T>(package, m_AssetName);
                yield return op;
                thing = op.GetAsset<T>();
                if (thing == null) continue;
            }
            Add(thing, $"Bundle '{package}'");
        }
        loaded = true;
    }

    void Add(T thing, string source)
    {
        string? name = m_NameOf(thing);
        // A thing without a name cannot be a key; keyed anyway it would end the loading and the catalogue would never be ready.
        if (name == null)
        {
            Log.Error($"{source} holds a {m_Kind} without a name; it is skipped");
            return;
        }
        // Two of one name are a content error: the first one stays.
        if (!m_Items!.TryAdd(name, thing))
            Log.Error($"{source} holds the {m_Kind} '{name}', which an earlier bundle already gave; it is skipped");
    }
}
