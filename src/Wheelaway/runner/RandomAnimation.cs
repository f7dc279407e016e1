namespace Wheelaway.Runner;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Core;

/// <summary>On entering its state, picks one of <see cref="count"/> variants through an integer parameter.</summary>
public class RandomAnimation : AnimationStateHook
{
    [Describe("name of an integer parameter of the animation controller")] public string parameter = "";
    [Describe("number of variants; the value drawn is 0 to count - 1")] public int count;

    public override void OnStateEnter(Animator animator, AnimationStateInfo state, int layerIndex)
    {
        // Rng.Range with an empty range gives its lower end, so a count of 0 or 1 always picks 0.
        animator.SetInteger(parameter, Rng.Range(0, count));
    }
}
