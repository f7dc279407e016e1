/*
 * Builds the rides popup as a tree of UI objects and wires it to one RidesView, which receives the
 * chart, the row labels, the status lines and the button presses. Build runs once per popup and
 * returns the view with the popup still hidden, so whoever calls it has to show it. From then on
 * RideListBar follows the view by itself: on each Update it compares the view's first shown line
 * and ride count with the last ones it drew, and moves the scroll handle when either differs.
 */
using System.Globalization;
using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Rides;

/// <summary>
/// The Rides popup of the loadout: the weekly riding time chart, the list of past rides with its
/// column headings, the selection's place, the export line and the buttons: export as TCX, as FIT, and Close.
/// </summary>
public static class RidesScreen
{
    /// <summary>
    /// Sets the number of row objects, the list's height and the scroll track's length together.
    /// With 5, rows start 38 down and step by 42, so the last ends at 38 + 4 * 42 + 38 = 244,
    /// inside the list's 250.
    /// </summary>
    public const int k_Lines = 5;

    /// <summary>
    /// Headings and row cells both take their x and width from here, so they stay lined up. The
    /// order matters: Build hands the cells to the row's date, time, distance, speed and score by
    /// index.
    /// </summary>
    static readonly (string heading, float x, float width, TextAnchor align)[] k_Columns =
    {
        ("Date", 16, 250, TextAnchor.MiddleLeft),
        ("Time", 280, 110, TextAnchor.MiddleRight),
        ("Distance", 400, 130, TextAnchor.MiddleRight),
        ("Avg speed", 530, 150, TextAnchor.MiddleRight),
        ("Score", 684, 110, TextAnchor.MiddleRight),
    };

    public static RidesView Build(Transform root)
    {
        var panel = MenuWidgets.Popup(root, "RidesPopup", new Vector2(860, 690), "Rides");
        // The view goes on the panel's parent, the object that is switched off at the end, so
        // hiding it takes the panel along.
        var popup = panel.transform.parent!.sceneObject;
        var view = popup.AddComponent<RidesView>();
        view.popup = popup;
        view.history = GameServices.current.rideHistory;

        var chart = UiBuild.Element(panel.transform, "WeeksChart", UiBuild.Top, new Vector2(0, -70), new Vector2(800, 180))
            .sceneObject.AddComponent<Chart>();
        chart.fontSize = 19;
        chart.maxTicks = 4;
        view.weeks = chart;

        var list = UiBuild.Element(panel.transform, "RideList", UiBuild.Top, new Vector2(0, -262), new Vector2(820, 40 + k_Lines * 42));
        foreach (var (heading, x, width, align) in k_Columns)
            UiBuild.Label(list.transform, "Heading" + heading.Replace(" ", ""), UiBuild.TopLeft, new Vector2(x, 0), new Vector2(width, 34),
                heading, 20, align, SceneStyle.Soft);
        view.rows = new RideRow[k_Lines];
        for (int i = 0; i < k_Lines; i++)
        {
            // A copy for each row: the click handlers would otherwise share the loop's i, which is
            // 5 by the time anyone clicks.
            int line = i;
            var bg = UiBuild.Image(list.transform, "Ride" + (i + 1).ToString(CultureInfo.InvariantCulture), UiBuild.TopLeft,
                new Vector2(0, -38 - i * 42), new Vector2(800, 38), RidesView.RowColor);
            var button = bg.sceneObject.AddComponent<Button>();
            button.targetGraphic = bg;
            button.onClick.AddListener(() => view.SelectLine(line));
            var row = new RideRow { background = bg };
            var cells = new Text[k_Columns.Length];
            for (int c = 0; c < k_Columns.Length; c++)
            {
                var (heading, x, width, align) = k_Columns[c];
                cells[c] = UiBuild.Label(bg.transform, heading.Replace(" ", ""), UiBuild.Left, new Vector2(x, 0), new Vector2(width, 38), "", 22,
                    align, SceneStyle.Light);
            }
            (row.date, row.time, row.distance, row.speed, row.score) = (cells[0], cells[1], cells[2], cells[3], cells[4]);
            view.rows[i] = row;
        }
        // The scroll bar beside the lines: which part of the rides they show.
        var bar = UiBuild.Image(list.transform, "RideScrollTrack", UiBuild.TopRight, new Vector2(-2, -38), new Vector2(10, k_Lines * 42 - 4),
            SceneStyle.Row);
        bar.raycastTarget = false;
        var handle = UiBuild.Fill(bar.transform, "RideScrollHandle");
        handle.sceneObject.AddComponent<Image>().color = SceneStyle.Soft;
        var scroll = bar.sceneObject.AddComponent<RideListBar>();
        scroll.view = view;
        scroll.handle = handle;
        view.empty = UiBuild.Label(list.transform, "NoRides", UiBuild.Top, new Vector2(0, -90), new Vector2(760, 60),
            "No rides yet: finish a run and it shows here.", 24, color: SceneStyle.Soft);

        view.position = UiBuild.Label(panel.transform, "Position", UiBuild.BottomLeft, new Vector2(24, 84), new Vector2(300, 30), "", 20,
            TextAnchor.MiddleLeft, SceneStyle.Soft);
        UiBuild.Label(panel.transform, "KeysHint", UiBuild.BottomRight, new Vector2(-24, 84), new Vector2(500, 30),
            "Up/Down PgUp/PgDn · Enter TCX · F FIT · Backspace close", 18, TextAnchor.MiddleRight, SceneStyle.Soft);
        view.status = UiBuild.Label(panel.transform, "ExportStatus", UiBuild.Bottom, new Vector2(0, 114), new Vector2(810, 30), "", 18,
            color: SceneStyle.Accent);
        // One line only: the label is 30 high and sits directly above the position line, which
        // ends at 84 + 30 = 114.
        view.status.wrap = false;

        MenuWidgets.SmallButton(panel.transform, "ExportButton", UiBuild.Bottom, new Vector2(-270, 16), "Export TCX", view.Export, 240);
        MenuWidgets.SmallButton(panel.transform, "ExportFitButton", UiBuild.Bottom, new Vector2(0, 16), "Export FIT", view.ExportFit, 240);
        MenuWidgets.SmallButton(panel.transform, "RidesClose", UiBuild.Bottom, new Vector2(270, 16), "Close", view.Close, 240);
        // The rides list moves its own choice with the keys (Up, Down, Enter, Back).
        popup.GetComponent<FocusScope>()!.ownKeys = true;

        popup.SetActive(false);
        return view;
    }
}

/// <summary>The Rides list's scroll bar: hidden while every ride fits, otherwise a handle as long as the share of rides on the lines, where they are.</summary>
public sealed class RideListBar : Component
{
    [Required] public RidesView view = null!;
    [Required] public RectTransform handle = null!;
    /// <summary>
    /// -1 differs from any real count, so the first Update always lays the bar out.
    /// </summary>
    int m_First = -1, m_Count = -1;

    protected override void Update()
    {
        int first = view.firstShown, count = view.rideCount, lines = view.rows.Length;
        if (first == m_First && count == m_Count) return;
        (m_First, m_Count) = (first, count);
        // Past this check count is at least 1, so the divisions below never meet zero.
        bool scrolls = count > lines;
        var image = GetComponent<Image>();
        // Only the picture is switched off; the object stays active because it carries this
        // component.
        if (image != null) image.enabled = scrolls;
        handle.sceneObject.SetActive(scrolls);
        if (!scrolls) return;
        // Anchors count from the bottom, the list from the top, hence the 1 minus. With 20 rides,
        // 5 lines and first at 5, the handle spans 0.5 to 0.75. Math.Min stops it at the track's
        // bottom when the last lines are empty.
        handle.anchorMin = new Vector2(0, 1 - (float)Math.Min(count, first + lines) / count);
        handle.anchorMax = new Vector2(1, 1 - (float)first / count);
    }
}
