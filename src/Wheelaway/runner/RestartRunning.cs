using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>Animation-state hook on the hit states: the track moves again when the state is left.</summary>
public class RestartRunning : AnimationStateHook
{
}
