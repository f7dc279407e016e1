namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// Clips what the element's children draw to the element's rectangle, and presses outside the
/// rectangle miss them: a list longer than its panel, a text field's overflowing text.
/// </summary>
public sealed class RectMask : Component { }
