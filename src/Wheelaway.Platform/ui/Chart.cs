using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>Which vertical axis a series is read on.</summary>
public enum ChartAxis { Left, Right }

/// <summary>One line or row of bars of a chart, at evenly spaced x values.</summary>
public sealed class ChartSeries
{
    public Color color;
    public ChartAxis axis;
    public bool bars;
    public float lineWidth = 2.5f;
    /// <summary>What the series is, for the chart's legend; a series without a name is left out of it.</summary>
    public string name = "";
    internal float[] values = Array.Empty<float>();
    internal float x0, dx;
    /// <summary>The line's points, 0..1 across the plot (x right, y up); NaN breaks the line.</summary>
    internal Vector2[] points = Array.Empty<Vector2>();
}

/// <summary>
/// A chart: a plot with a horizontal axis, a left axis and, when a series asks for it, a right
/// axis, each with round tick values and their labels, light grid lines, and lines or bars. The
/// ticks, labels and points are worked out when the data is set, so drawing it allocates nothing.
/// Series on the right axis label that axis in their colour, as a line on the left axis does its
/// own; named series are listed in a legend across the top. Values that are NaN are gaps.
/// </summary>
public sealed class Chart : Graphic
{
    /// <summary>Lines with more points than this are averaged down to it: a pixel cannot show more.</summary>
    const int k_MaxPoints = 800;

    public Color axisColor = new(0.85f, 0.88f, 0.95f, 1);
    public Color gridColor = new(1, 1, 1, 0.12f);
    public Color labelColor = new(0.85f, 0.88f, 0.95f, 1);
    /// <summary>Label size in canvas units.</summary>
    public int fontSize = 16;
    public string xUnit = "", leftUnit = "", rightUnit = "";
    /// <summary>Whether the left axis starts at 0 whatever the values (speeds, times).</summary>
    public bool leftFromZero = true;
    public int maxTicks = 6;

    readonly List<ChartSeries> m_Series = new();
    string[]? m_Categories;
    string[] m_XLabels = Array.Empty<string>(), m_LeftLabels = Array.Empty<string>(), m_RightLabels = Array.Empty<string>();

    public ChartTicks xTicks { get; private set; }
    public ChartTicks leftTicks { get; private set; }
    public ChartTicks? rightTicks { get; private set; }
    public IReadOnlyList<ChartSeries> series => m_Series;

    public Chart() => raycastTarget = false;

    public void Clear()
    {
        m_Series.Clear();
        m_Categories = null;
        Layout();
    }

    /// <summary>
    /// Adds a series of values at x = <paramref name="x0"/>, <paramref name="x0"/> + <paramref name="dx"/>, ….
    /// A row of bars may name its bars (<paramref name="categories"/>), which then label the x axis.
    /// </summary>
    public ChartSeries Plot(ReadOnlySpan<float> values, float x0, float dx, Color color, ChartAxis axis = ChartAxis.Left,
        bool bars = false, string[]? categories = null)
    {
        var s = new ChartSeries { values = values.ToArray(), x0 = x0, dx = dx, color = color, axis = axis, bars = bars };
        m_Series.Add(s);
        if (categories != null) m_Categories = categories;
        Layout();
        return s;
    }

    void Layout()
    {
        double xLo = double.PositiveInfinity, xHi = double.NegativeInfinity;
        double lLo = double.PositiveInfinity, lHi = double.NegativeInfinity, rLo = lLo, rHi = lHi;
        bool anyRight = false;
        foreach (var s in m_Series)
        {
            if (s.values.Length == 0) continue;
            // Bars stand centred on their x, so the axis reaches half a bar beyond them.
            double pad = s.bars ? s.dx / 2 : 0;
            xLo = Math.Min(xLo, s.x0 - pad);
            xHi = Math.Max(xHi, s.x0 + s.dx * (s.values.Length - 1) + pad);
            foreach (float v in s.values)
            {
                if (!float.IsFinite(v)) continue;
                if (s.axis == ChartAxis.Right) { anyRight = true; rLo = Math.Min(rLo, v); rHi = Math.Max(rHi, v); }
                else { lLo = Math.Min(lLo, v); lHi = Math.Max(lHi, v); }
            }
        }
        if (double.IsInfinity(xLo)) { xLo = 0; xHi = 1; }
        if (double.IsInfinity(lLo)) { lLo = 0; lHi = 1; }
        if (leftFromZero) lLo = Math.Min(0, lLo);

        // Named bars label themselves; the axis then only spans them.
        xTicks = m_Categories != null ? new ChartTicks(xLo, Math.Max(xHi, xLo + 1e-6), 0) : ChartTicks.Nice(xLo, xHi, maxTicks + 1);
        leftTicks = ChartTicks.Nice(lLo, lHi, maxTicks);
        rightTicks = anyRight && !double.IsInfinity(rLo) ? ChartTicks.Nice(rLo, rHi, maxTicks) : null;

        m_XLabels = m_Categories ?? Labels(xTicks);
        m_LeftLabels = Labels(leftTicks);
        m_RightLabels = rightTicks is { } rt ? Labels(rt) : Array.Empty<string>();

        foreach (var s in m_Series) if (!s.bars) s.points = Points(s);
    }

    static string[] Labels(ChartTicks t)
    {
        var labels = new string[t.count];
        for (int i = 0; i < labels.Length; i++) labels[i] = t.Label(i);
        return labels;
    }

    Vector2[] Points(ChartSeries s)
    {
        var y = s.axis == ChartAxis.Right && rightTicks is { } rt ? rt : leftTicks;
        int n = s.values.Length;
        int m = Math.Min(n, k_MaxPoints);
        var points = new Vector2[m];
        for (int i = 0; i < m; i++)
        {
            // Each point stands for an equal run of values; their average, gaps left out.
            int from = (int)((long)i * n / m), to = (int)((long)(i + 1) * n / m);
            double sum = 0;
            int known = 0;
            for (int k = from; k < to; k++)
                if (float.IsFinite(s.values[k])) { sum += s.values[k]; known++; }
            float x = s.x0 + s.dx * (from + to - 1) / 2f;
            points[i] = known == 0
                ? new Vector2(xTicks.Fraction(x), float.NaN)
                : new Vector2(xTicks.Fraction(x), y.Fraction(sum / known));
        }
        return points;
    }

    /// <summary>Adds the chart's drawing for the screen rectangle <paramref name="r"/>; <paramref name="scale"/> turns canvas units into pixels.</summary>
    internal void AddCommands(List<UiDrawCommand> draw, Rect r, float scale)
    {
        float px = fontSize * scale;
        if (px <= 0) return;
        float labelW = px * 3.2f;
        bool right = rightTicks != null;
        var plot = new Rect(r.x + labelW, r.y + px * 2.1f, r.width - labelW - (right ? labelW : px), r.height - px * 3.7f);
        if (plot.width <= 4 || plot.height <= 4) return;
        float line = MathF.Max(1f, scale);

        // Grid and left labels.
        var leftColor = LeftColor();
        for (int i = 0; i < m_LeftLabels.Length; i++)
        {
            float y = plot.yMax - leftTicks.Fraction(leftTicks.At(i)) * plot.height;
            draw.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(plot.x, y - line / 2, plot.width, line), gridColor));
            draw.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(r.x, y - px, labelW - px * 0.4f, px * 2), leftColor,
                text: m_LeftLabels[i], fontSize: px, alignment: TextAnchor.MiddleRight));
        }
        Legend(draw, r, px, labelW);
        if (rightTicks is { } rt)
        {
            var rightColor = RightColor();
            for (int i = 0; i < m_RightLabels.Length; i++)
            {
                float y = plot.yMax - rt.Fraction(rt.At(i)) * plot.height;
                draw.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(plot.xMax + px * 0.4f, y - px, labelW - px * 0.4f, px * 2), rightColor,
                    text: m_RightLabels[i], fontSize: px, alignment: TextAnchor.MiddleLeft));
            }
            if (rightUnit.Length > 0)
                draw.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(plot.xMax - labelW, r.y, labelW * 2, px * 1.3f), rightColor,
                    text: rightUnit, fontSize: px, alignment: TextAnchor.UpperRight));
        }
        if (leftUnit.Length > 0)
            draw.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(r.x, r.y, plot.width, px * 1.3f), leftColor,
                text: leftUnit, fontSize: px, alignment: TextAnchor.UpperLeft));

        // Bars, then lines over them.
        foreach (var s in m_Series)
        {
            if (!s.bars) continue;
            var y = s.axis == ChartAxis.Right && rightTicks is { } ry ? ry : leftTicks;
            float w = MathF.Abs(s.dx) / (float)Math.Max(1e-9, xTicks.max - xTicks.min) * plot.width;
            for (int i = 0; i < s.values.Length; i++)
            {
                float v = s.values[i];
                if (!float.IsFinite(v)) continue;
                float cx = plot.x + xTicks.Fraction(s.x0 + s.dx * i) * plot.width;
                float top = plot.yMax - Math.Clamp(y.Fraction(v), 0f, 1f) * plot.height;
                float baseY = plot.yMax - Math.Clamp(y.Fraction(Math.Max(y.min, 0)), 0f, 1f) * plot.height;
                draw.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(cx - w * 0.35f, top, w * 0.7f, MathF.Max(0, baseY - top)), s.color));
            }
        }
        foreach (var s in m_Series)
            if (!s.bars && s.points.Length > 0)
                draw.Add(new UiDrawCommand(UiDrawKind.Polyline, plot, s.color, fontSize: s.lineWidth * scale, points: s.points));

        // Axes and the x labels.
        draw.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(plot.x - line, plot.y, line * 2, plot.height), axisColor));
        draw.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(plot.x - line, plot.yMax - line, plot.width + line, line * 2), axisColor));
        for (int i = 0; i < m_XLabels.Length; i++)
        {
            double at = m_Categories != null ? Category(i) : xTicks.At(i);
            float x = plot.x + xTicks.Fraction(at) * plot.width;
            draw.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(x - line / 2, plot.yMax, line, px * 0.35f), axisColor));
            draw.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(x - labelW, plot.yMax + px * 0.35f, labelW * 2, px * 1.3f), labelColor,
                text: m_XLabels[i], fontSize: px, alignment: TextAnchor.UpperCenter));
        }
        if (xUnit.Length > 0)
            draw.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(plot.xMax - labelW * 2, r.yMax - px * 1.3f, labelW * 2 + (right ? labelW : px), px * 1.3f), labelColor,
                text: xUnit, fontSize: px, alignment: TextAnchor.LowerRight));
    }

    double Category(int i)
    {
        foreach (var s in m_Series) if (s.bars) return s.x0 + s.dx * i;
        return xTicks.min + i;
    }

    // Across the top between the units: a swatch in each named series' colour and its name.
    void Legend(List<UiDrawCommand> draw, Rect r, float px, float labelW)
    {
        float gap = px * 1.2f, swatch = px * 1.1f, total = 0;
        foreach (var s in m_Series)
            if (s.name.Length > 0) total += (total > 0 ? gap : 0) + swatch + px * 0.4f + TextMetrics.Width(s.name, px);
        if (total <= 0) return;
        float x = r.x + labelW + (r.width - 2 * labelW - total) / 2;
        foreach (var s in m_Series)
        {
            if (s.name.Length == 0) continue;
            draw.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(x, r.y + px * 0.45f, swatch, px * 0.4f), s.color));
            x += swatch + px * 0.4f;
            float w = TextMetrics.Width(s.name, px);
            draw.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(x, r.y, w + px * 0.5f, px * 1.3f), s.color,
                text: s.name, fontSize: px, alignment: TextAnchor.UpperLeft, wrap: false));
            x += w + gap;
        }
    }

    // A line on the left axis gives its labels its colour; bars and an empty chart keep the plain one.
    Color LeftColor()
    {
        foreach (var s in m_Series) if (s.axis == ChartAxis.Left && !s.bars) return s.color;
        return labelColor;
    }

    Color RightColor()
    {
        foreach (var s in m_Series) if (s.axis == ChartAxis.Right) return s.color;
        return labelColor;
    }
}
