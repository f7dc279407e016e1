namespace Wheelaway.Track;

using Wheelaway.Progress;

/// <summary>An obstacle whose own shape spans all three lanes.</summary>
public class AllLaneObstacle : Obstacle, IJumpBarrier
{
    public override void Spawn(TrackSegment segment, float t)
    {
        segment.GetPointAt(t, out var position, out var rotation);
        PlaceCopy(segment, position, rotation);
    }
}
