using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// Stacks the active children of its element from the top down, in sibling order, each as tall as
/// its own height (its size delta's y) and, with <see cref="childForceExpandWidth"/>, as wide as the
/// element less the padding. Hidden children take no room, so showing and hiding rows reflows the
/// list. With <see cref="fitHeightToContent"/> the element's own height follows the rows (a list in
/// a panel that grows with it). The layout is applied in the UI phase of every frame.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public bool childForceExpandWidth = true;
    public bool fitHeightToContent;

    /// <summary>Places the rows now (the UI phase does it every frame).</summary>
    public void Apply()
    {
        float y = paddingTop;
        bool first = true;
        var tr = transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            var o = tr.GetChild(i).sceneObject;
            if (!o.activeSelf || !o.IsAlive) continue;
            var rt = RectTransform.Of(o);
            if (!first) y += spacing;
            first = false;
            float h = rt.sizeDelta.Y;
            if (childForceExpandWidth)
            {
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(1, 1);
                rt.sizeDelta = new Vector2(-(paddingLeft + paddingRight), h);
                rt.anchoredPosition = new Vector2(paddingLeft - rt.pivot.X * (paddingLeft + paddingRight), -y - (1 - rt.pivot.Y) * h);
            }
            else
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.anchoredPosition = new Vector2(paddingLeft + rt.pivot.X * rt.sizeDelta.X, -y - (1 - rt.pivot.Y) * h);
            }
            y += h;
        }
        y += paddingBottom;
        if (fitHeightToContent)
        {
            var own = RectTransform.Of(sceneObject);
            own.sizeDelta = new Vector2(own.sizeDelta.X, y - (own.anchorMax.Y - own.anchorMin.Y) * ParentHeight());
        }
    }

    float ParentHeight()
    {
        var p = transform.parent;
        return p == null ? 0 : UiLayout.LocalRect(p.sceneObject).height;
    }
}
