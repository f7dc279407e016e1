namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>Something a canvas draws: a coloured rectangle of its element, a picture or a text.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether a press on it lands here (and on the button or field above it) or passes through.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => RectTransform.Of(sceneObject);
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label. Font size is in canvas units; the draw list carries it in pixels.</summary>
public sealed class Text : Graphic
{
    string? m_Text = "";
    // A number set by SetNumber, as characters: its string is made only when someone reads it
    // (the draw list does, once per change), so a counter that runs every frame costs nothing headless.
    // Not read-only, so that a copy of the label gets characters of its own.
    char[] m_Chars = new char[40];
    int m_Length;

    public string text
    {
        get => m_Text ??= new string(m_Chars, 0, m_Length);
        set => m_Text = value ?? "";
    }

    /// <summary>Shows <paramref name="prefix"/>, the number, then <paramref name="suffix"/> (texts of up to a few characters).</summary>
    public void SetNumber(long value, string prefix = "", string suffix = "")
    {
        var span = m_Chars.AsSpan();
        if (prefix.Length + suffix.Length > span.Length - 20)
        {
            text = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
            return;
        }
        prefix.CopyTo(span);
        value.TryFormat(span[prefix.Length..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        suffix.CopyTo(span[(prefix.Length + digits)..]);
        m_Length = prefix.Length + digits + suffix.Length;
        m_Text = null;
    }

    /// <summary>
    /// Shows <paramref name="chars"/> without a string being made for them (one is made only when
    /// someone reads <see cref="text"/>): for a label that changes while the game runs, its
    /// characters written into a buffer of the caller's.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (m_Chars.Length < chars.Length) m_Chars = new char[Math.Max(chars.Length, m_Chars.Length * 2)];
        chars.CopyTo(m_Chars);
        m_Length = chars.Length;
        m_Text = null;
    }

    /// <summary>The characters shown, with no string made for a number set by <see cref="SetNumber"/>.</summary>
    public ReadOnlySpan<char> chars => m_Text != null ? m_Text.AsSpan() : m_Chars.AsSpan(0, m_Length);

    /// <summary>The text as a string when it is one already; null for a number whose string is not made yet.</summary>
    internal string? madeText => m_Text;

    /// <summary>True while the label shows nothing.</summary>
    public bool isEmpty => m_Text != null ? m_Text.Length == 0 : m_Length == 0;
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Break lines at the rectangle's width; otherwise one line that may overflow.</summary>
    public bool wrap = true;

    public Text()
    {
        color = new Color(0.1f, 0.1f, 0.1f, 1);
        raycastTarget = false;
    }

    public override string ToString() => $"Text on {name}: \"{text}\"";
}

/// <summary>A picture, or a plain coloured rectangle when it has no sprite. Disabling it hides it.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;
}
