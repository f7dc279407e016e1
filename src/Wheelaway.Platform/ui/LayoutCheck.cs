using System.Globalization;
using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// Marks an element that lies over the screen on purpose (a notice over whatever screen is up, a
/// caret over its field's text): what it and its children overlap is not a layout fault.
/// </summary>
public sealed class UiOverlay : Component
{
}

/// <summary>
/// Reads a frame's draw list as a rider's eye would and says what cannot be read at a glance:
/// <list type="bullet">
/// <item>a text or a control cut by the window's edge, or a line cut short by the clip that holds it;</item>
/// <item>a text running out of the panel under it, or on a panel that lets the scene show through (under 90 % opaque);</item>
/// <item>two texts or two controls (or a text and a control not its own) on top of each other;</item>
/// <item>something partly covered by a panel drawn later, a control sticking out over a panel it is not on;</item>
/// <item>a text still readable under a popup's dimmer that the popup's solid panel cuts in two;</item>
/// <item>a text whose contrast with what is under it is below <see cref="MinContrast"/>.</item>
/// </list>
/// What a later panel of at least half opacity covers whole (a screen under a popup's dimmer) is
/// hidden and not read otherwise. Elements under a <see cref="UiOverlay"/> may overlap what is not
/// under the same overlay.
/// </summary>
public static class LayoutCheck
{
    /// <summary>The least contrast ratio of a text with its background (the usual rule for body text).</summary>
    public const float MinContrast = 4.5f;

    const float k_Slack = 1f;
    const float k_Solid = 0.9f;

    sealed class Item
    {
        public int index;
        public UiDrawCommand cmd;
        public Rect box;
        public Color color;
        public bool isText, isControl, isFill, hidden, cutAcross;
        public SceneObject? overlay;
        public string name = "";
    }

    /// <summary>The faults of what the widgets and the GUI draw now, on the screen as it is.</summary>
    public static List<string> Problems(Color backdrop) => Problems(Ui.BuildDrawList(), Ui.screenSize, backdrop);

    /// <summary>
    /// The faults of a draw list on a screen of <paramref name="screen"/> pixels, one line each;
    /// <paramref name="backdrop"/> is what lies under every panel (the 3D scene's sky).
    /// </summary>
    public static List<string> Problems(IReadOnlyList<UiDrawCommand> list, Vector2 screen, Color backdrop)
    {
        var window = new Rect(0, 0, screen.X, screen.Y);
        var items = Collect(list);
        var problems = new List<string>();
        var shown = new List<Item>();
        foreach (var it in items)
        {
            if (it.box.width <= 0 || it.box.height <= 0) { it.hidden = true; continue; }
            bool reads = it.isText || it.isControl;
            it.hidden = Hidden(items, it, reads ? problems : null, backdrop);
            if (it.hidden || !reads) continue;
            shown.Add(it);
            // Cut by the window's edge is a fault; wholly beyond it (a grid's row that the keys reach) is not on screen at all.
            if (!Within(it.box, window) && Overlap(it.box, window))
                problems.Add($"{it.name} lies outside the {screen.X:0}x{screen.Y:0} window at {it.box}");
            if (it.isText) CheckText(items, it, window, backdrop, problems);
            if (it.cutAcross) problems.Add($"{it.name} is cut short by the edge of what holds it");
        }
        foreach (var c in shown)
        {
            if (!c.isControl) continue;
            foreach (var f in items)
            {
                if (!f.isFill || f.isControl || f.hidden || f.color.a < 0.3f || !ReferenceEquals(f.overlay, c.overlay)) continue;
                if (Within(c.cmd.owner, f.cmd.owner) || Within(f.cmd.owner, c.cmd.owner)) continue;
                if (Overlap(c.box, f.box) && !Within(c.box, f.box) && !Within(f.box, c.box))
                    problems.Add($"{c.name} sticks out over {f.name}");
            }
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i];
                var b = shown[j];
                if (!ReferenceEquals(a.overlay, b.overlay)) continue;
                if (!a.isText && !b.isText && !Overlap(a.box, b.box)) continue;
                if (a.isText != b.isText)
                {
                    // A control's own label sits on it.
                    var (text, control) = a.isText ? (a, b) : (b, a);
                    if (Within(text.cmd.owner, control.cmd.owner)) continue;
                    if (text.cmd.owner == null && control.cmd.owner == null && Within(text.box, control.box)) continue;
                }
                if (Overlap(a.box, b.box)) problems.Add($"{a.name} overlaps {b.name}");
            }
        return problems;
    }

    static List<Item> Collect(IReadOnlyList<UiDrawCommand> list)
    {
        var items = new List<Item>();
        var clips = new Stack<Rect>();
        clips.Push(new Rect(-1e6f, -1e6f, 2e6f, 2e6f));
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            switch (c.kind)
            {
                case UiDrawKind.PushClip: clips.Push(clips.Peek().Intersect(c.rect)); continue;
                case UiDrawKind.PopClip: if (clips.Count > 1) clips.Pop(); continue;
                case UiDrawKind.Frame:
                case UiDrawKind.Polyline: continue;
            }
            var it = new Item { index = i, cmd = c, overlay = OverlayOf(c.owner) };
            if (c.kind == UiDrawKind.Text)
            {
                if (string.IsNullOrWhiteSpace(c.shownText) || c.color.a <= 0) continue;
                it.isText = true;
                it.color = c.color;
                var ink = TextMetrics.Ink(c);
                it.box = ink.Intersect(clips.Peek());
                // A clip may cut a row scrolled half out of view, never the end of a line.
                it.cutAcross = it.box.height > 0 && (it.box.x > ink.x + k_Slack || it.box.xMax < ink.xMax - k_Slack);
                string t = c.shownText!.Replace('\n', ' ');
                it.name = $"text \"{(t.Length > 40 ? t[..40] + "..." : t)}\" ({Path(c.owner)})";
            }
            else
            {
                it.color = FillColor(c);
                if (it.color.a <= 0.02f) continue;
                it.isFill = true;
                it.isControl = c.control;
                it.box = c.rect.Intersect(clips.Peek());
                it.name = (c.control ? "control " : "panel ") + Path(c.owner);
            }
            items.Add(it);
        }
        return items;
    }

    // A later panel of half opacity or more over the element: whole, it hides it; in part, it covers it.
    static bool Hidden(List<Item> items, Item it, List<string>? problems, Color backdrop)
    {
        Item? partly = null;
        for (int k = items.Count - 1; k >= 0 && items[k].index > it.index; k--)
        {
            var f = items[k];
            if (!f.isFill || f.color.a < 0.5f || !ReferenceEquals(f.overlay, it.overlay)) continue;
            if (Within(f.cmd.owner, it.cmd.owner) && f.cmd.owner != null) continue;
            if (!Overlap(f.box, it.box)) continue;
            if (Within(it.box, f.box))
            {
                // Under a dimmer a text may still read: a solid popup over part of it then cuts it in two.
                if (it.isText && f.color.a < k_Solid && partly is { } cut && cut.color.a >= k_Solid && StillReads(items, it, f, backdrop))
                    problems?.Add($"{it.name} is cut by {cut.name} over it");
                return true;
            }
            partly ??= f;
        }
        if (partly != null) problems?.Add($"{it.name} is partly covered by {partly.name}");
        return false;
    }

    // A dimmed text reads when it keeps a contrast of 1.6:1 with what is under it, both under the dimmer.
    const float k_StillReads = 1.6f;

    static bool StillReads(List<Item> items, Item t, Item dimmer, Color backdrop)
    {
        var bg = Under(items, t, backdrop, out _, out _);
        var dim = dimmer.color;
        return Contrast(Over(dim, Over(t.color, bg)), Over(dim, bg)) >= k_StillReads;
    }

    // The colour under a text's centre: the fills drawn before it, over the backdrop; the topmost of them and how much of the backdrop shows.
    static Color Under(List<Item> items, Item t, Color backdrop, out Item? panel, out float clear)
    {
        var centre = t.box.center;
        var bg = backdrop with { a = 1 };
        panel = null;
        clear = 1;
        foreach (var f in items)
        {
            if (f.index > t.index) break;
            if (!f.isFill || !f.box.Contains(centre)) continue;
            bg = Over(f.color, bg);
            clear *= 1 - f.color.a;
            panel = f;
        }
        return bg;
    }

    static void CheckText(List<Item> items, Item t, Rect window, Color backdrop, List<string> problems)
    {
        var bg = Under(items, t, backdrop, out var panel, out float clear);
        // A panel under a text is solid: the moving scene does not show through behind the letters.
        if (panel != null && clear > 1 - k_Solid)
            problems.Add($"{t.name} lies on see-through {panel.name}");
        if (panel != null && !Within(window, panel.box) && !Within(t.box, panel.box))
            problems.Add($"{t.name} runs outside {panel.name}");
        float ratio = Contrast(Over(t.color, bg), bg);
        if (ratio < MinContrast)
            problems.Add($"{t.name} has contrast {ratio.ToString("0.0", CultureInfo.InvariantCulture)}:1 on {Hex(bg)}");
    }

    /// <summary>The contrast ratio of two opaque colours, 1 to 21.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    static Color Over(Color top, Color under) => new(
        top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1);

    // A sprite with pixels counts as its average colour; one from a file or without pixels as its tint.
    static Color FillColor(in UiDrawCommand c)
    {
        if (c.kind != UiDrawKind.Image || c.sprite == null) return c.color;
        var s = c.sprite;
        if (s.rgba is not { Length: > 0 } px) return c.color * s.color;
        double r = 0, g = 0, b = 0, a = 0;
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            double w = px[i + 3] / 255.0;
            r += px[i] / 255.0 * w;
            g += px[i + 1] / 255.0 * w;
            b += px[i + 2] / 255.0 * w;
            a += w;
        }
        int n = px.Length / 4;
        if (a <= 0) return Color.clear;
        return c.color * new Color((float)(r / a), (float)(g / a), (float)(b / a), (float)(a / n));
    }

    static SceneObject? OverlayOf(SceneObject? o)
    {
        for (var t = o?.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<UiOverlay>() is { enabled: true }) return t.sceneObject;
        return null;
    }

    // Whether o is the object or lies under it.
    static bool Within(SceneObject? o, SceneObject? ancestor)
    {
        if (o == null || ancestor == null) return false;
        for (var t = o.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.sceneObject, ancestor)) return true;
        return false;
    }

    static bool Within(Rect inner, Rect outer) =>
        inner.x >= outer.x - k_Slack && inner.y >= outer.y - k_Slack && inner.xMax <= outer.xMax + k_Slack && inner.yMax <= outer.yMax + k_Slack;

    static bool Overlap(Rect a, Rect b)
    {
        var i = a.Intersect(b);
        return i.width > k_Slack && i.height > k_Slack;
    }

    static string Path(SceneObject? o)
    {
        if (o == null) return "GUI";
        var parts = new List<string>();
        for (var t = o.transform; t != null && parts.Count < 3; t = t.parent) parts.Add(t.sceneObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    static string Hex(Color c) => "#" + ((int)(c.r * 255 + 0.5f)).ToString("X2", CultureInfo.InvariantCulture)
        + ((int)(c.g * 255 + 0.5f)).ToString("X2", CultureInfo.InvariantCulture) + ((int)(c.b * 255 + 0.5f)).ToString("X2", CultureInfo.InvariantCulture);
}
