namespace Wheelaway.Runner;

using Wheelaway.Platform.Core;

/// <summary>Marks a collectable coin; the premium collectible sets <see cref="isPremium"/>.</summary>
public class Coin : Component
{
    /// <summary>The run's shared pool of ordinary coins; each new run replaces it.</summary>
    [ResetWithWorld] public static Pooler? coinPool;

    [Describe("true on the premium-currency collectible")] public bool isPremium;
}
