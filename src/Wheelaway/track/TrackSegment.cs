using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Core;
using Wheelaway.Runner;

/// <summary>
/// A piece of track: a path of points with obstacle positions along it. Positions along the path
/// are given as a fraction t of it, each stretch between two points taking an equal share of t.
/// </summary>
public class TrackSegment : Component
{
    [Describe("its children, in order, are the path points")] public Transform? pathParent;
    /// <summary>Set when the segment is placed on the track.</summary>
    public TrackManager? manager;
    [Describe("created at enable time: parent of the obstacles")] public Transform? objectRoot;
    [Describe("created at enable time: parent of the pooled coins")] public Transform? collectibleTransform;
    [Describe("obstacle templates that may appear on this segment")] public Obstacle[] possibleObstacles = Array.Empty<Obstacle>();
    [Describe("normalised path positions (0 to 1) that get one obstacle each")] public float[] obstaclePositions = Array.Empty<float>();
    [Describe("length of the path in world units")] public float m_WorldLength;

    public float worldLength => m_WorldLength;
    /// <summary>The zone of the theme this copy was made in, as it was placed.</summary>
    public int zone { get; internal set; }
    /// <summary>The run distance at which the runner reaches its start.</summary>
    public float startDistance { get; internal set; }
    /// <summary>The least time between obstacle groups its zone asked for when it was placed (0: none).</summary>
    public float reactionSeconds { get; internal set; }

    protected override void OnEnable()
    {
        UpdateWorldLength();

        // The roots are made once per copy; a copy that is disabled and enabled again keeps them.
        if (objectRoot != null && objectRoot.sceneObject.IsAlive) return;
        var obj = new SceneObject("ObjectRoot");
        obj.transform.SetParent(transform, true);
        objectRoot = obj.transform;

        obj = new SceneObject("Collectibles");
        obj.transform.SetParent(objectRoot, true);
        collectibleTransform = obj.transform;
    }

    /// <summary>The position and rotation at a fraction t of the path (clamped to [0, 1]).</summary>
    public void GetPointAtInWorldUnit(float wt, out Vector3 pos, out Quaternion rot) =>
        GetPointAt(m_WorldLength > 0f ? wt / m_WorldLength : 0f, out pos, out rot);

    public void GetPointAt(float t, out Vector3 pos, out Quaternion rot)
    {
        var path = pathParent;
        int count = path?.childCount ?? 0;
        if (count == 0)
        {
            pos = transform.position;
            rot = transform.rotation;
            return;
        }

        float clamped = MathX.Clamp01(t);
        float scaled = clamped * (count - 1);
        int index = (int)MathF.Floor(scaled);
        if (index >= count - 1)
        {
            var last = path!.GetChild(count - 1);
            pos = last.position;
            rot = Heading(last);
            return;
        }

        float segmentT = scaled - index;
        var orig = path!.GetChild(index);
        var target = path.GetChild(index + 1);
        pos = Vector3.Lerp(orig.position, target.position, segmentT);
        rot = Quaternion.Lerp(Heading(orig), Heading(target), segmentT);
    }

    /// <summary>
    /// The world rotation of a path point. A mirrored segment reflects its points' positions, but a
    /// rotation cannot carry a reflection: on a bend the point would still head the unmirrored way,
    /// and the runner, the lanes and the obstacles placed there would point off the road. The
    /// point's turn relative to the segment is reflected about the segment's plane x = 0 instead.
    /// </summary>
    Quaternion Heading(Transform point)
    {
        var rot = point.rotation;
        var scale = transform.lossyScale;
        if (scale.X * scale.Y * scale.Z >= 0f) return rot;
        var own = transform.rotation;
        var turn = Quaternion.Inverse(own) * rot;
        return MathX.Normalize(own * new Quaternion(turn.X, -turn.Y, -turn.Z, turn.W));
    }

    void UpdateWorldLength()
    {
        m_WorldLength = 0f;
        var path = pathParent;
        if (path == null) return;
        for (int i = 1; i < path.childCount; ++i)
            m_WorldLength += Vector3.Distance(path.GetChild(i - 1).position, path.GetChild(i).position);
    }

    // The path, the obstacle roots and the lists are this copy's own and stay; it is placed anew.
    protected override void OnReuse(Component original) => manager = null;

    /// <summary>
    /// Gives the segment's coins back to the coin pool, and the segment, its obstacles and the
    /// power-ups and premium collectibles left on it back to the run's pools (or destroys them when
    /// there are none).
    /// </summary>
    public void Cleanup()
    {
        var coins = collectibleTransform;
        var pool = Coin.coinPool;
        while (coins != null && coins.childCount > 0)
        {
            var coin = coins.GetChild(0).sceneObject;
            pool?.Free(coin);
            if (coins.childCount > 0 && coins.GetChild(0).sceneObject == coin)
            {
                // No pool took it: the coin leaves with the segment.
                coin.transform.SetParent(null, true);
                SceneObject.Destroy(coin);
            }
        }

        var pools = manager?.pools;
        if (pools == null)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        var root = objectRoot;
        for (int i = (root?.childCount ?? 0) - 1; i >= 0; i--)
        {
            var child = root!.GetChild(i);
            if (child != collectibleTransform) pools.Free(child.sceneObject);
        }
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child.GetComponent<Coin>() == null && child.GetComponent<Consumable>() == null) continue;
            pools.Free(child);
        }
        pools.Free(sceneObject);
    }
}
