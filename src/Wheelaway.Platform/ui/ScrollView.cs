using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;

/// <summary>
/// A window onto a taller element: <see cref="content"/>, a child anchored at the top whose height
/// follows its rows, slides up and down inside this element, and what lies outside is clipped (the
/// view carries a <see cref="RectMask"/>, so clipped rows take no presses either). It scrolls with
/// the wheel while the pointer is over it, with a drag that starts anywhere on it (a drag that starts
/// on a button scrolls instead of pressing it), and with Up, Down, Page Up, Page Down, Home and End
/// while it shows and no text field has the keyboard. The position is clamped to the content every
/// frame, so a list that shrinks never leaves the window past its end.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? content;
    /// <summary>Optional: the bar's track, hidden while all of the content fits.</summary>
    public RectTransform? scrollbar;
    /// <summary>Optional: stretched over the part of its parent (the track) that the window shows.</summary>
    public RectTransform? scrollbarHandle;
    /// <summary>Canvas units per wheel notch.</summary>
    public float wheelStep = 80f;
    /// <summary>Canvas units per Up or Down press.</summary>
    public float keyStep = 80f;
    public bool keyboard = true;
    /// <summary>False leaves Up and Down to the list inside (one that moves a selection and scrolls it into view).</summary>
    public bool arrowKeys = true;

    float m_Position;
    /// <summary>The index of the first press target at or over this view in the frame's hit list; -1 when it was not walked.</summary>
    internal int m_FirstHit = -1;

    /// <summary>How far the content is scrolled, canvas units from its top; kept between 0 and <see cref="maxScroll"/>.</summary>
    public float scrollPosition
    {
        get => m_Position;
        set
        {
            m_Position = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, maxScroll);
            Apply();
        }
    }

    public float viewportHeight => UiLayout.LocalRect(sceneObject).height;

    public float contentHeight => content is { IsAlive: true } c ? UiLayout.LocalRect(c.sceneObject).height : 0f;

    public float maxScroll => MathF.Max(0f, contentHeight - viewportHeight);

    /// <summary>Scrolls as little as needed for <paramref name="row"/>, an element under the content, to lie wholly in the window.</summary>
    public void ScrollIntoView(RectTransform row)
    {
        if (!row.IsAlive) return;
        var view = UiLayout.ScreenRect(sceneObject);
        var r = UiLayout.ScreenRect(row.sceneObject);
        float scale = PixelsPerUnit();
        if (r.y < view.y) scrollPosition -= (view.y - r.y) / scale;
        else if (r.yMax > view.yMax) scrollPosition += MathF.Min(r.yMax - view.yMax, r.y - view.y) / scale;
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectMask>() == null) sceneObject.AddComponent<RectMask>();
    }

    protected internal override void OnEnable() => Ui.AddScrollView(this);
    protected internal override void OnDisable() => Ui.RemoveScrollView(this);

    internal float PixelsPerUnit()
    {
        float s = MathF.Abs(UiLayout.Resolve(sceneObject).map.scale.Y);
        return s > 0 ? s : 1f;
    }

    /// <summary>One frame of wheel and keys, after the layouts; then the content and bar are placed.</summary>
    internal void Step(bool pointerOver)
    {
        float step = 0f;
        if (pointerOver) step -= Input.scrollDelta * wheelStep;
        if (keyboard && !Ui.keyboardCaptured)
        {
            float page = MathF.Max(keyStep, viewportHeight - keyStep);
            if (arrowKeys && Input.GetKeyDown(Key.Down)) step += keyStep;
            if (arrowKeys && Input.GetKeyDown(Key.Up)) step -= keyStep;
            if (Input.GetKeyDown(Key.PageDown)) step += page;
            if (Input.GetKeyDown(Key.PageUp)) step -= page;
            if (Input.GetKeyDown(Key.Home)) step = -float.MaxValue;
            if (Input.GetKeyDown(Key.End)) step = float.MaxValue;
        }
        scrollPosition = Math.Clamp(m_Position + step, 0f, maxScroll);
    }

    /// <summary>The pointer moved <paramref name="pixelsUp"/> while dragging the view: the content follows it.</summary>
    internal void Drag(float pixelsUp) => scrollPosition = m_Position + pixelsUp / PixelsPerUnit();

    void Apply()
    {
        if (content is { IsAlive: true } c) c.anchoredPosition = new Vector2(c.anchoredPosition.X, m_Position);
        float total = contentHeight;
        bool needed = total > viewportHeight + 0.5f;
        if (scrollbar is { IsAlive: true } track && track.sceneObject.activeSelf != needed) track.sceneObject.SetActive(needed);
        if (scrollbarHandle is not { IsAlive: true } bar || !needed) return;
        float top = m_Position / total, bottom = (m_Position + viewportHeight) / total;
        bar.anchorMin = new Vector2(bar.anchorMin.X, 1f - MathF.Min(1f, bottom));
        bar.anchorMax = new Vector2(bar.anchorMax.X, 1f - top);
        bar.sizeDelta = new Vector2(bar.sizeDelta.X, 0);
        bar.anchoredPosition = new Vector2(bar.anchoredPosition.X, 0);
    }
}
