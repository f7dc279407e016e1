using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>Something the runner must dodge. Templates place copies of themselves on a segment.</summary>
public abstract class Obstacle : Component
{
    [Describe("played by the copy's sound source on impact; may be absent")] public AudioClip? impactedSound;
}
