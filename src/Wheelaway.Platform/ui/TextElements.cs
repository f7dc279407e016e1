using System.Globalization;

namespace Wheelaway.Platform.Ui;

/// <summary>
/// Text edited as the reader sees it: by text elements (a letter with its combining accents, an
/// emoji with its modifiers and joiners), never by UTF-16 units, so an edit or a length limit
/// never leaves half a character behind.
/// </summary>
public static class TextElements
{
    /// <summary>The text without its last text element.</summary>
    public static string RemoveLast(string text)
    {
        if (text.Length == 0) return text;
        int start = 0;
        // Walk to the start of the last element; names are short.
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text, i)) start = i;
        return text[..start];
    }

    /// <summary>The first <paramref name="limit"/> text elements of the text.</summary>
    public static string Truncate(string text, int limit)
    {
        int i = 0;
        for (int n = 0; n < limit && i < text.Length; n++) i += StringInfo.GetNextTextElementLength(text, i);
        return i >= text.Length ? text : text[..i];
    }

    public static int Count(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>
    /// Appends typed text, dropping control characters and halves of a surrogate pair that arrive
    /// without their other half. With a <paramref name="limit"/> above 0, typing that would make the
    /// text longer than that many elements is dropped whole (a field types one character at a
    /// time); a combining mark still joins the last letter, so it always fits.
    /// </summary>
    public static string Append(string text, string typed, int limit)
    {
        var clean = new System.Text.StringBuilder(text, text.Length + typed.Length);
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) clean.Append(ch).Append(typed[++i]);
            }
            else if (!char.IsLowSurrogate(ch) && !char.IsControl(ch)) clean.Append(ch);
        }
        if (clean.Length == text.Length) return text;
        string longer = clean.ToString();
        return limit > 0 && Count(longer) > limit ? text : longer;
    }
}
