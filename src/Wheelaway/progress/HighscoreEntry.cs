namespace Wheelaway.Progress;

/// <summary>One line of the local highscore table. Ordered best score first; the name plays no part.</summary>
[Serializable]
public struct HighscoreEntry : IComparable<HighscoreEntry>
{
    public string name;
    public int score;

    public HighscoreEntry(string name, int score)
    {
        this.name = name;
        this.score = score;
    }

    public readonly int CompareTo(HighscoreEntry other) => other.score.CompareTo(score);

    public override readonly string ToString() => $"{name} {score}";
}
