namespace Wheelaway;

public class CoinMagnet : Consumable
{
    public override ConsumableType GetConsumableType() => ConsumableType.COIN_MAG;
    public override string GetConsumableName() => "Magnet";
    public override int GetPrice() => 750;
    public override int GetPremiumCost() => 0;
}
