namespace Wheelaway.Runner;

using Wheelaway.Platform.Core;

/// <summary>
/// A collectable coin, worth <see cref="value"/> to the wallet and to the run; the premium
/// collectible sets <see cref="isPremium"/> and is worth premium currency instead.
/// </summary>
public class Coin : Component
{
    static readonly WorldLocal<Pooler?> s_Pool = new();

    /// <summary>The run's shared pool of ordinary coins, one per world; each new run replaces it.</summary>
    public static Pooler? coinPool
    {
        get => s_Pool.Value;
        set => s_Pool.Value = value;
    }

    [Describe("true on the premium-currency collectible")] public bool isPremium;
    [Describe("what picking it up is worth: coins, or premium currency on the premium collectible")] public int value = 1;
}
