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
    static readonly Color k_FocusColor = new(0.2f, 0.5f, 1f, 1f);
    static readonly Color k_SelectionColor = new(0.2f, 0.5f, 1f, 0.45f);

    /// <summary>One world's widgets and what the pointer and keyboard are doing with them.</summary>
    sealed class State
    {
        public readonly List<Canvas> canvases = new();
        public readonly List<Canvas> sorted = new();
        public readonly List<Hit> hits = new();
        public readonly List<UiDrawCommand> draw = new();
        public int drawFrame = -1;
        public Selectable? pressed;
        public InputField? focused;
        public object? question;
        public int questionHeldUntilFrame;

        // The scroll views' share (UiScrolling.cs).
        public readonly List<ScrollView> scrollViews = new();
        public ScrollView? dragCandidate, dragging;
        public Vector2 pressPoint, dragLast;

        public InputField? focusedField => focused is { IsAlive: true } f ? f : null;
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    /// <summary>A widget under the pointer: its screen rectangle and the selectable it belongs to, if any.</summary>
    readonly record struct Hit(SceneObject obj, Rect rect, Rect clip, Selectable? selectable);

    /// <summary>The input field that has the keyboard, if any.</summary>
    public static InputField? focusedField => s_State.Value.focusedField;

    /// <summary>
    /// A question over the whole app that holds the keys while it shows; null when none does. It
    /// holds them to the end of the frame it goes away in: the key that answered it is not also
    /// a key of the screen beneath.
    /// </summary>
    public static object? keyboardQuestion
    {
        get => s_State.Value.question;
        set
        {
            var s = s_State.Value;
            if (s.question != null && value == null) s.questionHeldUntilFrame = Time.frameCount + 1;
            s.question = value;
        }
    }

    /// <summary>True while a text field (a widget or an immediate-mode one), or a question over everything, takes the keys.</summary>
    public static bool keyboardCaptured
    {
        get
        {
            var s = s_State.Value;
            return s.focusedField != null || Gui.hasKeyboard || s.question != null || Time.frameCount < s.questionHeldUntilFrame
                || s_Focus.Value.rawKeysOwner != null;
        }
    }

    internal static Vector2 screenSize => UiInput.screenSize;

    internal static void AddCanvas(Canvas c)
    {
        var canvases = s_State.Value.canvases;
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c) => s_State.Value.canvases.Remove(c);

    internal static void Focus(InputField? field) => Focus(s_State.Value, field);

    static void Focus(State s, InputField? field)
    {
        var old = s.focusedField;
        if (ReferenceEquals(old, field)) return;
        s.focused = field;
        if (old != null)
        {
            old.allSelected = false;
            old.onEndEdit.Invoke(old.text);
        }
        if (field != null)
        {
            // A key that brought the field up (G for game over) is not typed into it.
            s_Focus.Value.activatedFrame = Time.frameCount;
            field.allSelected = field.selectAllOnFocus && field.text.Length > 0;
            // The field typed into is the one with the focus, so the ring and the caret agree.
            SetFocus(field);
        }
    }

    internal static void Step()
    {
        var s = s_State.Value;
        var input = UiInput.Sample();
        ApplyLayouts(s);
        Scrolling(s);
        PointerEvents(s, input);
        Typing(s, input);
        var gui = Gui.BeginFrame();
        var guis = World.GuiComponents;
        for (int i = 0; i < guis.Count; i++)
        {
            var c = guis[i];
            if (c.isActiveAndEnabled && c.m_Started) World.Call(c, static x => x.OnGUI(), "OnGUI");
        }
        Gui.EndFrame(gui, input);
    }

    /// <summary>The root canvases that show, bottom first.</summary>
    internal static List<Canvas> VisibleCanvases() => VisibleCanvases(s_State.Value);

    static List<Canvas> VisibleCanvases(State s)
    {
        var sorted = s.sorted;
        sorted.Clear();
        foreach (var c in s.canvases)
            if (c.isActiveAndEnabled && c.isRoot) sorted.Add(c);
        sorted.Sort(static (a, b) => a.sortingOrder != b.sortingOrder
            ? a.sortingOrder.CompareTo(b.sortingOrder)
            : a.m_Order.CompareTo(b.m_Order));
        return sorted;
    }

    static void ApplyLayouts(State s)
    {
        var canvases = VisibleCanvases(s);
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

    static void PointerEvents(State s, UiInput.State input)
    {
        // A panel that has just opened ignores presses: a second click on the button that opened it
        // must not choose what lies under that button on the panel.
        if (input.pressed && InOpeningGrace()) input.pressed = false;
        if (input.pressed)
        {
            var hit = TopmostAt(s, input.position);
            var sel = hit?.selectable;
            var focused = s.focusedField;
            if (focused != null && !ReferenceEquals(sel, focused)) Focus(s, null);
            s.pressed = null;
            BeginPress(s, input, hit?.obj);
            if (sel != null && sel.IsInteractable())
            {
                s.pressed = sel;
                sel.m_Pressed = true;
                sel.PointerDown(input.position, hit!.Value.rect);
            }
        }
        // A drag that a scroll view took is its own, not the pressed widget's.
        else if (input.held && !DragScroll(s, input) && s.pressed is { } dragged)
        {
            if (dragged.IsInteractable()) dragged.PointerDrag(input.position, UiLayout.ScreenRect(dragged.sceneObject));
            else Release(s);
        }
        if (input.released) EndDrag(s);
        if (input.released && s.pressed is { } pressed)
        {
            var hit = TopmostAt(s, input.position);
            bool over = !input.cancelled && ReferenceEquals(hit?.selectable, pressed);
            Release(s);
            if (pressed.IsAlive) pressed.PointerUp(input.position, hit?.rect ?? default, over);
        }
    }

    static void Release(State s)
    {
        if (s.pressed != null) s.pressed.m_Pressed = false;
        s.pressed = null;
    }

    /// <summary>The topmost widget under a screen point (pixels from the top-left), or none.</summary>
    internal static (SceneObject obj, Rect rect, Selectable? selectable)? TopmostAt(Vector2 point) => TopmostAt(s_State.Value, point);

    static (SceneObject obj, Rect rect, Selectable? selectable)? TopmostAt(State s, Vector2 point)
    {
        var hits = s.hits;
        CollectHits(s);
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].rect.Contains(point) && hits[i].clip.Contains(point)) return (hits[i].obj, hits[i].rect, hits[i].selectable);
        return null;
    }

    /// <summary>Every element that can take a press, in drawing order (the last one is on top).</summary>
    static void CollectHits(State s)
    {
        s.hits.Clear();
        foreach (var c in VisibleCanvases(s))
        {
            var root = c.sceneObject;
            var size = UiInput.screenSize;
            CollectHits(s.hits, root, UiLayout.Resolve(root), null, new Rect(0, 0, size.X, size.Y));
        }
    }

    static void CollectHits(List<Hit> hits, SceneObject o, (Rect local, UiLayout.Map map) geo, Selectable? owner, Rect clip)
    {
        // Where a scroll view starts in drawing order: hits before it lie behind it.
        if (o.GetComponent<ScrollView>() is { isActiveAndEnabled: true } view) view.m_FirstHit = hits.Count;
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
            if (r.Value.width > 0 && r.Value.height > 0) hits.Add(new Hit(o, r.Value, clip, owner));
        }
        if (o.GetComponent<RectMask>() is { isActiveAndEnabled: true })
            clip = clip.Intersect(r ?? UiLayout.ToTopDown(geo.map.Apply(geo.local)));
        var tr = o.transform;
        for (int ci = 0; ci < tr.childCount; ci++)
        {
            var co = tr.GetChild(ci).sceneObject;
            if (Shows(co)) CollectHits(hits, co, UiLayout.Under(co, geo), owner, clip);
        }
    }

    static void Typing(State s, UiInput.State input)
    {
        var f = s.focusedField;
        if (f == null) return;
        if (!f.IsInteractable())
        {
            Focus(s, null);
            return;
        }
        if (input.typed.Length > 0 && !Activated()) f.Type(input.typed);
    }

    // ---- drawing ----

    /// <summary>
    /// What to draw this frame, in order: the visible canvases bottom first, each as a walk down its
    /// tree (an element before its children, children in sibling order), then the immediate-mode
    /// GUI on top. Built on first request in a frame; the list is reused, so read it, do not keep it.
    /// </summary>
    public static IReadOnlyList<UiDrawCommand> GetDrawList()
    {
        var s = s_State.Value;
        if (s.drawFrame == Time.frameCount) return s.draw;
        return BuildDrawList(s);
    }

    /// <summary>Builds the draw list from the widgets as they are now.</summary>
    internal static IReadOnlyList<UiDrawCommand> BuildDrawList() => BuildDrawList(s_State.Value);

    static IReadOnlyList<UiDrawCommand> BuildDrawList(State s)
    {
        s.drawFrame = Time.frameCount;
        var draw = s.draw;
        draw.Clear();
        foreach (var c in VisibleCanvases(s))
        {
            var root = c.sceneObject;
            DrawTree(draw, root, UiLayout.Resolve(root));
        }
        draw.AddRange(Gui.commands);
        return draw;
    }

    static void DrawTree(List<UiDrawCommand> draw, SceneObject o, (Rect local, UiLayout.Map map) geo)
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
            bool face = sel != null && ReferenceEquals(sel.tintedGraphic, g);
            if (face) color *= sel!.tint;
            switch (g)
            {
                case Image img:
                    draw.Add(new UiDrawCommand(UiDrawKind.Image, r, color, img.sprite, preserveAspect: img.preserveAspect, owner: o, control: face));
                    break;
                case Text t when !t.isEmpty:
                    // A number's string is not made for drawing: the backend draws the label's characters.
                    float px = t.fontSize * MathF.Abs(geo.map.scale.Y);
                    if (px > 0)
                        draw.Add(new UiDrawCommand(UiDrawKind.Text, r, color, text: t.madeText, fontSize: px, alignment: t.alignment, wrap: t.wrap, label: t, owner: o));
                    break;
                case Chart chart:
                    int first = draw.Count;
                    chart.AddCommands(draw, r, MathF.Abs(geo.map.scale.Y));
                    for (int k = first; k < draw.Count; k++) draw[k] = draw[k] with { owner = o };
                    break;
            }
        }
        if (sel is InputField { isFocused: true } field && screen is { width: > 0, height: > 0 } focused)
        {
            draw.Add(new UiDrawCommand(UiDrawKind.Frame, focused, k_FocusColor));
            // The whole text chosen: the next character typed replaces it.
            if (field.allSelected)
                draw.Add(new UiDrawCommand(UiDrawKind.Rect, focused, k_SelectionColor, owner: o));
        }
        bool mask = o.GetComponent<RectMask>() is { isActiveAndEnabled: true };
        if (mask) draw.Add(new UiDrawCommand(UiDrawKind.PushClip, screen ?? UiLayout.ToTopDown(geo.map.Apply(geo.local)), Color.clear, owner: o));
        var tr = o.transform;
        for (int ci = 0; ci < tr.childCount; ci++)
        {
            var co = tr.GetChild(ci).sceneObject;
            if (Shows(co)) DrawTree(draw, co, UiLayout.Under(co, geo));
        }
        if (mask) draw.Add(new UiDrawCommand(UiDrawKind.PopClip, default, Color.clear));
        if (sel != null && ReferenceEquals(sel, s_Focus.Value.focus))
        {
            var ring = screen ?? UiLayout.ToTopDown(geo.map.Apply(geo.local));
            if (ring.width > 0 && ring.height > 0) AddRing(draw, ring);
        }
    }

    /// <summary>A child element takes part in drawing and presses: active, and not a switched-off canvas.</summary>
    static bool Shows(SceneObject child)
    {
        if (!child.activeInHierarchy) return false;
        var nested = child.GetComponent<Canvas>();
        return nested == null || nested.enabled;
    }
}
