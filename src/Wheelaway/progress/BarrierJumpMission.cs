using System.Numerics;

namespace Wheelaway.Progress;

using Wheelaway.Platform.Physics;

/// <summary>
/// Jump over barriers that cover all lanes, summed over runs. While the runner is in the air, a box
/// under it (its collision box, lower and a little narrower) finds what it clears; a barrier counts
/// once while it stays the last one counted, so the frames spent above it add nothing.
/// </summary>
public class BarrierJumpMission : MissionBase
{
    static readonly float[] k_Targets = { 20, 50, 75, 100 };

    public const int k_HitColliderCount = 8;
    public static readonly Vector3 k_CharacterColliderSizeOffset = new(-0.3f, 2.0f, -0.3f);

    IJumpBarrier? m_Previous;
    Collider[] m_Hits = new Collider[k_HitColliderCount];

    public override void Created() => PickTarget(k_Targets);
    public override MissionType GetMissionType() => MissionType.OBSTACLE_JUMP;
    public override string GetMissionDesc() => "Jump over " + N + " barriers";

    public override void RunStart(IMissionRun manager)
    {
        m_Previous = null;
        m_Hits = new Collider[k_HitColliderCount];
    }

    public override void Update(IMissionRun manager)
    {
        if (!manager.isJumping) return;

        Vector3 size = manager.runnerColliderSize + k_CharacterColliderSizeOffset;
        Vector3 center = manager.runnerPosition - new Vector3(0, size.Y * 0.5f, 0);
        int count = Physics.OverlapBox(center, size * 0.5f, m_Hits);

        for (int i = 0; i < count; i++)
        {
            if (m_Hits[i].GetComponent<IJumpBarrier>() is not { } barrier) continue;
            if (!ReferenceEquals(barrier, m_Previous)) progress += 1;
            m_Previous = barrier;
        }
    }
}
