using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Rides;
using Wheelaway.Track;

/// <summary>
/// The ride summary of the game-over panel: four figures in a row, a line of details and the
/// speed chart, in the place of the highscores (hidden until the player switches to it).
/// </summary>
public static class RideSummaryPanel
{
    public static SceneObject Build(Transform panel, RideLog? log)
    {
        var root = UiBuild.Element(panel, "RideSummary", UiBuild.Top, new Vector2(0, -78), new Vector2(590, 360));
        var view = root.sceneObject.AddComponent<RideSummaryView>();
        view.log = log;

        string[] headings = { "Ride time", "Distance", "Avg speed", "Best speed" };
        var values = new Text[headings.Length];
        for (int i = 0; i < headings.Length; i++)
        {
            var box = UiBuild.Image(root.transform, "Figure" + headings[i].Replace(" ", ""), UiBuild.TopLeft,
                new Vector2(i * 148, 0), new Vector2(142, 72), SceneStyle.Row);
            UiBuild.Label(box.transform, "Heading", UiBuild.Top, new Vector2(0, -4), new Vector2(136, 24), headings[i], 18,
                color: SceneStyle.Soft);
            values[i] = UiBuild.Label(box.transform, "Value", UiBuild.Bottom, new Vector2(0, 6), new Vector2(136, 40), "-", 28,
                color: SceneStyle.Light);
        }
        view.rideTime = values[0];
        view.distance = values[1];
        view.averageSpeed = values[2];
        view.bestSpeed = values[3];

        view.details = UiBuild.Label(root.transform, "Details", UiBuild.Top, new Vector2(0, -78), new Vector2(590, 44), "", 17,
            color: SceneStyle.Soft);

        var chart = UiBuild.Element(root.transform, "SpeedChart", UiBuild.Bottom, Vector2.Zero, new Vector2(590, 232))
            .sceneObject.AddComponent<Chart>();
        chart.fontSize = 19;
        view.chart = chart;
        // A workout's steps stand in the plot's lower half, behind the lines' colours, one bar a lap.
        var steps = UiBuild.Element(chart.transform, "RideSteps", UiBuild.BottomLeft, Vector2.Zero, Vector2.Zero).sceneObject.AddComponent<StepBars>();
        steps.opacity = 0.4f;
        view.shown = ride => ShowSteps(steps, chart, ride);
        view.empty = UiBuild.Label(root.transform, "NoRide", UiBuild.Bottom, new Vector2(0, 90), new Vector2(560, 60),
            "This run ended before it moved: no ride to show.", 22, color: SceneStyle.Soft);

        root.sceneObject.SetActive(false);
        return root.sceneObject;
    }

    /// <summary>
    /// The ride's laps as bars over the chart's plot: placed where the chart puts its x axis (the
    /// chart's own margins for its labels), each as high as the resistance its step asked for.
    /// </summary>
    static void ShowSteps(StepBars bars, Chart chart, RideRecord? ride)
    {
        bars.Clear();
        if (ride == null || ride.laps.Length == 0) return;
        var size = RectTransform.Of(chart.sceneObject).sizeDelta;
        float px = chart.fontSize, label = px * 3.2f;
        bool right = chart.rightTicks != null;
        float width = size.X - label - (right ? label : px), height = size.Y - px * 3.7f;
        var rt = RectTransform.Of(bars.sceneObject);
        rt.Place(UiBuild.BottomLeft, new Vector2(label, size.Y - px * 2.1f - height), new Vector2(width, height * 0.5f));
        bool minutes = ride.ridingSeconds >= 120f;
        var x = chart.xTicks;
        foreach (var lap in ride.laps)
        {
            float from = lap.startRidingSeconds, to = lap.startRidingSeconds + lap.ridingSeconds;
            if (minutes) { from /= 60f; to /= 60f; }
            var effort = lap.targetResistance >= 7 ? ZoneBias.Hard : lap.targetResistance is >= 0 and <= 3 ? ZoneBias.Easy : ZoneBias.None;
            bars.Bar(x.Fraction(from), x.Fraction(to), Math.Max(0, (int)lap.targetResistance), StepBars.ColorOf(effort, false));
        }
    }
}
