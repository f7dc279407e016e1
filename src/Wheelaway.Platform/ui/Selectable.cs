using System.Globalization;
using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// A widget the player acts on. It reacts only while <see cref="interactable"/>, enabled and active;
/// a non-interactable one still catches presses (they do nothing) and draws in its disabled tint.
/// </summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>Takes the focus of the keys and the pad; off for controls the keys reach another way (the run's arrows).</summary>
    public bool navigable = true;
    /// <summary>The graphic tinted by the widget's state; the graphic on the same object when unset.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1);
    // Solid and clearly darker: a greyed control reads as greyed, and its label still reads on it.
    public Color disabledColor = new(0.68f, 0.68f, 0.68f, 1f);

    [NonSerialized] internal bool m_Pressed;

    public bool IsInteractable() => interactable && isActiveAndEnabled;

    internal Graphic? tintedGraphic => targetGraphic is { IsAlive: true } g ? g : GetComponent<Graphic>();

    internal Color tint => !IsInteractable() ? disabledColor : m_Pressed ? pressedColor : normalColor;

    internal virtual void PointerDown(Vector2 screenPoint, Rect screenRect) { }
    internal virtual void PointerDrag(Vector2 screenPoint, Rect screenRect) { }
    /// <summary>The press that began on this widget ended, over it (<paramref name="over"/>) or elsewhere.</summary>
    internal virtual void PointerUp(Vector2 screenPoint, Rect screenRect, bool over) { }

    protected internal override void OnDisable() => m_Pressed = false;
}

/// <summary>A button: a press and release on it while it is interactable runs its click handlers once.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick = new();

    /// <summary>The picture of the button (the image on its object).</summary>
    public Image? image => GetComponent<Image>();

    /// <summary>The text label of the button: the first one on its object or below it, hidden ones included.</summary>
    public Text? label => GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>
    /// Clicks the button as a press and release on it would (for keys bound to on-screen
    /// buttons): the handlers run when it is interactable, enabled and active; true if they ran.
    /// </summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }

    internal override void PointerUp(Vector2 screenPoint, Rect screenRect, bool over)
    {
        if (over) Press();
    }
}

/// <summary>
/// A horizontal slider from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right). Setting
/// <see cref="value"/> clamps it and runs the change handlers when it changed, whether the player
/// dragged it or code set it. The fill element stretches from the left to the value and the handle
/// sits at the value.
/// </summary>
public sealed class Slider : Selectable
{
    public float minValue = 0f, maxValue = 1f;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    /// <summary>Shows the value, as <see cref="valueFormat"/> writes it (a percentage of the way by default); none shows nothing.</summary>
    public Text? valueText;
    public Func<float, string>? valueFormat;
    public UiEvent<float> onValueChanged = new();
    float m_Value;
    float m_Shown = float.NaN;

    public float value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value lies between the ends, 0 to 1.</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (m_Value - minValue) / (maxValue - minValue) : 0f;
        set => this.value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = maxValue >= minValue ? Math.Clamp(v, minValue, maxValue) : minValue;
        bool changed = v != m_Value;
        m_Value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect is { IsAlive: true } f)
        {
            f.anchorMin = new Vector2(0, f.anchorMin.Y);
            f.anchorMax = new Vector2(t, f.anchorMax.Y);
        }
        if (handleRect is { IsAlive: true } h)
        {
            h.anchorMin = new Vector2(t, h.anchorMin.Y);
            h.anchorMax = new Vector2(t, h.anchorMax.Y);
        }
        if (valueText is { IsAlive: true } label && m_Value != m_Shown)
        {
            m_Shown = m_Value;
            label.text = valueFormat != null
                ? valueFormat(m_Value)
                : MathF.Round(t * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        }
    }

    /// <summary>Writes the value again (after <see cref="valueFormat"/> changed).</summary>
    public void RefreshValueText()
    {
        m_Shown = float.NaN;
        UpdateVisuals();
    }

    internal override void PointerDown(Vector2 p, Rect r) => Drag(p, r);
    internal override void PointerDrag(Vector2 p, Rect r) => Drag(p, r);

    void Drag(Vector2 p, Rect r)
    {
        if (!IsInteractable() || r.width <= 0) return;
        // Along the track (which leaves a value label its own room beside it).
        var area = targetGraphic is { IsAlive: true } track && !ReferenceEquals(track.sceneObject, sceneObject) ? UiLayout.ScreenRect(track.sceneObject) : r;
        if (area.width <= 0) area = r;
        normalizedValue = Math.Clamp((p.X - area.x) / area.width, 0f, 1f);
    }
}

/// <summary>
/// A one-line text field. A press on it gives it the keyboard; typed characters go to its end,
/// backspace takes the last one off, Enter submits and lets go of the keyboard, and a press
/// elsewhere lets go too. <see cref="characterLimit"/> 0 means no limit. Setting <see cref="text"/>
/// from code runs the change handlers when the text changed, as typing does.
/// </summary>
public sealed class InputField : Selectable
{
    public Text? textComponent;
    /// <summary>Shown instead of the text while the field is empty.</summary>
    public Graphic? placeholder;
    public int characterLimit;
    /// <summary>The whole text is chosen when the field takes the keyboard: typing replaces it, Enter keeps it.</summary>
    public bool selectAllOnFocus;
    /// <summary>Where the focus goes once Enter submitted the text (the screen's next step), if anywhere.</summary>
    public Selectable? nextOnSubmit;
    public UiEvent<string> onValueChanged = new();
    /// <summary>Enter was pressed in the field.</summary>
    public UiEvent<string> onSubmit = new();
    /// <summary>The field let go of the keyboard (submitted or pressed away from).</summary>
    public UiEvent<string> onEndEdit = new();
    string m_Text = "";

    public string text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public bool isFocused => ReferenceEquals(Ui.focusedField, this);

    /// <summary>The whole text is chosen (see <see cref="selectAllOnFocus"/>) until a key acts on it.</summary>
    public bool allSelected { get; internal set; }

    /// <summary>True when the text has as many characters as <see cref="characterLimit"/> lets it.</summary>
    public bool atLimit => characterLimit > 0 && TextElements.Count(m_Text) >= characterLimit;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0) value = TextElements.Truncate(value, characterLimit);
        bool changed = value != m_Text;
        m_Text = value;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    internal void UpdateVisuals()
    {
        if (textComponent is { IsAlive: true } t) t.text = m_Text;
        if (placeholder is { IsAlive: true } p) p.enabled = m_Text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (IsInteractable()) Ui.Focus(this);
    }

    public void DeactivateInputField()
    {
        if (isFocused) Ui.Focus(null);
    }

    internal override void PointerDown(Vector2 p, Rect r) => ActivateInputField();

    /// <summary>
    /// Applies one frame of typing: '\b' deletes the last character as the reader sees it (a whole
    /// emoji, a letter with its accent), '\n' or '\r' submits, other control characters are dropped;
    /// the limit counts such characters too.
    /// </summary>
    internal void Type(string typed)
    {
        int run = 0;
        for (int i = 0; i <= typed.Length; i++)
        {
            if (!isFocused) return;
            char ch = i < typed.Length ? typed[i] : '\0';
            if (allSelected && i < typed.Length && ch is not ('\n' or '\r'))
            {
                // The chosen text goes: a character replaces it, Backspace just takes it away.
                allSelected = false;
                text = "";
                if (ch == '\b') { run = i + 1; continue; }
            }
            if (i < typed.Length && ch is not ('\b' or '\n' or '\r')) continue;
            // The characters typed since the last key of its own go in character by character as
            // the reader sees them, so a pair of UTF-16 halves or a letter with its accent is judged
            // whole; each one that fits is a change of its own.
            for (int at = run; at < i; at += StringInfo.GetNextTextElementLength(typed, at))
                text = TextElements.Append(m_Text, typed.Substring(at, StringInfo.GetNextTextElementLength(typed, at)), characterLimit);
            run = i + 1;
            if (ch == '\b') text = TextElements.RemoveLast(m_Text);
            else if (ch is '\n' or '\r')
            {
                allSelected = false;
                var submitted = m_Text;
                onSubmit.Invoke(submitted);
                Ui.Focus(null);
                if (nextOnSubmit is { IsAlive: true } next) Ui.SetFocus(next);
            }
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) Ui.Focus(null);
    }
}
