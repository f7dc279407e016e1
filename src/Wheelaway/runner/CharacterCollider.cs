using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>The runner's collision box. This is the surface the track works with; contacts come with the runner.</summary>
public class CharacterCollider : Component
{
    public CharacterInputController? controller;

    public void SetInvincible(float timer) { }
}
