namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// The blinking caret of a text field while it has the keyboard: a copy of the field's text with
/// a bar after it, drawn over the text in the same place and colour, so that only the bar adds to
/// it, at the end of what was typed. Its text is rebuilt only when the field's text changes.
/// </summary>
public sealed class FieldCaret : Component
{
    const float k_BlinksPerSecond = 1.5f;

    public InputField? field;
    public Text? caret;
    string? m_For;

    protected internal override void Update()
    {
        if (field == null || caret == null) return;
        bool on = field.isFocused && (int)(Time.realtimeSinceStartup * k_BlinksPerSecond * 2f) % 2 == 0;
        if (on && !ReferenceEquals(m_For, field.text))
        {
            m_For = field.text;
            caret.text = m_For + "|";
        }
        if (caret.enabled != on) caret.enabled = on;
    }
}
