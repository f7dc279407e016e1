using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>A power-up: a timed effect on the runner. One template per type in the catalogue.</summary>
public abstract class Consumable : Component
{
    [Describe("seconds the power-up stays in effect")] public float duration;
    [Describe("picture for the run-screen icon, the loadout and the shop")] public Sprite? icon;
    [Describe("played on the runner's power-up source while the power-up is in effect")] public AudioClip? activatedSound;
    [Describe("effect template shown on the runner when the power-up starts")] public ParticleEffect? activatedParticle;
    [Describe("the track may place this power-up as a pickup")] public bool canBeSpawned = true;
    public bool m_Active = true;
    public float m_SinceStart;
    public ParticleEffect? m_ParticleSpawned;

    public abstract ConsumableType GetConsumableType();
    public abstract string GetConsumableName();
    public abstract int GetPrice();
    public abstract int GetPremiumCost();
}
