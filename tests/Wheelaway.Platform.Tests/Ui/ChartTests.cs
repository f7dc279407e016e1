/*
 * Checks the round ticks a chart's axis gets and what a chart puts in the draw list. One test
 * calls ChartTicks.Nice directly and compares the labels. The other builds a chart on a canvas
 * inside a headless host, plots one or two series, steps a frame and reads the drawn texts and
 * lines back.
 */
using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;

public class ChartTests
{
    [Theory]
    [InlineData(0, 47, 6, "0 10 20 30 40 50")]
    [InlineData(121, 189, 6, "120 140 160 180 200")]
    [InlineData(0, 0.37, 5, "0.0 0.1 0.2 0.3 0.4")]
    [InlineData(-3, 7, 6, "-5 0 5 10")]
    [InlineData(5, 5, 6, "4.5 5.0 5.5")]                   // one value: a step around it
    [InlineData(0, 0, 6, "0.0 0.2 0.4 0.6 0.8 1.0")]
    [InlineData(double.NaN, 3, 6, "0.0 0.2 0.4 0.6 0.8 1.0")]  // nothing finite to show
    [InlineData(20, 0, 3, "0 10 20")]
    public void Axes_get_round_ticks_that_cover_the_values(double lo, double hi, int maxTicks, string labels)
    {
        // For 0 to 47 a step of 10 gives the six labels 0 to 50, just the most allowed; a step of
        // 5 would need eleven.
        var t = ChartTicks.Nice(lo, hi, maxTicks);
        Assert.Equal(labels, string.Join(" ", Enumerable.Range(0, t.count).Select(t.Label)));
        Assert.True(t.count <= maxTicks);
        // Min and Max are needed because the last case passes its ends reversed, 20 then 0. The
        // NaN case is skipped, since comparing with NaN is false.
        if (double.IsFinite(lo)) Assert.True(t.min <= Math.Min(lo, hi) && t.max >= Math.Max(lo, hi));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chart_draws_its_labels_grid_and_lines_inside_its_rectangle_and_a_right_axis_only_when_used(bool heart)
    {
        using var host = new HeadlessHost();
        var canvas = UiBuild.Canvas("Canvas", new Vector2(800, 600));
        var chart = UiBuild.Element(canvas.transform, "Chart", UiBuild.Center, Vector2.Zero, new Vector2(600, 300)).sceneObject.AddComponent<Chart>();
        chart.leftUnit = "km/h";
        chart.Plot(new float[] { 0, 10, 40, 20 }, 0, 1, Color.white);
        if (heart) chart.Plot(new float[] { 120, float.NaN, 150, 140 }, 0, 1, Color.black, ChartAxis.Right);
        host.Step();

        var draw = Ui.BuildDrawList();
        var texts = draw.Where(c => c.kind == UiDrawKind.Text).Select(c => c.text).ToList();
        // Subset takes the larger set first, so the chart may draw other texts besides these.
        Assert.Subset(texts.ToHashSet(), new HashSet<string?> { "0", "10", "20", "30", "40", "km/h" });
        // No speed comes near 150, so that label can only come from the right axis.
        Assert.Equal(heart, texts.Contains("150"));
        var bounds = chart.rectTransform.screenRect;
        var lines = draw.Where(c => c.kind == UiDrawKind.Polyline).ToList();
        Assert.Equal(heart ? 2 : 1, lines.Count);
        // Labels are placed by their rectangles' centres; the rest lies wholly inside.
        Assert.All(draw, c => Assert.True(c.kind == UiDrawKind.Text
            ? bounds.Contains(c.rect.center)
            : c.rect.x >= bounds.x - 1 && c.rect.xMax <= bounds.xMax + 1 && c.rect.y >= bounds.y - 1 && c.rect.yMax <= bounds.yMax + 1,
            $"{c.kind} {c.text} at {c.rect} is outside {bounds}"));
        // The speed line runs from the bottom left to the top at its third point.
        var speed = lines[0].points!;
        // Points are fractions of the axis: on 0 to 40, the first value 0 gives Y 0 and the third,
        // 40, gives Y 1.
        Assert.Equal((0f, 0f, 1f), (speed[0].X, speed[0].Y, speed[2].Y));
        if (heart) Assert.True(float.IsNaN(lines[1].points![1].Y));   // the gap stays a gap

        // The list was already built once above, so this measures only a repeat.
        Assert.True(Allocations.During(() => Ui.BuildDrawList()) == 0, "drawing the chart again allocates");
    }
}
