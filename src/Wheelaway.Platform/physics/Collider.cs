namespace Wheelaway.Platform;

/// <summary>A shape that takes part in trigger contacts and queries.</summary>
public abstract class Collider : Component
{
}
