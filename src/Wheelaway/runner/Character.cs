using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>The data and accessories of one playable character model (on the template's root).</summary>
public class Character : Component
{
    [Describe("the character's key in the catalogue, the owned list and the death record")] public string characterName = "";
    [Describe("price in coins")] public int cost;
    [Describe("price in premium currency")] public int premiumCost;
    [Describe("the accessory objects under the model, in index order")] public CharacterAccessories[] accessories = Array.Empty<CharacterAccessories>();
}
