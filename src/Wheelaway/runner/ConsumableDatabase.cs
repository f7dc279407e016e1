namespace Wheelaway.Runner;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>The power-up catalogue: one template per type. The type dictionary is shared by every copy in a world.</summary>
public sealed class ConsumableDatabase : Asset
{
    [Describe("the power-up templates, one per type")] public Consumable[] consumbales = Array.Empty<Consumable>();

    static readonly WorldLocal<Dictionary<ConsumableType, Consumable>?> _consumablesDict = new();

    /// <summary>Builds the world's type dictionary once; later calls do nothing.</summary>
    public void Load()
    {
        if (_consumablesDict.Value != null) return;
        var dict = _consumablesDict.Value = new Dictionary<ConsumableType, Consumable>();
        foreach (var c in consumbales)
        {
            if (c == null) continue;
            if (!dict.TryAdd(c.GetConsumableType(), c))
                Log.Error($"The power-up catalogue '{name}' has two power-ups of type {c.GetConsumableType()}; the first one stays");
        }
    }

    /// <summary>The template of that type, or null (also before <see cref="Load"/>).</summary>
    public static Consumable? GetConsumbale(ConsumableType type)
    {
        var dict = _consumablesDict.Value;
        if (dict == null) return null;
        return dict.TryGetValue(type, out var c) ? c : null;
    }
}
