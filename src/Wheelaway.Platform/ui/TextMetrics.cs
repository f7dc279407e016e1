namespace Wheelaway.Platform.Ui;

/// <summary>
/// How wide a text comes out on screen without a window to measure it in: the advances of the
/// game's sans-serif font (Latin-1, in 64ths of the font size; a character the font lacks is drawn
/// as '?'), the backend's letter spacing of a 24th of the size, its line height of 1.15 sizes and
/// its word wrap. The desktop font may differ by a pixel or two a word; layouts keep a margin.
/// </summary>
public static class TextMetrics
{
    /// <summary>A line's height, in font sizes; the painter draws lines this far apart.</summary>
    public const float LineHeight = 1.15f;
    /// <summary>The room between two letters, in font sizes; the painter draws with it.</summary>
    public const float LetterSpacing = 1f / 24f;

    // Characters 32..126, then 160..255.
    static readonly byte[] s_Advance =
    {
        17,22,25,46,34,52,42,15,21,21,27,46,17,19,17,18,34,34,34,34,34,34,34,34,34,34,18,18,46,46,46,29,54,37,37,38,42,34,31,42,41,16,16,36,30,47,41,43,33,43,38,34,33,40,37,54,37,33,37,21,18,21,46,27,27,33,34,30,34,33,19,34,34,15,15,31,15,53,34,33,34,34,22,28,21,34,32,44,32,32,28,34,18,34,46,
        17,22,34,34,34,34,18,27,27,54,25,33,46,19,54,27,27,46,22,22,27,34,34,17,27,22,25,33,53,53,53,29,37,37,37,37,37,37,53,38,34,34,34,34,16,16,16,16,42,41,43,43,43,43,43,46,43,40,40,40,40,33,33,34,33,33,33,33,33,33,53,30,33,33,33,33,15,15,15,15,33,34,33,33,33,33,33,46,33,34,34,34,34,32,34,32,
    };

    static float Advance(char c)
    {
        int i = c >= 32 && c <= 126 ? c - 32 : c >= 160 && c <= 255 ? c - 160 + 95 : '?' - 32;
        return s_Advance[i] / 64f;
    }

    /// <summary>The width of one line of text at <paramref name="size"/> pixels.</summary>
    public static float Width(ReadOnlySpan<char> line, float size)
    {
        if (line.Length == 0) return 0;
        float w = 0;
        foreach (char c in line) w += Advance(c);
        return w * size + size * LetterSpacing * (line.Length - 1);
    }

    /// <summary>The lines a text is drawn in: broken at its newlines and, with a width, between words that pass it.</summary>
    public static List<string> Lines(string text, float size, float width = float.PositiveInfinity)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || Width(paragraph, size) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(candidate, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// The box the letters of a drawn text cover (screen pixels, y down): its lines placed in the
    /// command's rectangle by the alignment, each line's ink a font size high.
    /// </summary>
    public static Rect Ink(in UiDrawCommand c)
    {
        float size = c.fontSize;
        var lines = Lines(c.shownText ?? "", size, c.wrap ? c.rect.width : float.PositiveInfinity);
        float lineHeight = size * LineHeight, total = lines.Count * lineHeight;
        int column = (int)c.alignment % 3, row = (int)c.alignment / 3;
        float y = row switch
        {
            0 => c.rect.y,
            1 => c.rect.y + (c.rect.height - total) / 2,
            _ => c.rect.yMax - total,
        };
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, Width(l, size));
        float x = column switch
        {
            0 => c.rect.x,
            1 => c.rect.x + (c.rect.width - widest) / 2,
            _ => c.rect.xMax - widest,
        };
        float pad = (lineHeight - size) / 2;
        return new Rect(x, y + pad, widest, MathF.Max(0, total - 2 * pad));
    }
}
