using System.Numerics;

namespace Wheelaway.Runner;

using Wheelaway.Platform.Physics;
using Wheelaway.Progress;

/// <summary>Catches the ordinary coins across the track around the runner; the collider pulls them in.</summary>
public class CoinMagnet : Consumable
{
    /// <summary>Half extents of the catching box: 20 across (wider than the track), 1 up and down, 1 along the run.</summary>
    protected readonly Vector3 k_HalfExtentsBox = new(20.0f, 1.0f, 1.0f);
    /// <summary>The coin layer alone.</summary>
    protected const int k_LayerMask = 1 << 8;

    // At most this many coins are looked at per frame; the rest are caught on later frames.
    [NonSerialized] protected Collider[] returnColls = new Collider[20];

    public override ConsumableType GetConsumableType() => ConsumableType.COIN_MAG;
    public override string GetConsumableName() => "Magnet";
    public override int GetPrice() => 750;
    public override int GetPremiumCost() => 0;

    public override void Tick(CharacterInputController c)
    {
        base.Tick(c);

        var collider = c.characterCollider;
        if (collider == null) return;
        var box = collider.transform;
        int nb = Physics.OverlapBox(box.position, k_HalfExtentsBox, returnColls, box.rotation, k_LayerMask);

        for (int i = 0; i < nb; i++)
        {
            var hit = returnColls[i];
            var coin = hit.GetComponent<Coin>();
            if (coin == null || coin.isPremium) continue;
            var obj = coin.sceneObject;
            if (collider.magnetCoins.Contains(obj)) continue;
            obj.transform.SetParent(c.transform, true);
            collider.magnetCoins.Add(obj);
        }
    }
}
