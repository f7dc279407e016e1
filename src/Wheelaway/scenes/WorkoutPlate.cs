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
            Show(timeText, Begin().AddDuration(left).Add(" left in step · ").AddDuration(planLeft).Add(" in plan").written);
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
    // put together in these characters and shown from them: no string a second. Numbers are
    // written one by one (no interpolation, whose first calls box them).
    char[] m_Chars = new char[160];
    int m_Length;

    WorkoutPlate Begin()
    {
        m_Length = 0;
        return this;
    }

    WorkoutPlate Add(string? text)
    {
        if (text == null) return this;
        Room(text.Length);
        text.CopyTo(m_Chars.AsSpan(m_Length));
        m_Length += text.Length;
        return this;
    }

    WorkoutPlate Add(long number)
    {
        Room(20);
        number.TryFormat(m_Chars.AsSpan(m_Length), out int n, default, CultureInfo.InvariantCulture);
        m_Length += n;
        return this;
    }

    WorkoutPlate AddDuration(float seconds)
    {
        Room(RideText.k_DurationChars);
        m_Length += RideText.WriteDuration(m_Chars.AsSpan(m_Length), seconds);
        return this;
    }

    // A text longer than the characters (a plan's long step name) makes them longer, once.
    void Room(int more)
    {
        if (m_Length + more <= m_Chars.Length) return;
        Array.Resize(ref m_Chars, Math.Max(m_Chars.Length * 2, m_Length + more));
    }

    ReadOnlySpan<char> written => m_Chars.AsSpan(0, m_Length);

    static void Show(Text label, ReadOnlySpan<char> chars)
    {
        if (!chars.SequenceEqual(label.chars)) label.SetChars(chars);
    }

    void Target(WorkoutSession s, WorkoutStep step, int? actual)
    {
        if (step.hasHeartRate && s.zone is var (low, high))
        {
            if (actual is { } hr) Begin().Add("HR ").Add(hr).Add(" bpm · ");
            else Begin().Add("No heart rate: a plain step · ");
            Show(targetText, Add("zone ").Add(step.heartRateZone).Add(": ").Add(low).Add("-").Add(high).Add(" bpm").written);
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
        if (actual is { } v) Begin().Add(what).Add(" ").Add(v).Add(unit);
        else Begin().Add(what).Add(": no reading");
        Show(targetText, Add(" · aim ").Add(step.bandLow).Add("-").Add(step.bandHigh).Add(unit).written);
        targetText.color = actual is { } a ? (a >= step.bandLow && a <= step.bandHigh ? SceneStyle.Good : SceneStyle.Bad) : SceneStyle.Soft;
    }

    void Notice(WorkoutSession s, int left)
    {
        ReadOnlySpan<char> text = "";
        if (s.announcing)
            text = s.nextStep is { } next
                ? Begin().Add("Next in ").Add(left).Add(": ").Add(next.name).Add(" · level ").Add(next.resistance).written
                : Begin().Add("The workout ends in ").Add(left).written;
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
