using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Content;
using Wheelaway.Flow;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Rides;
using Wheelaway.Runner;
using Wheelaway.Track;
using Wheelaway.Trainer;
using Wheelaway.Ui;

/// <summary>
/// The game scene "main": the game manager with its states, the track, the runner with its
/// controller and collider, the camera riding with it, the trainer's controller with its battery
/// and link indicators, the pause object and the instruction overlay, and the run screen. The
/// host's services go in here: the manager hands them down to its states.
/// </summary>
public static class MainScene
{
    public static void Build()
    {
        var services = GameServices.current;
        // The manager is configured before it is enabled: enabling it enters the first state.
        var managerObject = new SceneObject("GameManager");
        managerObject.SetActive(false);
        var gm = managerObject.AddComponent<GameManager>();
        gm.m_ConsumableDatabase = GameContent.LoadConsumables();
        gm.data = services.data;

        var camera = BuildCamera();
        new SceneObject("WorldCurver").AddComponent<WorldCurver>().curveStrength = 0.004f;
        MenuWidgets.Music(GameSounds.Get("menuTheme"));
        // The player kept from an earlier scene, if there was one: the copy just made goes.
        gm.music = services.music;

        // The host's player record, read from the save when the game manager starts.
        var player = services.data;
        var runner = BuildRunner(player);
        var trackObject = new SceneObject("TrackManager");
        var track = trackObject.AddComponent<TrackManager>();
        track.player = player;
        track.musicPlayer = services.music!;
        track.characterController = runner;
        track.consumableDatabase = gm.m_ConsumableDatabase;
        track.parallaxRoot = new SceneObject("Clouds").transform;
        track.skyMeshFilter = camera.transform.Find("Sky")?.sceneObject.GetComponent<MeshHolder>();
        // Without a connected trainer the run goes at this speed; the trainer sets it every frame.
        track.mspeed = track.minSpeed;

        var game = managerObject.AddComponent<GameState>();
        game.trackManager = track;
        game.settings = services.settings;
        // Read as the scene opens, so a damaged history is reported and a ride left by a crash is
        // recovered now rather than at the first game over.
        var rides = new RideLog(services.rideHistory);
        game.rides = rides;
        game.gameTheme = GameSounds.Get("gameTheme");
        RunScreen.Build(game, runner);
        // The countdown's beeps start each time its number shows (the run screen is hidden at this point).
        var beeps = game.countdownText!.sceneObject;
        beeps.AddComponent<AudioSource>().clip = GameSounds.Get("countdown");
        beeps.AddComponent<AssignOutputChannel>().mixerGroup = "SFX";
        beeps.AddComponent<CountdownSound>();
        TrainerScreen.Build(track);
        rides.trainer = services.trainer;

        var keys = new SceneObject("RunnerKeys").AddComponent<RunnerKeyboardControls>();
        keys.controller = runner;
        var steering = keys.sceneObject.AddComponent<ResistanceSteering>();
        steering.trainer = services.trainer;
        steering.runner = runner;
        steering.settings = services.settings;
        game.steering = steering;

        var loadout = managerObject.AddComponent<LoadoutState>();
        loadout.trackManager = track;
        loadout.menuTheme = GameSounds.Get("menuTheme");
        LoadoutScreen.Build(loadout);
        var gameOver = managerObject.AddComponent<GameOverState>();
        gameOver.trackManager = track;
        gameOver.gameOverTheme = GameSounds.Get("gameOverTheme");
        gameOver.missionPopup = loadout.missionPopup;
        gameOver.rides = rides;
        GameOverScreen.Build(gameOver);

        // Keys for the menu screens' main buttons; a key works only while its screen shows.
        // The popups over a screen hold its keys back, as they hold back presses.
        if (loadout.inventoryCanvas != null && loadout.runButton != null)
        {
            var loadoutKeys = loadout.inventoryCanvas.sceneObject.AddComponent<ButtonKeys>();
            loadoutKeys.Bind(Key.Enter, loadout.runButton);
            if (loadout.leaderboard != null) loadoutKeys.BlockWhileShown(loadout.leaderboard.sceneObject);
            if (loadout.missionPopup != null) loadoutKeys.BlockWhileShown(loadout.missionPopup.sceneObject);
            var settings = loadout.inventoryCanvas.sceneObject.GetComponentInChildren<SettingPopup>(true);
            if (settings != null) loadoutKeys.BlockWhileShown(settings.sceneObject);
            var ridesPopup = loadout.inventoryCanvas.sceneObject.GetComponentInChildren<RidesView>(true);
            if (ridesPopup != null) loadoutKeys.BlockWhileShown(ridesPopup.sceneObject);
            var ridesButton = loadout.inventoryCanvas.sceneObject.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == "RidesButton");
            if (ridesButton != null) loadoutKeys.Bind(Key.R, ridesButton);
            var workoutNext = loadout.inventoryCanvas.sceneObject.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == WorkoutPanel.k_NextButton);
            if (workoutNext != null) loadoutKeys.Bind(Key.W, workoutNext);
        }
        var runAgain = gameOver.canvas?.sceneObject.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == "RunAgainButton");
        if (gameOver.canvas != null && runAgain != null)
        {
            var gameOverKeys = gameOver.canvas.sceneObject.AddComponent<ButtonKeys>();
            gameOverKeys.Bind(Key.Enter, runAgain);
            var summaryButton = gameOver.canvas.sceneObject.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == "RideSummaryButton");
            if (summaryButton != null) gameOverKeys.BindOwn(Key.Tab, summaryButton);
            if (gameOver.fullLeaderboard != null) gameOverKeys.BlockWhileShown(gameOver.fullLeaderboard.sceneObject);
        }

        QuitConfirm.Ensure();
        NoticeBanner.Ensure();
        gm.states = new AState[] { loadout, game, gameOver };
        gm.routines = services.routines;
        managerObject.SetActive(true);
    }

    static Camera BuildCamera()
    {
        var o = new SceneObject("Main Camera") { tag = Camera.MainTag };
        var camera = o.AddComponent<Camera>();
        // Sounds placed on the track are heard from the view.
        o.AddComponent<AudioListener>();
        camera.clearColor = new Color(0.56f, 0.78f, 0.96f);
        camera.farClip = 400f;
        // The loadout's stand has a camera of its own for the "UI" layer.
        camera.cullingMask = ~Layers.MaskOf(Layers.UI);
        o.transform.localPosition = new Vector3(0, 2.6f, -3.9f);
        o.transform.localRotation = MathX.Euler(15, 0, 0);

        var sky = SceneObject.CreateChild("Sky", o.transform);
        sky.AddComponent<MeshHolder>();
        var renderer = sky.AddComponent<MeshRenderer>();
        renderer.material = GameContent.LoadMaterial("sky");
        Fog.enabled = true;
        Fog.color = camera.clearColor;
        Fog.start = 30f;
        Fog.end = 120f;
        return camera;
    }

    static CharacterInputController BuildRunner(PlayerData player)
    {
        var o = new SceneObject("Runner");
        o.SetActive(false);
        o.AddComponent<AudioSource>();
        o.AddComponent<AssignOutputChannel>().mixerGroup = "SFX";
        var controller = o.AddComponent<CharacterInputController>();
        controller.player = player;
        // Lane changes and the jump arc share this one step limit: the arc climbs at up to about
        // 9.4 units a second (1.2 high in 0.4 s), so a slower collider never rises over a barricade.
        controller.laneChangeSpeed = 10f;
        controller.slideSound = GameSounds.Get("slide");
        controller.powerUpUseSound = GameSounds.Get("powerUpUse");
        controller.powerupSource = SceneObject.CreateChild("PowerupSource", o.transform).AddComponent<AudioSource>();
        controller.powerupSource.sceneObject.AddComponent<AssignOutputChannel>().mixerGroup = "SFX";

        var colliderObject = SceneObject.CreateChild("Collider", o.transform);
        var box = colliderObject.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.5f, 0);
        box.size = new Vector3(0.5f, 1f, 0.5f);
        box.isTrigger = true;
        box.detectContacts = true;
        colliderObject.AddComponent<AudioSource>();
        colliderObject.AddComponent<AssignOutputChannel>().mixerGroup = "SFX";
        var collider = colliderObject.AddComponent<CharacterCollider>();
        collider.controller = controller;
        collider.coinSound = GameSounds.Get("coin");
        collider.premiumSound = GameSounds.Get("premium");
        controller.characterCollider = collider;

        var knockOut = GameContent.LoadEffect("knockOut");
        var ko = SceneObject.Instantiate(knockOut, colliderObject.transform, false);
        if (ko != null)
        {
            ko.transform.localPosition = new Vector3(0, 1.2f, 0);
            collider.koParticle = ko;
            ko.sceneObject.SetActive(false);
        }

        // Under the runner, so that the track's move of the runner later in the frame carries the
        // shadow along instead of leaving it a frame behind the feet.
        var shadow = SceneShapes.Make(PrimitiveShape.Cylinder, o.transform, new Material("Shadow", new Color(0.05f, 0.05f, 0.08f, 0.45f)) { transparent = true },
            Vector3.Zero, new Vector3(0.5f, 0.005f, 0.5f));
        shadow.name = "BlobShadow";
        controller.blobShadow = shadow;
        return controller;
    }
}
