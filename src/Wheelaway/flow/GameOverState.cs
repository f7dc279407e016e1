using System.Globalization;

namespace Wheelaway.Flow;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Rides;
using Wheelaway.Track;
using Wheelaway.Ui;

/// <summary>
/// The screen after a run lost for good. The run's world stays in place underneath; the small
/// leaderboard shows where the score would rank, with a field for the player's name. The score is
/// recorded, under that name, when the state is left (to the loadout or a new run), and the run
/// is then torn down; a quit from here records it too.
/// </summary>
public class GameOverState : AState
{
    public const string k_DefaultName = "Scraggles";
    const string k_ShopSceneName = "shop";

    public TrackManager? trackManager;
    public Canvas? canvas;
    public MissionUI? missionPopup;
    public AudioClip? gameOverTheme;
    public Leaderboard? miniLeaderboard;
    public Leaderboard? fullLeaderboard;
    public SceneObject? addButton;
    /// <summary>The run's ride ends here (its score is final) and goes into the history.</summary>
    public RideLog? rides;
    /// <summary>"Game Over", or "Workout complete" after a run that rode its plan to the end.</summary>
    public Text? title;
    /// <summary>Puts the ride's summary (true) or the highscores (false) in the panel; the screen sets it.</summary>
    public Action<bool>? showRideSummary;

    public const string k_GameOverTitle = "Game Over";
    public const string k_WorkoutTitle = "Workout complete";

    /// <summary>The run that ended here rode its workout to the end.</summary>
    public bool workoutComplete { get; private set; }

    /// <summary>How many scores the table keeps; a run ranks when it would be one of them.</summary>
    public const int k_TableSize = Progress.PlayerData.k_HighscoreCount;

    public override string GetName() => "GameOver";

    int runScore => trackManager?.score ?? 0;

    public override void Enter(AState? from)
    {
        rides?.End(runScore);
        canvas?.sceneObject.SetActive(true);
        workoutComplete = from is GameState { currentModifier: WorkoutRun { completed: true } };
        if (title != null) title.text = workoutComplete ? k_WorkoutTitle : k_GameOverTitle;

        var entry = miniLeaderboard?.playerEntry;
        if (entry?.inputName != null)
        {
            // The last name, chosen whole in a field that has the keyboard: typing replaces it, Enter keeps it.
            entry.inputName.text = data!.previousName;
            entry.inputName.ActivateInputField();
        }
        if (entry?.score != null) entry.score.text = Num(runScore);
        miniLeaderboard?.Populate();
        // A completed workout opens on its ride; any other run that ranks on the scores, where its
        // name is typed, and the rest on the ride it was.
        showRideSummary?.Invoke(workoutComplete || data!.GetScorePlace(runScore) >= k_TableSize);

        CreditCoins();

        if (music != null && !ReferenceEquals(music.GetStem(0), gameOverTheme))
        {
            music.SetStem(0, gameOverTheme);
            StartRoutine(music.RestartAllStems());
        }
    }

    public override void Exit(AState to)
    {
        canvas?.sceneObject.SetActive(false);
        FinishRun();
    }

    public override void Tick() { }

    /// <summary>A quit from here (the question, the window closed) records the score as leaving would.</summary>
    protected override void OnApplicationQuit()
    {
        if (manager != null && manager.IsAlive && ReferenceEquals(manager.topState, this)) RecordScore();
    }

    public void OpenLeaderboard()
    {
        if (fullLeaderboard == null) return;
        fullLeaderboard.forcePlayerDisplay = false;
        fullLeaderboard.displayPlayer = true;
        var row = fullLeaderboard.playerEntry;
        if (row?.playerName != null) row.playerName.text = miniLeaderboard?.playerEntry?.inputName?.text ?? "";
        if (row?.score != null) row.score.text = Num(runScore);
        fullLeaderboard.Open();
    }

    /// <summary>Opens the shop over the game scene; the score is not recorded by it. Nothing happens while the game has no shop.</summary>
    public void GoToStore()
    {
        if (Scenes.IsRegistered(k_ShopSceneName)) Scenes.LoadAdditive(k_ShopSceneName);
    }

    public void GoToLoadout()
    {
        if (trackManager != null) trackManager.isRerun = false;
        manager?.SwitchState("Loadout");
    }

    public void RunAgain()
    {
        if (trackManager != null) trackManager.isRerun = false;
        manager?.SwitchState("Game");
    }

    /// <summary>Coins and premium were stored as they were picked up; this only saves them.</summary>
    protected void CreditCoins() => data!.Save();

    /// <summary>Records the score, saves, and ends the run.</summary>
    protected void FinishRun()
    {
        RecordScore();
        trackManager?.End();
    }

    /// <summary>Records the score under the typed name (the default one for an empty field) and saves.</summary>
    void RecordScore()
    {
        var data = this.data!;
        var field = miniLeaderboard?.playerEntry?.inputName;
        string typed = field?.text ?? "";
        string name;
        if (typed.Length == 0)
        {
            // The stored last name stays, so the next game over offers it again.
            field?.SetTextWithoutNotify(k_DefaultName);
            name = k_DefaultName;
        }
        else
        {
            data.previousName = typed;
            name = typed;
        }

        data.InsertScore(runScore, name);
        data.Save();
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
