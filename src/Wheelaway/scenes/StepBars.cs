using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Track;
using Wheelaway.Workouts;

/// <summary>
/// A workout's steps as a row of bars across its rectangle: each as wide as its share of the time,
/// as high as its resistance, coloured by its effort (heart-rate steps in the heart's colour). The
/// bars are made when the steps are set, never per frame.
/// </summary>
public sealed class StepBars : Component
{
    public static readonly Color EasyColor = new(0.3f, 0.75f, 0.45f, 1f);
    public static readonly Color SteadyColor = new(0.4f, 0.62f, 0.95f, 1f);
    public static readonly Color HardColor = new(0.95f, 0.45f, 0.3f, 1f);
    public static readonly Color HeartColor = new(1f, 0.4f, 0.55f, 1f);

    /// <summary>Bars' colours are taken at this opacity (an overlay on a chart lets its lines show).</summary>
    public float opacity = 1f;

    readonly List<SceneObject> m_Bars = new();

    public static Color ColorOf(ZoneBias effort, bool heart) =>
        heart ? HeartColor : effort switch { ZoneBias.Hard => HardColor, ZoneBias.Easy => EasyColor, _ => SteadyColor };

    /// <summary>The plan's steps across the whole rectangle.</summary>
    public void Show(WorkoutPlan plan)
    {
        Clear();
        if (plan.totalSeconds <= 0) return;
        for (int i = 0; i < plan.steps.Count; i++)
        {
            var s = plan.steps[i];
            Bar(plan.StartOf(i) / (float)plan.totalSeconds, (plan.StartOf(i) + s.seconds) / (float)plan.totalSeconds,
                s.resistance, ColorOf(s.effort, s.hasHeartRate));
        }
    }

    /// <summary>A bar from <paramref name="from"/> to <paramref name="to"/> (fractions of the width) for a resistance level.</summary>
    public void Bar(float from, float to, int level, Color color)
    {
        var rt = RectTransform.Of(sceneObject);
        var size = rt.sizeDelta;
        from = Math.Clamp(from, 0f, 1f);
        to = Math.Clamp(to, from, 1f);
        // A gap of a canvas unit between bars, and a level 0 still shows as a sliver.
        float width = MathF.Max(1f, (to - from) * size.X - 1f);
        float height = MathF.Max(2f, size.Y * Math.Clamp(level, 0, WorkoutStep.k_MaxLevel) / WorkoutStep.k_MaxLevel);
        var bar = UiBuild.Image(transform, "Step" + m_Bars.Count, UiBuild.BottomLeft, new Vector2(from * size.X, 0), new Vector2(width, height),
            color with { a = color.a * opacity });
        bar.raycastTarget = false;
        m_Bars.Add(bar.sceneObject);
    }

    public void Clear()
    {
        foreach (var b in m_Bars)
            if (b.IsAlive) SceneObject.Destroy(b);
        m_Bars.Clear();
    }

    public int count => m_Bars.Count;
}
