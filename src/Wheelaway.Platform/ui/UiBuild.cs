using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// Short ways to make the usual widgets in a scene builder or a template. Every widget is a child
/// object placed by one anchor point (0..1 in the parent: (0, 0) bottom-left, (1, 1) top-right),
/// which is also its pivot, an offset from that point and a size, in canvas units.
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0),
        TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0),
        Left = new(0, 0.5f), Right = new(1, 0.5f);

    /// <summary>A root canvas on a new object of the scene being built, scaled from <paramref name="reference"/>.</summary>
    public static Canvas Canvas(string name, Vector2 reference, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch();
        var c = o.AddComponent<Canvas>();
        c.referenceResolution = reference;
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child element without a graphic (a group to show and hide, a list root).</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.CreateChild(name, parent);
        o.layer = parent.sceneObject.layer;
        var rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        return rt;
    }

    /// <summary>A child element that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var rt = Element(parent, name, Center, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Sprite? sprite = null)
    {
        var img = Element(parent, name, anchor, position, size).sceneObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A panel: an image that fills its parent.</summary>
    public static Image Panel(Transform parent, string name, Color color)
    {
        var img = Fill(parent, name).sceneObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string text, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Element(parent, name, anchor, position, size).sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        if (color is { } c) t.color = c;
        return t;
    }

    /// <summary>A button with a picture and a label as its first child; <paramref name="onClick"/> is its first handler.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string label, Action? onClick = null, int fontSize = 24, Color? color = null)
    {
        var rt = Element(parent, name, anchor, position, size);
        var img = rt.sceneObject.AddComponent<Image>();
        img.color = color ?? new Color(0.95f, 0.95f, 0.95f, 1);
        var b = rt.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        var text = Fill(rt.transform, "Text").sceneObject.AddComponent<Text>();
        text.text = label;
        text.fontSize = fontSize;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A horizontal slider with a track, a fill and a handle, at <paramref name="value"/>. The handle
    /// travels inside the track (at either end it still lies on it). With <paramref name="valueWidth"/>
    /// above 0 the value shows in a label that wide at the right end of the slider's rectangle, the
    /// track taking the rest.
    /// </summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float value = 0f, Color? fill = null, float valueWidth = 0, int valueFontSize = 24, Color? valueColor = null)
    {
        var rt = Element(parent, name, anchor, position, size);
        var s = rt.sceneObject.AddComponent<Slider>();
        // The track is the slider's face: with a value label it is a child that leaves the label its room.
        var trackRt = valueWidth > 0 ? Fill(rt.transform, "Track") : rt;
        if (valueWidth > 0)
        {
            trackRt.anchorMax = new Vector2(1, 1);
            trackRt.sizeDelta = new Vector2(-(valueWidth + 12), 0);
            trackRt.anchoredPosition = new Vector2(-(valueWidth + 12) / 2, 0);
        }
        var track = trackRt.sceneObject.AddComponent<Image>();
        track.color = new Color(0.3f, 0.3f, 0.3f, 1);
        s.targetGraphic = track;
        var fillRt = Fill(trackRt.transform, "Fill");
        fillRt.sceneObject.AddComponent<Image>().color = fill ?? new Color(0.35f, 0.7f, 1f, 1);
        float knob = size.Y * 0.6f;
        var travel = Fill(trackRt.transform, "HandleArea");
        travel.sizeDelta = new Vector2(-knob, 0);
        var handle = Element(travel.transform, "Handle", Center, Vector2.Zero, new Vector2(knob, 0));
        handle.anchorMin = new Vector2(0, 0);
        handle.anchorMax = new Vector2(0, 1);
        handle.sceneObject.AddComponent<Image>().color = Color.white;
        s.fillRect = fillRt;
        s.handleRect = handle;
        if (valueWidth > 0)
        {
            var label = Element(rt.transform, "Value", Right, Vector2.Zero, new Vector2(valueWidth, size.Y)).sceneObject.AddComponent<Text>();
            label.fontSize = valueFontSize;
            label.alignment = TextAnchor.MiddleRight;
            label.wrap = false;
            label.color = valueColor ?? Color.white;
            s.valueText = label;
        }
        s.SetValueWithoutNotify(value);
        s.RefreshValueText();
        return s;
    }

    /// <summary>A one-line text field with a text child, a greyed placeholder and a caret, set in from its edges.</summary>
    public static InputField InputField(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string placeholder = "", int fontSize = 24, int characterLimit = 0)
    {
        var rt = Element(parent, name, anchor, position, size);
        var bg = rt.sceneObject.AddComponent<Image>();
        bg.color = Color.white;
        rt.sceneObject.AddComponent<RectMask>();
        var field = rt.sceneObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.characterLimit = characterLimit;
        var text = Padded(rt.transform, "Text").sceneObject.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleLeft;
        text.wrap = false;
        // Drawn over the text in its colour, so the copy of the text disappears into it and only the bar shows.
        var caret = Padded(rt.transform, "Caret").sceneObject.AddComponent<Text>();
        caret.fontSize = fontSize;
        caret.alignment = TextAnchor.MiddleLeft;
        caret.wrap = false;
        caret.color = text.color;
        caret.raycastTarget = false;
        caret.enabled = false;
        // Over the text on purpose.
        caret.sceneObject.AddComponent<UiOverlay>();
        var blink = rt.sceneObject.AddComponent<FieldCaret>();
        blink.caret = caret;
        var hint = Padded(rt.transform, "Placeholder").sceneObject.AddComponent<Text>();
        hint.text = placeholder;
        hint.fontSize = fontSize;
        hint.alignment = TextAnchor.MiddleLeft;
        hint.color = new Color(0.5f, 0.5f, 0.5f, 0.8f);
        field.textComponent = text;
        field.placeholder = hint;
        field.UpdateVisuals();
        blink.field = field;
        return field;
    }

    const float k_FieldPadding = 10f;

    // Fills the field less a margin on the left and right, so the text does not touch its edges.
    static RectTransform Padded(Transform parent, string name)
    {
        var rt = Fill(parent, name);
        rt.sizeDelta = new Vector2(-2 * k_FieldPadding, 0);
        return rt;
    }

    /// <summary>An element whose children stack from the top down.</summary>
    public static VerticalLayoutGroup List(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float spacing = 4f)
    {
        var l = Element(parent, name, anchor, position, size).sceneObject.AddComponent<VerticalLayoutGroup>();
        l.spacing = spacing;
        return l;
    }

    /// <summary>
    /// A list longer than its panel: a scroll view of that size whose content (a list, returned as
    /// the view's <see cref="ScrollView.content"/>) takes the rows, stacked from the top, with a thin
    /// bar at the right edge that shows which part is in the window.
    /// </summary>
    public static ScrollView ScrollList(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float spacing = 4f, Color? barColor = null)
    {
        const float bar = 8f, gap = 6f;
        var rt = Element(parent, name, anchor, position, size);
        rt.sceneObject.AddComponent<RectMask>();
        var view = rt.sceneObject.AddComponent<ScrollView>();

        var content = Element(rt.transform, "Content", Top, Vector2.Zero, Vector2.Zero);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(-(bar + gap), 0);
        content.anchoredPosition = new Vector2(-(bar + gap) / 2, 0);
        var list = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = spacing;
        list.fitHeightToContent = true;
        view.content = content;

        var track = Element(rt.transform, "ScrollTrack", Right, Vector2.Zero, new Vector2(bar, 0));
        track.anchorMin = new Vector2(1, 0);
        track.anchorMax = new Vector2(1, 1);
        track.pivot = new Vector2(1, 0.5f);
        var color = barColor ?? new Color(1, 1, 1, 0.6f);
        track.sceneObject.AddComponent<Image>().color = color with { a = color.a * 0.25f };
        var handle = Fill(track.transform, "ScrollHandle");
        handle.sceneObject.AddComponent<Image>().color = color;
        view.scrollbar = track;
        view.scrollbarHandle = handle;
        return view;
    }
}
