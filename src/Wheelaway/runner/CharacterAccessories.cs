namespace Wheelaway.Runner;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>One accessory object under a character model; the shop and the loadout read it.</summary>
public class CharacterAccessories : Component
{
    [Describe("the accessory's name")] public string accessoryName = "";
    [Describe("price in coins")] public int cost;
    [Describe("price in premium currency")] public int premiumCost;
    [Describe("the picture shown in the loadout and the shop")] public Sprite? accessoryIcon;
}
