/*
 * Adds to progress the world distance gained in frames spent sliding, measured by Update from a
 * baseline that RunStart sets.
 */
namespace Wheelaway.Progress;

/// <summary>Slide a distance, summed over runs.</summary>
public class SlidingMission : MissionBase
{
    static readonly float[] k_Targets = { 20, 30, 75, 150 };

    public float m_PreviousWorldDist;

    public override void Created() => PickTarget(k_Targets);
    public override MissionType GetMissionType() => MissionType.SLIDING;
    public override string GetMissionDesc() => "Slide for " + N + "m";
    public override void RunStart(IMissionRun manager) => m_PreviousWorldDist = manager.worldDistance;

    public override void Update(IMissionRun manager)
    {
        float d = manager.worldDistance;
        if (manager.isSliding) progress += d - m_PreviousWorldDist;
        // Moved on in frames without sliding too; otherwise the next slide would also be credited
        // with the distance run before it.
        m_PreviousWorldDist = d;
    }
}
