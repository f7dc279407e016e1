using System.Numerics;

namespace Wheelaway.Runner;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Physics;
using Wheelaway.Progress;

/// <summary>
/// The runner's controller. It turns swipes into lane changes, jumps and slides, keeps the run's
/// counters (coins, premium pickups, lives), holds the power-up carried into the run and the ones
/// in effect, and drives the character's animation. The track moves this object forward; the
/// controller only moves the collider sideways and up inside it. Jumps and slides are measured in
/// track distance, so they cover a stretch of track that grows with speed.
/// </summary>
public class CharacterInputController : Component
{
    static readonly int s_DeadHash = Animator.NameToId("Dead");
    static readonly int s_RunStartHash = Animator.NameToId("runStart");
    static readonly int s_MovingHash = Animator.NameToId("Moving");
    static readonly int s_JumpingHash = Animator.NameToId("Jumping");
    static readonly int s_JumpingSpeedHash = Animator.NameToId("JumpSpeed");
    static readonly int s_SlidingHash = Animator.NameToId("Sliding");

    [Describe("the track manager of the run; set by the track")] public IRunnerTrack? trackManager;
    /// <summary>The wallet a picked-up coin goes to, and whose missions hear of it; the builder hands it in.</summary>
    [Required] public PlayerData player = null!;
    [Describe("the character model of this run; set by the track")] public Character? character;
    [Describe("the runner's collision box")] public CharacterCollider? characterCollider;
    [Describe("the flat shadow under the runner")] public SceneObject? blobShadow;
    [Describe("units per second at which the collider moves toward its lane and jump height")] public float laneChangeSpeed = 1.0f;

    [Describe("lives at the start of a run")] public int maxLife = 3;

    /// <summary>The power-up brought into the run and not used yet.</summary>
    [NonSerialized] public Consumable? inventory;

    [Describe("jump length in track distance at the track's minimum speed")] public float jumpLength = 2.0f;
    [Describe("height of the jump arc")] public float jumpHeight = 1.2f;
    [Describe("slide length in track distance at the track's minimum speed")] public float slideLength = 2.0f;

    [Describe("played when a slide starts")] public AudioClip? slideSound;
    [Describe("played when a power-up is used")] public AudioClip? powerUpUseSound;
    [Describe("the source on which power-ups play while in effect")] public AudioSource? powerupSource;

    public int m_Coins;
    public int m_Premium;
    protected int m_CurrentLife;

    [NonSerialized] protected List<Consumable> m_ActiveConsumables = new();

    protected int m_ObstacleLayer;

    /// <summary>The cheat switch: obstacles never hit while it is on. The track copies its own flag in at each new run.</summary>
    public bool m_IsInvincible;

    protected float m_JumpStart;
    public bool m_Jumping;

    public bool m_Sliding;
    protected float m_SlideStart;

    protected AudioSource? m_Audio;

    protected Vector3 m_TargetPosition = Vector3.Zero;

    protected readonly Vector3 k_StartingPosition = Vector3.UnitZ * 2f;

    protected const int k_StartingLane = 1;
    protected const float k_GroundingSpeed = 80f;
    protected const float k_ShadowRaycastDistance = 100f;
    protected const float k_ShadowGroundOffset = 0.01f;
    protected const float k_TrackSpeedToJumpAnimSpeedRatio = 0.6f;
    protected const float k_TrackSpeedToSlideAnimSpeedRatio = 0.9f;

    // A jump or slide never covers less than this much track, so that a track speed far below its
    // minimum (a rider barely pedalling) cannot give it a length of zero or less: that would make
    // its progress undefined or never reach its end.
    const float k_MinActionLength = 0.01f;

    protected int m_CurrentLane = k_StartingLane;
    protected Vector2 m_StartingTouch;
    protected bool m_IsSwiping;

    public int coins { get => m_Coins; set => m_Coins = value; }
    public int premium { get => m_Premium; set => m_Premium = value; }
    public int currentLife { get => m_CurrentLife; set => m_CurrentLife = value; }
    /// <summary>The power-ups in effect, in the order they started.</summary>
    public List<Consumable> consumables => m_ActiveConsumables;
    public bool isJumping => m_Jumping;
    public bool isSliding => m_Sliding;
    /// <summary>The lane the runner is in or moving to: 0 left, 1 middle, 2 right.</summary>
    public int currentLane => m_CurrentLane;

    Animator? animator => character != null ? character.animator : null;

    // ---- coins ----

    /// <summary>
    /// The one place a picked-up coin is credited: its value to the wallet and to this run's counter
    /// (premium currency for the premium collectible), and the missions hear of the run's coins.
    /// A bare object on the coins layer, without a <see cref="Coin"/>, is an ordinary coin of 1.
    /// </summary>
    public void Collect(Coin? coin)
    {
        int value = coin != null ? coin.value : 1;
        if (coin != null && coin.isPremium)
        {
            player.premium += value;
            m_Premium += value;
        }
        else
        {
            player.coins += value;
            AddRunCoins(value);
        }
    }

    /// <summary>Coins for this run only (not the wallet): the run's counter goes up and the missions hear of it.</summary>
    public void AddRunCoins(int amount)
    {
        m_Coins += amount;
        player.RunCoinsGained(amount);
    }

    // ---- the run ----

    /// <summary>A new run (not a second chance): back to the start, in the middle lane, with full lives.</summary>
    public void Init()
    {
        transform.position = k_StartingPosition;
        m_CurrentLane = k_StartingLane;
        m_TargetPosition = Vector3.Zero;

        // A run that ended mid-slide left the slide's start in the old run's distance, which the
        // new run would take hundreds of units to reach; mid-jump likewise. Neither carries over.
        StopSliding();
        StopJumping();

        if (characterCollider != null) characterCollider.transform.localPosition = Vector3.Zero;

        m_CurrentLife = maxLife;
        m_Audio = GetComponent<AudioSource>();
        m_ObstacleLayer = Layers.MaskOf(Layers.IndexOf("Obstacle"));
    }

    /// <summary>Every run start, second chance included.</summary>
    public void Begin()
    {
        animator?.SetBool(s_DeadHash, false);
        characterCollider?.Init();
        m_ActiveConsumables.Clear();
    }

    /// <summary>The countdown is over.</summary>
    public void StartRunning()
    {
        var a = animator;
        if (a == null) return;
        a.Play(s_RunStartHash);
        a.SetBool(s_MovingHash, true);
    }

    /// <summary>An obstacle cost a life: the track stops until the hit animation is over.</summary>
    public void StopMoving()
    {
        trackManager?.StopMove();
        animator?.SetBool(s_MovingHash, false);
    }

    public void End() => CleanConsumable();

    public void CheatInvincible(bool invincible) => m_IsInvincible = invincible;
    public bool IsCheatInvincible() => m_IsInvincible;

    // ---- power-ups ----

    /// <summary>Uses the carried power-up, if it agrees to be used now (an extra life at full lives does not).</summary>
    public void UseInventory()
    {
        if (inventory != null && inventory.IsAlive && inventory.CanBeUsed(this))
        {
            UseConsumable(inventory);
            inventory = null;
        }
    }

    /// <summary>
    /// Starts a power-up. One of a class already in effect restarts that one's time instead, and
    /// the new copy is thrown away unstarted.
    /// </summary>
    public void UseConsumable(Consumable c)
    {
        if (c == null || !c.IsAlive) return;
        characterCollider?.audio?.PlayOneShot(powerUpUseSound);

        for (int i = 0; i < m_ActiveConsumables.Count; i++)
        {
            var running = m_ActiveConsumables[i];
            if (running != null && running.GetType() == c.GetType())
            {
                running.ResetTime();
                SceneObject.Destroy(c.sceneObject);
                return;
            }
        }

        c.transform.SetParent(transform, false);
        c.sceneObject.SetActive(false);
        m_ActiveConsumables.Add(c);
        c.Started(this);
    }

    /// <summary>Ends and destroys every power-up in effect (end of a run, the last life lost).</summary>
    public void CleanConsumable()
    {
        // Taken out of the list first: an ending power-up gives the power-up source back to the
        // others still in the list, and none of these is meant to be heard any more.
        var ending = m_ActiveConsumables.ToArray();
        m_ActiveConsumables.Clear();
        foreach (var c in ending)
        {
            if (c == null || !c.IsAlive) continue;
            c.Ended(this);
            SceneObject.Destroy(c.sceneObject);
        }
    }

    // ---- movement ----

    protected override void Update()
    {
        var track = trackManager;
        if (track == null) return;

        ReadTouch();

        if (m_Sliding)
        {
            float correctSlideLength = EffectiveLength(slideLength, track);
            float ratio = (track.worldDistance - m_SlideStart) / correctSlideLength;
            if (ratio >= 1.0f) StopSliding();
        }

        var verticalTargetPosition = m_TargetPosition;
        if (m_Jumping)
        {
            if (track.isMoving)
            {
                float correctJumpLength = EffectiveLength(jumpLength, track);
                float ratio = (track.worldDistance - m_JumpStart) / correctJumpLength;
                if (ratio >= 1.0f)
                {
                    m_Jumping = false;
                    animator?.SetBool(s_JumpingHash, false);
                }
                else
                {
                    verticalTargetPosition.Y = MathF.Sin(ratio * MathF.PI) * jumpHeight;
                }
            }
            else if (!Audio.paused)
            {
                // The track stands still (countdown, after a hit): come down now.
                verticalTargetPosition.Y = MathX.MoveTowards(verticalTargetPosition.Y, 0f, k_GroundingSpeed * Time.deltaTime);
                if (MathX.Approximately(verticalTargetPosition.Y, 0f))
                {
                    animator?.SetBool(s_JumpingHash, false);
                    m_Jumping = false;
                }
            }
        }

        var collider = characterCollider;
        if (collider == null) return;
        var ct = collider.transform;
        ct.localPosition = MathX.MoveTowards(ct.localPosition, verticalTargetPosition, laneChangeSpeed * Time.deltaTime);

        if (blobShadow != null && blobShadow.IsAlive)
        {
            var origin = ct.position + MathX.Up;
            if (Physics.Raycast(origin, -MathX.Up, out var hit, k_ShadowRaycastDistance, m_ObstacleLayer))
                blobShadow.transform.position = hit.point + MathX.Up * k_ShadowGroundOffset;
            else
            {
                var shadowPosition = ct.position;
                shadowPosition.Y = k_ShadowGroundOffset;
                blobShadow.transform.position = shadowPosition;
            }
        }
    }

    /// <summary>
    /// One action per swipe, measured in screen widths on both axes: more than 1% of the width
    /// along the longer axis decides it, a tie goes to a lane change.
    /// </summary>
    void ReadTouch()
    {
        if (Input.touchCount != 1) return;
        var touch = Input.GetTouch(0);

        if (m_IsSwiping)
        {
            float width = MathF.Max(1, Screen.width);
            var diff = (touch.position - m_StartingTouch) / width;
            if (diff.Length() > 0.01f)
            {
                if (MathF.Abs(diff.Y) > MathF.Abs(diff.X))
                {
                    if (diff.Y < 0) Slide();
                    else Jump();
                }
                else
                {
                    if (diff.X < 0) ChangeLane(-1);
                    else ChangeLane(1);
                }
                m_IsSwiping = false;
            }
        }

        if (touch.phase == TouchPhase.Began)
        {
            m_StartingTouch = touch.position;
            m_IsSwiping = true;
        }
        else if (touch.phase == TouchPhase.Ended)
        {
            m_IsSwiping = false;
        }
    }

    /// <summary>Moves one lane left (−1) or right (+1); nothing past the outer lanes.</summary>
    public void ChangeLane(int direction)
    {
        int targetLane = m_CurrentLane + direction;
        if (targetLane < 0 || targetLane > 2) return;
        m_CurrentLane = targetLane;
        float laneOffset = trackManager != null ? trackManager.laneOffset : 1f;
        m_TargetPosition = new Vector3((m_CurrentLane - 1) * laneOffset, 0, 0);
    }

    public void Jump()
    {
        var track = trackManager;
        if (track == null || m_Jumping) return;
        if (m_Sliding) StopSliding();

        float correctJumpLength = EffectiveLength(jumpLength, track);
        m_JumpStart = track.worldDistance;
        float animSpeed = k_TrackSpeedToJumpAnimSpeedRatio * (track.speed / correctJumpLength);

        var a = animator;
        a?.SetFloat(s_JumpingSpeedHash, animSpeed);
        a?.SetBool(s_JumpingHash, true);
        m_Audio?.PlayOneShot(character != null ? character.jumpSound : null);
        m_Jumping = true;
    }

    public void StopJumping()
    {
        if (!m_Jumping) return;
        animator?.SetBool(s_JumpingHash, false);
        m_Jumping = false;
    }

    public void Slide()
    {
        var track = trackManager;
        if (track == null || m_Sliding) return;
        if (m_Jumping) StopJumping();

        float correctSlideLength = EffectiveLength(slideLength, track);
        m_SlideStart = track.worldDistance;
        float animSpeed = k_TrackSpeedToSlideAnimSpeedRatio * (track.speed / correctSlideLength);

        var a = animator;
        a?.SetFloat(s_JumpingSpeedHash, animSpeed);
        a?.SetBool(s_SlidingHash, true);
        m_Audio?.PlayOneShot(slideSound);
        m_Sliding = true;

        characterCollider?.Slide(true);
    }

    public void StopSliding()
    {
        if (!m_Sliding) return;
        animator?.SetBool(s_SlidingHash, false);
        m_Sliding = false;
        characterCollider?.Slide(false);
    }

    /// <summary>The base length stretched with the speed: twice as long at the track's maximum speed.</summary>
    static float EffectiveLength(float baseLength, IRunnerTrack track) =>
        MathF.Max(baseLength * (1.0f + track.speedRatio), k_MinActionLength);
}
