namespace Wheelaway.Runner;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>
/// The desktop's controls for the runner, wired in the game scene beside the run screen: the
/// player's bindings (by default the arrow keys and A/D or the pad's D-pad and stick change lanes,
/// W, Up or Space jumps, S or Down slides, E or the pad's X, or the run screen's inventory icon,
/// uses the power-up carried into the run). Keys do nothing while a text field has the keyboard,
/// the game is paused, or a panel lies over the run.
/// </summary>
public class RunnerKeyboardControls : Component
{
    [Required, Describe("the runner controller the keys drive")] public CharacterInputController controller = null!;
    [Describe("the run screen's inventory icon; pressing it uses the carried power-up")] public Button? inventoryButton;


    [NonSerialized] Button? m_Wired;

    protected override void OnEnable() => Wire();

    protected override void OnDisable()
    {
        if (m_Wired != null) m_Wired.onClick.RemoveListener(UseInventory);
        m_Wired = null;
    }

    /// <summary>Listens to <see cref="inventoryButton"/>; call again after assigning another button.</summary>
    public void Wire()
    {
        if (ReferenceEquals(m_Wired, inventoryButton)) return;
        if (m_Wired != null) m_Wired.onClick.RemoveListener(UseInventory);
        m_Wired = inventoryButton;
        m_Wired?.onClick.AddListener(UseInventory);
    }

    void UseInventory()
    {
        if (controller.isActiveAndEnabled) controller.UseInventory();
    }

    protected override void Update()
    {
        var c = controller;
        if (!c.isActiveAndEnabled) return;
        // A panel over the run (the second chance) holds the keys: nothing moves behind it.
        if (Ui.keyboardCaptured || Audio.paused || Ui.panelOpen) return;

        if (Input.GetActionDown(InputAction.LaneLeft)) c.ChangeLane(-1);
        if (Input.GetActionDown(InputAction.LaneRight)) c.ChangeLane(1);
        if (Input.GetActionDown(InputAction.Jump)) c.Jump();
        if (Input.GetActionDown(InputAction.Slide)) c.Slide();
        if (Input.GetActionDown(InputAction.UsePowerup)) c.UseInventory();
    }
}
