namespace Wheelaway.Progress;

/// <summary>Reach a multiplier within one run: starts again from 0 at every new run.</summary>
public class MultiplierMission : MissionBase
{
    static readonly float[] k_Targets = { 3, 5, 8, 10 };

    public override bool HaveProgressBar() => false;
    public override void Created() => PickTarget(k_Targets);
    public override MissionType GetMissionType() => MissionType.MULTIPLIER;
    public override string GetMissionDesc() => "Reach a x" + N + " multiplier";
    public override void RunStart(IMissionRun manager) => progress = 0;
    public override void Update(IMissionRun manager) => progress = MathF.Max(progress, manager.multiplier);
}
