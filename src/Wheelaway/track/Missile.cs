using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>Comes flying at the runner along one lane once the runner is close.</summary>
public class Missile : Obstacle
{
    const int k_LeftMostLaneIndex = -1;
    const int k_RightMostLaneIndex = 1;
    const float k_Speed = 5f;

    [Describe("animation controller with the triggers \"Run\" and \"Death\"; may be absent")] public Animator? animator;
    [Describe("one is chosen at random and looped while the missile flies; may be empty")] public AudioClip[] movingSound = Array.Empty<AudioClip>();
    public TrackSegment? m_OwnSegement;
    public bool m_IsMoving;
    public AudioSource? m_Audio;
}
