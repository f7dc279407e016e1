using System.Collections;
using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Content;
using Wheelaway.Flow;
using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Ui;

/// <summary>Takes the current score multiplier and gives back a new one (power-ups double it, for example).</summary>
public delegate int MultiplierModifier(int current);

/// <summary>
/// Runs one run of the endless track: prepares it, counts down, then every frame moves the runner
/// along a chain of segments at <see cref="mspeed"/>, keeps ten segments ahead, drops the ones
/// behind, keeps the world near the origin, and turns distance into score, multiplier and rank.
/// Every random draw of a run comes from the one shared generator, in a fixed order, so a seed
/// replays the same track.
/// </summary>
public partial class TrackManager : Component, IMissionRun
{
    [ResetWithWorld] static TrackManager? s_Instance;
    static readonly int s_StartHash = Animator.NameToId("Start");

    public static TrackManager? instance => s_Instance;

    const float k_FloatingOriginThreshold = 10000f;
    const float k_CountdownToStartLength = 5f;
    const float k_CountdownSpeed = 1.5f;
    const float k_StartingSegmentDistance = 2f;
    const int k_StartingSafeSegments = 2;
    const int k_StartingCoinPoolSize = 256;
    const int k_DesiredSegmentCount = 10;
    const float k_SegmentRemovalDistance = -30f;
    const float k_Acceleration = 0.2f;
    const float k_CloudRemovalDistance = -50f;

    /// <summary>Applied in the order they were added, every moving frame, to the multiplier the speed gives.</summary>
    public List<MultiplierModifier> modifyMultiply = new();

    public CharacterInputController? characterController;

    public float minSpeed = 5f;
    public float maxSpeed = 10f;
    public int speedStep = 4;
    public float laneOffset = 1f;

    /// <summary>Track speed in world units per second; the trainer-driven play writes it every frame.</summary>
    public float mspeed;

    public bool invincible;

    public ConsumableDatabase? consumableDatabase;

    public Transform? parallaxRoot;
    public float parallaxRatio = 0.5f;

    protected float m_TimeToStart = -1f;
    protected int m_TrackSeed = -1;

    protected float m_CurrentSegmentDistance;
    protected float m_TotalWorldDistance;
    protected bool m_IsMoving;
    protected float m_Speed;

    protected float m_TimeSincePowerup;
    protected float m_TimeSinceLastPremium;

    protected int m_Multiplier;

    protected List<TrackSegment> m_Segments = new();
    protected List<TrackSegment> m_PastSegments = new();
    protected int m_SafeSegementLeft;

    protected ThemeData? m_CurrentThemeData;
    protected int m_CurrentZone;
    protected float m_CurrentZoneDistance;
    protected int m_PreviousSegment = -1;

    protected int m_Score;
    protected float m_ScoreAccum;
    protected bool m_Rerun;

    // Set when the chain can no longer be extended (content changed under a running track), so the
    // problem is reported once rather than every frame.
    bool m_GenerationFailed;

    public bool mIsMoving => m_IsMoving;
    public bool isMoving => m_IsMoving;
    public float timeToStart => m_TimeToStart;
    public int score => m_Score;
    public int multiplier => m_Multiplier;
    public float worldDistance => m_TotalWorldDistance;
    public float speed => m_Speed;
    public float speedRatio => SpeedRatio(m_Speed);
    public TrackSegment? currentSegment => m_Segments.Count > 0 ? m_Segments[0] : null;
    public List<TrackSegment> segments => m_Segments;
    public ThemeData? currentTheme => m_CurrentThemeData;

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

    protected override void Awake() => s_Instance = this;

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

    public void StartMove(bool isRestart = true)
    {
        m_IsMoving = true;
        if (isRestart) m_Speed = minSpeed;
    }

    public void StopMove() => m_IsMoving = false;

    public void AddScore(int amount) => m_Score += amount * m_Multiplier;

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

            m_CurrentSegmentDistance = k_StartingSegmentDistance;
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

            var player = PlayerData.instance!;
            character.SetupAccesory(player.usedAccessory);

            controller.trackManager = this;
            controller.character = character;
            controller.Init();
            controller.m_IsInvincible = invincible;

            m_CurrentThemeData = theme;
            m_CurrentZone = 0;
            m_CurrentZoneDistance = 0f;

            ApplyLook(theme!);

            sceneObject.SetActive(true);
            controller.sceneObject.SetActive(true);

            controller.m_Coins = 0;
            controller.m_Premium = 0;
            m_Score = 0;
            m_ScoreAccum = 0f;
            m_SafeSegementLeft = k_StartingSafeSegments;
            m_GenerationFailed = false;

            // The last run's idle coins go with its pool; kept, they would pile up run after run.
            Coin.coinPool?.DestroyFree();
            Coin.coinPool = new Pooler(theme!.collectiblePrefab, k_StartingCoinPoolSize);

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

    /// <summary>Why a new run cannot start, or null when it can.</summary>
    string? CheckNewRun(out Character? characterTemplate, out ThemeData? theme)
    {
        characterTemplate = null;
        theme = null;
        var controller = characterController;
        if (controller == null || !controller.IsAlive) return "the track has no runner controller";
        if (controller.characterCollider == null || !controller.characterCollider.IsAlive)
            return "the runner controller has no collider";
        var player = PlayerData.instance;
        if (player == null) return "there is no player data";

        string? characterName = At(player.characters, player.usedCharacter);
        var character = characterName == null ? null : CharacterDatabase.GetCharacter(characterName);
        if (character == null || !character.IsAlive)
            return $"the character '{characterName ?? "(none selected)"}' is not in the catalogue";
        characterTemplate = character;

        string? themeName = At(player.themes, player.usedTheme);
        theme = themeName == null ? null : ThemeDatabase.GetThemeData(themeName);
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

    /// <summary>A run that cannot start leaves the player in the loadout.</summary>
    static void BackToLoadout()
    {
        var gm = GameManager.instance;
        if (gm == null || !gm.IsAlive || gm.FindState("Loadout") == null) return;
        // Begin is called from inside a state change; switching again from there would tangle the
        // manager's stack, so the switch waits for the next frame.
        MainThread.Post(() =>
        {
            if (gm.IsAlive && gm.topState != null && gm.topState.GetName() != "Loadout") gm.SwitchState("Loadout");
        });
    }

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
        foreach (var seg in m_Segments) if (seg != null) SceneObject.Destroy(seg.sceneObject);
        foreach (var seg in m_PastSegments) if (seg != null) SceneObject.Destroy(seg.sceneObject);
        m_Segments.Clear();
        m_PastSegments.Clear();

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

        if (parallaxRoot != null)
            for (int i = 0; i < parallaxRoot.childCount; i++) SceneObject.Destroy(parallaxRoot.GetChild(i).sceneObject);

        if (controller?.inventory != null)
        {
            PlayerData.instance?.Add(controller.inventory.GetConsumableType());
            controller.inventory = null;
        }
    }

    /// <summary>The main camera follows the runner during a run.</summary>
    partial void AttachCamera(Transform runner);
    partial void DetachCamera();
    /// <summary>The theme's sky and fog.</summary>
    partial void ApplyLook(ThemeData theme);

    // ---- the per-frame step ----

    protected override void Update()
    {
        // Idle until a run has begun: without a theme there is no track to keep.
        if (m_CurrentThemeData == null) return;
        while (m_Segments.Count < k_DesiredSegmentCount && !m_GenerationFailed) SpawnNewSegment();

        var theme = m_CurrentThemeData;
        bool clouds = parallaxRoot != null && theme != null && theme.cloudPrefabs is { Length: > 0 };
        if (clouds)
        {
            while (parallaxRoot!.childCount < theme!.cloudNumber)
                if (!SpawnCloud(theme)) break;
        }

        if (!m_IsMoving) return;
        var controller = characterController;
        if (m_Segments.Count == 0 || controller == null) return;

        float dt = Time.deltaTime;
        m_Speed = mspeed;
        float scaledSpeed = mspeed * dt;

        m_ScoreAccum += scaledSpeed;
        m_CurrentZoneDistance += scaledSpeed;

        int intScore = (int)MathF.Floor(m_ScoreAccum);
        if (intScore != 0) AddScore(intScore);
        m_ScoreAccum -= intScore;

        m_CurrentSegmentDistance += scaledSpeed;
        m_TotalWorldDistance += scaledSpeed;

        // At most one hand-over a frame: a frame that runs past the next segment too is placed at
        // that segment's end (t is clamped) and hands over again in the next frame.
        if (m_CurrentSegmentDistance > m_Segments[0].worldLength)
        {
            m_CurrentSegmentDistance -= m_Segments[0].worldLength;
            m_PastSegments.Add(m_Segments[0]);
            m_Segments.RemoveAt(0);
            if (m_Segments.Count == 0) return;
        }

        var current = m_Segments[0];
        float t = current.worldLength > 0f ? m_CurrentSegmentDistance / current.worldLength : 0f;
        current.GetPointAt(t, out var currentPos, out var currentRot);

        bool needRecenter = currentPos.LengthSquared() > k_FloatingOriginThreshold;

        if (parallaxRoot != null)
        {
            var difference = (currentPos - controller.transform.position) * parallaxRatio;
            var shift = needRecenter ? currentPos : Vector3.Zero;
            int count = parallaxRoot.childCount;
            for (int i = 0; i < count; i++)
            {
                var child = parallaxRoot.GetChild(i);
                child.position = child.position + difference - shift;
            }
        }

        if (needRecenter)
        {
            for (int i = 0; i < m_Segments.Count; i++) m_Segments[i].transform.position -= currentPos;
            for (int i = 0; i < m_PastSegments.Count; i++) m_PastSegments[i].transform.position -= currentPos;
            current.GetPointAt(t, out currentPos, out currentRot);
        }

        controller.transform.rotation = currentRot;
        controller.transform.position = currentPos;

        if (clouds)
        {
            // Destruction takes effect after the frame, so every cloud is looked at once.
            for (int i = 0; i < parallaxRoot!.childCount; i++)
            {
                var child = parallaxRoot.GetChild(i);
                if (child.localPosition.Z - currentPos.Z < k_CloudRemovalDistance) SceneObject.Destroy(child.sceneObject);
            }
        }

        for (int i = 0; i < m_PastSegments.Count; i++)
        {
            var past = m_PastSegments[i];
            if (!past.IsAlive)
            {
                m_PastSegments.RemoveAt(i--);
                continue;
            }
            if (past.transform.position.Z - currentPos.Z < k_SegmentRemovalDistance)
            {
                past.Cleanup();
                m_PastSegments.RemoveAt(i--);
            }
        }

        PowerupSpawnUpdate();

        if (m_Speed < maxSpeed) m_Speed += k_Acceleration * dt;
        else m_Speed = maxSpeed;

        // The speed alone never takes the multiplier below 1: riding slower than the minimum speed
        // earns one point per unit instead of taking points away.
        m_Multiplier = Math.Max(1, 1 + (int)MathF.Floor(SpeedRatio(m_Speed) * speedStep));
        for (int i = 0; i < modifyMultiply.Count; i++) m_Multiplier = modifyMultiply[i](m_Multiplier);

        var player = PlayerData.instance;
        if (player != null)
        {
            int rank = player.rank;
            if (m_TotalWorldDistance > rank * 300f + 300f)
            {
                player.rank = rank + 1;
                player.Save();
            }
            player.UpdateMissions(this);
        }

        MusicPlayer.instance?.UpdateVolumes(SpeedRatio(m_Speed));
    }

    // ---- making segments ----

    /// <summary>Adds one segment at the end of the chain, from the current zone of the theme.</summary>
    public void SpawnNewSegment()
    {
        var theme = m_CurrentThemeData;
        if (theme == null || theme.zones == null || theme.zones.Length == 0)
        {
            GenerationFailed("the theme has no zones");
            return;
        }
        if (m_CurrentZone >= theme.zones.Length) m_CurrentZone = 0;
        if (m_CurrentZoneDistance > theme.zones[m_CurrentZone].length)
        {
            m_CurrentZone++;
            if (m_CurrentZone >= theme.zones.Length) m_CurrentZone = 0;
            m_CurrentZoneDistance = 0f;
        }

        var prefabs = theme.zones[m_CurrentZone].prefabList;
        if (prefabs == null || prefabs.Length == 0)
        {
            GenerationFailed($"zone {m_CurrentZone} has no segment templates");
            return;
        }

        int segmentUse = Rng.Range(0, prefabs.Length);
        if (segmentUse == m_PreviousSegment) segmentUse = (segmentUse + 1) % prefabs.Length;
        m_PreviousSegment = segmentUse;

        var template = prefabs[segmentUse];
        if (template == null || !template.IsAlive || (template.pathParent?.childCount ?? 0) < 2)
        {
            GenerationFailed($"segment template {segmentUse} of zone {m_CurrentZone} is missing or has fewer than 2 path points");
            return;
        }

        var newSegment = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        if (newSegment == null)
        {
            GenerationFailed("a segment could not be created");
            return;
        }

        Vector3 exitPoint;
        Quaternion exitRotation;
        if (m_Segments.Count > 0) m_Segments[^1].GetPointAt(1f, out exitPoint, out exitRotation);
        else
        {
            exitPoint = transform.position;
            exitRotation = transform.rotation;
        }

        newSegment.transform.rotation = exitRotation;
        newSegment.GetPointAt(0f, out var entryPoint, out _);
        newSegment.transform.position = exitPoint + (newSegment.transform.position - entryPoint);

        newSegment.manager = this;

        float mirror = Rng.value > 0.5f ? -1f : 1f;
        newSegment.transform.localScale = new Vector3(mirror, 1f, 1f);
        if (newSegment.objectRoot != null)
            newSegment.objectRoot.localScale = new Vector3(1f / newSegment.transform.localScale.X, 1f, 1f);

        if (m_SafeSegementLeft <= 0) SpawnObstacle(newSegment);
        else m_SafeSegementLeft -= 1;

        m_Segments.Add(newSegment);
    }

    void GenerationFailed(string problem)
    {
        if (!m_GenerationFailed) Log.Error("Can't extend the track: " + problem);
        m_GenerationFailed = true;
    }

    /// <summary>One parallax cloud after the last one. False when none could be made.</summary>
    bool SpawnCloud(ThemeData theme)
    {
        var root = parallaxRoot!;
        float lastZ = root.childCount > 0 ? root.GetChild(root.childCount - 1).position.Z + theme.cloudMinimumDistance.Z : 0f;

        int pick = Rng.Range(0, theme.cloudPrefabs.Length);
        var template = theme.cloudPrefabs[pick];
        if (template == null || !template.IsAlive) return false;
        var cloud = SceneObject.Instantiate(template, root, false);
        if (cloud == null) return false;

        float r1 = Rng.value, r2 = Rng.value, r3 = Rng.value;
        var min = theme.cloudMinimumDistance;
        var spread = theme.cloudSpread;
        cloud.transform.localPosition =
            MathX.Up * (min.Y + (r1 - 0.5f) * spread.Y) +
            Vector3.UnitZ * (lastZ + (r2 - 0.5f) * spread.Z) +
            Vector3.UnitX * (min.X + (r3 - 0.5f) * spread.X);
        cloud.transform.localScale *= (Rng.value - 0.5f) * 0.5f + 1f;
        cloud.transform.localRotation = MathX.AngleAxis(Rng.value * 360f, MathX.Up);
        return true;
    }

    // ---- what the missions read ----

    int IMissionRun.runCoins => characterController?.m_Coins ?? 0;
    bool IMissionRun.isJumping => characterController?.isJumping ?? false;
    bool IMissionRun.isSliding => characterController?.isSliding ?? false;
    Vector3 IMissionRun.runnerPosition => characterController?.transform.position ?? Vector3.Zero;

    Vector3 IMissionRun.runnerColliderSize =>
        characterController?.characterCollider?.GetComponent<BoxCollider>()?.size ?? Vector3.Zero;
}
