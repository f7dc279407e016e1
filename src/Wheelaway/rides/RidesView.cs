namespace Wheelaway.Rides;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>One line of the rides list: its background and its columns.</summary>
public sealed class RideRow
{
    public Image? background;
    public Text? date, time, distance, speed, score;
}

/// <summary>
/// The Rides screen: past rides newest first, a few lines at a time, with the riding time of the
/// last weeks as bars; one ride is selected (a click on its line, or ↑ ↓) and can be exported as
/// a training-log file (the Export button or Enter) into the data folder's "exports". Backspace
/// or Close leaves. The screen reads the history each time it opens.
/// </summary>
public sealed class RidesView : Component
{
    public const int k_Weeks = 8;
    public static readonly Color SelectedColor = new(1f, 0.75f, 0.2f, 0.35f);
    public static readonly Color RowColor = new(1, 1, 1, 0.08f);

    public SceneObject? popup;
    public RideRow[] rows = Array.Empty<RideRow>();
    public Chart? weeks;
    public Text? status, empty, position;
    /// <summary>Where exports go; the data folder's "exports" when empty.</summary>
    public string exportFolder = "";
    /// <summary>The history shown; the builder hands it in.</summary>
    [Required] public RideHistory? history;

    int m_Selected, m_First;
    // The history's rides, newest first, as the list shows them.
    readonly List<RideRecord> m_Newest = new();

    /// <summary>Index, newest first, of the selected ride.</summary>
    public int selected => m_Selected;

    /// <summary>Index, newest first, of the ride on the list's first line, and how many rides the list has (for its scroll bar).</summary>
    public int firstShown => m_First;
    public int rideCount => Rides().Count;

    IReadOnlyList<RideRecord> Rides() => m_Newest;

    public void Open()
    {
        m_Newest.Clear();
        // The sort is stable: of two rides with the same start, the one kept later comes first.
        m_Newest.AddRange(history!.rides.Reverse().OrderByDescending(static r => r.start));
        m_Selected = 0;
        m_First = 0;
        if (status != null) status.text = "";
        popup?.SetActive(true);
        FillWeeks();
        FillRows();
    }

    public void Close() => popup?.SetActive(false);

    public void Move(int by) => Select(m_Selected + by);

    /// <summary>Selects the ride on the visible line <paramref name="line"/>.</summary>
    public void SelectLine(int line) => Select(m_First + line);

    void Select(int index)
    {
        int count = Rides().Count;
        if (count == 0) return;
        m_Selected = Math.Clamp(index, 0, count - 1);
        if (m_Selected < m_First) m_First = m_Selected;
        if (m_Selected >= m_First + rows.Length) m_First = m_Selected - rows.Length + 1;
        FillRows();
    }

    /// <summary>Writes the selected ride as a TCX file and says where, or why not.</summary>
    public void Export()
    {
        var rides = Rides();
        if (rides.Count == 0)
        {
            Say("There is no ride to export yet.");
            return;
        }
        var ride = rides[m_Selected];
        string folder = exportFolder.Length > 0 ? exportFolder : Path.Combine(App.persistentDataPath, "exports");
        var problems = new List<string>();
        var written = TcxExport.WriteAll(new[] { ride }, folder, problems);
        if (written.Count == 1) Say("Saved " + written[0]);
        else
        {
            string why = problems.Count > 0 ? problems[0] : "nothing was written";
            Log.Error("Could not export the ride: " + why);
            Say("Could not export the ride: " + why);
        }
    }

    protected override void Update()
    {
        if (Ui.keyboardCaptured) return;
        if (Input.GetKeyDown(Key.Up)) Move(-1);
        else if (Input.GetKeyDown(Key.Down)) Move(1);
        else if (Input.GetKeyDown(Key.Enter)) Export();
        else if (Input.GetKeyDown(Key.Backspace)) Close();
    }

    void FillWeeks()
    {
        if (weeks == null) return;
        var (minutes, mondays) = RideWeeks.Minutes(Rides(), DateTime.Now, k_Weeks);
        var labels = new string[mondays.Length];
        for (int i = 0; i < labels.Length; i++) labels[i] = RideWeeks.Label(mondays[i]);
        weeks.Clear();
        weeks.leftUnit = "min a week";
        weeks.Plot(minutes, 0, 1, RideSummaryView.SpeedColor, bars: true, categories: labels);
    }

    void FillRows()
    {
        var rides = Rides();
        if (empty != null) empty.sceneObject.SetActive(rides.Count == 0);
        for (int line = 0; line < rows.Length; line++)
        {
            var row = rows[line];
            int index = m_First + line;
            bool shown = index < rides.Count;
            row.background?.sceneObject.SetActive(shown);
            if (!shown) continue;
            var ride = rides[index];
            if (row.background != null) row.background.color = index == m_Selected ? SelectedColor : RowColor;
            Set(row.date, RideText.When(ride.start));
            Set(row.time, RideText.Duration(ride.ridingSeconds));
            Set(row.distance, RideText.Distance(ride.worldDistance));
            Set(row.speed, RideText.Speed(ride.averageTrackSpeed));
            Set(row.score, ride.score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (position != null)
            position.text = rides.Count == 0 ? "" : $"{m_Selected + 1} of {rides.Count}";
    }

    void Say(string text)
    {
        if (status != null) status.text = text;
    }

    static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}
