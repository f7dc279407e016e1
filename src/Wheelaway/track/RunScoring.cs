namespace Wheelaway.Track;

using Wheelaway.Progress;
using Wheelaway.Runner;

/// <summary>
/// The score of a run: one point for every whole world unit run, times the multiplier; the
/// multiplier from the speed and the power-ups; the player's rank from the distance.
/// </summary>
public sealed class RunScoring
{
    const float k_RankDistance = 300f;

    int m_Score;
    float m_ScoreAccum;
    int m_Multiplier;

    public int score
    {
        get => m_Score;
        internal set => m_Score = value;
    }

    public int multiplier => m_Multiplier;

    public void Reset()
    {
        m_Score = 0;
        m_ScoreAccum = 0f;
    }

    public void AddScore(int amount) => m_Score += amount * m_Multiplier;

    /// <summary>Turns the whole units of <paramref name="distance"/> (with what was left of earlier frames) into points.</summary>
    public void AddDistance(float distance)
    {
        m_ScoreAccum += distance;
        int whole = (int)MathF.Floor(m_ScoreAccum);
        if (whole != 0) AddScore(whole);
        m_ScoreAccum -= whole;
    }

    /// <summary>The multiplier the speed gives (never below 1), then each modifier in the order they were added.</summary>
    public void UpdateMultiplier(float speedRatio, int speedStep, List<MultiplierModifier> modifiers)
    {
        // The speed alone never takes the multiplier below 1: riding slower than the minimum speed
        // earns one point per unit instead of taking points away.
        m_Multiplier = Math.Max(1, 1 + (int)MathF.Floor(speedRatio * speedStep));
        for (int i = 0; i < modifiers.Count; i++) m_Multiplier = modifiers[i](m_Multiplier);
    }

    /// <summary>Every 300 units beyond the rank's own distance the player rises a rank, saved at once.</summary>
    public static void UpdateRank(PlayerData player, float totalDistance)
    {
        int rank = player.rank;
        if (totalDistance > rank * k_RankDistance + k_RankDistance)
        {
            player.rank = rank + 1;
            player.Save();
        }
    }
}
