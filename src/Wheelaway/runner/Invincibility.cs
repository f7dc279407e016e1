namespace Wheelaway;

public class Invincibility : Consumable
{
    public override ConsumableType GetConsumableType() => ConsumableType.INVINCIBILITY;
    public override string GetConsumableName() => "Invincible";
    public override int GetPrice() => 1500;
    public override int GetPremiumCost() => 5;
}
