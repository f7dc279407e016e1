using System.Numerics;
using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>
/// The game scene "main": the game manager with its states, the track, the runner with its
/// controller and collider, the camera riding with it, the trainer's controller with its battery
/// and link indicators, the pause object and the instruction overlay, and the run screen.
/// </summary>
public static class MainScene
{
    const string k_Materials = "materials";

    public static void Build()
    {
        if (BundleLoader.baseLocation == null) BundleLoader.SetBaseLocation(AssetBundlesDatabaseHandler.BundleLocation);

        // The manager is configured before it is enabled: enabling it enters the first state.
        var managerObject = new SceneObject("GameManager");
        managerObject.SetActive(false);
        var gm = managerObject.AddComponent<GameManager>();
        gm.m_ConsumableDatabase = BundleLoader.LoadAsset<ConsumableDatabase>("consumables", "consumableDatabase");

        var camera = BuildCamera();
        new SceneObject("WorldCurver").AddComponent<WorldCurver>().curveStrength = 0.004f;
        EnsureMusic();

        var runner = BuildRunner();
        var trackObject = new SceneObject("TrackManager");
        var track = trackObject.AddComponent<TrackManager>();
        track.characterController = runner;
        track.consumableDatabase = gm.m_ConsumableDatabase;
        track.parallaxRoot = new SceneObject("Clouds").transform;
        track.skyMeshFilter = camera.transform.Find("Sky")?.sceneObject.GetComponent<MeshHolder>();
        // Without a connected trainer the run goes at this speed; the trainer sets it every frame.
        track.mspeed = track.minSpeed;

        var game = managerObject.AddComponent<GameState>();
        game.trackManager = track;
        game.gameTheme = GameSounds.Get("gameTheme");
        RunScreen.Build(game, runner);
        TrainerScreen.Build();

        var keys = new SceneObject("RunnerKeys").AddComponent<RunnerKeyboardControls>();
        keys.controller = runner;
        keys.inventoryButton = game.inventoryIcon?.transform.parent?.sceneObject.GetComponent<Button>();

        gm.states = new AState[]
        {
            StandInLoadoutState.Build(managerObject),
            game,
            StandInGameOverState.Build(managerObject, track),
        };
        managerObject.SetActive(true);
    }

    static Camera BuildCamera()
    {
        var o = new SceneObject("Main Camera") { tag = Camera.MainTag };
        var camera = o.AddComponent<Camera>();
        camera.clearColor = new Color(0.56f, 0.78f, 0.96f);
        camera.farClip = 400f;
        o.transform.localPosition = new Vector3(0, 2.3f, -3.2f);
        o.transform.localRotation = MathX.Euler(14, 0, 0);

        var sky = SceneObject.CreateChild("Sky", o.transform);
        sky.AddComponent<MeshHolder>();
        var renderer = sky.AddComponent<MeshRenderer>();
        renderer.material = BundleLoader.LoadAsset<Material>(k_Materials, "sky");
        Fog.enabled = true;
        Fog.color = camera.clearColor;
        Fog.start = 30f;
        Fog.end = 120f;
        return camera;
    }

    static void EnsureMusic()
    {
        if (MusicPlayer.instance != null && MusicPlayer.instance.IsAlive) return;
        var o = new SceneObject("MusicPlayer");
        o.SetActive(false);
        var music = o.AddComponent<MusicPlayer>();
        (string clip, float from)[] layers = { ("menuTheme", 0f), ("stemDrums", 0.2f), ("stemArp", 0.6f) };
        music.stems = layers.Select(l =>
        {
            var source = SceneObject.CreateChild("Stem " + l.clip, o.transform).AddComponent<AudioSource>();
            source.loop = true;
            return new MusicPlayer.Stem { source = source, clip = GameSounds.Get(l.clip), startingSpeedRatio = l.from };
        }).ToArray();
        music.maxVolume = 0.6f;
        SceneObject.KeepAlive(o);
        o.SetActive(true);
    }

    static CharacterInputController BuildRunner()
    {
        var o = new SceneObject("Runner");
        o.SetActive(false);
        o.AddComponent<AudioSource>();
        var controller = o.AddComponent<CharacterInputController>();
        controller.slideSound = GameSounds.Get("slide");
        controller.powerUpUseSound = GameSounds.Get("powerUpUse");
        controller.powerupSource = SceneObject.CreateChild("PowerupSource", o.transform).AddComponent<AudioSource>();

        var colliderObject = SceneObject.CreateChild("Collider", o.transform);
        var box = colliderObject.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.5f, 0);
        box.size = new Vector3(0.5f, 1f, 0.5f);
        box.isTrigger = true;
        box.detectContacts = true;
        colliderObject.AddComponent<AudioSource>();
        var collider = colliderObject.AddComponent<CharacterCollider>();
        collider.controller = controller;
        collider.coinSound = GameSounds.Get("coin");
        collider.premiumSound = GameSounds.Get("premium");
        controller.characterCollider = collider;

        var ko = SceneObject.CreateChild("KO", colliderObject.transform);
        ko.transform.localPosition = new Vector3(0, 1.2f, 0);
        var fx = ko.AddComponent<ParticleEffect>();
        fx.material = BundleLoader.LoadAsset<Material>(k_Materials, "effect");
        fx.startColor = new Color(1f, 0.9f, 0.35f);
        fx.endColor = new Color(1f, 0.3f, 0.1f, 0f);
        fx.startSize = 0.14f;
        fx.spread = 60f;
        ko.SetActive(false);

        var shadow = SceneShapes.Make(PrimitiveShape.Cylinder, null, new Material("Shadow", new Color(0.05f, 0.05f, 0.08f, 0.45f)) { transparent = true },
            Vector3.Zero, new Vector3(0.5f, 0.005f, 0.5f));
        shadow.name = "BlobShadow";
        controller.blobShadow = shadow;
        return controller;
    }
}
