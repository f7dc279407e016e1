namespace Wheelaway.Runner;


/// <summary>Takes the current score multiplier and gives back a new one (power-ups double it, for example).</summary>
public delegate int MultiplierModifier(int current);

/// <summary>
/// What the runner needs of the track it runs on: whether it moves and how fast, how far it has
/// come, the lanes' spacing, stopping and restarting it, and the score multiplier's modifiers. The
/// track manager is the one implementation; the runner names no track type.
/// </summary>
public interface IRunnerTrack
{
    bool isMoving { get; }
    float speed { get; }
    float speedRatio { get; }
    float worldDistance { get; }
    int score { get; }
    float laneOffset { get; }
    /// <summary>The running theme's name, or "" between runs.</summary>
    string themeName { get; }
    List<MultiplierModifier> modifyMultiply { get; }
    void StartMove(bool isRestart = true);
    void StopMove();
}

/// <summary>What the runner hits: told so, to play its impact.</summary>
public interface IRunnerObstacle
{
    void Impacted();
}
