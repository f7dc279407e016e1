using Raylib_cs;
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>Draws the UI's draw list (widgets, then the immediate-mode GUI) with the one font.</summary>
sealed class UiPainter
{
    readonly Font m_Font;
    readonly GpuCache m_Gpu;
    readonly Stack<Rect> m_Clips = new();
    readonly List<TextLines> m_Texts = new();
    int m_TextsUsed;

    /// <summary>
    /// One text command's lines, kept from frame to frame for the text command at the same place
    /// in the draw list: broken, encoded and measured again only when its text, size or width
    /// changes, and then into buffers kept from before, so no frame makes garbage for its texts.
    /// </summary>
    sealed class TextLines
    {
        /// <summary>The characters the lines were made from.</summary>
        // Room for a long label from the start: a slot that later takes a longer text than it had
        // (a label appearing earlier in the list shifts the others) then need not grow.
        public char[] text = new char[128];
        public int length = -1;
        public float size, width;
        /// <summary>Every line's UTF-8 bytes, each ended by a zero, one after another.</summary>
        public byte[] utf8 = new byte[512];
        public int used;
        /// <summary>Where each line starts in <see cref="utf8"/>, and its width on screen.</summary>
        public readonly List<(int start, float width)> lines = new(8);
    }

    public UiPainter(Font font, GpuCache gpu)
    {
        m_Font = font;
        m_Gpu = gpu;
    }

    /// <summary>Draws the commands in order; returns roughly how many batches the graphics API saw.</summary>
    public int Draw(IReadOnlyList<UiDrawCommand> commands)
    {
        int batches = commands.Count > 0 ? 1 : 0;
        uint lastTexture = 0;
        m_Clips.Clear();
        m_TextsUsed = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.kind)
            {
                case UiDrawKind.Rect:
                    DrawRectangleRec(R(c.rect), C(c.color));
                    break;
                case UiDrawKind.Frame:
                    DrawRectangleLinesEx(R(c.rect), c.fontSize > 0 ? c.fontSize : 1, C(c.color));
                    break;
                case UiDrawKind.Image:
                {
                    var tex = m_Gpu.TextureOf(c.sprite);
                    if (tex is not Texture2D t)
                    {
                        var tint = c.sprite == null ? c.color : c.color * c.sprite.color;
                        DrawRectangleRec(R(c.rect), C(tint));
                        break;
                    }
                    if (t.Id != lastTexture) { batches++; lastTexture = t.Id; }
                    var dest = c.preserveAspect ? Fit(c.rect, t.Width, t.Height) : R(c.rect);
                    DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0, C(c.color));
                    break;
                }
                case UiDrawKind.Text:
                    if (m_Font.Texture.Id != lastTexture) { batches++; lastTexture = m_Font.Texture.Id; }
                    DrawText(c);
                    break;
                case UiDrawKind.Polyline:
                    DrawPolyline(c);
                    break;
                case UiDrawKind.PushClip:
                {
                    var clip = m_Clips.Count > 0 ? m_Clips.Peek().Intersect(c.rect) : c.rect;
                    m_Clips.Push(clip);
                    Scissor(clip);
                    batches++;
                    break;
                }
                case UiDrawKind.PopClip:
                    if (m_Clips.Count == 0) break;
                    m_Clips.Pop();
                    if (m_Clips.Count > 0) Scissor(m_Clips.Peek());
                    else EndScissorMode();
                    batches++;
                    break;
            }
        }
        if (m_Clips.Count > 0) EndScissorMode();
        return batches;
    }

    /// <summary>
    /// Points are fractions of the rect with Y pointing up, and fontSize carries the line width, at
    /// least 1. In a rect at (10, 20), 200 wide and 100 high, the point (0.25, 0.75) lands at (60,
    /// 45).
    /// </summary>
    static void DrawPolyline(in UiDrawCommand c)
    {
        var points = c.points;
        if (points == null) return;
        var r = c.rect;
        var color = C(c.color);
        float width = MathF.Max(1f, c.fontSize);
        bool has = false;
        Vector2 last = default;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            // A Y that is NaN or infinite makes a gap: the next finite point starts a new run and
            // is not joined to the last.
            if (!float.IsFinite(p.Y)) { has = false; continue; }
            var at = new Vector2(r.x + Math.Clamp(p.X, 0f, 1f) * r.width, r.yMax - Math.Clamp(p.Y, 0f, 1f) * r.height);
            // The first point of a run has nothing to join. If no finite point follows it either,
            // it is drawn as a dot as wide as the line, so a lone value still shows.
            if (has) DrawLineEx(last, at, width, color);
            else if (i + 1 >= points.Length || !float.IsFinite(points[i + 1].Y)) DrawCircleV(at, width / 2, color);
            last = at;
            has = true;
        }
    }

    /// <summary>
    /// The scissor takes whole pixels: the corner is truncated and the size rounded up, so x 10.6
    /// with width 20.2 becomes 10 and 21.
    /// </summary>
    static void Scissor(Rect r) => BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    unsafe void DrawText(in UiDrawCommand c)
    {
        float size = c.fontSize;
        // The same spacing and line height the layout check measures with.
        float spacing = size * TextMetrics.LetterSpacing;
        float lineHeight = size * TextMetrics.LineHeight;
        var kept = LinesOf(c.chars, size, spacing, c.wrap ? c.rect.width : float.PositiveInfinity);
        float total = kept.lines.Count * lineHeight;
        int column = (int)c.alignment % 3, row = (int)c.alignment / 3;
        float y = row switch
        {
            0 => c.rect.y,
            1 => c.rect.y + (c.rect.height - total) / 2,
            _ => c.rect.yMax - total,
        };
        var color = C(c.color);
        fixed (byte* bytes = kept.utf8)
            foreach (var (start, w) in kept.lines)
            {
                float x = column switch
                {
                    0 => c.rect.x,
                    1 => c.rect.x + (c.rect.width - w) / 2,
                    _ => c.rect.xMax - w,
                };
                // Whole pixels keep the glyphs sharp.
                DrawTextEx(m_Font, (sbyte*)(bytes + start), new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) / 2)), size, spacing, color);
                y += lineHeight;
            }
    }

    /// <summary>The next text command's lines: those kept for its place when the text is the same, else made again in place.</summary>
    TextLines LinesOf(ReadOnlySpan<char> text, float size, float spacing, float width)
    {
        if (m_TextsUsed == m_Texts.Count) m_Texts.Add(new TextLines());
        var kept = m_Texts[m_TextsUsed++];
        if (kept.size == size && kept.width.Equals(width) && text.SequenceEqual(kept.text.AsSpan(0, Math.Max(0, kept.length)))) return kept;
        if (kept.text.Length < text.Length) kept.text = new char[Math.Max(text.Length, kept.text.Length * 2)];
        text.CopyTo(kept.text);
        kept.length = text.Length;
        kept.size = size;
        kept.width = width;
        kept.used = 0;
        kept.lines.Clear();
        Break(kept, text, size, spacing, width);
        return kept;
    }

    /// <summary>
    /// Breaks the text at its newlines (carriage returns dropped) and, when wrapping, between words
    /// once a line would pass the width; a line starts at its first word.
    /// </summary>
    void Break(TextLines kept, ReadOnlySpan<char> text, float size, float spacing, float width)
    {
        var all = text;
        while (true)
        {
            int newline = all.IndexOf('\n');
            var paragraph = newline < 0 ? all : all[..newline];
            if (float.IsPositiveInfinity(width) || Measure(paragraph, size, spacing) <= width) AddLine(kept, paragraph, size, spacing);
            else
            {
                // The line so far is paragraph[lineStart..lineEnd]; words are what single spaces divide.
                int lineStart = 0, lineEnd = 0, at = 0;
                while (true)
                {
                    int space = paragraph[at..].IndexOf(' ');
                    int wordEnd = space < 0 ? paragraph.Length : at + space;
                    if (lineEnd == lineStart) { lineStart = at; lineEnd = wordEnd; }
                    else if (Measure(paragraph[lineStart..wordEnd], size, spacing) > width)
                    {
                        AddLine(kept, paragraph[lineStart..lineEnd], size, spacing);
                        lineStart = at;
                        lineEnd = wordEnd;
                    }
                    else lineEnd = wordEnd;
                    if (space < 0) break;
                    at = wordEnd + 1;
                }
                AddLine(kept, paragraph[lineStart..lineEnd], size, spacing);
            }
            if (newline < 0) break;
            all = all[(newline + 1)..];
        }
    }

    byte[] m_Scratch = new byte[256];

    /// <summary>The width of the characters on screen, carriage returns left out.</summary>
    unsafe float Measure(ReadOnlySpan<char> chars, float size, float spacing)
    {
        int n = Encode(chars, ref m_Scratch, 0);
        fixed (byte* b = m_Scratch) return n == 0 ? 0 : MeasureTextEx(m_Font, (sbyte*)b, size, spacing).X;
    }

    unsafe void AddLine(TextLines kept, ReadOnlySpan<char> chars, float size, float spacing)
    {
        int start = kept.used;
        int n = Encode(chars, ref kept.utf8, start);
        kept.used = start + n + 1;
        float w;
        fixed (byte* b = kept.utf8) w = n == 0 ? 0 : MeasureTextEx(m_Font, (sbyte*)(b + start), size, spacing).X;
        kept.lines.Add((start, w));
    }

    /// <summary>Writes the characters as UTF-8 from <paramref name="at"/> with a zero after them, growing the buffer when short; returns the bytes written before the zero.</summary>
    static int Encode(ReadOnlySpan<char> chars, ref byte[] buffer, int at)
    {
        int need = at + System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (buffer.Length < need) Array.Resize(ref buffer, Math.Max(need, buffer.Length * 2));
        int n = 0;
        while (chars.Length > 0)
        {
            // A no-break space only keeps its words on one line; the font's own has no width, so a plain space is drawn.
            int cut = chars.IndexOfAny('\r', '\u00A0');
            var part = cut < 0 ? chars : chars[..cut];
            n += System.Text.Encoding.UTF8.GetBytes(part, buffer.AsSpan(at + n));
            if (cut >= 0 && chars[cut] == '\u00A0') buffer[at + n++] = (byte)' ';
            chars = cut < 0 ? default : chars[(cut + 1)..];
        }
        buffer[at + n] = 0;
        return n;
    }

    static Rectangle Fit(Rect r, int w, int h)
    {
        // The smaller ratio makes both sides fit. A 200 by 100 texture in a 100 by 100 rect gets
        // scale 0.5, becomes 100 by 50 and sits 25 below the top.
        float scale = MathF.Min(r.width / w, r.height / h);
        float fw = w * scale, fh = h * scale;
        return new Rectangle(r.x + (r.width - fw) / 2, r.y + (r.height - fh) / 2, fw, fh);
    }

    static Rectangle R(Rect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so 0.5 becomes 128. Clamping first keeps
    /// channels outside 0 to 1 from overflowing the byte.
    /// </summary>
    public static RColor C(Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
}
