namespace Wheelaway.Progress;

/// <summary>Collect coins over as many runs as it takes: whatever raises the run's coin counter counts.</summary>
public class PickupMission : MissionBase
{
    static readonly float[] k_Targets = { 1000, 2000, 3000, 4000 };

    public override void Created() => PickTarget(k_Targets);
    public override MissionType GetMissionType() => MissionType.PICKUP;
    public override string GetMissionDesc() => "Pickup " + N + " fishbones";
    public override void RunStart(IMissionRun manager) { }
    public override void Update(IMissionRun manager) { }
    public override void RunCoinsGained(int amount) => progress += amount;
}
