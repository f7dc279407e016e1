namespace Wheelaway.Runner;

using Wheelaway.Progress;

/// <summary>The runner glows and passes through obstacles while in effect.</summary>
public class Invincibility : Consumable
{
    public override ConsumableType GetConsumableType() => ConsumableType.INVINCIBILITY;
    public override string GetConsumableName() => "Invincible";
    public override int GetPrice() => 1500;
    public override int GetPremiumCost() => 5;

    public override void Started(CharacterInputController c)
    {
        base.Started(c);
        c.characterCollider?.SetInvincible(duration, glow: true);
    }

    public override void Tick(CharacterInputController c)
    {
        base.Tick(c);
        // Every frame: obstacles stay ignored until the power-up ends, even after the blinking
        // routine (which a restart of this power-up does not lengthen) has finished.
        c.characterCollider?.SetInvincibleExplicit(true);
    }

    public override void Ended(CharacterInputController c)
    {
        base.Ended(c);
        c.characterCollider?.SetInvincibleExplicit(false);
    }
}
