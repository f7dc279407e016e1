namespace Wheelaway.Runner;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>The power-up catalogue: one template per type. The type dictionary is shared by every copy.</summary>
public sealed class ConsumableDatabase : Asset
{
    [Describe("the power-up templates, one per type")] public Consumable[] consumbales = Array.Empty<Consumable>();

    [ResetWithWorld] static Dictionary<ConsumableType, Consumable>? _consumablesDict;

    /// <summary>Builds the type dictionary once; later calls do nothing.</summary>
    public void Load()
    {
        if (_consumablesDict != null) return;
        _consumablesDict = new Dictionary<ConsumableType, Consumable>();
        foreach (var c in consumbales)
        {
            if (c == null) continue;
            if (!_consumablesDict.TryAdd(c.GetConsumableType(), c))
                Log.Error($"The power-up catalogue '{name}' has two power-ups of type {c.GetConsumableType()}; the first one stays");
        }
    }

    /// <summary>The template of that type, or null (also before <see cref="Load"/>).</summary>
    public static Consumable? GetConsumbale(ConsumableType type)
    {
        if (_consumablesDict == null) return null;
        return _consumablesDict.TryGetValue(type, out var c) ? c : null;
    }
}
