using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;

/// <summary>
/// Comes flying at the runner along one lane once the runner is on the segment just before the
/// missile's; it freezes with the track (stopped, or standing at speed 0 while the rider rests)
/// and never stops flying once started.
/// </summary>
public class Missile : Obstacle
{
    static readonly int s_DeathHash = Animator.NameToId("Death");
    static readonly int s_RunHash = Animator.NameToId("Run");

    const int k_LeftMostLaneIndex = -1;
    const int k_RightMostLaneIndex = 1;
    const float k_Speed = 5f;

    [Describe("animation controller with the triggers \"Run\" and \"Death\"; may be absent")] public Animator? animator;
    [Describe("one is chosen at random and looped while the missile flies; may be empty")] public AudioClip[] movingSound = Array.Empty<AudioClip>();
    [Describe("true: flies along its lane of the track, round bends too; false: straight on along its launch direction")] public bool followsLane;
    [Describe("above 0: starts flying once the runner is that many world units away along the track; 0: once the runner is on the segment before its own")] public float launchDistance;
    public TrackSegment? m_OwnSegement;
    // Following the lane: the segment it is over, how far along that segment's path, and its lane.
    TrackSegment? m_PathSegment;
    float m_PathDistance;
    float m_PlacedAt;
    int m_Lane;
    public bool m_IsMoving;
    public AudioSource? m_Audio;

    protected override void Awake() => m_Audio = GetComponent<AudioSource>();

    // The animator, sounds and audio source are this copy's own and stay.
    protected override void OnReuse(Component original)
    {
        base.OnReuse(original);
        if (original is not Missile o) return;
        m_OwnSegement = null;
        m_IsMoving = o.m_IsMoving;
        followsLane = o.followsLane;
        launchDistance = o.launchDistance;
        m_PathSegment = null;
    }

    // Without a launch distance it starts once the runner is on the segment before its own: up to
    // about two segments away.
    const float k_SegmentBeforeReach = 50f;

    public override float ApproachShift(float speed)
    {
        float reach = launchDistance > 0f ? launchDistance : k_SegmentBeforeReach;
        return k_Speed * reach / (MathF.Max(speed, 0f) + k_Speed);
    }

    public override void Spawn(TrackSegment segment, float t)
    {
        int lane = Rng.Range(k_LeftMostLaneIndex, k_RightMostLaneIndex + 1);

        segment.GetPointAt(t, out var position, out var rotation);
        var copy = PlaceCopy(segment, position, rotation);
        if (copy == null) return;
        copy.transform.position += copy.transform.right * (lane * LaneOffsetOf(segment));
        // Modelled facing along the track: turned round, it faces the runner.
        copy.transform.forward = -copy.transform.forward;

        var missile = copy.GetComponent<Missile>();
        if (missile != null)
        {
            missile.m_OwnSegement = segment;
            missile.m_PathSegment = segment;
            missile.m_PathDistance = MathX.Clamp01(t) * segment.worldLength;
            missile.m_PlacedAt = missile.m_PathDistance;
            missile.m_Lane = lane;
        }
    }

    /// <summary>
    /// Moves back along the track's path by <paramref name="distance"/>, onto the segment before
    /// where it runs past the start of one, keeping its lane. False when the segment it flies over
    /// is no longer on the track (then it flies straight on).
    /// </summary>
    bool FlyAlongLane(TrackManager manager, float distance)
    {
        var segment = m_PathSegment;
        if (segment == null) return false;
        m_PathDistance -= distance;
        while (m_PathDistance < 0f)
        {
            var before = SegmentBefore(manager, segment);
            if (before == null)
            {
                m_PathSegment = null;
                return false;
            }
            segment = before;
            m_PathDistance += segment.worldLength;
        }
        m_PathSegment = segment;
        segment.GetPointAtInWorldUnit(m_PathDistance, out var position, out var rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        transform.position = position + right * (m_Lane * LaneOffsetOf(segment));
        transform.rotation = rotation;
        // Modelled facing along the track: turned round, it faces the runner.
        transform.forward = -transform.forward;
        return true;
    }

    static TrackSegment? SegmentBefore(TrackManager manager, TrackSegment segment)
    {
        var ahead = manager.segments;
        int i = IndexOf(ahead, segment);
        if (i > 0) return ahead[i - 1];
        var past = manager.pastSegments;
        if (i == 0) return past.Count > 0 ? past[^1] : null;
        i = IndexOf(past, segment);
        return i > 0 ? past[i - 1] : null;
    }

    // By reference, as the lists hold them: the list's own search makes its comparer the first
    // time a process looks, in the middle of a running frame.
    static int IndexOf(List<TrackSegment> list, TrackSegment segment)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], segment)) return i;
        return -1;
    }

    public override void Impacted()
    {
        base.Impacted();
        animator?.SetTrigger(s_DeathHash);
    }

    protected override void Update()
    {
        var manager = m_OwnSegement?.manager;
        bool runs = manager != null && manager.isMoving && manager.mspeed > 0f;
        // Its flight is heard only while the track runs, as the patrols' loops are.
        if (m_Audio != null) m_Audio.mute = m_Audio.loop && !runs;
        if (!runs) return;

        if (m_IsMoving)
        {
            if (!followsLane || !FlyAlongLane(manager!, k_Speed * Time.deltaTime))
                transform.position += transform.forward * (k_Speed * Time.deltaTime);
            return;
        }

        var chain = manager!.segments;
        bool launch = launchDistance > 0f
            ? chain.Count > 0 && m_OwnSegement!.startDistance + m_PlacedAt - manager.worldDistance <= launchDistance
            : chain.Count > 1 && chain[1] == m_OwnSegement;
        if (launch)
        {
            animator?.SetTrigger(s_RunHash);
            if (m_Audio != null && movingSound.Length > 0)
            {
                m_Audio.clip = movingSound[Rng.Range(0, movingSound.Length)];
                m_Audio.Play();
                m_Audio.loop = true;
            }
            m_IsMoving = true;
        }
    }
}
