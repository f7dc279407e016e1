namespace Wheelaway;

/// <summary>An obstacle whose own shape spans all three lanes.</summary>
public class AllLaneObstacle : Obstacle
{
}
