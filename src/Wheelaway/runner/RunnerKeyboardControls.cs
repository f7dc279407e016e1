namespace Wheelaway.Runner;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>
/// The desktop's controls for the runner, wired in the game scene beside the run screen: by default
/// the arrow keys and A/D change lanes, W, Up or Space jumps, S or Down slides, E (or the run
/// screen's inventory icon) uses the power-up carried into the run. The scene may bind other keys
/// (the simulated trainer keeps + and - and Page Up/Down for its pedals). Keys do nothing while a
/// text field has the keyboard or the game is paused.
/// </summary>
public class RunnerKeyboardControls : Component
{
    [Required, Describe("the runner controller the keys drive")] public CharacterInputController controller = null!;
    [Describe("the run screen's inventory icon; pressing it uses the carried power-up")] public Button? inventoryButton;

    [Describe("keys that move one lane left")] public Key[] leftKeys = { Key.Left, Key.A };
    [Describe("keys that move one lane right")] public Key[] rightKeys = { Key.Right, Key.D };
    [Describe("keys that jump")] public Key[] jumpKeys = { Key.Up, Key.W, Key.Space };
    [Describe("keys that slide")] public Key[] slideKeys = { Key.Down, Key.S };
    [Describe("keys that use the carried power-up")] public Key[] inventoryKeys = { Key.E };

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
        if (Ui.keyboardCaptured || Audio.paused) return;

        if (AnyDown(leftKeys)) c.ChangeLane(-1);
        if (AnyDown(rightKeys)) c.ChangeLane(1);
        if (AnyDown(jumpKeys)) c.Jump();
        if (AnyDown(slideKeys)) c.Slide();
        if (AnyDown(inventoryKeys)) c.UseInventory();
    }

    static bool AnyDown(Key[]? keys)
    {
        if (keys == null) return false;
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }
}
