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
            timeText.text = $"{RideText.Duration(left)} left in step · {RideText.Duration(planLeft)} in plan";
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

    void Target(WorkoutSession s, WorkoutStep step, int? actual)
    {
        if (step.hasHeartRate && s.zone is var (low, high))
        {
            string zone = $"zone {step.heartRateZone}: {low}-{high} bpm";
            targetText.text = actual is { } hr ? $"HR {hr} bpm · {zone}" : $"No heart rate: a plain step · {zone}";
            targetText.color = actual is { } h ? (h >= low && h <= high ? SceneStyle.Good : SceneStyle.Bad) : SceneStyle.Soft;
            return;
        }
        if (!step.hasBand)
        {
            targetText.text = s.guide ? "Set the level yourself: the machine keeps its own" : "Hold the level";
            targetText.color = SceneStyle.Soft;
            return;
        }
        string what = step.band == BandKind.Cadence ? "Cadence" : "Speed", unit = step.band == BandKind.Cadence ? " rpm" : "";
        string aim = $"aim {step.bandLow}-{step.bandHigh}{unit}";
        targetText.text = actual is { } v ? $"{what} {v.ToString(CultureInfo.InvariantCulture)}{unit} · {aim}" : $"{what}: no reading · {aim}";
        targetText.color = actual is { } a ? (a >= step.bandLow && a <= step.bandHigh ? SceneStyle.Good : SceneStyle.Bad) : SceneStyle.Soft;
    }

    string m_NoticeShown = "";

    void Notice(WorkoutSession s, int left)
    {
        string text = "";
        if (s.announcing)
            text = s.nextStep is { } next
                ? $"Next in {left}: {next.name} · level {next.resistance}"
                : $"The workout ends in {left}";
        else if (s.guide) text = "The machine keeps its own resistance: the plan is a guide";
        bool on = text.Length > 0;
        if (notice.activeSelf != on) notice.SetActive(on);
        if (on && text != m_NoticeShown) noticeText.text = m_NoticeShown = text;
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
