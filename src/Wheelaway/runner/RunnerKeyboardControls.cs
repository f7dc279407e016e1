using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>
/// The desktop's controls for the runner, wired in the game scene beside the run screen: the arrow
/// keys and A/D change lanes, W, Up or Space jumps, S or Down slides, E (or the run screen's
/// inventory icon) uses the power-up carried into the run. Keys do nothing while a text field has
/// the keyboard or the game is paused.
/// </summary>
public class RunnerKeyboardControls : Component
{
    [Describe("the runner controller the keys drive")] public CharacterInputController? controller;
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
        if (controller != null && controller.IsAlive && controller.isActiveAndEnabled) controller.UseInventory();
    }

    protected override void Update()
    {
        var c = controller;
        if (c == null || !c.IsAlive || !c.isActiveAndEnabled) return;
        if (Ui.keyboardCaptured || Audio.paused) return;

        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A)) c.ChangeLane(-1);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D)) c.ChangeLane(1);
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Space)) c.Jump();
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S)) c.Slide();
        if (Input.GetKeyDown(Key.E)) c.UseInventory();
    }
}
