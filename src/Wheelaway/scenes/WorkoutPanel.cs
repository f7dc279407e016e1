using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Workouts;

/// <summary>
/// The loadout's workout panel: the chosen plan's name between two arrows, its length, and a small
/// bar chart of its steps. The arrows (or W, bound where the loadout's keys are) go through the
/// plans; the choice is kept in the settings at once and rides with every run started here.
/// </summary>
public static class WorkoutPanel
{
    public const string k_NextButton = "WorkoutNext";

    public static WorkoutChoice Build(Transform root, LoadoutState state)
    {
        var services = GameServices.current;
        var choice = new WorkoutChoice(WorkoutCatalogue.plans, services.settings);
        state.workouts = choice;

        // Between the theme panel and the leaderboard button, on the loadout's left.
        var panel = UiBuild.Image(root, "WorkoutPanel", UiBuild.BottomLeft, new Vector2(20, 164), new Vector2(260, 104), SceneStyle.Panel);
        var p = panel.transform;
        var view = panel.sceneObject.AddComponent<WorkoutPanelView>();
        view.choice = choice;
        UiBuild.Button(p, "WorkoutPrevious", UiBuild.TopLeft, new Vector2(4, -4), new Vector2(32, 36), "<", () => choice.Move(-1), 22, SceneStyle.ButtonColor);
        UiBuild.Button(p, k_NextButton, UiBuild.TopRight, new Vector2(-4, -4), new Vector2(32, 36), ">", () => choice.Move(1), 22, SceneStyle.ButtonColor);
        view.nameText = UiBuild.Label(p, "WorkoutName", UiBuild.Top, new Vector2(0, -4), new Vector2(188, 36), "", 18, color: SceneStyle.Light);
        view.lengthText = UiBuild.Label(p, "WorkoutLength", UiBuild.Top, new Vector2(0, -40), new Vector2(244, 22), "", 16, color: SceneStyle.Soft);
        var bars = UiBuild.Element(p, "WorkoutSteps", UiBuild.Bottom, new Vector2(0, 6), new Vector2(244, 34));
        view.bars = bars.sceneObject.AddComponent<StepBars>();
        view.Refresh();
        choice.Changed += view.Refresh;
        return choice;
    }
}

/// <summary>Shows the chosen plan; made again only when the choice changes.</summary>
public sealed class WorkoutPanelView : Component
{
    [Required] public WorkoutChoice choice = null!;
    [Required] public Text nameText = null!, lengthText = null!;
    [Required] public StepBars bars = null!;

    // The builder hands the choice in after the panel is made (and first enabled).
    protected override void OnEnable()
    {
        if (choice is not { } c) return;
        c.Changed -= Refresh;
        c.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (choice is { } c) c.Changed -= Refresh;
    }

    public void Refresh()
    {
        var plan = choice.selected;
        nameText.text = plan.name;
        int steps = plan.steps.Count;
        lengthText.text = plan.isFreeRide ? "No set length (W: next)" : $"{plan.LengthText()} · {steps} step{(steps == 1 ? "" : "s")} (W: next)";
        bars.Show(plan);
    }
}
