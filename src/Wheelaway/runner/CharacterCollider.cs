using System.Collections;
using System.Numerics;

namespace Wheelaway.Runner;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;

/// <summary>
/// The runner's collision box. By the layer of what it starts to touch it picks up coins and
/// premium pickups, takes a hit from an obstacle, or starts a power-up. It also halves the box
/// while the runner slides, pulls in the coins the magnet caught, and makes the runner blink and
/// pass through obstacles for a short while after every hit that leaves a life.
/// </summary>
public class CharacterCollider : Component, ITriggerListener
{
    /// <summary>What took the last life, and how the run stood then.</summary>
    [Serializable]
    public struct DeathEvent
    {
        public string character;
        public string obstacleType;
        public string themeUsed;
        public int coins;
        public int premium;
        public int score;
        public float worldDistance;
    }

    public const int k_CoinsLayerIndex = 8;
    public const int k_ObstacleLayerIndex = 9;
    public const int k_PowerupLayerIndex = 10;

    static readonly int s_HitHash = Animator.NameToId("Hit");
    static int s_BlinkingValueHash = ShaderGlobals.PropertyToId(ShaderGlobals.BlinkingValue);

    protected const float k_MagnetSpeed = 10f;
    protected const float k_DefaultInvinsibleTime = 2f;

    [Describe("the runner controller this box belongs to")] public CharacterInputController? controller;
    [Describe("the knock-out effect, shown when the last life is lost")] public ParticleEffect? koParticle;
    [Describe("played for a coin")] public AudioClip? coinSound;
    [Describe("played for a premium pickup")] public AudioClip? premiumSound;

    /// <summary>Coins the magnet caught that are still flying in; an entry leaves only when picked up.</summary>
    // Sized for a magnet over a field of coins, so catching them does not grow the list mid-run.
    [NonSerialized] public List<SceneObject> magnetCoins = new(64);

    protected bool m_Invincible;
    protected DeathEvent m_DeathData;
    protected BoxCollider? m_Collider;
    protected AudioSource? m_Audio;
    protected float m_StartingColliderHeight;

    protected readonly Vector3 k_SlidingColliderScale = new(1.0f, 0.5f, 1.0f);
    protected readonly Vector3 k_NotSlidingColliderScale = new(1.0f, 2.0f, 1.0f);

    public DeathEvent deathData => m_DeathData;
    public BoxCollider? collider => m_Collider ??= GetComponent<BoxCollider>();
    public AudioSource? audio => m_Audio ??= GetComponent<AudioSource>();
    /// <summary>Obstacles are passed through while this is set.</summary>
    public bool isInvincible => m_Invincible;

    protected override void Start()
    {
        // The box sits under the runner's object; a scene that did not name the controller gets that one.
        if (controller == null) controller = GetComponentInParent<CharacterInputController>();
        var box = collider;
        m_Audio = GetComponent<AudioSource>();
        if (box == null)
        {
            Log.Error($"The runner's collider '{name}' has no box collider: it touches nothing");
            return;
        }
        // The runner's box is the one trigger that looks for contacts.
        box.isTrigger = true;
        box.detectContacts = true;
        m_StartingColliderHeight = box.bounds.size.Y;
    }

    /// <summary>At each run start: the knock-out effect hidden, no invincibility.</summary>
    public void Init()
    {
        if (koParticle != null) koParticle.sceneObject.SetActive(false);
        s_BlinkingValueHash = ShaderGlobals.PropertyToId(ShaderGlobals.BlinkingValue);
        m_Invincible = false;
        // A blinking routine cut short when the last run was torn down leaves no half-hidden runner.
        ShaderGlobals.SetFloat(s_BlinkingValueHash, 0f);
    }

    /// <summary>Halves the box while sliding, keeping its bottom where it is; the end of the slide gives the box back.</summary>
    public void Slide(bool sliding)
    {
        var box = collider;
        if (box == null) return;
        if (sliding)
        {
            box.size = box.size * k_SlidingColliderScale;
            box.center = box.center - new Vector3(0f, box.size.Y * 0.5f, 0f);
        }
        else
        {
            box.center = box.center + new Vector3(0f, box.size.Y * 0.5f, 0f);
            box.size = box.size * k_NotSlidingColliderScale;
        }
    }

    /// <summary>
    /// Invincible for <paramref name="timer"/> seconds: after a hit the runner flickers hard; with
    /// <paramref name="glow"/> (the invincibility power-up) it glows in a slow, soft pulse instead,
    /// so the rider can tell the safety bought from the grace after a hit.
    /// </summary>
    public void SetInvincible(float timer = k_DefaultInvinsibleTime, bool glow = false) => StartRoutine(InvincibleTimer(timer, glow));

    public void SetInvincibleExplicit(bool invincible) => m_Invincible = invincible;

    protected override void Update()
    {
        // The magnet's catch flies in at a fixed speed, even after the magnet has ended.
        if (magnetCoins.Count == 0) return;
        var target = transform.position;
        float step = k_MagnetSpeed * Time.deltaTime;
        for (int i = magnetCoins.Count - 1; i >= 0; i--)
        {
            var coin = magnetCoins[i];
            // A coin that went away by other means (its scene unloaded) is no longer waited for.
            if (coin == null || !coin.IsAlive)
            {
                magnetCoins.RemoveAt(i);
                continue;
            }
            coin.transform.position = MathX.MoveTowards(coin.transform.position, target, step);
        }
    }

    public void OnTriggerEnter(Collider c)
    {
        var obj = c.sceneObject;
        switch (obj.layer)
        {
            case k_CoinsLayerIndex: PickUpCoin(c); break;
            case k_ObstacleLayerIndex: HitObstacle(c); break;
            case k_PowerupLayerIndex:
                var consumable = c.GetComponent<Consumable>();
                if (consumable != null) controller?.UseConsumable(consumable);
                break;
        }
    }

    void PickUpCoin(Collider c)
    {
        var obj = c.sceneObject;
        magnetCoins.Remove(obj);

        var coin = c.GetComponent<Coin>();
        bool premium = coin != null && coin.isPremium;
        if (premium) SceneObject.Destroy(obj);
        else
        {
            // A coin that no pool can take back (there is no run) is simply gone once picked up.
            var pool = Coin.coinPool;
            if (pool != null) pool.Free(obj);
            else SceneObject.Destroy(obj);
        }
        controller?.Collect(coin);
        audio?.PlayOneShot(premium ? premiumSound : coinSound);
    }

    void HitObstacle(Collider c)
    {
        var ctrl = controller;
        if (ctrl == null) return;
        if (m_Invincible || ctrl.IsCheatInvincible()) return;
        // A runner with no life left is already down: what still runs into it (a patrolling
        // obstacle keeps sweeping) neither plays the death again nor rewrites the death record.
        if (ctrl.currentLife <= 0) return;

        ctrl.StopMoving();

        c.enabled = false;

        var obstacle = c.GetComponent<IRunnerObstacle>();
        if (obstacle != null) obstacle.Impacted();
        else SceneObject.Destroy(c.sceneObject);

        ctrl.currentLife -= 1;
        var character = ctrl.character;
        var animator = character?.animator;
        animator?.SetTrigger(s_HitHash);

        if (ctrl.currentLife > 0)
        {
            audio?.PlayOneShot(character?.hitSound);
            SetInvincible(k_DefaultInvinsibleTime);
        }
        else
        {
            audio?.PlayOneShot(character?.deathSound);
            var track = ctrl.trackManager;
            m_DeathData.character = character?.characterName ?? "";
            m_DeathData.themeUsed = track?.themeName ?? "";
            // Every obstacle template carries its component; a bare one is named by its object.
            m_DeathData.obstacleType = obstacle != null ? obstacle.GetType().Name : c.sceneObject.name;
            m_DeathData.coins = ctrl.coins;
            m_DeathData.premium = ctrl.premium;
            m_DeathData.score = track?.score ?? 0;
            m_DeathData.worldDistance = track?.worldDistance ?? 0f;
        }
    }

    const float k_GlowPulsesPerSecond = 1.5f;

    /// <summary>
    /// Invincible for <paramref name="timer"/> seconds while the global blinking value alternates
    /// between 1 and 0 about every 0.1 s (with <paramref name="glow"/>: pulses softly between
    /// 0.2 and 0.6, never off); clearing the invincibility from outside ends it early.
    /// </summary>
    public IEnumerator InvincibleTimer(float timer, bool glow = false)
    {
        m_Invincible = true;

        float time = 0f;
        float currentBlink = 1.0f;
        float lastBlink = 0.0f;
        const float blinkPeriod = 0.1f;

        while (time < timer && m_Invincible)
        {
            float value = glow ? 0.4f + 0.2f * MathF.Sin(time * MathF.Tau * k_GlowPulsesPerSecond) : currentBlink;
            ShaderGlobals.SetFloat(s_BlinkingValueHash, value);

            yield return null;
            time += Time.deltaTime;
            lastBlink += Time.deltaTime;

            if (blinkPeriod < lastBlink)
            {
                lastBlink = 0;
                currentBlink = 1.0f - currentBlink;
            }
        }

        ShaderGlobals.SetFloat(s_BlinkingValueHash, 0.0f);
        m_Invincible = false;
    }
}
