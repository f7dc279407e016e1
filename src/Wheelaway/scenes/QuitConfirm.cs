using System.Numerics;

namespace Wheelaway.Scenes;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>
/// "Quit Wheelaway?" over every screen. Esc is the key a player presses by reflex: in a run it
/// pauses, on a panel it closes the panel (the focus does that), and only on a screen itself (the
/// start screen, the loadout, game over) it asks here. Break always asks. The focus starts on Keep
/// riding, so Esc then Enter never ends a ride; Q or Quit quits. The question replaces what it
/// covers: the panel on top hides while it shows and comes back with Keep riding. In a run the
/// question pauses it first; Keep riding resumes what it paused. Quit goes the trainer link's own
/// way out (the trainer let go of, then the app quits), the one every other quit takes too.
/// One per app, on a kept-alive object of its own, over everything else.
/// </summary>
public sealed class QuitConfirm : Component
{
    public const string Question = "Quit Wheelaway?";

    static readonly WorldLocal<QuitConfirm?> s_Instance = new();

    public SceneObject? popup;
    /// <summary>The host's services: the game scene's manager of the moment, and the trainer link that quits.</summary>
    [Required] public GameServices? services;
    GameState? m_PausedRun;
    SceneObject? m_Covered;

    /// <summary>The host's question, once a scene has made it.</summary>
    public static QuitConfirm? instance => s_Instance.Value;

    public bool isOpen => popup != null && popup.IsAlive && popup.activeSelf;

    /// <summary>Makes the question once for the app; later scenes find it there.</summary>
    public static void Ensure()
    {
        if (s_Instance.Value is { IsAlive: true }) return;
        var canvas = UiBuild.Canvas("QuitCanvas", SceneStyle.Reference, sortingOrder: 200);
        SceneObject.KeepAlive(canvas.sceneObject);
        var confirm = s_Instance.Value = canvas.sceneObject.AddComponent<QuitConfirm>();
        confirm.services = GameServices.current;

        var panel = MenuWidgets.Popup(canvas.transform, "QuitConfirm", new Vector2(560, 250), Question);
        var popupObject = panel.transform.parent!.sceneObject;
        UiBuild.Label(panel.transform, "Note", UiBuild.Center, new Vector2(0, 10), new Vector2(520, 40),
            "Q quits · Enter or Esc keeps riding", 22, color: SceneStyle.Soft);
        var quit = MenuWidgets.SmallButton(panel.transform, "QuitAppButton", UiBuild.Bottom, new Vector2(-130, 24), "Quit",
            confirm.Quit, 220, SceneStyle.Bad);
        var stay = MenuWidgets.SmallButton(panel.transform, "KeepRidingButton", UiBuild.Bottom, new Vector2(130, 24), "Keep riding",
            confirm.KeepRiding, 220, SceneStyle.Accent);
        var keys = popupObject.AddComponent<ButtonKeys>();
        keys.modal = true;
        keys.Bind(Key.Q, quit);
        keys.Bind(Key.K, stay);
        MenuWidgets.Keys(popupObject, stay, stay);
        // Nearly opaque: the screen it replaces does not read through it.
        popupObject.GetComponent<Image>()!.color = new Color(0.02f, 0.03f, 0.06f, 0.92f);
        confirm.popup = popupObject;
        popupObject.SetActive(false);

        BLEServices.askBeforeQuit = confirm.Toggle;
        BLEServices.onEscape = confirm.Escape;
    }

    /// <summary>Esc that no panel took: in a run it pauses; on a screen it asks; on the question it keeps riding.</summary>
    public void Escape()
    {
        if (isOpen)
        {
            KeepRiding();
            return;
        }
        if (services!.game is { topState: GameState run } && !run.finished && !run.paused && !Ui.panelOpen)
        {
            run.Pause();
            if (run.paused) return;
        }
        Open();
    }

    /// <summary>The quit keys: ask, or when already asking, take that as keep riding.</summary>
    public void Toggle()
    {
        if (isOpen) KeepRiding();
        else Open();
    }

    public void Open()
    {
        if (popup == null || !popup.IsAlive) return;
        m_PausedRun = null;
        // The question takes the keys: a name being typed lets go of them.
        Ui.focusedField?.DeactivateInputField();
        // Kept across scenes, the question asks for the game scene of the moment, not one it was made with.
        if (services!.game is { topState: GameState run } && !run.finished && !run.paused)
        {
            run.Pause();
            if (run.paused) m_PausedRun = run;
        }
        // Nothing stacked: the panel the question covers (the pause menu, a popup) hides under it.
        m_Covered = null;
        if (Ui.topPanel is { } covered && covered.transform.parent != null)
        {
            m_Covered = covered.sceneObject;
            m_Covered.SetActive(false);
        }
        popup.SetActive(true);
    }

    public void KeepRiding()
    {
        if (popup != null && popup.IsAlive) popup.SetActive(false);
        var covered = m_Covered;
        m_Covered = null;
        if (covered != null && covered.IsAlive) covered.SetActive(true);
        var run = m_PausedRun;
        m_PausedRun = null;
        if (run != null && run.IsAlive && run.paused) run.Resume();
    }

    public void Quit()
    {
        if (popup != null && popup.IsAlive) popup.SetActive(false);
        m_PausedRun = null;
        m_Covered = null;
        services!.trainer.Quit();
    }

    protected override void OnDestroy()
    {
        if (s_Instance.Value != this) return;
        s_Instance.Value = null;
        BLEServices.askBeforeQuit = null;
        BLEServices.onEscape = null;
    }
}
