/*
 * Each call draws one or two adjacent lanes and puts a copy of this template in each, all at the
 * same path point of the segment.
 */
namespace Wheelaway.Track;

using Wheelaway.Platform.Core;

/// <summary>A barricade in one or two lanes.</summary>
public class SimpleBarricade : Obstacle
{
    const int k_MinObstacleCount = 1;
    const int k_MaxObstacleCount = 2;
    const int k_LeftMostLaneIndex = -1;
    const int k_RightMostLaneIndex = 1;

    public override void Spawn(TrackSegment segment, float t)
    {
        int count = Rng.Range(k_MinObstacleCount, k_MaxObstacleCount + 1);
        // The upper bound of the integer draw is exclusive, hence the + 1. Start lane 1 with count
        // 2 gives lanes 1 and 2, and 2 becomes -1.
        int startLane = Rng.Range(k_LeftMostLaneIndex, k_RightMostLaneIndex + 1);

        segment.GetPointAt(t, out var position, out var rotation);
        float laneOffset = LaneOffsetOf(segment);

        for (int i = 0; i < count; ++i)
        {
            int lane = startLane + i;
            // A second barricade past the right lane wraps round to the left one.
            lane = lane > k_RightMostLaneIndex ? k_LeftMostLaneIndex : lane;

            var copy = NewCopy(segment, position, rotation);
            if (copy == null) return;
            copy.transform.position += copy.transform.right * (lane * laneOffset);
            // Parented only after the sideways move, keeping the world placement.
            copy.transform.SetParent(segment.objectRoot, true);
        }
    }
}
