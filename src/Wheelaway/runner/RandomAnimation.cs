using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>Animation-state hook: picks a random variant of the state when it is entered.</summary>
public class RandomAnimation : AnimationStateHook
{
    [Describe("name of an integer parameter of the animation controller")] public string parameter = "";
    [Describe("number of variants: the parameter gets a value in [0, count)")] public int count;
}
