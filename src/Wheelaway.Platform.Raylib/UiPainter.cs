/*
 * Replays a list of UI draw commands through raylib, in list order, so later commands cover
 * earlier ones. Draw handles plain shapes itself, gets image textures from the GpuCache and passes
 * text and polylines to helpers. For text, Lines fills m_Lines and DrawText then measures, aligns
 * and draws each entry. Clipping follows m_Clips, which is emptied at the start of a pass. Both
 * collections are reused between calls, so passes must not overlap.
 */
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
    /// <summary>
    /// Each entry is already cut to the one below it, so the top entry alone is the clip in force.
    /// </summary>
    readonly Stack<Rect> m_Clips = new();
    /// <summary>
    /// Holds the lines of one text, valid only until the next call of Lines.
    /// </summary>
    readonly List<string> m_Lines = new();

    public UiPainter(Font font, GpuCache gpu)
    {
        m_Font = font;
        m_Gpu = gpu;
    }

    /// <summary>Draws the commands in order; returns roughly how many batches the graphics API saw.</summary>
    public int Draw(IReadOnlyList<UiDrawCommand> commands)
    {
        // A non-empty list counts as one batch; texture switches and clip changes add to it. Plain
        // shapes add nothing and leave lastTexture alone, so this is an estimate.
        int batches = commands.Count > 0 ? 1 : 0;
        uint lastTexture = 0;
        m_Clips.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.kind)
            {
                case UiDrawKind.Rect:
                    DrawRectangleRec(R(c.rect), C(c.color));
                    break;
                case UiDrawKind.Frame:
                    DrawRectangleLinesEx(R(c.rect), 1, C(c.color));
                    break;
                case UiDrawKind.Image:
                {
                    var tex = m_Gpu.TextureOf(c.sprite);
                    // Without a texture the image becomes a filled rectangle, tinted by the
                    // sprite's own colour when there is a sprite.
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
                    // Intersecting with the enclosing clip keeps a nested clip from drawing
                    // outside its parent.
                    var clip = m_Clips.Count > 0 ? m_Clips.Peek().Intersect(c.rect) : c.rect;
                    m_Clips.Push(clip);
                    Scissor(clip);
                    batches++;
                    break;
                }
                case UiDrawKind.PopClip:
                    // A pop without a matching push is ignored and counts no batch.
                    if (m_Clips.Count == 0) break;
                    m_Clips.Pop();
                    // raylib holds one scissor rectangle, not a stack, so the enclosing clip has
                    // to be set again.
                    if (m_Clips.Count > 0) Scissor(m_Clips.Peek());
                    else EndScissorMode();
                    batches++;
                    break;
            }
        }
        // If pushes were left open, the scissor would otherwise go on cutting whatever is drawn
        // after the UI.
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

    void DrawText(in UiDrawCommand c)
    {
        float size = c.fontSize;
        float spacing = size / 24f;
        float lineHeight = size * 1.15f;
        // An infinite width tells Lines not to wrap.
        Lines(c.text!, size, spacing, c.wrap ? c.rect.width : float.PositiveInfinity);
        float total = m_Lines.Count * lineHeight;
        // The alignment's number counts row by row in a three by three grid: 5 gives column 2 and
        // row 1, which is right-aligned and vertically centred.
        int column = (int)c.alignment % 3, row = (int)c.alignment / 3;
        float y = row switch
        {
            0 => c.rect.y,
            1 => c.rect.y + (c.rect.height - total) / 2,
            _ => c.rect.yMax - total,
        };
        var color = C(c.color);
        foreach (var line in m_Lines)
        {
            // Each line is measured by itself, so centred and right-aligned lines find their own
            // left edge.
            float w = MeasureTextEx(m_Font, line, size, spacing).X;
            float x = column switch
            {
                0 => c.rect.x,
                1 => c.rect.x + (c.rect.width - w) / 2,
                _ => c.rect.xMax - w,
            };
            // Whole pixels keep the glyphs sharp.
            DrawTextEx(m_Font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) / 2)), size, spacing, color);
            y += lineHeight;
        }
    }

    /// <summary>Breaks the text at its newlines and, when wrapping, between words that pass the width.</summary>
    void Lines(string text, float size, float spacing, float width)
    {
        m_Lines.Clear();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            // An empty paragraph is added as an empty line, so blank lines keep their height.
            if (float.IsPositiveInfinity(width) || MeasureTextEx(m_Font, paragraph, size, spacing).X <= width)
            {
                m_Lines.Add(paragraph);
                continue;
            }
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // Words are added until the next would pass the width. The length test keeps a
                // first word that is too wide whole on its own line, instead of adding an empty
                // line before it.
                if (line.Length > 0 && MeasureTextEx(m_Font, candidate, size, spacing).X > width)
                {
                    m_Lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            // The loop adds a line only when another word overflows it, so the last one is added
            // here.
            m_Lines.Add(line);
        }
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
