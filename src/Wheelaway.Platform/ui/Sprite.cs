namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// A picture for images and icons. Content gives it pixels (RGBA, row by row from the top) or a
/// file the backend loads; without either it is a flat patch of <see cref="color"/>. The backend
/// turns it into a texture once and keeps it, keyed by the sprite.
/// </summary>
public sealed class Sprite : Asset
{
    public int width, height;
    /// <summary>width × height × 4 bytes, top row first; null when the picture comes from a file or a colour.</summary>
    public byte[]? rgba;
    /// <summary>An image file to load instead of <see cref="rgba"/>, relative to the content folder.</summary>
    public string? file;
    /// <summary>The colour of a sprite without pixels, and a tint hint for backends that cannot load it.</summary>
    public Color color = Color.white;

    /// <summary>
    /// Where <paramref name="file"/> lies inside <paramref name="contentFolder"/>, or null when it
    /// would lie outside it: content names its pictures, it does not get to read any file of the
    /// machine (an absolute path, or one that climbs out with "..").
    /// </summary>
    public static string? ContentFile(string file, string contentFolder)
    {
        if (file.Length == 0 || Path.IsPathRooted(file)) return null;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentFolder)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, file));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    public static Sprite Solid(string name, Color color) => new() { name = name, width = 1, height = 1, color = color };

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}': {rgba.Length} bytes do not make {width}×{height} RGBA pixels");
        return new Sprite { name = name, width = width, height = height, rgba = rgba };
    }
}
