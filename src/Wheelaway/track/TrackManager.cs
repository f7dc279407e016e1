using System.Collections;
using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Ui;

/// <summary>
/// Runs one run of the endless track: prepares it, counts down, then every frame moves the runner
/// along a chain of segments at <see cref="mspeed"/>, keeps ten segments ahead, drops the ones
/// behind, keeps the world near the origin, and turns distance into score, multiplier and rank.
/// Every random draw of a run comes from the one shared generator, in a fixed order, so a seed
/// replays the same track.
/// </summary>
public partial class TrackManager : Component, IMissionRun, IRunnerTrack
{
    static readonly WorldLocal<TrackManager?> s_Instance = new();
    static readonly int s_StartHash = Animator.NameToId("Start");

    /// <summary>The world's track, for tools and tests; components are handed theirs.</summary>
    public static TrackManager? instance => s_Instance.Value;

    const float k_CountdownToStartLength = 5f;
    const float k_CountdownSpeed = 1.5f;
    const float k_StartingSegmentDistance = 2f;
    const int k_StartingSafeSegments = 2;
    const int k_StartingCoinPoolSize = 256;
    const float k_Acceleration = 0.2f;
    // Enough that a run seldom makes a copy while running (about twelve segments are out at once).
    const int k_PreparedSegmentCopies = 5;
    const int k_PreparedObstacleCopies = 16;
    const int k_PreparedPickupCopies = 2;

    /// <summary>Applied in the order they were added, every moving frame, to the multiplier the speed gives.</summary>
    public List<MultiplierModifier> modifyMultiply = new();
    List<MultiplierModifier> IRunnerTrack.modifyMultiply => modifyMultiply;

    public CharacterInputController? characterController;

    /// <summary>The player's progress: the chosen character and theme, the missions, the rank; the builder hands it in.</summary>
    [Required] public PlayerData player = null!;
    /// <summary>The music whose stems follow the run's speed; the builder hands it in.</summary>
    [Required] public MusicPlayer musicPlayer = null!;

    public float minSpeed = 5f;
    public float maxSpeed = 10f;
    public int speedStep = 4;
    public float laneOffset = 1f;
    float IRunnerTrack.laneOffset => laneOffset;

    /// <summary>Track speed in world units per second; the trainer-driven play writes it every frame.</summary>
    public float mspeed;

    public bool invincible;

    /// <summary>
    /// What the ride asks of the theme's zones: None rides them as the theme orders them (its
    /// warm-up, then its cycle); Easy or Hard keeps to the zones of that intensity while set (a
    /// workout's easy or hard step), where the theme has any. Read whenever a segment is made.
    /// </summary>
    public ZoneBias zoneBias;

    public ConsumableDatabase? consumableDatabase;

    public Transform? parallaxRoot;
    public float parallaxRatio = 0.5f;

    /// <summary>Receives the theme's sky mesh at the start of a run.</summary>
    public MeshHolder? skyMeshFilter;

    protected float m_TimeToStart = -1f;
    protected int m_TrackSeed = -1;

    protected float m_TotalWorldDistance;
    protected bool m_IsMoving;
    protected float m_Speed;

    protected float m_TimeSincePowerup;
    protected float m_TimeSinceLastPremium;

    protected ThemeData? m_CurrentThemeData;
    protected bool m_Rerun;

    // The track's parts: the chain of segments, the clouds, the score.
    readonly SegmentChain m_Chain;
    readonly CloudLayer m_Clouds;
    readonly RunScoring m_Scoring = new();
    readonly TrackPools m_Pools = new();

    public TrackManager()
    {
        m_Chain = new SegmentChain(this);
        m_Clouds = new CloudLayer(this);
    }

    public bool mIsMoving => m_IsMoving;
    public bool isMoving => m_IsMoving;
    public float timeToStart => m_TimeToStart;
    public int score => m_Scoring.score;
    public int multiplier => m_Scoring.multiplier;
    public float worldDistance => m_TotalWorldDistance;
    public float speed => m_Speed;
    public float speedRatio => SpeedRatio(m_Speed);
    public TrackSegment? currentSegment => m_Chain.segments.Count > 0 ? m_Chain.segments[0] : null;
    public List<TrackSegment> segments => m_Chain.segments;
    public List<TrackSegment> pastSegments => m_Chain.pastSegments;
    public SegmentChain chain => m_Chain;
    public RunScoring scoring => m_Scoring;
    /// <summary>The run's reusable segment and obstacle copies.</summary>
    public TrackPools pools => m_Pools;
    public ThemeData? currentTheme => m_CurrentThemeData;
    string IRunnerTrack.themeName => m_CurrentThemeData?.themeName ?? "";

    public int trackSeed
    {
        get => m_TrackSeed;
        set => m_TrackSeed = value;
    }

    public bool isRerun
    {
        get => m_Rerun;
        set => m_Rerun = value;
    }

    protected override void Awake() => s_Instance.Value = this;

    /// <summary>
    /// 0 at <see cref="minSpeed"/>, 1 at <see cref="maxSpeed"/>, not clamped. With an empty speed
    /// range (a misconfigured scene) it is a step: 0 below the maximum, 1 from it, never infinite.
    /// </summary>
    float SpeedRatio(float s)
    {
        float range = maxSpeed - minSpeed;
        if (range <= 0f) return s >= maxSpeed ? 1f : 0f;
        return (s - minSpeed) / range;
    }

    /// <summary>Puts the run's distance and countdown where a test or tool wants them.</summary>
    internal void SetRunProgress(float worldDistance, float timeToStart)
    {
        m_TotalWorldDistance = worldDistance;
        m_TimeToStart = timeToStart;
    }

    public void StartMove(bool isRestart = true)
    {
        m_IsMoving = true;
        if (isRestart) m_Speed = minSpeed;
    }

    public void StopMove() => m_IsMoving = false;

    public void AddScore(int amount) => m_Scoring.AddScore(amount);

    public void PowerupSpawnUpdate()
    {
        m_TimeSincePowerup += Time.deltaTime;
        m_TimeSinceLastPremium += Time.deltaTime;
    }

    // ---- starting and ending a run ----

    /// <summary>
    /// Starts a new run, or resumes the lost one when <see cref="isRerun"/> is set. Returns false,
    /// after one error line, when the run cannot start (no runner, no player data, the selected
    /// character or theme missing, or a theme that cannot produce a track); nothing is changed then,
    /// and a game manager, when there is one, is sent back to the loadout on the next frame.
    /// </summary>
    public bool Begin()
    {
        var controller = characterController;
        if (!m_Rerun)
        {
            var problem = CheckNewRun(out var characterTemplate, out var theme);
            if (problem != null)
            {
                Log.Error("Can't start the run: " + problem);
                BackToLoadout();
                return false;
            }

            int seed = m_TrackSeed != -1 ? m_TrackSeed : unchecked((int)DateTime.Now.Ticks);
            Rng.InitState(seed);

            m_TotalWorldDistance = 0f;

            controller!.sceneObject.SetActive(true);

            var character = SceneObject.Instantiate(characterTemplate!, Vector3.Zero, Quaternion.Identity);
            if (character == null)
            {
                Log.Error("Can't start the run: the character could not be created");
                controller.sceneObject.SetActive(false);
                BackToLoadout();
                return false;
            }
            character.transform.SetParent(controller.characterCollider!.transform, false);

            AttachCamera(controller.transform);

            character.SetupAccesory(player.usedAccessory);

            controller.trackManager = this;
            controller.character = character;
            controller.Init();
            controller.m_IsInvincible = invincible;

            m_CurrentThemeData = theme;
            if (!ReferenceEquals(m_PreparedFor, theme)) MakeCopies(theme!);
            m_PreparedFor = null;
            m_Chain.Reset(k_StartingSegmentDistance, k_StartingSafeSegments);
            m_LastGroupDistance = float.NegativeInfinity;
            m_TopSpeed = 0f;

            ApplyLook(theme!);

            sceneObject.SetActive(true);
            controller.sceneObject.SetActive(true);

            controller.m_Coins = 0;
            controller.m_Premium = 0;
            m_Scoring.Reset();

            player.StartRunMissions(this);
        }
        else
        {
            if (controller == null || !controller.IsAlive || controller.character == null)
            {
                Log.Error("Can't resume the run: there is no run to resume");
                BackToLoadout();
                return false;
            }
            // A second chance continues the kept track; make sure its per-frame step runs.
            sceneObject.SetActive(true);
            controller.sceneObject.SetActive(true);
        }

        controller.Begin();
        StartRoutine(WaitToStart());
        return true;
    }

    // The theme whose starting copies are made ahead (PrepareAhead) and not yet taken by a run.
    ThemeData? m_PreparedFor;

    /// <summary>
    /// Makes the copies a run of the chosen theme starts with (segments, obstacles, pickups, coins,
    /// about 2 ms of work) while the loadout shows, so that the frame of the press on Run only
    /// takes them. Nothing happens during a run, when the choice could not start one, or when they
    /// are made for that theme already; a run of another theme makes its own as it begins.
    /// </summary>
    public void PrepareAhead()
    {
        if (m_Rerun || m_Chain.segments.Count > 0) return;
        if (CheckNewRun(out _, out var theme) != null || ReferenceEquals(theme, m_PreparedFor)) return;
        MakeCopies(theme!);
        m_PreparedFor = theme;
    }

    void MakeCopies(ThemeData theme)
    {
        m_Pools.Clear();
        m_Pools.Prepare(theme, k_PreparedSegmentCopies, k_PreparedObstacleCopies);
        m_Pools.PreparePickups(PickupTemplates(theme), k_PreparedPickupCopies);
        // The last run's idle coins go with its pool; kept, they would pile up run after run.
        Coin.coinPool?.DestroyFree();
        Coin.coinPool = new Pooler(theme.collectiblePrefab, k_StartingCoinPoolSize);
    }

    /// <summary>Why a new run cannot start, or null when it can.</summary>
    string? CheckNewRun(out Character? characterTemplate, out ThemeData? theme)
    {
        characterTemplate = null;
        theme = null;
        var controller = characterController;
        if (controller == null || !controller.IsAlive) return "the track has no runner controller";
        if (controller.characterCollider == null || !controller.characterCollider.IsAlive)
            return "the runner controller has no collider";
        var player = this.player;
        if (player == null) return "there is no player data";

        string? characterName = At(player.characters, player.usedCharacter);
        var character = characterName == null ? null : RunContent.findCharacter(characterName);
        if (character == null || !character.IsAlive)
            return $"the character '{characterName ?? "(none selected)"}' is not in the catalogue";
        characterTemplate = character;

        string? themeName = At(player.themes, player.usedTheme);
        theme = themeName == null ? null : RunContent.findTheme(themeName);
        if (theme == null) return $"the theme '{themeName ?? "(none selected)"}' is not in the catalogue";
        return CheckTheme(theme);
    }

    static string? At(List<string> list, int index) => index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>A theme must be able to produce every segment of a run before the run starts.</summary>
    static string? CheckTheme(ThemeData theme)
    {
        string name = theme.themeName;
        if (theme.zones == null || theme.zones.Length == 0) return $"the theme '{name}' has no zones";
        if (theme.collectiblePrefab == null || !theme.collectiblePrefab.IsAlive)
            return $"the theme '{name}' has no coin template";
        for (int z = 0; z < theme.zones.Length; z++)
        {
            var list = theme.zones[z].prefabList;
            if (list == null || list.Length == 0) return $"zone {z} of the theme '{name}' has no segment templates";
            for (int i = 0; i < list.Length; i++)
            {
                var t = list[i];
                if (t == null || !t.IsAlive) return $"segment template {i} of zone {z} of the theme '{name}' is missing";
                int points = t.pathParent?.childCount ?? 0;
                if (points < 2)
                    return $"the segment template '{t.name}' of the theme '{name}' has {points} path point{(points == 1 ? "" : "s")}, it needs at least 2";
            }
        }
        return null;
    }

    /// <summary>
    /// Called when a run cannot start, after its error line: the game manager sets it, to send the
    /// player back to the loadout. The track names nothing of the game flow above it.
    /// </summary>
    public static Action? runCannotStart
    {
        get => s_RunCannotStart.Value;
        set => s_RunCannotStart.Value = value;
    }

    static readonly WorldLocal<Action?> s_RunCannotStart = new();

    static void BackToLoadout() => s_RunCannotStart.Value?.Invoke();

    IEnumerator WaitToStart()
    {
        characterController?.character?.animator?.Play(s_StartHash);
        m_TimeToStart = k_CountdownToStartLength;
        yield return null;

        while (true)
        {
            m_TimeToStart -= Time.deltaTime * k_CountdownSpeed;
            if (m_TimeToStart < 0f) break;
            yield return null;
        }

        m_TimeToStart = -1f;
        if (m_Rerun) characterController?.characterCollider?.SetInvincible(2f);
        characterController?.StartRunning();
        StartMove();
    }

    /// <summary>Tears the run down. Callers stop the movement first and clear <see cref="isRerun"/> themselves.</summary>
    public void End()
    {
        m_Chain.Clear();
        m_Pools.Clear();
        m_PreparedFor = null;

        var controller = characterController;
        controller?.End();

        sceneObject.SetActive(false);

        if (controller != null)
        {
            if (controller.character != null) SceneObject.Destroy(controller.character.sceneObject);
            controller.character = null;
        }

        DetachCamera();

        controller?.sceneObject.SetActive(false);

        m_Clouds.Clear();

        ReturnCarried();
    }

    /// <summary>A power-up carried into the run and never used goes back to the stock.</summary>
    void ReturnCarried()
    {
        var controller = characterController;
        if (controller?.inventory == null) return;
        player.Add(controller.inventory.GetConsumableType());
        controller.inventory = null;
    }

    // Closing the window, the quit question or Ctrl+C ends the app without ending the run (in the
    // middle of it or on the game-over screen): the carried power-up goes back as leaving does.
    protected override void OnApplicationQuit() => ReturnCarried();

    /// <summary>What the track may place as a rare pickup: the power-ups it may spawn and the theme's premium collectible.</summary>
    IEnumerable<SceneObject> PickupTemplates(ThemeData theme)
    {
        foreach (var powerup in consumableDatabase?.consumbales ?? [])
            if (powerup != null && powerup.IsAlive && powerup.canBeSpawned) yield return powerup.sceneObject;
        if (theme.premiumCollectible is { IsAlive: true } premium) yield return premium;
    }

    /// <summary>The main camera follows the runner during a run.</summary>
    static void AttachCamera(Transform runner) => Camera.main?.transform.SetParent(runner, true);

    static void DetachCamera() => Camera.main?.transform.SetParent(null, true);

    /// <summary>The theme's sky and fog.</summary>
    void ApplyLook(ThemeData theme)
    {
        if (skyMeshFilter != null) skyMeshFilter.mesh = theme.skyMesh;
        Fog.color = theme.fogColor;
        Fog.enabled = true;
    }

    // ---- the per-frame step ----

    protected override void Update()
    {
        // Idle until a run has begun: without a theme there is no track to keep.
        var theme = m_CurrentThemeData;
        if (theme == null) return;
        m_Chain.TopUp(theme);
        m_Clouds.TopUp(theme);

        if (!m_IsMoving) return;
        var controller = characterController;
        if (m_Chain.segments.Count == 0 || controller == null) return;

        float dt = Time.deltaTime;
        m_Speed = mspeed;
        if (m_Speed > m_TopSpeed) m_TopSpeed = m_Speed;
        float distance = mspeed * dt;
        m_Scoring.AddDistance(distance);
        m_TotalWorldDistance += distance;
        if (!m_Chain.Advance(distance, out var position, out var rotation)) return;

        // Far from the origin, everything moves back to it, the clouds with the rest.
        bool recentre = SegmentChain.NeedsRecentring(position);
        var recentredBy = recentre ? position : Vector3.Zero;
        m_Clouds.Follow(position - controller.transform.position, recentredBy);
        if (recentre) m_Chain.Recentre(recentredBy, out position, out rotation);

        controller.transform.rotation = rotation;
        controller.transform.position = position;
        if (m_Clouds.Shows(theme)) m_Clouds.RemoveBehind(position.Z);
        m_Chain.RemovePassed(position.Z);

        PowerupSpawnUpdate();
        Accelerate(dt);
        m_Scoring.UpdateMultiplier(SpeedRatio(m_Speed), speedStep, modifyMultiply);
        UpdateProgress();
        musicPlayer.UpdateVolumes(SpeedRatio(m_Speed), m_Chain.currentZone);
    }

    void Accelerate(float dt)
    {
        if (m_Speed < maxSpeed) m_Speed += k_Acceleration * dt;
        else m_Speed = maxSpeed;
    }

    /// <summary>The player's rank and missions, from what this frame of the run added.</summary>
    void UpdateProgress()
    {
        var player = this.player;
        RunScoring.UpdateRank(player, m_TotalWorldDistance);
        player.UpdateMissions(this);
    }

    // ---- making segments ----

    /// <summary>Adds one segment at the end of the chain, from the current zone of the theme.</summary>
    public void SpawnNewSegment() => m_Chain.Spawn(m_CurrentThemeData);

    // ---- what the missions read ----

    bool IMissionRun.isJumping => characterController?.isJumping ?? false;
    bool IMissionRun.isSliding => characterController?.isSliding ?? false;
    Vector3 IMissionRun.runnerPosition => characterController?.transform.position ?? Vector3.Zero;

    Vector3 IMissionRun.runnerColliderSize =>
        characterController?.characterCollider?.GetComponent<BoxCollider>()?.size ?? Vector3.Zero;
}
