namespace Wheelaway.Progress;

/// <summary>Run a distance in one run: starts again from 0 at every new run.</summary>
public class SingleRunMission : MissionBase
{
    static readonly float[] k_Targets = { 500, 1000, 1500, 2000 };

    public override bool HaveProgressBar() => false;
    public override void Created() => PickTarget(k_Targets);
    public override MissionType GetMissionType() => MissionType.SINGLE_RUN;
    public override string GetMissionDesc() => "Run " + N + "m in a single run";
    public override void RunStart(IMissionRun manager) => progress = 0;
    public override void Update(IMissionRun manager) => progress = manager.worldDistance;
}
