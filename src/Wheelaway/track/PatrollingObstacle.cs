using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;

/// <summary>
/// Sweeps from the right lane to the left and back, endlessly, whether or not the track moves;
/// it stands still while game time does and while the moving track stands at speed 0 (the rider
/// stopped); a hit stops it where it is.
/// </summary>
public class PatrollingObstacle : Obstacle
{
    static readonly int s_SpeedRatioHash = Animator.NameToId("SpeedRatio");
    static readonly int s_DeadHash = Animator.NameToId("Dead");

    const float k_LaneOffsetToFullWidth = 2f;

    [Describe("shortest duration of one full sweep there and back, in seconds")] public float minTime = 2f;
    [Describe("longest duration of one full sweep there and back, in seconds")] public float maxTime = 5f;
    [Describe("animation controller with the float \"SpeedRatio\" and the trigger \"Dead\"; may be absent")] public Animator? animator;
    [Describe("one is chosen at random and looped; may be empty")] public AudioClip[] patrollingSound = Array.Empty<AudioClip>();
    public TrackSegment? m_Segement;
    public Vector3 m_OriginalPosition = Vector3.Zero;
    public float m_MaxSpeed;
    public float m_CurrentPos;
    public AudioSource? m_Audio;
    public bool m_Moving = true;

    public override void Spawn(TrackSegment segment, float t)
    {
        segment.GetPointAt(t, out var position, out var rotation);
        var copy = PlaceCopy(segment, position, rotation);
        var patrol = copy?.GetComponent<PatrollingObstacle>();
        if (patrol != null) patrol.m_Segement = segment;
    }

    // The animator and sounds are this copy's own and stay; the rest starts as the template's.
    protected override void OnReuse(Component original)
    {
        base.OnReuse(original);
        if (original is not PatrollingObstacle o) return;
        minTime = o.minTime;
        maxTime = o.maxTime;
        m_Segement = null;
        m_OriginalPosition = o.m_OriginalPosition;
        m_MaxSpeed = o.m_MaxSpeed;
        m_CurrentPos = o.m_CurrentPos;
        m_Moving = o.m_Moving;
    }

    // The sweep runs in the copy's parent space (the segment's obstacle root), so it follows the
    // lanes of that segment even where the track has turned.
    Vector3 LocalRight => Vector3.Transform(Vector3.UnitX, transform.localRotation);

    protected override void Start()
    {
        m_Audio = GetComponent<AudioSource>();
        if (m_Audio != null && patrollingSound.Length > 0)
        {
            m_Audio.loop = true;
            m_Audio.clip = patrollingSound[Rng.Range(0, patrollingSound.Length)];
            m_Audio.Play();
        }

        float laneOffset = LaneOffsetOf(m_Segement);
        m_OriginalPosition = transform.localPosition + LocalRight * laneOffset;
        transform.localPosition = m_OriginalPosition;

        float actualTime = Rng.Range(minTime, maxTime);
        // One sweep there and back covers four lane widths.
        m_MaxSpeed = laneOffset * k_LaneOffsetToFullWidth * 2f / actualTime;

        var clip = animator != null ? animator.GetCurrentClip(0) : null;
        if (clip != null) animator!.SetFloat(s_SpeedRatioHash, clip.length / actualTime);
    }

    protected override void Update()
    {
        // Its loop is heard only while the track runs (not in the countdown, after a fall or on a stop); an impact's sound is.
        if (m_Audio != null) m_Audio.mute = m_Audio.loop && m_Segement?.manager is not { isMoving: true, mspeed: > 0f };
        if (!m_Moving) return;
        if (m_Segement?.manager is { isMoving: true, mspeed: <= 0f }) return;
        m_CurrentPos += Time.deltaTime * m_MaxSpeed;
        float width = LaneOffsetOf(m_Segement) * k_LaneOffsetToFullWidth;
        transform.localPosition = m_OriginalPosition - LocalRight * PingPong(m_CurrentPos, width);
    }

    /// <summary>0 at 0, rising to <paramref name="length"/>, back to 0 at twice it, and so on.</summary>
    static float PingPong(float x, float length)
    {
        if (length <= 0f) return 0f;
        float period = length * 2f;
        float m = x - MathF.Floor(x / period) * period;
        return length - MathF.Abs(m - length);
    }

    public override void Impacted()
    {
        m_Moving = false;
        base.Impacted();
        animator?.SetTrigger(s_DeadHash);
    }
}
