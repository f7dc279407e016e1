using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>Marks a collectable coin; the premium collectible sets <see cref="isPremium"/>.</summary>
public class Coin : Component
{
    [Describe("true on the premium-currency collectible")] public bool isPremium;
}
