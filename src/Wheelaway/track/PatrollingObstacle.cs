using System.Numerics;
using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>Sweeps back and forth across the lanes.</summary>
public class PatrollingObstacle : Obstacle
{
    const float k_LaneOffsetToFullWidth = 2f;

    [Describe("shortest duration of one full sweep there and back, in seconds")] public float minTime = 2f;
    [Describe("longest duration of one full sweep there and back, in seconds")] public float maxTime = 5f;
    public TrackSegment? m_Segement;
    public Vector3 m_OriginalPosition = Vector3.Zero;
    public float m_MaxSpeed;
    public float m_CurrentPos;
    public bool m_Moving = true;
}
