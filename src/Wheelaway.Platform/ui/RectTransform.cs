using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle, in canvas units, x right, y up.
/// The anchors are fractions of the parent's rectangle (min and max corner); the element's corners
/// sit at the anchors plus <see cref="sizeDelta"/> around them, and <see cref="anchoredPosition"/>
/// moves the pivot away from the anchor point. The transform's local scale (x, y) scales the
/// element and its children about the pivot. An object under a canvas without a rectangle
/// transform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition = Vector2.Zero;

    /// <summary>Anchors, pivot and offsets that make the element fill its parent exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Places the element with both anchors and the pivot at one point of the parent.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>The element's size in canvas units, given its parent's rectangle.</summary>
    public Rect rect => UiLayout.LocalRect(sceneObject);

    /// <summary>Where the element lies on the screen, in pixels from the top-left corner, y down.</summary>
    public Rect screenRect => UiLayout.ScreenRect(sceneObject);

    /// <summary>The element of a scene object: its rectangle transform, added when it has none.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}

/// <summary>
/// Geometry of UI elements: a chain of affine maps (scale, then offset) from an element's own
/// space, whose origin is its pivot, through its parents up to the screen. Rotations are ignored;
/// no UI of this game turns.
/// </summary>
internal static class UiLayout
{
    /// <summary>Maps an element's own space into screen pixels measured from the bottom-left, y up.</summary>
    internal readonly record struct Map(Vector2 scale, Vector2 offset)
    {
        public Vector2 Apply(Vector2 p) => p * scale + offset;
        public Rect Apply(Rect r)
        {
            var a = Apply(r.min);
            var b = Apply(r.max);
            return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The element's rectangle in its own space (pivot at the origin) and the map to the screen.</summary>
    internal static (Rect local, Map map) Resolve(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        var parent = o.transform.parent;
        if (canvas != null && (parent == null || parent.sceneObject.GetComponentInParent<Canvas>() == null))
        {
            // A root canvas covers the screen; its units are pixels divided by the scale factor.
            float s = canvas.scaleFactor;
            var size = UiInput.screenSize / s;
            return (new Rect(0, 0, size.X, size.Y), new Map(new Vector2(s, s), Vector2.Zero));
        }
        if (parent == null)
            return (new Rect(0, 0, UiInput.screenSize.X, UiInput.screenSize.Y), new Map(Vector2.One, Vector2.Zero));

        return Under(o, Resolve(parent.sceneObject));
    }

    /// <summary>An element's rectangle and map given its parent's (so a walk down the tree resolves each once).</summary>
    internal static (Rect local, Map map) Under(SceneObject o, (Rect local, Map map) parent)
    {
        var (pr, pm) = parent;
        var rt = o.GetComponent<RectTransform>();
        Vector2 aMin = rt?.anchorMin ?? Vector2.Zero, aMax = rt?.anchorMax ?? Vector2.One;
        Vector2 pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        Vector2 delta = rt?.sizeDelta ?? Vector2.Zero, pos = rt?.anchoredPosition ?? Vector2.Zero;
        var cornerMin = pr.min + aMin * pr.size;
        var cornerMax = pr.min + aMax * pr.size;
        var sz = cornerMax - cornerMin + delta;
        var pivotInParent = Vector2.Lerp(cornerMin, cornerMax, pivot) + pos;
        var ls = o.transform.localScale;
        var map = new Map(pm.scale * new Vector2(ls.X, ls.Y), pm.Apply(pivotInParent));
        return (new Rect(-pivot.X * sz.X, -pivot.Y * sz.Y, sz.X, sz.Y), map);
    }

    internal static Rect LocalRect(SceneObject o) => Resolve(o).local;

    internal static Rect ScreenRect(SceneObject o)
    {
        var (local, map) = Resolve(o);
        return ToTopDown(map.Apply(local));
    }

    /// <summary>From bottom-left y-up pixels to top-left y-down pixels.</summary>
    internal static Rect ToTopDown(Rect r) => new(r.x, UiInput.screenSize.Y - r.yMax, r.width, r.height);
}
