using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;

/// <summary>The scroll views' share of the UI phase: their wheel and keys after the layouts, and drags that start on them.</summary>
public static partial class Ui
{
    /// <summary>Pixels a press must travel on a scroll view before it becomes a drag (and stops being a press on a button).</summary>
    const float k_DragThreshold = 10f;

    internal static void AddScrollView(ScrollView v)
    {
        var views = s_State.Value.scrollViews;
        if (!views.Contains(v)) views.Add(v);
    }

    internal static void RemoveScrollView(ScrollView v)
    {
        var s = s_State.Value;
        s.scrollViews.Remove(v);
        if (ReferenceEquals(s.dragging, v)) s.dragging = null;
        if (ReferenceEquals(s.dragCandidate, v)) s.dragCandidate = null;
    }

    static void Scrolling(State s)
    {
        var views = s.scrollViews;
        if (views.Count == 0) return;
        var pointerPosition = Input.pointerPosition;
        float wheel = Input.scrollDelta;
        var pointer = new Vector2(pointerPosition.X, UiInput.screenSize.Y - pointerPosition.Y);
        if (wheel != 0)
        {
            for (int i = 0; i < views.Count; i++) views[i].m_FirstHit = -1;
            CollectHits(s);
        }
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (!v.isActiveAndEnabled || !OnShownCanvas(v.sceneObject)) continue;
            bool over = wheel != 0 && v.m_FirstHit >= 0 && UiLayout.ScreenRect(v.sceneObject).Contains(pointer) && !CoveredAt(s, v, pointer);
            v.Step(over);
        }
    }

    /// <summary>
    /// True when something drawn over the view (a popup, a widget after it) takes the point. What
    /// lies behind the view (the panel it sits on) does not cover it, so the gaps between its rows and
    /// the strip beside its bar take the wheel as the rows do.
    /// </summary>
    static bool CoveredAt(State s, ScrollView v, Vector2 point)
    {
        var hits = s.hits;
        for (int i = hits.Count - 1; i >= v.m_FirstHit; i--)
            if (hits[i].rect.Contains(point) && hits[i].clip.Contains(point)) return !IsUnder(hits[i].obj, v.sceneObject);
        return false;
    }

    /// <summary>A press begins: remember the scroll view under it, which a long enough move turns into a drag.</summary>
    static void BeginPress(State s, UiInput.State input, SceneObject? hit)
    {
        s.dragging = null;
        s.dragCandidate = null;
        s.pressPoint = s.dragLast = input.position;
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<ScrollView>() is { isActiveAndEnabled: true } v)
            {
                s.dragCandidate = v;
                return;
            }
    }

    /// <summary>
    /// While the pointer is held: true when a scroll view has the drag, which then takes the press
    /// from the button it began on (so letting go does not click it). Sliders keep their own drags.
    /// </summary>
    static bool DragScroll(State s, UiInput.State input)
    {
        if (s.dragging == null)
        {
            if (s.dragCandidate is not { IsAlive: true } candidate || s.pressed is Slider) return false;
            if (Vector2.Distance(input.position, s.pressPoint) < k_DragThreshold) return false;
            s.dragging = candidate;
            Release(s);
        }
        if (!s.dragging.isActiveAndEnabled)
        {
            s.dragging = null;
            return true;
        }
        // Screen y grows downwards: a pointer moving up drags the content up, towards its end.
        s.dragging.Drag(s.dragLast.Y - input.position.Y);
        s.dragLast = input.position;
        return true;
    }

    static void EndDrag(State s)
    {
        s.dragging = null;
        s.dragCandidate = null;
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
