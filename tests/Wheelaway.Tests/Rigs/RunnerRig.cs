using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Physics;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Scenes;
using Wheelaway.Track;

/// <summary>A track that stands wherever the test puts it: no segments, distance and speed set by hand.</summary>
sealed class HandTrack : TrackManager
{
    protected override void Update() { }

    public float distance { get => m_TotalWorldDistance; set => m_TotalWorldDistance = value; }
    public void Run(float speed) { m_IsMoving = true; m_Speed = speed; }
    public void SetTheme(ThemeData theme) => m_CurrentThemeData = theme;
}

/// <summary>What the run screen does each frame for the power-ups in effect: tick them, end the ones whose time is up.</summary>
sealed class PowerupUpkeep : Component
{
    public CharacterInputController? runner;

    protected override void Update()
    {
        var list = runner!.consumables;
        var ended = new List<Consumable>();
        foreach (var c in list)
        {
            c.Tick(runner);
            if (!c.active) ended.Add(c);
        }
        foreach (var c in ended)
        {
            c.Ended(runner);
            SceneObject.Destroy(c.sceneObject);
            list.Remove(c);
        }
    }
}

/// <summary>
/// A runner on a hand-driven track: controller, collision box 0.5 × 1 × 0.5 standing on the ground,
/// a character with the runner's animation vocabulary (its hit state restarts the track), sounds,
/// and the player data. The runner starts in the middle lane at (0, 0, 2).
/// </summary>
sealed class RunnerRig : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly ScriptedInput input = ScriptedInput.Install();
    public readonly HandTrack track;
    public readonly CharacterInputController runner;
    public readonly CharacterCollider collider;
    public readonly BoxCollider box;
    public readonly Character character;
    public readonly Animator animator;
    public readonly AudioSource powerupSource;
    public readonly AudioClip hitSound = new("hit", 1f), deathSound = new("death", 1f), coinSound = new("coin", 1f),
        jumpSound = new("jump", 1f), slideSound = new("slide", 1f);

    public static readonly Vector3 BoxCenter = new(0, 0.5f, 0), BoxSize = new(0.5f, 1, 0.5f);

    public RunnerRig()
    {
        GameUpdateOrder.Declare();
        PlayerData.Create();

        track = new SceneObject("Track").AddComponent<HandTrack>();
        track.player = PlayerData.instance!;
        track.musicPlayer = TrackRig.SilentMusic();

        var runnerObj = new SceneObject("Runner");
        runnerObj.AddComponent<AudioSource>();
        runner = runnerObj.AddComponent<CharacterInputController>();
        runner.player = PlayerData.instance!;
        runner.slideSound = slideSound;
        powerupSource = SceneObject.CreateChild("Powerups", runnerObj.transform).AddComponent<AudioSource>();
        runner.powerupSource = powerupSource;

        var colliderObj = SceneObject.CreateChild("Collider", runnerObj.transform);
        box = colliderObj.AddComponent<BoxCollider>();
        box.center = BoxCenter;
        box.size = BoxSize;
        colliderObj.AddComponent<AudioSource>();
        collider = colliderObj.AddComponent<CharacterCollider>();
        collider.controller = runner;
        collider.coinSound = coinSound;
        runner.characterCollider = collider;

        var model = SceneObject.CreateChild("Model", colliderObj.transform);
        animator = model.AddComponent<Animator>();
        animator.controller = Controller();
        character = model.AddComponent<Character>();
        character.characterName = "Tester";
        character.animator = animator;
        character.hitSound = hitSound;
        character.deathSound = deathSound;
        character.jumpSound = jumpSound;

        new SceneObject("Upkeep").AddComponent<PowerupUpkeep>().runner = runner;

        track.characterController = runner;
        runner.trackManager = track;
        runner.character = character;
        runner.Init();
        runner.Begin();
        host.Step();
    }

    static AnimationController Controller()
    {
        var c = new AnimationController("runner")
            .AddBool("Dead").AddBool("Moving").AddBool("Jumping").AddBool("Sliding")
            .AddFloat("JumpSpeed", 1f).AddTrigger("Hit");
        c.AddState("Start", new AnimationClip("idle", 1f, loop: true));
        c.AddState("runStart", new AnimationClip("run", 0.5f, loop: true));
        var hit = c.AddState("Hit", new AnimationClip("hit", 0.5f)).AddHook(new RestartRunning());
        hit.AddTransition("runStart").AfterExitTime(1f);
        c.baseLayer.AddAnyStateTransition("Hit").OnTrigger("Hit");
        return c;
    }

    /// <summary>A thing on a layer with a small box at a world position (the runner's box is at (0, 0.5, 2)).</summary>
    public static T Put<T>(string name, int layer, Vector3 position) where T : Component, new()
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        return o.AddComponent<T>();
    }

    public static readonly Vector3 AtRunner = new(0, 0.5f, 2);

    /// <summary>A power-up template of that kind, outside every scene, as the catalogue holds it.</summary>
    public static T Template<T>(float duration, AudioClip? sound = null) where T : Consumable, new()
    {
        var o = SceneObject.CreateTemplate(typeof(T).Name);
        o.layer = CharacterCollider.k_PowerupLayerIndex;
        o.AddComponent<BoxCollider>();
        var c = o.AddComponent<T>();
        c.duration = duration;
        c.activatedSound = sound;
        return c;
    }

    /// <summary>A copy of a power-up template placed in the scene (a pickup or the carried one).</summary>
    public static T Copy<T>(T template, Vector3? at = null) where T : Consumable =>
        SceneObject.Instantiate(template, at ?? new Vector3(0, 0, 50), Quaternion.Identity)!;

    public bool Playing(AudioClip clip)
    {
        var list = new List<PlayingSound>();
        Audio.GetPlaying(list);
        return list.Exists(p => ReferenceEquals(p.clip, clip));
    }

    public string State => animator.GetCurrentStateInfo(0).name;

    public void Dispose() => host.Dispose();
}
