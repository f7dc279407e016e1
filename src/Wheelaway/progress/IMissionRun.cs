using System.Numerics;

namespace Wheelaway.Progress;

/// <summary>
/// What a mission reads from the run in progress. The track manager provides it; the values are
/// its own (distance, multiplier) and its runner's (jump and slide, position, collision box). Coins
/// are not read here: the runner tells the missions of them as they come, through
/// <see cref="PlayerData.RunCoinsGained"/>.
/// </summary>
public interface IMissionRun
{
    /// <summary>World units run since the start of this run.</summary>
    float worldDistance { get; }
    /// <summary>The current score multiplier.</summary>
    int multiplier { get; }
    bool isJumping { get; }
    bool isSliding { get; }
    /// <summary>The runner controller's world position.</summary>
    Vector3 runnerPosition { get; }
    /// <summary>The size of the runner's collision box.</summary>
    Vector3 runnerColliderSize { get; }
}

/// <summary>A barrier across every lane, that a jump over it counts for the barrier missions.</summary>
public interface IJumpBarrier
{
}
