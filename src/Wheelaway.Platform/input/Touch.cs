using System.Numerics;

namespace Wheelaway.Platform.Input;

public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    /// <summary>It moved since the last frame.</summary>
    Moved,
    /// <summary>It is down and did not move since the last frame.</summary>
    Stationary,
    /// <summary>It was lifted this frame; next frame it is gone.</summary>
    Ended,
    /// <summary>The system took it away (focus lost, window gone); next frame it is gone.</summary>
    Cancelled,
}

/// <summary>
/// One finger on the screen, as sampled at the start of the frame. Positions are in pixels from
/// the bottom-left corner of the screen, y up, so an upward swipe has a positive y delta.
/// </summary>
public readonly struct Touch
{
    public int fingerId { get; init; }
    public Vector2 position { get; init; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 deltaPosition { get; init; }
    public TouchPhase phase { get; init; }
    public override string ToString() => $"Touch {fingerId} {phase} at {position}";
}
