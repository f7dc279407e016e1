using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// The root of a screen's widgets. Its units are scaled from a reference resolution so a layout
/// made for one screen size fits every other: the scale factor blends the width ratio and the
/// height ratio (geometrically) by <see cref="matchWidthOrHeight"/>, 0 following the width, 1 the
/// height. Canvases draw in <see cref="sortingOrder"/>, then in the order they were made; a later
/// canvas lies on top and is hit first. Disabling the component or deactivating its object hides it.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(800, 600);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>False: one canvas unit is one pixel whatever the screen size.</summary>
    public bool scaleWithScreenSize = true;
    public int sortingOrder;

    public float scaleFactor
    {
        get
        {
            if (!scaleWithScreenSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
            var screen = UiInput.screenSize;
            if (screen.X <= 0 || screen.Y <= 0) return 1f;
            float lw = MathF.Log2(screen.X / referenceResolution.X);
            float lh = MathF.Log2(screen.Y / referenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>A root canvas (not nested in another one), drawn while active and enabled.</summary>
    internal bool isRoot
    {
        get
        {
            var p = transform.parent;
            return p == null || p.sceneObject.GetComponentInParent<Canvas>() == null;
        }
    }

    protected internal override void OnEnable() => Ui.AddCanvas(this);
    protected internal override void OnDisable() => Ui.RemoveCanvas(this);
}
