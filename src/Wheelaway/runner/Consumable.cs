namespace Wheelaway.Runner;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;

/// <summary>
/// A power-up: a timed effect on the runner. One template per type sits in the catalogue; a copy
/// reaches the runner as a pickup on the track or from the player's stock. The controller starts
/// it, the run state ticks it each frame and ends it once its time is up.
/// </summary>
public abstract class Consumable : Component
{
    [Describe("seconds the power-up stays in effect")] public float duration;
    [Describe("picture for the run-screen icon, the loadout and the shop")] public Sprite? icon;
    [Describe("played on the runner's power-up source while the power-up is in effect")] public AudioClip? activatedSound;
    [Describe("effect template shown on the runner when the power-up starts")] public ParticleEffect? activatedParticle;
    [Describe("the track may place this power-up as a pickup")] public bool canBeSpawned = true;

    protected bool m_Active = true;
    protected float m_SinceStart;
    protected ParticleEffect? m_ParticleSpawned;

    /// <summary>Still in effect; false once <see cref="duration"/> has passed.</summary>
    public bool active => m_Active;
    /// <summary>Seconds since the power-up started (or was last restarted).</summary>
    public float timeActive => m_SinceStart;

    public abstract ConsumableType GetConsumableType();
    public abstract string GetConsumableName();
    public abstract int GetPrice();
    public abstract int GetPremiumCost();

    /// <summary>Restarts the running time: a second copy of a power-up already in effect lengthens it.</summary>
    public void ResetTime() => m_SinceStart = 0f;

    /// <summary>Asked only when the player uses the power-up from the inventory; pickups are always used.</summary>
    public virtual bool CanBeUsed(CharacterInputController c) => true;

    /// <summary>The power-up begins: its sound on the runner's power-up source and its effect on the runner.</summary>
    public virtual void Started(CharacterInputController c)
    {
        m_SinceStart = 0f;

        if (activatedSound != null && c.powerupSource != null)
        {
            // A normal play, so a looping clip keeps playing for as long as the power-up lasts.
            c.powerupSource.clip = activatedSound;
            c.powerupSource.Play();
        }

        if (activatedParticle != null)
        {
            m_ParticleSpawned = SceneObject.Instantiate(activatedParticle);
            if (m_ParticleSpawned != null)
            {
                if (!m_ParticleSpawned.looping)
                    SceneObject.Destroy(m_ParticleSpawned.sceneObject, m_ParticleSpawned.duration);
                var parent = c.characterCollider != null ? c.characterCollider.transform : c.transform;
                m_ParticleSpawned.transform.SetParent(parent, true);
                m_ParticleSpawned.transform.localPosition = activatedParticle.transform.position;
            }
        }
    }

    /// <summary>Once per frame while in effect.</summary>
    public virtual void Tick(CharacterInputController c)
    {
        m_SinceStart += Time.deltaTime;
        if (m_SinceStart >= duration) m_Active = false;
    }

    /// <summary>
    /// The power-up is over: its looping effect goes, its sound stops, and the sound of the last
    /// power-up still in effect is heard again. The caller destroys the power-up and drops it from
    /// the list.
    /// </summary>
    public virtual void Ended(CharacterInputController c)
    {
        if (m_ParticleSpawned != null && m_ParticleSpawned.IsAlive && activatedParticle != null && activatedParticle.looping)
            SceneObject.Destroy(m_ParticleSpawned.sceneObject);

        var source = c.powerupSource;
        if (source == null) return;
        if (activatedSound != null && ReferenceEquals(source.clip, activatedSound)) source.Stop();

        var list = c.consumables;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other != null && other.IsAlive && other.active && other.activatedSound != null)
            {
                source.clip = other.activatedSound;
                source.Play();
            }
        }
    }
}
