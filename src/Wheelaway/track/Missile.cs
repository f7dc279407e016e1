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
    public TrackSegment? m_OwnSegement;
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
        if (missile != null) missile.m_OwnSegement = segment;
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
            transform.position += transform.forward * (k_Speed * Time.deltaTime);
            return;
        }

        var chain = manager!.segments;
        if (chain.Count > 1 && chain[1] == m_OwnSegement)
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
