using System.Numerics;

namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

public enum UiDrawKind
{
    /// <summary>A filled rectangle of <see cref="UiDrawCommand.color"/>.</summary>
    Rect,
    /// <summary>
    /// A rectangle's outline of <see cref="UiDrawCommand.color"/>, <see cref="UiDrawCommand.fontSize"/>
    /// pixels wide inside the rectangle (one when 0). It marks a state (the focus) over the layout.
    /// </summary>
    Frame,
    /// <summary>A sprite stretched over the rectangle, tinted by the colour (a flat colour rectangle when the sprite has no pixels).</summary>
    Image,
    /// <summary>A text placed in the rectangle by its alignment, font size in pixels, wrapped at the width when asked.</summary>
    Text,
    /// <summary>
    /// A line through <see cref="UiDrawCommand.points"/>, given 0..1 across the rectangle (x right, y up),
    /// <see cref="UiDrawCommand.fontSize"/> pixels wide; a point whose y is NaN breaks it. Points outside 0..1 are held at the edge.
    /// </summary>
    Polyline,
    /// <summary>Clip what follows to the rectangle (intersected with the clip already in force) until the matching pop.</summary>
    PushClip,
    PopClip,
}

/// <summary>
/// One thing to draw. Rectangles are screen pixels from the top-left corner, y down, already scaled;
/// colours are final (tints applied). A backend draws the list front to back in order: later
/// commands cover earlier ones. <see cref="owner"/> is the widget's object the command comes from
/// (none for the immediate-mode GUI) and <see cref="control"/> marks the face of something that
/// takes presses; a backend draws without them, a layout check reads them. A label's text
/// comes as <see cref="text"/>, or, for a number whose string has not been made, as the
/// <see cref="label"/> itself, whose characters a backend draws without making one
/// (<see cref="shownText"/> gives the string either way).
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind kind,
    Rect rect,
    Color color,
    Sprite? sprite = null,
    string? text = null,
    float fontSize = 0,
    TextAnchor alignment = TextAnchor.MiddleCenter,
    bool wrap = false,
    bool preserveAspect = false,
    Vector2[]? points = null,
    SceneObject? owner = null,
    bool control = false,
    Text? label = null)
{
    /// <summary>The characters of a text command, from its string or its label.</summary>
    public ReadOnlySpan<char> chars => text != null ? text.AsSpan() : label != null ? label.chars : default;

    /// <summary>The text of a text command as a string (made from the label's characters if need be).</summary>
    public string? shownText => text ?? label?.text;
}
