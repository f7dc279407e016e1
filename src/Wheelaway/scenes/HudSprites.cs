namespace Wheelaway.Scenes;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// The run screen's small pictures, drawn once from shape functions: hearts, coins, the premium gem,
/// the arrows, the pause sign and the battery. Each is white-on-clear where it is tinted by its
/// image's colour (hearts go black when a life is lost).
/// </summary>
public static class HudSprites
{
    const int k_Size = 64;

    // Drawn once per host: a sprite belongs to the world that made it.
    static readonly WorldLocal<Dictionary<string, Sprite>> s_Cache = new(static () => new Dictionary<string, Sprite>());

    public static Sprite Heart => Get("heart", (x, y) =>
    {
        // Two circles over a point: the classic heart, y up.
        float dx = MathF.Abs(x - 0.5f);
        bool lobes = Sq(dx - 0.22f) + Sq(y - 0.66f) <= Sq(0.24f);
        bool point = y <= 0.68f && y >= 0.06f + dx * 1.25f;
        return lobes || point ? Color.white : Color.clear;
    });

    public static Sprite Coin => Get("coin", (x, y) =>
    {
        float r = MathF.Sqrt(Sq(x - 0.5f) + Sq(y - 0.5f));
        if (r > 0.46f) return Color.clear;
        return r > 0.36f ? new Color(0.85f, 0.6f, 0.1f) : new Color(1f, 0.84f, 0.25f);
    });

    public static Sprite Gem => Get("gem", (x, y) =>
    {
        float dx = MathF.Abs(x - 0.5f);
        bool top = y >= 0.62f && y <= 0.86f && dx <= 0.42f - (y - 0.62f) * 0.6f;
        bool bottom = y < 0.62f && y >= 0.1f && dx <= (y - 0.1f) * 0.8f;
        if (!top && !bottom) return Color.clear;
        return x < 0.5f ? new Color(0.55f, 0.35f, 1f) : new Color(0.75f, 0.55f, 1f);
    });

    public static Sprite ArrowLeft => Arrow("left", (x, y) => (1 - x, y));
    public static Sprite ArrowRight => Arrow("right", (x, y) => (x, y));
    public static Sprite ArrowUp => Arrow("up", (x, y) => (y, x));
    public static Sprite ArrowDown => Arrow("down", (x, y) => (1 - y, x));

    public static Sprite PauseSign => Get("pause", (x, y) =>
        y is > 0.2f and < 0.8f && (x is > 0.26f and < 0.42f || x is > 0.58f and < 0.74f) ? Color.white : Color.clear);

    /// <summary>The battery's outline with its terminal; the level bars are separate images inside it.</summary>
    public static Sprite BatteryFrame => Get("battery", (x, y) =>
    {
        bool body = x is >= 0.04f and <= 0.88f && y is >= 0.25f and <= 0.75f;
        bool inside = x is > 0.09f and < 0.83f && y is > 0.31f and < 0.69f;
        bool tip = x is > 0.88f and <= 0.97f && y is >= 0.4f and <= 0.6f;
        return (body && !inside) || tip ? Color.white : Color.clear;
    });

    static Sprite Arrow(string name, Func<float, float, (float, float)> orient) => Get("arrow-" + name, (x, y) =>
    {
        var (u, v) = orient(x, y);
        // An arrow pointing right: a shaft and a head.
        bool shaft = u is >= 0.14f and <= 0.56f && MathF.Abs(v - 0.5f) <= 0.1f;
        bool head = u is >= 0.5f and <= 0.88f && MathF.Abs(v - 0.5f) <= (0.88f - u) * 0.85f;
        return shaft || head ? Color.white : Color.clear;
    });

    static Sprite Get(string name, Func<float, float, Color> paint)
    {
        var cache = s_Cache.Value;
        if (cache.TryGetValue(name, out var cached)) return cached;
        var rgba = new byte[k_Size * k_Size * 4];
        for (int row = 0; row < k_Size; row++)
        {
            for (int col = 0; col < k_Size; col++)
            {
                // Pixel centres in 0..1, y up; rows are stored top first.
                float x = (col + 0.5f) / k_Size, y = 1f - (row + 0.5f) / k_Size;
                var c = paint(x, y);
                int i = (row * k_Size + col) * 4;
                rgba[i] = (byte)(c.r * 255);
                rgba[i + 1] = (byte)(c.g * 255);
                rgba[i + 2] = (byte)(c.b * 255);
                rgba[i + 3] = (byte)(c.a * 255);
            }
        }
        var sprite = Sprite.FromPixels("hud-" + name, k_Size, k_Size, rgba);
        cache[name] = sprite;
        return sprite;
    }

    static float Sq(float v) => v * v;
}
