namespace Wheelaway.Flow;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;
using Wheelaway.Runner;

// The loadout's hand-over to the run state: the run modifier and the power-up carried into the run.
public partial class LoadoutState
{
    /// <summary>The rule of the next run started from here; a plain one unless a screen sets another.</summary>
    protected Modifier m_CurrentModifier = new Modifier();

    public void SetModifier(Modifier modifier) => m_CurrentModifier = modifier;

    partial void HandOverToRun(AState to)
    {
        if (to is not GameState game) return;

        // A modifier applies to one run started from the loadout.
        game.currentModifier = m_CurrentModifier;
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
