using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>Something the runner must dodge. Templates place copies of themselves on a segment.</summary>
public abstract class Obstacle : Component
{
}
