namespace Wheelaway.Runner;

using Wheelaway.Platform.Animation;

/// <summary>
/// Sits on the hit states: after an obstacle has stopped the track, leaving the hit animation starts
/// it again (from its minimum speed), unless the runner is dead. The hook is shared by every copy
/// of the animation controller, so it holds no track: the runner controller the model runs under has
/// the track of its run.
/// </summary>
public class RestartRunning : AnimationStateHook
{
    static readonly int s_DeadHash = Animator.NameToId("Dead");

    public override void OnStateExit(Animator animator, AnimationStateInfo state, int layerIndex)
    {
        if (animator.GetBool(s_DeadHash)) return;
        animator.GetComponentInParent<CharacterInputController>()?.trackManager?.StartMove(true);
    }
}
