using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;

/// <summary>
/// A panel that holds the keys while it shows: a popup over a screen, a question, a screen laid
/// over another. Only the controls of the topmost open panel take the focus and the keys (and its
/// opening press is not also a press on it: presses are ignored for a moment after it opens). A
/// panel that is not <see cref="modal"/> only names where the focus starts and what Back does on
/// the screen it belongs to.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Presses within this long of a panel opening are not presses on it, in seconds of real time.</summary>
    public const float OpeningGrace = 0.25f;

    /// <summary>While it shows, nothing beneath takes keys or focus.</summary>
    public bool modal = true;
    /// <summary>The control that has the focus when the panel opens.</summary>
    public Selectable? first;
    /// <summary>Pressed by Back (Backspace, the pad's B) and by Esc: the panel's close or back button.</summary>
    public Button? back;
    /// <summary>The panel moves about its own controls with the keys (its own lists): no focus is moved for it.</summary>
    public bool ownKeys;

    [NonSerialized] internal float m_OpenedAt;
    [NonSerialized] internal long m_OpenSeq;
    [NonSerialized] internal int m_Sorting;
    [NonSerialized] internal Selectable? m_LastFocus;

    protected internal override void OnEnable()
    {
        m_OpenedAt = Time.realtimeSinceStartup;
        var root = transform;
        while (root.parent != null) root = root.parent;
        m_Sorting = root.sceneObject.GetComponent<Canvas>()?.sortingOrder ?? 0;
        Ui.AddScope(this);
    }

    protected internal override void OnDisable() => Ui.RemoveScope(this);
}

/// <summary>
/// The focus: one control of the top panel (or of the screens, when no panel is open) that the
/// focus keys and the pad move and Accept presses. It is drawn as a ring; the mouse moving over a
/// control gives it the focus, so the pointer shows the same highlight. Runs at the start of the
/// frame, after the input is sampled, and takes the presses it uses.
/// </summary>
public static partial class Ui
{
    // Bright blue between two dark edges: it reads on the light buttons, the yellow ones and the dark panels alike.
    static readonly Color k_RingColor = new(0.2f, 0.78f, 1f, 1f);
    static readonly Color k_RingEdge = new(0.03f, 0.04f, 0.08f, 1f);
    const float k_Ring = 4f, k_RingEdgeWidth = 2f;

    sealed class FocusState
    {
        public readonly List<FocusScope> scopes = new();
        public readonly List<Selectable> candidates = new();
        public Selectable? focus;
        public FocusScope? lastTop;
        public bool hadTop;
        public Selectable? screenLastFocus;
        public Vector2 lastPointer;
        public long order;
        public object? rawKeysOwner;
        // A scroll view that moves with the arrow keys shows in the top panel: Up and Down are its own.
        public bool arrowView;
        public int activatedFrame = -1;
        // The player moved the focus (keys, pad or pointer) since the panel on top changed: a first
        // control that becomes ready late (Run, while it loads) no longer takes it back.
        public bool moved;
    }

    static readonly WorldLocal<FocusState> s_Focus = new(static () => new FocusState());

    /// <summary>The control that has the focus, if any.</summary>
    public static Selectable? focused
    {
        get
        {
            var f = s_Focus.Value.focus;
            return f is { IsAlive: true } ? f : null;
        }
    }

    /// <summary>Gives <paramref name="target"/> the focus (a control of the top panel).</summary>
    public static void SetFocus(Selectable? target)
    {
        var f = s_Focus.Value;
        f.focus = target;
        f.moved = target != null;
    }

    /// <summary>
    /// Someone takes every key for a moment (a key being rebound): no focus moves, nothing else
    /// takes keys. Null gives them back.
    /// </summary>
    public static object? rawKeysOwner
    {
        get => s_Focus.Value.rawKeysOwner;
        set => s_Focus.Value.rawKeysOwner = value;
    }

    internal static void AddScope(FocusScope scope)
    {
        var f = s_Focus.Value;
        scope.m_OpenSeq = ++f.order;
        if (!f.scopes.Contains(scope)) f.scopes.Add(scope);
    }

    internal static void RemoveScope(FocusScope scope) => s_Focus.Value.scopes.Remove(scope);

    /// <summary>The open panel on top that holds the keys, or null when the screens have them.</summary>
    public static FocusScope? topPanel => TopScope(s_Focus.Value);

    /// <summary>True while a panel over the screens holds the keys (a popup, the second chance, the shop).</summary>
    public static bool panelOpen => TopScope(s_Focus.Value) != null;

    /// <summary>
    /// True when the keys of something on <paramref name="o"/> are live: no panel is open, or
    /// <paramref name="o"/> lies in the top one (not in another panel within it).
    /// </summary>
    public static bool TakesKeys(SceneObject o)
    {
        var top = TopScope(s_Focus.Value);
        if (top == null) return ScopeOf(o) == null;
        return ReferenceEquals(ScopeOf(o), top);
    }

    /// <summary>True while a text field (widget or immediate-mode) has the keyboard, or a key is being rebound: typing, not keys.</summary>
    public static bool typing => s_State.Value.focusedField != null || Gui.hasKeyboard || s_Focus.Value.rawKeysOwner != null;

    static FocusScope? TopScope(FocusState f)
    {
        FocusScope? top = null;
        var scopes = f.scopes;
        for (int i = 0; i < scopes.Count; i++)
        {
            var sc = scopes[i];
            if (!sc.modal || !sc.isActiveAndEnabled || !OnShownCanvas(sc.sceneObject)) continue;
            if (top == null || sc.m_Sorting > top.m_Sorting || (sc.m_Sorting == top.m_Sorting && sc.m_OpenSeq > top.m_OpenSeq)) top = sc;
        }
        return top;
    }

    /// <summary>The innermost open modal panel that <paramref name="o"/> lies in, or null.</summary>
    static FocusScope? ScopeOf(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<FocusScope>() is { modal: true, isActiveAndEnabled: true } sc) return sc;
        return null;
    }

    /// <summary>The non-modal panel of a screen that <paramref name="o"/> lies in, for its first control and its back.</summary>
    static FocusScope? ScreenScopeOf(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<FocusScope>() is { modal: false, isActiveAndEnabled: true } sc) return sc;
        return null;
    }

    static bool CanFocus(Selectable? sel, FocusScope? top) =>
        sel is { IsAlive: true, navigable: true } && sel.IsInteractable() && OnShownCanvas(sel.sceneObject)
        && ReferenceEquals(ScopeOf(sel.sceneObject), top) && UiLayout.ScreenRect(sel.sceneObject) is { width: > 0, height: > 0 };

    /// <summary>The focus's share of the frame: moves, presses and Back, from the keys and the pad.</summary>
    internal static void Navigate()
    {
        var f = s_Focus.Value;
        if (f.rawKeysOwner != null) return;
        var top = TopScope(f);
        bool topChanged = !ReferenceEquals(top, f.lastTop) || (top == null) == f.hadTop;
        if (topChanged)
        {
            // Remember where the focus was on what is now covered, and go back to where it was on what shows.
            if (f.lastTop is { IsAlive: true } old) old.m_LastFocus = f.focus;
            else if (!f.hadTop) f.screenLastFocus = f.focus;
            f.focus = top != null ? top.m_LastFocus : f.screenLastFocus;
            f.moved = f.focus != null;
            f.lastTop = top;
            f.hadTop = top != null;
        }
        var ui = s_State.Value;
        // Typing: the keys are the field's, but for the ways out of it.
        if (ui.focusedField is { } field)
        {
            f.focus = field;
            if (Input.GetKeyDown(Key.Escape))
            {
                Input.TakeKey(Key.Escape);
                field.DeactivateInputField();
            }
            else if (Input.GetActionDown(InputAction.Accept) && !Input.GetKeyDown(Key.Enter))
            {
                Input.TakeAction(InputAction.Accept);
                field.Type("\n");
            }
            else if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down)
                     || Input.GetPadButtonDown(PadButton.DPadUp) || Input.GetPadButtonDown(PadButton.DPadDown))
            {
                bool back = Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DPadUp) || Shift();
                field.DeactivateInputField();
                Input.TakeKey(Key.Tab);
                Input.TakeKey(Key.Up);
                Input.TakeKey(Key.Down);
                Step(f, top, field, back ? -1 : 1);
            }
            return;
        }
        if (Gui.hasKeyboard)
        {
            // An immediate-mode field lets go of the keyboard on Esc; the screen's own Esc waits for the next one.
            if (Input.GetKeyDown(Key.Escape))
            {
                Input.TakeKey(Key.Escape);
                Gui.ReleaseKeyboard();
            }
            return;
        }

        if (top is { ownKeys: true })
        {
            f.focus = null;
            return;
        }
        // Without a panel the focus lives only where a screen asked for it: the run screen takes no
        // focus, and its arrows stay the runner's.
        if (top == null && ScreenScope(f) == null)
        {
            f.focus = null;
            return;
        }
        if (!CanFocus(f.focus, top))
        {
            f.focus = Default(f, top);
            f.moved = false;
        }
        else if (!f.moved && First(f, top) is { } first && !ReferenceEquals(first, f.focus)) f.focus = first;
        Hover(f, top);

        // Back closes the panel on top, or on a screen goes back; Esc only closes a panel (on a
        // screen it is the game's: the quit question).
        bool backDown = Input.GetActionDown(InputAction.Back);
        if (backDown || (top != null && Input.GetKeyDown(Key.Escape)))
        {
            var back = top != null ? top.back : f.focus != null ? ScreenScopeOf(f.focus.sceneObject)?.back : null;
            if (back != null && back.IsAlive && back.sceneObject.activeInHierarchy && back.IsInteractable())
            {
                Input.TakeAction(InputAction.Back);
                Input.TakeKey(Key.Escape);
                back.Press();
                return;
            }
        }

        var focus = f.focus;
        if (focus == null) return;
        if (Input.GetActionDown(InputAction.Accept))
        {
            Input.TakeAction(InputAction.Accept);
            switch (focus)
            {
                case Button b: b.Press(); break;
                case InputField i:
                    i.ActivateInputField();
                    // What was typed before the field took the keyboard is not the field's.
                    f.activatedFrame = Time.frameCount;
                    break;
            }
            return;
        }
        // A key a screen took for itself (Tab on the game-over screen) is the screen's.
        if (Input.GetActionDown(InputAction.FocusNext) && !(Input.GetKeyDown(Key.Tab) && Input.IsKeyClaimed(Key.Tab)))
        {
            Input.TakeAction(InputAction.FocusNext);
            Step(f, top, focus, Shift() ? -1 : 1);
            return;
        }
        if (focus is Slider slider && (Input.GetActionDown(InputAction.FocusLeft) || Input.GetActionDown(InputAction.FocusRight)))
        {
            float step = (slider.maxValue - slider.minValue) / 10f;
            slider.value += Input.GetActionDown(InputAction.FocusRight) ? step : -step;
            Input.TakeAction(InputAction.FocusLeft);
            Input.TakeAction(InputAction.FocusRight);
            return;
        }
        Vector2 dir = Vector2.Zero;
        Collect(f, top);
        if (!f.arrowView && Input.GetActionDown(InputAction.FocusUp)) { dir = new Vector2(0, -1); Input.TakeAction(InputAction.FocusUp); }
        else if (!f.arrowView && Input.GetActionDown(InputAction.FocusDown)) { dir = new Vector2(0, 1); Input.TakeAction(InputAction.FocusDown); }
        else if (Input.GetActionDown(InputAction.FocusLeft)) { dir = new Vector2(-1, 0); Input.TakeAction(InputAction.FocusLeft); }
        else if (Input.GetActionDown(InputAction.FocusRight)) { dir = new Vector2(1, 0); Input.TakeAction(InputAction.FocusRight); }
        if (dir != Vector2.Zero) Move(f, top, focus, dir);
    }

    static bool Shift() => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    /// <summary>The mouse resting on a control of the top panel gives it the focus, once it moves there.</summary>
    static void Hover(FocusState f, FocusScope? top)
    {
        var p = Input.pointerPosition;
        if (p == f.lastPointer) return;
        f.lastPointer = p;
        var hit = TopmostAt(s_State.Value, new Vector2(p.X, UiInput.screenSize.Y - p.Y));
        if (hit?.selectable is { } sel && CanFocus(sel, top))
        {
            f.focus = sel;
            f.moved = true;
        }
    }

    static FocusScope? ScreenScope(FocusState f)
    {
        var scopes = f.scopes;
        for (int i = 0; i < scopes.Count; i++)
            if (scopes[i] is { modal: false, isActiveAndEnabled: true } sc && OnShownCanvas(sc.sceneObject)) return sc;
        return null;
    }

    /// <summary>The control the panel on top (or a screen) names as its first, when it can take the focus.</summary>
    static Selectable? First(FocusState f, FocusScope? top)
    {
        if (top != null) return CanFocus(top.first, top) ? top.first : null;
        var scopes = f.scopes;
        for (int i = 0; i < scopes.Count; i++)
            if (scopes[i] is { modal: false, isActiveAndEnabled: true } sc && CanFocus(sc.first, null)) return sc.first;
        return null;
    }

    static Selectable? Default(FocusState f, FocusScope? top)
    {
        if (First(f, top) is { } first) return first;
        Collect(f, top);
        return f.candidates.Count > 0 ? f.candidates[0] : null;
    }

    /// <summary>The controls that can take the focus now, in drawing order (the order Tab goes).</summary>
    static void Collect(FocusState f, FocusScope? top)
    {
        var list = f.candidates;
        list.Clear();
        f.arrowView = false;
        if (top != null) CollectUnder(list, top.sceneObject, top);
        else
            foreach (var c in VisibleCanvases(s_State.Value)) CollectUnder(list, c.sceneObject, null);
    }

    static void CollectUnder(List<Selectable> list, SceneObject o, FocusScope? top)
    {
        if (!o.activeInHierarchy) return;
        if (o.GetComponent<ScrollView>() is { keyboard: true, arrowKeys: true, isActiveAndEnabled: true })
        {
            // Its rows move with the arrows in the view itself, not with the focus.
            s_Focus.Value.arrowView = true;
            return;
        }
        if (o.GetComponent<Selectable>() is { } sel && CanFocus(sel, top)) list.Add(sel);
        var t = o.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            if (Shows(child)) CollectUnder(list, child, top);
        }
    }

    static void Step(FocusState f, FocusScope? top, Selectable from, int by)
    {
        Collect(f, top);
        var list = f.candidates;
        if (list.Count == 0) return;
        int at = list.IndexOf(from);
        f.focus = at < 0 ? list[0] : list[((at + by) % list.Count + list.Count) % list.Count];
        f.moved = true;
    }

    /// <summary>To the nearest control that way: distance along the way counts once, off to the side twice.</summary>
    static void Move(FocusState f, FocusScope? top, Selectable from, Vector2 dir)
    {
        Collect(f, top);
        var here = UiLayout.ScreenRect(from.sceneObject);
        var centre = here.center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in f.candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var r = UiLayout.ScreenRect(c.sceneObject);
            var d = r.center - centre;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // Overlapping spans across the way are the same row (or column): the offset counts little.
            float side = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            bool overlap = dir.X != 0
                ? r.y < here.y + here.height && here.y < r.y + r.height
                : r.x < here.x + here.width && here.x < r.x + r.width;
            float score = along + (overlap ? 0.25f : 2f) * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best != null)
        {
            f.focus = best;
            f.moved = true;
        }
    }

    /// <summary>The ring around the control that has the focus, drawn over it.</summary>
    static void AddRing(List<UiDrawCommand> draw, Rect r)
    {
        float w = k_Ring, e = k_RingEdgeWidth;
        Frame(draw, new Rect(r.x - w - e, r.y - w - e, r.width + 2 * (w + e), r.height + 2 * (w + e)), e, k_RingEdge);
        Frame(draw, new Rect(r.x - w, r.y - w, r.width + 2 * w, r.height + 2 * w), w, k_RingColor);
        Frame(draw, r, 1f, k_RingEdge);
    }

    // An outline, not fills: a layout check reads it as a mark over the layout, not as a panel.
    static void Frame(List<UiDrawCommand> draw, Rect r, float w, Color c) =>
        draw.Add(new UiDrawCommand(UiDrawKind.Frame, r, c, fontSize: w));

    static bool Activated() => s_Focus.Value.activatedFrame == Time.frameCount;

    /// <summary>True while presses are held back: the top panel opened a moment ago.</summary>
    static bool InOpeningGrace()
    {
        var top = TopScope(s_Focus.Value);
        return top != null && Time.realtimeSinceStartup - top.m_OpenedAt < FocusScope.OpeningGrace;
    }
}
