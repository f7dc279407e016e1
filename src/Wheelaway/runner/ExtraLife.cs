/*
 * Supplies only identity and prices; timing, sound and effect run unchanged from Consumable.
 */
namespace Wheelaway;

public class ExtraLife : Consumable
{
    public override ConsumableType GetConsumableType() => ConsumableType.EXTRALIFE;
    public override string GetConsumableName() => "Life";
    public override int GetPrice() => 2000;
    public override int GetPremiumCost() => 5;
}
