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
/// last weeks as bars; one ride is selected (a click on its line, ↑ ↓, Page Up/Down a page,
/// Home/End the ends) and can be exported as a training-log file, TCX (the Export button or
/// Enter) or FIT (its button or F), into the data folder's "exports". Backspace or Close leaves.
/// The list is the history's own, already in order: opening the screen sorts nothing, and a line
/// reads only its ride's summary; the ride's seconds are read when it is exported.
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

    /// <summary>Index, newest first, of the selected ride.</summary>
    public int selected => m_Selected;

    /// <summary>The first ride shown, newest first.</summary>
    public int firstShown => m_First;

    int count => history!.rides.Count;
    /// <summary>How many rides the list has (for its scroll bar).</summary>
    public int rideCount => count;

    /// <summary>The ride at <paramref name="index"/>, newest first.</summary>
    RideRecord At(int index)
    {
        var rides = history!.rides;
        return rides[rides.Count - 1 - index];
    }

    public void Open()
    {
        m_Selected = 0;
        m_First = 0;
        if (status != null) status.text = "";
        popup?.SetActive(true);
        FillWeeks();
        FillRows();
    }

    public void Close() => popup?.SetActive(false);

    public void Move(int by) => Select(m_Selected + by);

    /// <summary>A page down (positive) or up: the list moves by its lines, the selection with it.</summary>
    public void Page(int pages)
    {
        int lines = Math.Max(1, rows.Length);
        m_First = Math.Clamp(m_First + pages * lines, 0, Math.Max(0, count - lines));
        Select(m_Selected + pages * lines);
    }

    /// <summary>Selects the ride on the visible line <paramref name="line"/>.</summary>
    public void SelectLine(int line) => Select(m_First + line);

    void Select(int index)
    {
        int n = count;
        if (n == 0) return;
        m_Selected = Math.Clamp(index, 0, n - 1);
        if (m_Selected < m_First) m_First = m_Selected;
        if (m_Selected >= m_First + rows.Length) m_First = m_Selected - rows.Length + 1;
        FillRows();
    }

    /// <summary>Writes the selected ride as a TCX file and says where, or why not.</summary>
    public void Export() => Export(RideFileFormat.Tcx);

    /// <summary>Writes the selected ride as a FIT file and says where, or why not.</summary>
    public void ExportFit() => Export(RideFileFormat.Fit);

    public void Export(RideFileFormat format)
    {
        if (count == 0)
        {
            Say("There is no ride to export yet.");
            return;
        }
        var ride = history!.ReadSeconds(At(Math.Min(m_Selected, count - 1)), out string unreadable);
        if (ride == null)
        {
            // The ride's file was damaged: it is set aside and leaves the list.
            Say("Could not export the ride: " + unreadable);
            Select(m_Selected);
            FillWeeks();
            FillRows();
            return;
        }
        string folder = exportFolder.Length > 0 ? exportFolder : Path.Combine(App.persistentDataPath, "exports");
        var problems = new List<string>();
        var written = RideFileExport.WriteAll(new[] { ride }, folder, new[] { format }, problems);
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
        if (Input.GetActionDown(InputAction.FocusUp)) Move(-1);
        else if (Input.GetActionDown(InputAction.FocusDown)) Move(1);
        else if (Input.GetKeyDown(Key.PageUp)) Page(-1);
        else if (Input.GetKeyDown(Key.PageDown)) Page(1);
        else if (Input.GetKeyDown(Key.Home)) Select(0);
        else if (Input.GetKeyDown(Key.End)) Select(count - 1);
        else if (Input.GetActionDown(InputAction.Accept)) Export();
        else if (Input.GetKeyDown(Key.F)) ExportFit();
        else if (Input.GetActionDown(InputAction.Back) || Input.GetKeyDown(Key.Escape))
        {
            Input.TakeKey(Key.Escape);
            Close();
        }
    }

    void FillWeeks()
    {
        if (weeks == null) return;
        var (minutes, mondays) = RideWeeks.Minutes(history!.rides, DateTime.Now, k_Weeks, oldestFirst: true);
        var labels = new string[mondays.Length];
        for (int i = 0; i < labels.Length; i++) labels[i] = RideWeeks.Label(mondays[i]);
        weeks.Clear();
        weeks.leftUnit = "min a week";
        weeks.Plot(minutes, 0, 1, RideSummaryView.SpeedColor, bars: true, categories: labels);
    }

    void FillRows()
    {
        int n = count;
        if (empty != null) empty.sceneObject.SetActive(n == 0);
        m_Selected = Math.Clamp(m_Selected, 0, Math.Max(0, n - 1));
        m_First = Math.Clamp(m_First, 0, Math.Max(0, n - 1));
        for (int line = 0; line < rows.Length; line++)
        {
            var row = rows[line];
            int index = m_First + line;
            bool shown = index < n;
            row.background?.sceneObject.SetActive(shown);
            if (!shown) continue;
            var ride = At(index);
            if (row.background != null) row.background.color = index == m_Selected ? SelectedColor : RowColor;
            Set(row.date, RideText.When(ride.start));
            Set(row.time, RideText.Duration(ride.ridingSeconds));
            Set(row.distance, RideText.Distance(ride.worldDistance));
            Set(row.speed, RideText.Speed(ride.averageTrackSpeed));
            Set(row.score, ride.score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (position != null)
            position.text = n == 0 ? "" : $"{m_Selected + 1} of {n}";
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
