using System.Globalization;

namespace Wheelaway.Platform.Ui;

/// <summary>
/// An axis with round ticks: every tick is a multiple of a step of 1, 2 or 5 times a power of ten,
/// and the axis runs from a tick at or below the lowest value to one at or above the highest.
/// </summary>
public readonly record struct ChartTicks(double min, double max, double step)
{
    public int count => step > 0 ? (int)Math.Round((max - min) / step) + 1 : 1;

    public double At(int i) => min + i * step;

    /// <summary>Where <paramref name="v"/> falls on the axis, 0 at <see cref="min"/> and 1 at <see cref="max"/>.</summary>
    public float Fraction(double v) => max > min ? (float)((v - min) / (max - min)) : 0f;

    /// <summary>A tick's label, with as many decimals as the step needs and no more.</summary>
    public string Label(int i)
    {
        int decimals = step >= 1 ? 0 : Math.Min(6, (int)Math.Ceiling(-Math.Log10(step) - 1e-9));
        double v = Math.Round(At(i), decimals);
        if (v == 0) v = 0; // no "-0"
        return v.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Round ticks for values from <paramref name="lo"/> to <paramref name="hi"/>, at most
    /// <paramref name="maxTicks"/> of them (at least 2). An empty or single-value range gets an axis
    /// of one step around it; values that are not finite count as none.
    /// </summary>
    public static ChartTicks Nice(double lo, double hi, int maxTicks = 6)
    {
        maxTicks = Math.Max(2, maxTicks);
        if (!double.IsFinite(lo) || !double.IsFinite(hi)) lo = hi = 0;
        if (lo > hi) (lo, hi) = (hi, lo);
        if (hi - lo < 1e-9)
        {
            double pad = Math.Abs(lo) > 1e-9 ? Math.Abs(lo) * 0.1 : 1;
            if (lo >= 0 && lo - pad < 0) lo = 0;
            else lo -= pad;
            hi += pad;
        }
        double step = NiceStep((hi - lo) / (maxTicks - 1));
        while (true)
        {
            double min = Math.Floor(lo / step + 1e-9) * step, max = Math.Ceiling(hi / step - 1e-9) * step;
            if ((int)Math.Round((max - min) / step) + 1 <= maxTicks) return new ChartTicks(min, max, step);
            step = NiceStep(step * 1.5);
        }
    }

    /// <summary>The smallest of 1, 2, 5 × 10^k at or above <paramref name="raw"/>.</summary>
    static double NiceStep(double raw)
    {
        double power = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double f = raw / power;
        double nice = f <= 1 + 1e-9 ? 1 : f <= 2 + 1e-9 ? 2 : f <= 5 + 1e-9 ? 5 : 10;
        return nice * power;
    }
}
