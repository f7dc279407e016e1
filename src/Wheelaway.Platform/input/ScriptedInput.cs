using System.Numerics;

namespace Wheelaway.Platform.Input;

/// <summary>
/// Input that a test writes ahead of time, frame by frame. Calls queue events for the frame being
/// written; <see cref="NextFrame"/> starts the next one. Each frame of the host takes one written
/// frame (or nothing, once the script has run out), so a swipe over three frames reads
/// <c>TouchDown(a).NextFrame().TouchMove(b).NextFrame().TouchUp(b)</c>.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<List<Action<InputEvents>>> m_Frames = new();
    List<Action<InputEvents>> m_Writing = new();

    /// <summary>Makes a new script the input source and returns it.</summary>
    public static ScriptedInput Install()
    {
        var s = new ScriptedInput();
        Input.source = s;
        return s;
    }

    /// <summary>Frames written and not yet taken (the one being written included, when it holds anything).</summary>
    public int pendingFrames => m_Frames.Count + (m_Writing.Count > 0 ? 1 : 0);

    public ScriptedInput NextFrame()
    {
        m_Frames.Enqueue(m_Writing);
        m_Writing = new List<Action<InputEvents>>();
        return this;
    }

    /// <summary>Leaves <paramref name="frames"/> frames with nothing new (the touch stays stationary).</summary>
    public ScriptedInput Wait(int frames)
    {
        for (int i = 0; i < frames; i++) NextFrame();
        return this;
    }

    ScriptedInput Add(Action<InputEvents> a)
    {
        m_Writing.Add(a);
        return this;
    }

    public ScriptedInput TouchDown(Vector2 position, int fingerId = 0) => Add(e => e.TouchDown(fingerId, position));
    public ScriptedInput TouchMove(Vector2 position, int fingerId = 0) => Add(e => e.TouchMove(fingerId, position));
    public ScriptedInput TouchUp(Vector2 position, int fingerId = 0) => Add(e => e.TouchUp(fingerId, position));
    public ScriptedInput TouchCancel(int fingerId = 0) => Add(e => e.TouchCancel(fingerId));
    public ScriptedInput KeyDown(Key key) => Add(e => e.KeyDown(key));
    public ScriptedInput KeyUp(Key key) => Add(e => e.KeyUp(key));
    /// <summary>Down and up in the same frame: down this frame, released the next.</summary>
    public ScriptedInput PressKey(Key key) => KeyDown(key).KeyUp(key);
    public ScriptedInput PadDown(PadButton button) => Add(e => e.PadDown(button));
    public ScriptedInput PadUp(PadButton button) => Add(e => e.PadUp(button));
    /// <summary>A pad button down and up in the same frame.</summary>
    public ScriptedInput PressPad(PadButton button) => PadDown(button).PadUp(button);
    public ScriptedInput PadStick(Vector2 position) => Add(e => e.PadStick(position));
    public ScriptedInput Type(string text) => Add(e => { foreach (var c in text) e.Typed(c); });
    public ScriptedInput ScreenSize(int width, int height) => Add(e => e.ScreenSize(width, height));
    /// <summary>The pointer moves to <paramref name="position"/> and the wheel turns there (positive: towards the top).</summary>
    public ScriptedInput Scroll(Vector2 position, float notches) => Add(e => { e.Pointer(position); e.Scroll(notches); });

    /// <summary>
    /// A one-finger swipe: down at <paramref name="from"/>, then over <paramref name="moveFrames"/>
    /// frames in even steps to <paramref name="to"/>, then up there in the frame after.
    /// </summary>
    public ScriptedInput Swipe(Vector2 from, Vector2 to, int moveFrames = 1, int fingerId = 0)
    {
        TouchDown(from, fingerId);
        for (int i = 1; i <= moveFrames; i++) NextFrame().TouchMove(Vector2.Lerp(from, to, i / (float)moveFrames), fingerId);
        return NextFrame().TouchUp(to, fingerId);
    }

    /// <summary>A tap: down and up at the same place, one frame apart.</summary>
    public ScriptedInput Tap(Vector2 position, int fingerId = 0) =>
        TouchDown(position, fingerId).NextFrame().TouchUp(position, fingerId);

    void IInputSource.Poll(InputEvents events)
    {
        List<Action<InputEvents>>? frame = null;
        if (m_Frames.Count > 0) frame = m_Frames.Dequeue();
        else if (m_Writing.Count > 0)
        {
            frame = m_Writing;
            m_Writing = new List<Action<InputEvents>>();
        }
        if (frame == null) return;
        foreach (var a in frame) a(events);
    }
}
