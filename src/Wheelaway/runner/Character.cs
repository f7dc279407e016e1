namespace Wheelaway.Runner;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>The data and accessories of one playable character model (on the template's root).</summary>
public class Character : Component
{
    [Describe("the character's key in the catalogue, the owned list and the death record")] public string characterName = "";
    [Describe("price in coins")] public int cost;
    [Describe("price in premium currency")] public int premiumCost;
    [Describe("the accessory objects under the model, in index order")] public CharacterAccessories[] accessories = Array.Empty<CharacterAccessories>();
    [Describe("the model's animation controller")] public Animator? animator;
    [Describe("the picture shown in menus")] public Sprite? icon;
    [Describe("played when a jump starts")] public AudioClip? jumpSound;
    [Describe("played when an obstacle costs a life")] public AudioClip? hitSound;
    [Describe("played when the last life is lost")] public AudioClip? deathSound;

    /// <summary>Shows the accessory of that index (the one the player selected: -1 for none) and hides the others.</summary>
    public void SetupAccesory(int accessory)
    {
        for (int i = 0; i < accessories.Length; ++i)
            accessories[i]?.sceneObject.SetActive(i == accessory);
    }
}
