namespace Wheelaway;

public class Score2Multiplier : Consumable
{
    public override ConsumableType GetConsumableType() => ConsumableType.SCORE_MULTIPLAYER;
    public override string GetConsumableName() => "x2";
    public override int GetPrice() => 750;
    public override int GetPremiumCost() => 0;
}
