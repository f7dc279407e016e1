using System.Numerics;

namespace Wheelaway.Platform;

/// <summary>What the UI reads of the player's input, whatever delivers it.</summary>
internal interface IUiInputSource
{
    /// <summary>Screen size in pixels.</summary>
    Vector2 screenSize { get; }
    /// <summary>The pointer (the first touch, or the mouse button) is down.</summary>
    bool pointerHeld { get; }
    /// <summary>It went down during this frame (also when it came up again in the same frame).</summary>
    bool pointerPressed { get; }
    /// <summary>It came up during this frame.</summary>
    bool pointerReleased { get; }
    /// <summary>Where it is, in pixels from the top-left corner, y down.</summary>
    Vector2 pointerPosition { get; }
    /// <summary>Characters typed this frame, in order, with '\b' for backspace and '\n' for Enter.</summary>
    string typed { get; }
}

/// <summary>
/// The UI's view of the input for the current frame, sampled once at the start of the UI phase,
/// so widgets and the immediate-mode GUI see the same press.
/// </summary>
internal static class UiInput
{
    [ResetWithWorld] internal static IUiInputSource? source;
    static readonly Vector2 k_DefaultScreen = new(1280, 720);

    internal static bool held, pressed, released;
    internal static Vector2 position;
    internal static string typed = "";

    internal static Vector2 screenSize
    {
        get
        {
            var s = source?.screenSize ?? k_DefaultScreen;
            return s.X > 0 && s.Y > 0 ? s : k_DefaultScreen;
        }
    }

    internal static void Sample()
    {
        var s = source;
        if (s == null)
        {
            held = pressed = released = false;
            typed = "";
            return;
        }
        held = s.pointerHeld;
        pressed = s.pointerPressed;
        released = s.pointerReleased;
        position = s.pointerPosition;
        typed = s.typed ?? "";
    }

    [OnWorldReset]
    static void Reset()
    {
        held = pressed = released = false;
        position = Vector2.Zero;
        typed = "";
    }
}

/// <summary>
/// A pointer and keyboard that tests move by hand: set the state, step a frame, and the UI
/// phase reads it. Presses and releases are reported once, on the frame after they were set.
/// </summary>
internal sealed class ScriptedUiInput : IUiInputSource
{
    bool m_Pressed, m_Released;
    string m_Typed = "";
    int m_Frame = -1;

    public Vector2 screenSize { get; set; } = new(1280, 720);
    bool m_Held;
    Vector2 m_Position;

    public bool pointerHeld { get { Roll(); return m_Held; } }
    public Vector2 pointerPosition { get { Roll(); return m_Position; } }

    public bool pointerPressed { get { Roll(); return m_Pressed; } }
    public bool pointerReleased { get { Roll(); return m_Released; } }
    public string typed { get { Roll(); return m_Typed; } }

    readonly Queue<Action> m_Next = new();

    /// <summary>Queues a press at the point for the next frame.</summary>
    public void Down(Vector2 at) => m_Next.Enqueue(() => { m_Position = at; m_Held = true; m_Pressed = true; });
    public void Move(Vector2 to) => m_Next.Enqueue(() => m_Position = to);
    public void Up(Vector2 at) => m_Next.Enqueue(() => { m_Position = at; m_Held = false; m_Released = true; });
    public void Type(string chars) => m_Next.Enqueue(() => m_Typed += chars);

    /// <summary>Applies what was queued, once per frame: one frame's worth is everything queued before it.</summary>
    void Roll()
    {
        if (m_Frame == Time.frameCount) return;
        m_Frame = Time.frameCount;
        m_Pressed = m_Released = false;
        m_Typed = "";
        while (m_Next.Count > 0) m_Next.Dequeue()();
    }
}
