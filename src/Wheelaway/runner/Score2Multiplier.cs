namespace Wheelaway.Runner;

using Wheelaway.Progress;

/// <summary>Doubles the score multiplier while in effect.</summary>
public class Score2Multiplier : Consumable
{
    // The one delegate registered with the track, so that the same entry can be taken out again.
    [NonSerialized] MultiplierModifier? m_Modifier;
    [NonSerialized] IRunnerTrack? m_Track;

    public override ConsumableType GetConsumableType() => ConsumableType.SCORE_MULTIPLAYER;
    public override string GetConsumableName() => "x2";
    public override int GetPrice() => 750;
    public override int GetPremiumCost() => 0;

    public override void Started(CharacterInputController c)
    {
        base.Started(c);
        m_SinceStart = 0f;
        m_Track = c.trackManager;
        if (m_Track == null) return;
        m_Modifier ??= MultiplyModify;
        m_Track.modifyMultiply.Add(m_Modifier);
    }

    public override void Ended(CharacterInputController c)
    {
        base.Ended(c);
        // The track it was registered with, even if the controller has been given another since.
        var track = m_Track ?? c.trackManager;
        if (track != null && m_Modifier != null) track.modifyMultiply.Remove(m_Modifier);
        m_Track = null;
    }

    protected int MultiplyModify(int multi) => multi * 2;
}
