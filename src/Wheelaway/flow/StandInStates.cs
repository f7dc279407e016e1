using System.Globalization;
using System.Numerics;
using Wheelaway.Platform;

namespace Wheelaway;

// Stand-ins for the loadout and game-over states until the real screens exist: just enough for a
// rider to go from the start screen into a run, and from a game over into the next run. Replace
// this file (and its one call in the game scene's builder) with the real states.

/// <summary>
/// Stands in for "Loadout": starts a run as soon as the character and theme catalogues have loaded.
/// Back from a quit it waits for the run button instead, so the rider is not thrown into a run.
/// </summary>
public class StandInLoadoutState : AState
{
    public Canvas? canvas;
    public Button? runButton;
    public Text? status;

    bool m_AutoStart;

    public override string GetName() => "Loadout";

    public override void Enter(AState? from)
    {
        m_AutoStart = from == null;
        if (canvas != null) canvas.sceneObject.SetActive(true);
    }

    public override void Exit(AState to)
    {
        if (canvas != null) canvas.sceneObject.SetActive(false);
    }

    public override void Tick()
    {
        bool ready = CharacterDatabase.loaded && ThemeDatabase.loaded;
        if (runButton != null)
        {
            runButton.interactable = ready;
            if (runButton.label != null) runButton.label.text = ready ? "Run!" : "Loading...";
        }
        if (status != null) status.text = ready ? "Ready when you are: pedal to run." : "Loading the characters and themes...";
        // Switching from inside Enter would tangle the manager's stack; the first tick may.
        if (ready && m_AutoStart) StartRun();
    }

    public void StartRun()
    {
        m_AutoStart = false;
        if (!CharacterDatabase.loaded || !ThemeDatabase.loaded) return;
        manager?.SwitchState("Game");
    }

    public static StandInLoadoutState Build(SceneObject states)
    {
        var s = states.AddComponent<StandInLoadoutState>();
        var canvas = UiBuild.Canvas("LoadoutCanvas", SceneStyle.Reference, sortingOrder: 1);
        var root = canvas.transform;
        UiBuild.Image(root, "Panel", UiBuild.Center, new Vector2(0, 40), new Vector2(700, 360), SceneStyle.Panel);
        UiBuild.Label(root, "Title", UiBuild.Center, new Vector2(0, 150), new Vector2(680, 80), "Wheelaway", 60, color: Color.white);
        s.status = UiBuild.Label(root, "Status", UiBuild.Center, new Vector2(0, 70), new Vector2(680, 40), "", 26, color: SceneStyle.Soft);
        s.runButton = UiBuild.Button(root, "RunButton", UiBuild.Center, new Vector2(0, -20), new Vector2(280, 76), "Loading...", s.StartRun, 38, SceneStyle.Accent);
        UiBuild.Button(root, "StartScreenButton", UiBuild.Center, new Vector2(0, -110), new Vector2(280, 56), "Start screen",
            () => Scenes.Load(GameScenes.Start), 26, SceneStyle.ButtonColor);
        s.canvas = canvas;
        canvas.sceneObject.SetActive(false);
        var keys = canvas.sceneObject.AddComponent<ButtonKeys>();
        keys.Bind(Key.Enter, s.runButton);
        return s;
    }
}

/// <summary>
/// Stands in for "GameOver": shows the run's score and starts the next run on its button. Leaving
/// it saves and tears the run down, as the real screen does; it records no highscore.
/// </summary>
public class StandInGameOverState : AState
{
    public Canvas? canvas;
    public TrackManager? trackManager;
    public Text? scoreText;

    public override string GetName() => "GameOver";

    public override void Enter(AState? from)
    {
        if (canvas != null) canvas.sceneObject.SetActive(true);
        if (scoreText != null && trackManager != null)
            scoreText.text = "Score " + trackManager.score.ToString(CultureInfo.InvariantCulture) + " · "
                + ((long)MathF.Floor(trackManager.worldDistance)).ToString(CultureInfo.InvariantCulture) + "m";
        PlayerData.instance?.Save();
    }

    public override void Exit(AState to)
    {
        if (canvas != null) canvas.sceneObject.SetActive(false);
        PlayerData.instance?.Save();
        trackManager?.End();
    }

    public override void Tick() { }

    public void RunAgain()
    {
        if (trackManager != null) trackManager.isRerun = false;
        manager?.SwitchState("Game");
    }

    public static StandInGameOverState Build(SceneObject states, TrackManager track)
    {
        var s = states.AddComponent<StandInGameOverState>();
        s.trackManager = track;
        var canvas = UiBuild.Canvas("GameOverCanvas", SceneStyle.Reference, sortingOrder: 1);
        var root = canvas.transform;
        UiBuild.Image(root, "Panel", UiBuild.Center, new Vector2(0, 20), new Vector2(640, 340), SceneStyle.Panel);
        UiBuild.Label(root, "Title", UiBuild.Center, new Vector2(0, 120), new Vector2(620, 80), "Game over", 60, color: Color.white);
        s.scoreText = UiBuild.Label(root, "FinalScore", UiBuild.Center, new Vector2(0, 45), new Vector2(620, 50), "", 34, color: SceneStyle.Accent);
        var again = UiBuild.Button(root, "RunAgainButton", UiBuild.Center, new Vector2(0, -40), new Vector2(280, 70), "Run again", s.RunAgain, 34, SceneStyle.Accent);
        UiBuild.Button(root, "StartScreenButton", UiBuild.Center, new Vector2(0, -120), new Vector2(280, 56), "Start screen",
            () => Scenes.Load(GameScenes.Start), 26, SceneStyle.ButtonColor);
        s.canvas = canvas;
        canvas.sceneObject.SetActive(false);
        var keys = canvas.sceneObject.AddComponent<ButtonKeys>();
        keys.Bind(Key.Enter, again);
        return s;
    }
}
