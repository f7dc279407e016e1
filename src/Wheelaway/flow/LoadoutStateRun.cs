namespace Wheelaway.Flow;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Workouts;

// The loadout's hand-over to the run state: the run modifier and the power-up carried into the run.
public partial class LoadoutState
{
    /// <summary>The rule of the next run started from here; a plain one unless a screen sets another.</summary>
    protected Modifier m_CurrentModifier = new Modifier();

    public void SetModifier(Modifier modifier) => m_CurrentModifier = modifier;

    /// <summary>The workout chosen for the runs started from here; the free ride (or none) keeps the plain rules.</summary>
    public WorkoutChoice? workouts;

    partial void HandOverToRun(AState to)
    {
        if (to is not GameState game) return;

        // A modifier applies to one run started from the loadout.
        // A plain run follows the chosen workout, when it has steps; a set rule stands as it is.
        var rule = m_CurrentModifier;
        if (rule.GetType() == typeof(Modifier) && workouts?.selected is { isFreeRide: false } plan)
            rule = new WorkoutRun(plan, workouts.maxHeartRate);
        game.currentModifier = rule;
        m_CurrentModifier = new Modifier();

        if (m_PowerupToUse == ConsumableType.NONE) return;
        var runner = game.trackManager?.characterController;
        var template = ConsumableDatabase.GetConsumbale(m_PowerupToUse);
        if (runner == null || template == null) return;
        data!.Consume(m_PowerupToUse);
        var carried = SceneObject.Instantiate(template);
        if (carried == null) return;
        carried.sceneObject.SetActive(false);
        runner.inventory = carried;
    }
}
