namespace Wheelaway;

/// <summary>A barricade in one or two lanes.</summary>
public class SimpleBarricade : Obstacle
{
    const int k_MinObstacleCount = 1;
    const int k_MaxObstacleCount = 2;
    const int k_LeftMostLaneIndex = -1;
    const int k_RightMostLaneIndex = 1;
}
