using System.Globalization;

namespace Wheelaway.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;

/// <summary>One row of a leaderboard: rank, name (a label, or a field on the game-over player row) and score.</summary>
public class HighscoreUI : Component
{
    public Text? number;
    public Text? playerName;
    public InputField? inputName;
    public Text? score;
}

/// <summary>
/// The local highscore table on a panel. The rows are the children of <see cref="entriesRoot"/>,
/// top to bottom; one of them is the player's row, which can take the rank its score would reach.
/// Callers choose the kind of display with the two switches and, when the player's row is placed,
/// write the run's score into it before populating.
/// </summary>
public class Leaderboard : Component
{
    public RectTransform? entriesRoot;
    public int entriesCount = 10;
    public HighscoreUI? playerEntry;
    /// <summary>Show the player's row even when its score does not reach the shown ranks.</summary>
    public bool forcePlayerDisplay;
    /// <summary>Place the player's row at its rank.</summary>
    public bool displayPlayer = true;
    /// <summary>Shown instead of an empty table ("No scores yet"); may be absent.</summary>
    public SceneObject? emptyNotice;
    /// <summary>The player data whose highscores the board shows.</summary>
    [Required] public PlayerData? data;

    public void Open()
    {
        sceneObject.SetActive(true);
        Populate();
    }

    public void Close() => sceneObject.SetActive(false);

    public void Populate()
    {
        var data = this.data!;
        if (entriesRoot == null || playerEntry == null) return;
        var root = entriesRoot.transform;
        var player = playerEntry.transform;

        player.SetSiblingIndex(root.childCount - 1);

        int shown = Math.Min(entriesCount, root.childCount);
        for (int i = 0; i < shown; i++) root.GetChild(i).sceneObject.SetActive(true);

        int place = -1;
        if (displayPlayer)
        {
            // The caller writes the score; a row that holds no number ranks as a score of 0.
            int.TryParse(playerEntry.score?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int playerScore);
            place = data.GetScorePlace(playerScore);
            if (place >= 0 && place < entriesCount)
            {
                playerEntry.sceneObject.SetActive(true);
                player.SetSiblingIndex(place);
            }
        }

        // The last child is the player's row when it stayed at the end, otherwise the stored row the
        // move pushed out of the shown ranks. A pushed-out row is never filled below, so it goes even
        // when the player's row is forced: left shown it would repeat a stale entry under the table.
        var last = root.GetChild(root.childCount - 1);
        bool pushedOut = place >= 0 && place < entriesCount && !ReferenceEquals(last, player);
        if (!forcePlayerDisplay || data.highscores.Count < entriesCount || pushedOut)
            last.sceneObject.SetActive(false);

        int k = 0;
        for (int i = 0; i < shown; i++)
        {
            var child = root.GetChild(i).sceneObject;
            var row = child.GetComponent<HighscoreUI>();
            if (row == null || ReferenceEquals(row, playerEntry)) continue;
            if (k < data.highscores.Count)
            {
                var entry = data.highscores[k];
                child.SetActive(true);
                if (row.playerName != null) row.playerName.text = entry.name;
                if (row.number != null) row.number.text = Num(i + 1);
                if (row.score != null) row.score.text = Num(entry.score);
                k++;
            }
            else child.SetActive(false);
        }

        if (forcePlayerDisplay) playerEntry.sceneObject.SetActive(true);
        if (playerEntry.number != null) playerEntry.number.text = Num(place + 1);
        if (emptyNotice != null && emptyNotice.IsAlive)
            emptyNotice.SetActive(data.highscores.Count == 0 && !playerEntry.sceneObject.activeSelf);
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
