/*
 * Chooses and loads the font for UI text. Load asks Find for a path, which tries a fixed list of
 * files first and then searches two font directories, and has raylib rasterise that file into a
 * texture. When there is no path, or the result has no texture or glyphs, raylib's default font is
 * returned. Loading creates a texture, so the window must already be open.
 */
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
    /// The caller may unload the font only when owned is true; the default font belongs to raylib.
    /// </summary>
    public static Font Load(out bool owned)
    {
        string? path = Find();
        if (path != null)
        {
            // Latin-1 covers the game's texts; the rest falls back to '?'.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
            // The ranges are 32 to 126 and 160 to 255, 191 glyphs in all, leaving out the control
            // codes between them.
            var font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Log.Info($"Font: {Path.GetFileName(path)}");
                owned = true;
                return font;
            }
        }
        Log.Info("No TrueType font found: using the built-in font");
        owned = false;
        return GetFontDefault();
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
