using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// The UI phase of a frame: widget events (layouts, then the scroll views' wheel and keys, then the
/// pointer's press, drag and release on the topmost widget under it, then typing into the focused
/// field), then the immediate-mode GUI callbacks. <see cref="GetDrawList"/> gives the renderer the
/// frame's widgets and GUI in drawing order.
/// </summary>
public static partial class Ui
{
    static readonly List<Canvas> s_Canvases = new();
    static readonly List<Canvas> s_Sorted = new();
    static readonly List<Hit> s_Hits = new();
    static readonly List<UiDrawCommand> s_Draw = new();
    static int s_DrawFrame = -1;
    static readonly Color k_FocusColor = new(0.2f, 0.5f, 1f, 1f);
    [ResetWithWorld] static Selectable? s_Pressed;
    [ResetWithWorld] static InputField? s_Focused;

    /// <summary>A widget under the pointer: its screen rectangle and the selectable it belongs to, if any.</summary>
    readonly record struct Hit(SceneObject obj, Rect rect, Rect clip, Selectable? selectable);

    /// <summary>The input field that has the keyboard, if any.</summary>
    public static InputField? focusedField => s_Focused is { IsAlive: true } f ? f : null;

    [ResetWithWorld] static object? s_Question;
    [ResetWithWorld] static int s_QuestionHeldUntilFrame;

    /// <summary>
    /// A question over the whole app that holds the keys while it shows; null when none does. It
    /// holds them to the end of the frame it goes away in: the key that answered it is not also
    /// a key of the screen beneath.
    /// </summary>
    public static object? keyboardQuestion
    {
        get => s_Question;
        set
        {
            if (s_Question != null && value == null) s_QuestionHeldUntilFrame = Time.frameCount + 1;
            s_Question = value;
        }
    }

    /// <summary>True while a text field (a widget or an immediate-mode one), or a question over everything, takes the keys.</summary>
    public static bool keyboardCaptured =>
        focusedField != null || Gui.hasKeyboard || s_Question != null || Time.frameCount < s_QuestionHeldUntilFrame;

    internal static Vector2 screenSize => UiInput.screenSize;

    internal static void AddCanvas(Canvas c)
    {
        if (!s_Canvases.Contains(c)) s_Canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c) => s_Canvases.Remove(c);

    internal static void Focus(InputField? field)
    {
        var old = focusedField;
        if (ReferenceEquals(old, field)) return;
        s_Focused = field;
        if (old != null) old.onEndEdit.Invoke(old.text);
    }

    [OnWorldReset]
    static void Reset()
    {
        s_Canvases.Clear();
        s_Sorted.Clear();
        s_Hits.Clear();
        s_Draw.Clear();
        s_DrawFrame = -1;
    }

    internal static void Step()
    {
        UiInput.Sample();
        ApplyLayouts();
        Scrolling();
        PointerEvents();
        Typing();
        Gui.BeginFrame();
        var guis = World.GuiComponents;
        for (int i = 0; i < guis.Count; i++)
        {
            var c = guis[i];
            if (c.isActiveAndEnabled && c.m_Started) World.Call(c, static x => x.OnGUI(), "OnGUI");
        }
        Gui.EndFrame();
    }

    /// <summary>The root canvases that show, bottom first.</summary>
    internal static List<Canvas> VisibleCanvases()
    {
        s_Sorted.Clear();
        foreach (var c in s_Canvases)
            if (c.isActiveAndEnabled && c.isRoot) s_Sorted.Add(c);
        s_Sorted.Sort(static (a, b) => a.sortingOrder != b.sortingOrder
            ? a.sortingOrder.CompareTo(b.sortingOrder)
            : a.m_Order.CompareTo(b.m_Order));
        return s_Sorted;
    }

    static void ApplyLayouts()
    {
        var canvases = VisibleCanvases();
        for (int i = 0; i < canvases.Count; i++) LayoutTree(canvases[i].sceneObject);
    }

    static void LayoutTree(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        var layout = o.GetComponent<VerticalLayoutGroup>();
        if (layout != null && layout.isActiveAndEnabled) layout.Apply();
        var t = o.transform;
        for (int i = 0; i < t.childCount; i++) LayoutTree(t.GetChild(i).sceneObject);
    }

    // ---- pointer ----

    static void PointerEvents()
    {
        if (UiInput.pressed)
        {
            var hit = TopmostAt(UiInput.position);
            var sel = hit?.selectable;
            if (focusedField != null && !ReferenceEquals(sel, focusedField)) Focus(null);
            s_Pressed = null;
            BeginPress(hit?.obj);
            if (sel != null && sel.IsInteractable())
            {
                s_Pressed = sel;
                sel.m_Pressed = true;
                sel.PointerDown(UiInput.position, hit!.Value.rect);
            }
        }
        // A drag that a scroll view took is its own, not the pressed widget's.
        else if (UiInput.held && !DragScroll() && s_Pressed is { } dragged)
        {
            if (dragged.IsInteractable()) dragged.PointerDrag(UiInput.position, UiLayout.ScreenRect(dragged.sceneObject));
            else Release();
        }
        if (UiInput.released) EndDrag();
        if (UiInput.released && s_Pressed is { } pressed)
        {
            var hit = TopmostAt(UiInput.position);
            bool over = !UiInput.cancelled && ReferenceEquals(hit?.selectable, pressed);
            Release();
            if (pressed.IsAlive) pressed.PointerUp(UiInput.position, hit?.rect ?? default, over);
        }
    }

    static void Release()
    {
        if (s_Pressed != null) s_Pressed.m_Pressed = false;
        s_Pressed = null;
    }

    /// <summary>The topmost widget under a screen point (pixels from the top-left), or none.</summary>
    internal static (SceneObject obj, Rect rect, Selectable? selectable)? TopmostAt(Vector2 point)
    {
        CollectHits();
        for (int i = s_Hits.Count - 1; i >= 0; i--)
            if (s_Hits[i].rect.Contains(point) && s_Hits[i].clip.Contains(point)) return (s_Hits[i].obj, s_Hits[i].rect, s_Hits[i].selectable);
        return null;
    }

    /// <summary>Every element that can take a press, in drawing order (the last one is on top).</summary>
    static void CollectHits()
    {
        s_Hits.Clear();
        foreach (var c in VisibleCanvases())
        {
            var root = c.sceneObject;
            var size = UiInput.screenSize;
            CollectHits(root, UiLayout.Resolve(root), null, new Rect(0, 0, size.X, size.Y));
        }
    }

    static void CollectHits(SceneObject o, (Rect local, UiLayout.Map map) geo, Selectable? owner, Rect clip)
    {
        var sel = o.GetComponent<Selectable>();
        if (sel != null && sel.isActiveAndEnabled) owner = sel;
        bool target = sel != null && sel.isActiveAndEnabled;
        if (!target)
        {
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { raycastTarget: true, isActiveAndEnabled: true }) { target = true; break; }
        }
        Rect? r = null;
        if (target)
        {
            r = UiLayout.ToTopDown(geo.map.Apply(geo.local));
            if (r.Value.width > 0 && r.Value.height > 0) s_Hits.Add(new Hit(o, r.Value, clip, owner));
        }
        if (o.GetComponent<RectMask>() is { isActiveAndEnabled: true })
            clip = clip.Intersect(r ?? UiLayout.ToTopDown(geo.map.Apply(geo.local)));
        var tr = o.transform;
        for (int ci = 0; ci < tr.childCount; ci++)
        {
            var co = tr.GetChild(ci).sceneObject;
            if (Shows(co)) CollectHits(co, UiLayout.Under(co, geo), owner, clip);
        }
    }

    static void Typing()
    {
        var f = focusedField;
        if (f == null) return;
        if (!f.IsInteractable())
        {
            Focus(null);
            return;
        }
        if (UiInput.typed.Length > 0) f.Type(UiInput.typed);
    }

    // ---- drawing ----

    /// <summary>
    /// What to draw this frame, in order: the visible canvases bottom first, each as a walk down its
    /// tree (an element before its children, children in sibling order), then the immediate-mode
    /// GUI on top. Built on first request in a frame; the list is reused, so read it, do not keep it.
    /// </summary>
    public static IReadOnlyList<UiDrawCommand> GetDrawList()
    {
        if (s_DrawFrame == Time.frameCount) return s_Draw;
        return BuildDrawList();
    }

    /// <summary>Builds the draw list from the widgets as they are now.</summary>
    internal static IReadOnlyList<UiDrawCommand> BuildDrawList()
    {
        s_DrawFrame = Time.frameCount;
        s_Draw.Clear();
        foreach (var c in VisibleCanvases())
        {
            var root = c.sceneObject;
            DrawTree(root, UiLayout.Resolve(root));
        }
        s_Draw.AddRange(Gui.commands);
        return s_Draw;
    }

    static void DrawTree(SceneObject o, (Rect local, UiLayout.Map map) geo)
    {
        var comps = o.components;
        Rect? screen = null;
        Selectable? sel = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.isActiveAndEnabled) { sel = s; break; }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { isActiveAndEnabled: true } g) continue;
            screen ??= UiLayout.ToTopDown(geo.map.Apply(geo.local));
            var r = screen.Value;
            if (r.width <= 0 || r.height <= 0) break;
            var color = g.color;
            if (sel != null && ReferenceEquals(sel.tintedGraphic, g)) color *= sel.tint;
            switch (g)
            {
                case Image img:
                    s_Draw.Add(new UiDrawCommand(UiDrawKind.Image, r, color, img.sprite, preserveAspect: img.preserveAspect));
                    break;
                case Text t when !string.IsNullOrEmpty(t.text):
                    float px = t.fontSize * MathF.Abs(geo.map.scale.Y);
                    if (px > 0) s_Draw.Add(new UiDrawCommand(UiDrawKind.Text, r, color, text: t.text, fontSize: px, alignment: t.alignment, wrap: t.wrap));
                    break;
                case Chart chart:
                    chart.AddCommands(s_Draw, r, MathF.Abs(geo.map.scale.Y));
                    break;
            }
        }
        if (sel is InputField { isFocused: true } && screen is { width: > 0, height: > 0 } focused)
            s_Draw.Add(new UiDrawCommand(UiDrawKind.Frame, focused, k_FocusColor));
        bool mask = o.GetComponent<RectMask>() is { isActiveAndEnabled: true };
        if (mask) s_Draw.Add(new UiDrawCommand(UiDrawKind.PushClip, screen ?? UiLayout.ToTopDown(geo.map.Apply(geo.local)), Color.clear));
        var tr = o.transform;
        for (int ci = 0; ci < tr.childCount; ci++)
        {
            var co = tr.GetChild(ci).sceneObject;
            if (Shows(co)) DrawTree(co, UiLayout.Under(co, geo));
        }
        if (mask) s_Draw.Add(new UiDrawCommand(UiDrawKind.PopClip, default, Color.clear));
    }

    /// <summary>A child element takes part in drawing and presses: active, and not a switched-off canvas.</summary>
    static bool Shows(SceneObject child)
    {
        if (!child.activeInHierarchy) return false;
        var nested = child.GetComponent<Canvas>();
        return nested == null || nested.enabled;
    }
}
