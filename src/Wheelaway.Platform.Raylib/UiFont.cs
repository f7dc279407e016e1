using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;

/// <summary>The one font of every text on screen: a system TrueType font where one is found, raylib's built-in font otherwise.</summary>
static class UiFont
{
    /// <summary>Glyphs are rasterised once at this size and scaled with bilinear filtering.</summary>
    public const int BaseSize = 64;

    static readonly string[] s_Preferred =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    /// <summary>
    /// A font's glyphs rasterised and packed into one picture, ready to be sent to the graphics
    /// card: all of it but that can be done before the window (and its graphics context) is there.
    /// </summary>
    public sealed unsafe class Glyphs
    {
        public string path = "";
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public Image atlas;
    }

    /// <summary>The font's glyphs, made on a thread of the pool while the window opens; null inside the task when no font file is found or it cannot be read.</summary>
    public static Task<Glyphs?> Prepare() => Task.Run(MakeGlyphs);

    // What the window library does to load a TrueType font, short of sending the picture: each
    // glyph rasterised at the base size, packed with 4 pixels between them, each glyph's own picture
    // cut out of the packed one.
    static unsafe Glyphs? MakeGlyphs()
    {
        string? path = Find();
        if (path == null) return null;
        int size = 0;
        byte* data = LoadFileData(path, ref size);
        if (data == null) return null;
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (int* cp = codepoints) glyphs = LoadFontData(data, size, BaseSize, cp, codepoints.Length, FontType.Default);
        UnloadFileData(data);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, k_Padding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }
        return new Glyphs { path = path, glyphs = glyphs, recs = recs, count = codepoints.Length, atlas = atlas };
    }

    // The padding the window library puts between a TrueType font's glyphs.
    const int k_Padding = 4;

    // Latin-1 covers the game's texts; the rest falls back to '?'.
    static int[] Codepoints() => Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();

    /// <summary>The font, from glyphs made ahead (<see cref="Prepare"/>) when given, else loaded here; on the thread of the window's graphics context.</summary>
    public static unsafe Font Load(Task<Glyphs?>? prepared, out bool owned)
    {
        Glyphs? made = null;
        try { made = prepared?.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            // Made ahead or not, the window gets a font: this one is loaded here instead.
            Log.Warning($"The font could not be made ahead ({e.Message}): loading it now");
            prepared = null;
        }
        if (made != null)
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = made.count,
                GlyphPadding = k_Padding,
                Texture = LoadTextureFromImage(made.atlas),
                Recs = made.recs,
                Glyphs = made.glyphs,
            };
            UnloadImage(made.atlas);
            if (font.Texture.Id != 0) return Loaded(font, made.path, out owned);
            UnloadFont(font);
        }
        else if (prepared == null && Find() is { } path)
        {
            var codepoints = Codepoints();
            var font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0) return Loaded(font, path, out owned);
        }
        Log.Info("No TrueType font found: using the built-in font");
        owned = false;
        return GetFontDefault();
    }

    static Font Loaded(Font font, string path, out bool owned)
    {
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Log.Info($"Font: {Path.GetFileName(path)}");
        owned = true;
        return font;
    }

    static string? Find()
    {
        // Order is preference: the first path that exists wins.
        foreach (var p in s_Preferred)
            if (File.Exists(p)) return p;
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                // Enumeration is lazy, so an unreadable folder throws while the sort runs, inside
                // the try, and the next directory is still searched. Names containing "Sans" get
                // key 0 and come first.
                var any = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories)
                    .OrderBy(f => Path.GetFileName(f).Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
                    .FirstOrDefault();
                if (any != null) return any;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
