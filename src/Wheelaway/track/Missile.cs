namespace Wheelaway;

/// <summary>Comes flying at the runner along one lane once the runner is close.</summary>
public class Missile : Obstacle
{
    const int k_LeftMostLaneIndex = -1;
    const int k_RightMostLaneIndex = 1;
    const float k_Speed = 5f;

    public TrackSegment? m_OwnSegement;
    public bool m_IsMoving;
}
