using System.Numerics;
using System.Text;

namespace Wheelaway.Platform.Input;

using Wheelaway.Platform.Core;

/// <summary>
/// Touches, keys and the screen, sampled once at the start of each frame from <see cref="source"/>
/// and steady for the rest of it. On the desktop the mouse is the first touch. Phases follow the
/// finger: began in the frame it goes down, then moved or stationary, ended (or cancelled) in the
/// frame it lifts, gone the frame after. Each world has input of its own.
/// </summary>
public static partial class Input
{
    const int k_MaxTouches = 10;
    const int k_KeyCount = (int)Key.KeypadMinus + 1;
    // Keys, then the pad's buttons after them (Pad.cs): both are read the same way.
    const int k_InputCount = k_KeyCount + k_PadCount;

    internal struct TouchState
    {
        public int id;
        public Vector2 position, delta;
        public TouchPhase phase;
        // Lifted in the frame it went down: it shows as began now and ends next frame.
        public TouchPhase? pendingEnd;
    }

    /// <summary>One world's input: read once per call, as the reads come many times a frame.</summary>
    internal sealed class State
    {
        public readonly TouchState[] touches = new TouchState[k_MaxTouches];
        public int touchCount;
        public readonly bool[] held = new bool[k_InputCount];
        public readonly bool[] down = new bool[k_InputCount];
        public readonly bool[] up = new bool[k_InputCount];
        public readonly bool[] releaseNext = new bool[k_InputCount];
        public readonly StringBuilder typed = new();
        public string typedText = "";
        public readonly InputEvents events;
        public int screenWidth = Screen.DefaultWidth, screenHeight = Screen.DefaultHeight;
        public IInputSource? source;
        public Vector2 pointerPosition;
        public float scrollDelta;
        public Vector2 stick;
        public readonly InputBindings bindings = new();
        public Dictionary<Key, List<object>>? claims;

        public State() => events = new InputEvents(this);

        public bool GetKeyDown(Key key) => Index(key) is int i && down[i];

        public Touch GetTouch(int index)
        {
            ref var t = ref touches[index];
            return new Touch { fingerId = t.id, position = t.position, deltaPosition = t.delta, phase = t.phase };
        }
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    /// <summary>This world's input, for the platform's own readers that take several things from it at once.</summary>
    internal static State current => s_State.Value;

    /// <summary>Where input comes from; none means no touches and no keys.</summary>
    public static IInputSource? source
    {
        get => s_State.Value.source;
        set => s_State.Value.source = value;
    }

    internal static int screenWidth => s_State.Value.screenWidth;
    internal static int screenHeight => s_State.Value.screenHeight;

    /// <summary>Both sides of the screen with one look at the world, for code that asks per element.</summary>
    internal static Vector2 screenSize
    {
        get
        {
            var s = s_State.Value;
            return new Vector2(s.screenWidth, s.screenHeight);
        }
    }

    public static int touchCount => s_State.Value.touchCount;

    /// <summary>Touch <paramref name="index"/>, oldest first; index 0 is the first finger down.</summary>
    public static Touch GetTouch(int index)
    {
        var s = s_State.Value;
        if ((uint)index >= (uint)s.touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {s.touchCount} touches");
        return s.GetTouch(index);
    }

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => Index(key) is int i && s_State.Value.down[i];
    /// <summary>True while the key is held, the frame it went down included.</summary>
    public static bool GetKey(Key key) => Index(key) is int i && s_State.Value.held[i];
    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(Key key) => Index(key) is int i && s_State.Value.up[i];

    /// <summary>Characters typed since the last frame, in order.</summary>
    public static string typedText => s_State.Value.typedText;

    static int? Index(Key key) => (int)key is > 0 and < k_KeyCount ? (int)key : null;

    internal static void BeginFrame()
    {
        var s = s_State.Value;
        Array.Clear(s.down);
        Array.Clear(s.up);
        var releaseNext = s.releaseNext;
        for (int i = 0; i < k_InputCount; i++)
            if (releaseNext[i])
            {
                releaseNext[i] = false;
                s.held[i] = false;
                s.up[i] = true;
            }
        s.typed.Clear();

        var touches = s.touches;
        int kept = 0;
        for (int i = 0; i < s.touchCount; i++)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Cancelled) continue;
            t.delta = Vector2.Zero;
            if (t.pendingEnd is TouchPhase end)
            {
                t.phase = end;
                t.pendingEnd = null;
            }
            else t.phase = TouchPhase.Stationary;
            touches[kept++] = t;
        }
        s.touchCount = kept;

        s.scrollDelta = 0f;
        s.source?.Poll(s.events);
        s.typedText = s.typed.Length == 0 ? "" : s.typed.ToString();
    }

    static int Find(State s, int id)
    {
        for (int i = 0; i < s.touchCount; i++)
            if (s.touches[i].id == id && s.touches[i].phase is not (TouchPhase.Ended or TouchPhase.Cancelled)) return i;
        return -1;
    }

    internal static void OnTouchDown(State s, int id, Vector2 position)
    {
        if (Find(s, id) >= 0)
        {
            OnTouchMove(s, id, position);
            return;
        }
        // A finger that ended this frame and comes down again is a new touch next to it.
        if (s.touchCount == k_MaxTouches) return;
        s.touches[s.touchCount++] = new TouchState { id = id, position = position, phase = TouchPhase.Began };
        s.pointerPosition = position;
    }

    internal static void OnTouchMove(State s, int id, Vector2 position)
    {
        int i = Find(s, id);
        if (i < 0) return;
        ref var t = ref s.touches[i];
        if (t.pendingEnd != null || position == t.position) return;
        t.delta += position - t.position;
        t.position = position;
        s.pointerPosition = position;
        if (t.phase == TouchPhase.Stationary) t.phase = TouchPhase.Moved;
    }

    internal static void OnTouchEnd(State s, int id, Vector2? position, TouchPhase how)
    {
        int i = Find(s, id);
        if (i < 0) return;
        if (position is Vector2 p) OnTouchMove(s, id, p);
        ref var t = ref s.touches[i];
        if (t.pendingEnd != null) return;
        if (t.phase == TouchPhase.Began) t.pendingEnd = how;
        else t.phase = how;
    }

    internal static void OnKeyDown(State s, Key key)
    {
        if (Index(key) is int i) Down(s, i);
    }

    internal static void OnKeyUp(State s, Key key)
    {
        if (Index(key) is int i) Up(s, i);
    }

    static void Down(State s, int i)
    {
        if (s.releaseNext[i]) { s.releaseNext[i] = false; return; }
        if (s.held[i]) return;
        s.held[i] = true;
        s.down[i] = true;
    }

    static void Up(State s, int i)
    {
        if (!s.held[i]) return;
        if (s.down[i]) s.releaseNext[i] = true;
        else
        {
            s.held[i] = false;
            s.up[i] = true;
        }
    }

    internal static void OnTyped(State s, char c) => s.typed.Append(c);

    internal static void OnScreenSize(State s, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        s.screenWidth = width;
        s.screenHeight = height;
    }
}
