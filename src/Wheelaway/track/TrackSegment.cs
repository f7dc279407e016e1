using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>A piece of track: a path of points with obstacle positions along it.</summary>
public class TrackSegment : Component
{
    [Describe("its children, in order, are the path points")] public Transform? pathParent;
    [Describe("created at enable time: parent of the obstacles")] public Transform? objectRoot;
    [Describe("created at enable time: parent of the pooled coins")] public Transform? collectibleTransform;
    [Describe("obstacle templates that may appear on this segment")] public Obstacle[] possibleObstacles = Array.Empty<Obstacle>();
    [Describe("normalised path positions (0 to 1) that get one obstacle each")] public float[] obstaclePositions = Array.Empty<float>();
    [Describe("length of the path in world units")] public float m_WorldLength;
}
