namespace Wheelaway.Runner;

using Wheelaway.Platform.Animation;

/// <summary>
/// Sits on the hit states: after an obstacle has stopped the track, leaving the hit animation starts
/// it again (from its minimum speed), unless the runner is dead.
/// </summary>
public class RestartRunning : AnimationStateHook
{
    static readonly int s_DeadHash = Animator.NameToId("Dead");

    public override void OnStateExit(Animator animator, AnimationStateInfo state, int layerIndex)
    {
        if (animator.GetBool(s_DeadHash)) return;
        RunnerTrack.current?.StartMove(true);
    }
}
