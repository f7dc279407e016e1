using System.Numerics;
using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>Sweeps back and forth across the lanes.</summary>
public class PatrollingObstacle : Obstacle
{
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
}
