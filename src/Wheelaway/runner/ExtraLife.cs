namespace Wheelaway.Runner;

using Wheelaway.Progress;

/// <summary>One more life, up to three; at three lives it is worth coins to the run instead.</summary>
public class ExtraLife : Consumable
{
    protected const int k_MaxLives = 3;
    protected const int k_CoinValue = 10;

    public override ConsumableType GetConsumableType() => ConsumableType.EXTRALIFE;
    public override string GetConsumableName() => "Life";
    public override int GetPrice() => 2000;
    public override int GetPremiumCost() => 5;

    public override bool CanBeUsed(CharacterInputController c) => c.currentLife != c.maxLife;

    public override void Started(CharacterInputController c)
    {
        base.Started(c);
        if (c.currentLife < k_MaxLives) c.currentLife += 1;
        else c.AddRunCoins(k_CoinValue);
    }
}
