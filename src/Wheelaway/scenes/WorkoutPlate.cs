using System.Globalization;
using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Rides;
using Wheelaway.Workouts;

/// <summary>
/// The run screen's workout plate, under the score: the step (its number, its name, the resistance
/// it asks for), the time left in it and in the whole plan, and what the rider does against the
/// step's band (cadence or speed) or heart-rate zone. Three seconds before a step ends a line below
/// says what comes; a trainer that keeps its own resistance is said there too. It shows only in a
/// workout run, and its texts change at most once a second or when a figure does.
/// </summary>
public sealed class WorkoutPlate : Component
{
    [Required] public GameState game = null!;
    [Required] public SceneObject body = null!, notice = null!;
    [Required] public Text stepText = null!, timeText = null!, targetText = null!, noticeText = null!;

    WorkoutSession? m_Shown;
    int m_Step = -2, m_Left = -1, m_PlanLeft = -1;
    int? m_Actual = -1;
    bool m_Announcing, m_Guide;

    protected override void Update()
    {
        var session = game.currentModifier is WorkoutRun run && run.plan == run.session?.plan ? run.session : null;
        bool show = session != null && !session.finished && session.stepIndex >= 0 && !game.finished;
        if (body.activeSelf != show) body.SetActive(show);
        if (!show)
        {
            if (notice.activeSelf) notice.SetActive(false);
            m_Shown = null;
            return;
        }
        var s = session!;
        if (!ReferenceEquals(s, m_Shown))
        {
            m_Shown = s;
            m_Step = -2;
            m_Left = m_PlanLeft = -1;
            m_Actual = -1;
        }
        var step = s.currentStep!;
        bool changed = false;
        if (s.stepIndex != m_Step || s.guide != m_Guide)
        {
            changed = true;
            m_Step = s.stepIndex;
            m_Guide = s.guide;
            stepText.text = $"Step {s.stepIndex + 1} of {s.plan.steps.Count} · {step.name} · level {step.resistance}";
            m_Actual = -1;
        }
        int left = (int)MathF.Ceiling(s.secondsLeftInStep), planLeft = (int)MathF.Ceiling(s.secondsLeftInPlan);
        if (left != m_Left || planLeft != m_PlanLeft)
        {
            changed = true;
            m_Left = left;
            m_PlanLeft = planLeft;
            int n;
            for (bool grow = false; !Chars(grow).TryWrite(s_Inv, $"{new RideText.Clock(left)} left in step · {new RideText.Clock(planLeft)} in plan", out n); grow = true) { }
            Show(timeText, n);
        }
        int? actual = step.hasHeartRate ? s.heartRate : s.actual;
        if (actual != m_Actual || m_Actual == -1)
        {
            m_Actual = actual;
            Target(s, step, actual);
        }
        bool announcing = s.announcing;
        if (announcing != m_Announcing || changed)
        {
            m_Announcing = announcing;
            Notice(s, left);
        }
    }

    // The texts that change while the plan runs (every second, or as the rider's figures move) are
    // written into these characters and shown from them: no string a second.
    // A text longer than they are (a plan's long step name) makes them longer, once.
    char[] m_Chars = new char[160];
    static readonly CultureInfo s_Inv = CultureInfo.InvariantCulture;

    Span<char> Chars(bool grow)
    {
        if (grow) m_Chars = new char[m_Chars.Length * 2];
        return m_Chars;
    }

    void Show(Text label, int length) => Show(label, m_Chars.AsSpan(0, length));

    static void Show(Text label, ReadOnlySpan<char> chars)
    {
        if (!chars.SequenceEqual(label.chars)) label.SetChars(chars);
    }

    void Target(WorkoutSession s, WorkoutStep step, int? actual)
    {
        if (step.hasHeartRate && s.zone is var (low, high))
        {
            int n;
            if (actual is { } hr)
                for (bool grow = false; !Chars(grow).TryWrite(s_Inv, $"HR {hr} bpm · zone {step.heartRateZone}: {low}-{high} bpm", out n); grow = true) { }
            else
                for (bool grow = false; !Chars(grow).TryWrite(s_Inv, $"No heart rate: a plain step · zone {step.heartRateZone}: {low}-{high} bpm", out n); grow = true) { }
            Show(targetText, n);
            targetText.color = actual is { } h ? (h >= low && h <= high ? SceneStyle.Good : SceneStyle.Bad) : SceneStyle.Soft;
            return;
        }
        if (!step.hasBand)
        {
            Show(targetText, s.guide ? "Set the level yourself: the machine keeps its own" : "Hold the level");
            targetText.color = SceneStyle.Soft;
            return;
        }
        string what = step.band == BandKind.Cadence ? "Cadence" : "Speed", unit = step.band == BandKind.Cadence ? " rpm" : "";
        int length;
        if (actual is { } v)
            for (bool grow = false; !Chars(grow).TryWrite(s_Inv, $"{what} {v}{unit} · aim {step.bandLow}-{step.bandHigh}{unit}", out length); grow = true) { }
        else
            for (bool grow = false; !Chars(grow).TryWrite(s_Inv, $"{what}: no reading · aim {step.bandLow}-{step.bandHigh}{unit}", out length); grow = true) { }
        Show(targetText, length);
        targetText.color = actual is { } a ? (a >= step.bandLow && a <= step.bandHigh ? SceneStyle.Good : SceneStyle.Bad) : SceneStyle.Soft;
    }

    void Notice(WorkoutSession s, int left)
    {
        ReadOnlySpan<char> text = "";
        int n = 0;
        if (s.announcing)
        {
            if (s.nextStep is { } next)
                for (bool grow = false; !Chars(grow).TryWrite(s_Inv, $"Next in {left}: {next.name} · level {next.resistance}", out n); grow = true) { }
            else
                for (bool grow = false; !Chars(grow).TryWrite(s_Inv, $"The workout ends in {left}", out n); grow = true) { }
            text = m_Chars.AsSpan(0, n);
        }
        else if (s.guide) text = "The machine keeps its own resistance: the plan is a guide";
        bool on = text.Length > 0;
        if (notice.activeSelf != on) notice.SetActive(on);
        if (on) Show(noticeText, text);
    }

    /// <summary>The plate under the score plate, hidden outside workout runs.</summary>
    public static WorkoutPlate Build(Transform hud, GameState game)
    {
        var holder = UiBuild.Element(hud, "WorkoutPlate", UiBuild.Top, new Vector2(0, -136), new Vector2(480, 130));
        var plate = holder.sceneObject.AddComponent<WorkoutPlate>();
        plate.game = game;
        var body = UiBuild.Image(holder.transform, "WorkoutStep", UiBuild.Top, Vector2.Zero, new Vector2(480, 88), SceneStyle.Panel with { a = 1f });
        body.raycastTarget = false;
        var b = body.transform;
        plate.body = body.sceneObject;
        plate.stepText = UiBuild.Label(b, "WorkoutStepText", UiBuild.Top, new Vector2(0, -2), new Vector2(468, 30), "", 22, color: Color.white);
        plate.timeText = UiBuild.Label(b, "WorkoutTime", UiBuild.Top, new Vector2(0, -31), new Vector2(468, 26), "", 19, color: SceneStyle.Soft);
        plate.targetText = UiBuild.Label(b, "WorkoutTarget", UiBuild.Top, new Vector2(0, -58), new Vector2(468, 26), "", 19, color: SceneStyle.Soft);
        var notice = UiBuild.Image(holder.transform, "WorkoutNotice", UiBuild.Top, new Vector2(0, -92), new Vector2(480, 36), SceneStyle.Accent);
        notice.raycastTarget = false;
        plate.notice = notice.sceneObject;
        plate.noticeText = UiBuild.Label(notice.transform, "WorkoutNoticeText", UiBuild.Center, Vector2.Zero, new Vector2(468, 36), "", 20,
            color: new Color(0.08f, 0.08f, 0.12f, 1f));
        body.sceneObject.SetActive(false);
        notice.sceneObject.SetActive(false);
        return plate;
    }
}
