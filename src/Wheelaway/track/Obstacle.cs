using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Runner;

/// <summary>Something the runner must dodge. Templates place copies of themselves on a segment.</summary>
public abstract class Obstacle : Component, IRunnerObstacle
{
    [Describe("played by the copy's sound source on impact; may be absent")] public AudioClip? impactedSound;

    /// <summary>
    /// How much sooner along the track than where it was placed a copy meets a runner riding at
    /// <paramref name="speed"/>, in world units: 0 for one that keeps its place, more for one that
    /// comes at the runner.
    /// </summary>
    public virtual float ApproachShift(float speed) => 0f;

    /// <summary>Places copies of this template on the segment at the fraction t of its path.</summary>
    public abstract void Spawn(TrackSegment segment, float t);

    /// <summary>The hit reaction: the copy's one-off animation and its impact sound.</summary>
    public virtual void Impacted()
    {
        var anim = sceneObject.GetComponentInChildren<ClipPlayer>();
        anim?.Play();

        var audio = GetComponent<AudioSource>();
        if (audio != null && impactedSound != null)
        {
            audio.Stop();
            audio.loop = false;
            audio.clip = impactedSound;
            audio.Play();
        }
    }

    /// <summary>A copy of this template at that world placement: a reused one from the run's pools, or a new one.</summary>
    protected SceneObject? NewCopy(TrackSegment segment, Vector3 position, Quaternion rotation)
    {
        var pools = segment.manager?.pools;
        return pools != null ? pools.Get(sceneObject, position, rotation) : SceneObject.Instantiate(sceneObject, position, rotation);
    }

    protected override void OnReuse(Component original)
    {
        if (original is Obstacle o) impactedSound = o.impactedSound;
    }

    /// <summary>A copy of this template at the path point, under the segment's obstacle root, not mirrored with it.</summary>
    protected SceneObject? PlaceCopy(TrackSegment segment, Vector3 position, Quaternion rotation)
    {
        var copy = NewCopy(segment, position, rotation);
        copy?.transform.SetParent(segment.objectRoot, true);
        return copy;
    }

    /// <summary>The lateral distance between lanes of the track the segment lies on.</summary>
    protected static float LaneOffsetOf(TrackSegment? segment) =>
        segment?.manager?.laneOffset ?? 1f;
}
