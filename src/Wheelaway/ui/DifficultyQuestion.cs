namespace Wheelaway.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>
/// "How do you ride?": asked on the start screen once the terms notice is out of the way, until the
/// rider answers once. The answer is kept in the settings file; Settings changes it later.
/// </summary>
public class DifficultyQuestion : Component
{
    /// <summary>The desktop's settings, where the answer is kept; the builder hands them in.</summary>
    [Required] public GameSettings? settings;
    /// <summary>The terms notice; the question waits while it shows.</summary>
    public SceneObject? terms;
    /// <summary>What shows the question; hidden once answered.</summary>
    public SceneObject? card;

    /// <summary>Whether the question is still to be answered: never chosen, and the terms out of the way.</summary>
    public bool asking => string.IsNullOrEmpty(settings!.difficulty) && (terms == null || !terms.activeInHierarchy);

    protected override void Update()
    {
        bool show = asking;
        if (card != null && card.activeSelf != show) card.SetActive(show);
    }

    public void Classic() => Choose(GameSettings.k_Classic);

    public void Gentle() => Choose(GameSettings.k_Gentle);

    void Choose(string difficulty)
    {
        var s = settings!;
        s.difficulty = difficulty;
        s.Save();
        card?.SetActive(false);
    }
}
