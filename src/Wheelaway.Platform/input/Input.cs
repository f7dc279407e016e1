using System.Numerics;
using System.Text;

namespace Wheelaway.Platform.Input;

using Wheelaway.Platform.Core;

/// <summary>
/// Touches, keys and the screen, sampled once at the start of each frame from <see cref="source"/>
/// and steady for the rest of it. On the desktop the mouse is the first touch. Phases follow the
/// finger: began in the frame it goes down, then moved or stationary, ended (or cancelled) in the
/// frame it lifts, gone the frame after.
/// </summary>
public static partial class Input
{
    const int k_MaxTouches = 10;
    const int k_KeyCount = (int)Key.KeypadMinus + 1;

    struct TouchState
    {
        public int id;
        public Vector2 position, delta;
        public TouchPhase phase;
        // Lifted in the frame it went down: it shows as began now and ends next frame.
        public TouchPhase? pendingEnd;
    }

    static readonly TouchState[] s_Touches = new TouchState[k_MaxTouches];
    static int s_TouchCount;
    static readonly bool[] s_Held = new bool[k_KeyCount];
    static readonly bool[] s_Down = new bool[k_KeyCount];
    static readonly bool[] s_Up = new bool[k_KeyCount];
    static readonly bool[] s_ReleaseNext = new bool[k_KeyCount];
    static readonly StringBuilder s_Typed = new();
    static string s_TypedText = "";
    static readonly InputEvents s_Events = new();
    internal static int s_ScreenWidth = Screen.DefaultWidth, s_ScreenHeight = Screen.DefaultHeight;

    /// <summary>Where input comes from; none means no touches and no keys.</summary>
    [ResetWithWorld] public static IInputSource? source;

    [OnWorldReset]
    static void Reset()
    {
        s_TouchCount = 0;
        Array.Clear(s_Held);
        Array.Clear(s_Down);
        Array.Clear(s_Up);
        Array.Clear(s_ReleaseNext);
        s_Typed.Clear();
        s_TypedText = "";
        s_ScreenWidth = Screen.DefaultWidth;
        s_ScreenHeight = Screen.DefaultHeight;
    }

    public static int touchCount => s_TouchCount;

    /// <summary>Touch <paramref name="index"/>, oldest first; index 0 is the first finger down.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {s_TouchCount} touches");
        ref var t = ref s_Touches[index];
        return new Touch { fingerId = t.id, position = t.position, deltaPosition = t.delta, phase = t.phase };
    }

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => Index(key) is int i && s_Down[i];
    /// <summary>True while the key is held, the frame it went down included.</summary>
    public static bool GetKey(Key key) => Index(key) is int i && s_Held[i];
    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(Key key) => Index(key) is int i && s_Up[i];

    /// <summary>Characters typed since the last frame, in order.</summary>
    public static string typedText => s_TypedText;

    static int? Index(Key key) => (int)key is > 0 and < k_KeyCount ? (int)key : null;

    internal static void BeginFrame()
    {
        Array.Clear(s_Down);
        Array.Clear(s_Up);
        for (int i = 0; i < k_KeyCount; i++)
            if (s_ReleaseNext[i])
            {
                s_ReleaseNext[i] = false;
                s_Held[i] = false;
                s_Up[i] = true;
            }
        s_Typed.Clear();

        int kept = 0;
        for (int i = 0; i < s_TouchCount; i++)
        {
            var t = s_Touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Cancelled) continue;
            t.delta = Vector2.Zero;
            if (t.pendingEnd is TouchPhase end)
            {
                t.phase = end;
                t.pendingEnd = null;
            }
            else t.phase = TouchPhase.Stationary;
            s_Touches[kept++] = t;
        }
        s_TouchCount = kept;

        s_ScrollDelta = 0f;
        source?.Poll(s_Events);
        s_TypedText = s_Typed.Length == 0 ? "" : s_Typed.ToString();
    }

    static int Find(int id)
    {
        for (int i = 0; i < s_TouchCount; i++)
            if (s_Touches[i].id == id && s_Touches[i].phase is not (TouchPhase.Ended or TouchPhase.Cancelled)) return i;
        return -1;
    }

    internal static void OnTouchDown(int id, Vector2 position)
    {
        if (Find(id) >= 0)
        {
            OnTouchMove(id, position);
            return;
        }
        // A finger that ended this frame and comes down again is a new touch next to it.
        if (s_TouchCount == k_MaxTouches) return;
        s_Touches[s_TouchCount++] = new TouchState { id = id, position = position, phase = TouchPhase.Began };
        s_PointerPosition = position;
    }

    internal static void OnTouchMove(int id, Vector2 position)
    {
        int i = Find(id);
        if (i < 0) return;
        ref var t = ref s_Touches[i];
        if (t.pendingEnd != null || position == t.position) return;
        t.delta += position - t.position;
        t.position = position;
        s_PointerPosition = position;
        if (t.phase == TouchPhase.Stationary) t.phase = TouchPhase.Moved;
    }

    internal static void OnTouchEnd(int id, Vector2? position, TouchPhase how)
    {
        int i = Find(id);
        if (i < 0) return;
        if (position is Vector2 p) OnTouchMove(id, p);
        ref var t = ref s_Touches[i];
        if (t.pendingEnd != null) return;
        if (t.phase == TouchPhase.Began) t.pendingEnd = how;
        else t.phase = how;
    }

    internal static void OnKeyDown(Key key)
    {
        if (Index(key) is not int i) return;
        if (s_ReleaseNext[i]) { s_ReleaseNext[i] = false; return; }
        if (s_Held[i]) return;
        s_Held[i] = true;
        s_Down[i] = true;
    }

    internal static void OnKeyUp(Key key)
    {
        if (Index(key) is not int i || !s_Held[i]) return;
        if (s_Down[i]) s_ReleaseNext[i] = true;
        else
        {
            s_Held[i] = false;
            s_Up[i] = true;
        }
    }

    internal static void OnTyped(char c) => s_Typed.Append(c);

    internal static void OnScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        s_ScreenWidth = width;
        s_ScreenHeight = height;
    }
}
