using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;

/// <summary>The scroll views' share of the UI phase: their wheel and keys after the layouts, and drags that start on them.</summary>
public static partial class Ui
{
    /// <summary>Pixels a press must travel on a scroll view before it becomes a drag (and stops being a press on a button).</summary>
    const float k_DragThreshold = 10f;

    static readonly List<ScrollView> s_ScrollViews = new();
    [ResetWithWorld] static ScrollView? s_DragCandidate;
    [ResetWithWorld] static ScrollView? s_Dragging;
    [ResetWithWorld] static Vector2 s_PressPoint, s_DragLast;

    internal static void AddScrollView(ScrollView v)
    {
        if (!s_ScrollViews.Contains(v)) s_ScrollViews.Add(v);
    }

    internal static void RemoveScrollView(ScrollView v)
    {
        s_ScrollViews.Remove(v);
        if (ReferenceEquals(s_Dragging, v)) s_Dragging = null;
        if (ReferenceEquals(s_DragCandidate, v)) s_DragCandidate = null;
    }

    [OnWorldReset]
    static void ResetScrolling() => s_ScrollViews.Clear();

    static void Scrolling()
    {
        if (s_ScrollViews.Count == 0) return;
        var pointer = new Vector2(Input.pointerPosition.X, UiInput.screenSize.Y - Input.pointerPosition.Y);
        var top = Input.scrollDelta != 0 ? TopmostAt(pointer) : null;
        for (int i = 0; i < s_ScrollViews.Count; i++)
        {
            var v = s_ScrollViews[i];
            if (!v.isActiveAndEnabled || !OnShownCanvas(v.sceneObject)) continue;
            bool over = false;
            if (Input.scrollDelta != 0 && UiLayout.ScreenRect(v.sceneObject).Contains(pointer))
                over = top == null || IsUnder(top.Value.obj, v.sceneObject);
            v.Step(over);
        }
    }

    /// <summary>A press begins: remember the scroll view under it, which a long enough move turns into a drag.</summary>
    static void BeginPress(SceneObject? hit)
    {
        s_Dragging = null;
        s_DragCandidate = null;
        s_PressPoint = s_DragLast = UiInput.position;
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<ScrollView>() is { isActiveAndEnabled: true } v)
            {
                s_DragCandidate = v;
                return;
            }
    }

    /// <summary>
    /// While the pointer is held: true when a scroll view has the drag, which then takes the press
    /// from the button it began on (so letting go does not click it). Sliders keep their own drags.
    /// </summary>
    static bool DragScroll()
    {
        if (s_Dragging == null)
        {
            if (s_DragCandidate is not { IsAlive: true } candidate || s_Pressed is Slider) return false;
            if (Vector2.Distance(UiInput.position, s_PressPoint) < k_DragThreshold) return false;
            s_Dragging = candidate;
            Release();
        }
        if (!s_Dragging.isActiveAndEnabled)
        {
            s_Dragging = null;
            return true;
        }
        // Screen y grows downwards: a pointer moving up drags the content up, towards its end.
        s_Dragging.Drag(s_DragLast.Y - UiInput.position.Y);
        s_DragLast = UiInput.position;
        return true;
    }

    static void EndDrag()
    {
        s_Dragging = null;
        s_DragCandidate = null;
    }

    static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.sceneObject, ancestor)) return true;
        return false;
    }

    static bool OnShownCanvas(SceneObject o)
    {
        if (!o.activeInHierarchy) return false;
        Canvas? root = null;
        for (var t = o.transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c == null) continue;
            if (!c.enabled) return false;
            root = c;
        }
        return root != null && root.isActiveAndEnabled;
    }
}
