using System.Collections.Concurrent;
using System.Text.Json;

namespace Wheelaway.Platform;

/// <summary>
/// The asset kinds the platform builds from a description: sound clips made by the synthesiser
/// and pictures drawn from a few shapes. What they make is kept per description for the life of
/// the process, so many worlds (tests) built from the same content synthesise each sound once.
/// </summary>
internal static class BuiltInKinds
{
    static bool s_Done;
    static readonly ConcurrentDictionary<string, float[]> s_Sounds = new();
    static readonly ConcurrentDictionary<string, byte[]> s_Pictures = new();

    /// <summary>Called under the kinds' lock.</summary>
    internal static void EnsureRegistered()
    {
        if (s_Done) return;
        s_Done = true;
        BundleKinds.Register("clip", BuildClip);
        BundleKinds.Register("sprite", BuildSprite);
    }

    static void Only(JsonElement desc, string what, params string[] keys)
    {
        foreach (var p in desc.EnumerateObject())
            if (p.Name != "type" && Array.IndexOf(keys, p.Name) < 0)
                throw new BundleException($"{what}: unknown entry '{p.Name}'; valid entries: {string.Join(", ", keys)}");
    }

    /// <summary>
    /// <c>{ "type": "clip", "synth": "square 440 0.1 vol=0.3; rest 0.05 | noise 0.1" }</c> (the
    /// synthesiser's notation; a list of texts is joined with ';'), or <c>{ "type": "clip", "length": 2 }</c>
    /// for a silent clip of that length.
    /// </summary>
    static object BuildClip(JsonElement desc, BundleContext ctx)
    {
        Only(desc, "clip", "synth", "length", "rate");
        int rate = desc.TryGetProperty("rate", out var r) ? ctx.Convert<int>(r, "clip rate") : Synth.DefaultRate;
        if (rate is < 8000 or > 48000) throw new BundleException($"clip rate {rate} is outside 8000..48000");
        if (desc.TryGetProperty("synth", out var s))
        {
            string text = s.ValueKind == JsonValueKind.Array
                ? string.Join("; ", ctx.Convert<string[]>(s, "clip synth")!)
                : ctx.Convert<string>(s, "clip synth") ?? "";
            float[] samples;
            try { samples = s_Sounds.GetOrAdd(rate + "/" + text, _ => Synth.Parse(text, rate)); }
            catch (FormatException e) { throw new BundleException($"clip synth: {e.Message}"); }
            return AudioClip.Create("", samples, 1, rate);
        }
        if (desc.TryGetProperty("length", out var len)) return new AudioClip("", ctx.Convert<float>(len, "clip length"));
        throw new BundleException("a clip needs \"synth\" (a sound description) or \"length\"");
    }

    /// <summary>
    /// A picture: <c>{ "type": "sprite", "size": 64, "background": "#00000000", "shapes": [ SHAPE, ... ] }</c>,
    /// shapes drawn in order, each <c>{ "shape": "circle" | "box" | "round" | "diamond" | "triangle",
    /// "rect": [x, y, w, h] (fractions of the picture, from the top left), "color": "#RRGGBB" }</c>.
    /// Without shapes it is a flat patch of <c>color</c>.
    /// </summary>
    static object BuildSprite(JsonElement desc, BundleContext ctx)
    {
        Only(desc, "sprite", "size", "background", "shapes", "color");
        if (!desc.TryGetProperty("shapes", out var shapes))
        {
            var flat = desc.TryGetProperty("color", out var c) ? ctx.Convert<Color>(c, "sprite color") : Color.white;
            return Sprite.Solid("", flat);
        }
        int size = desc.TryGetProperty("size", out var sz) ? ctx.Convert<int>(sz, "sprite size") : 64;
        if (size is < 1 or > 512) throw new BundleException($"sprite size {size} is outside 1..512");
        var bg = desc.TryGetProperty("background", out var b) ? ctx.Convert<Color>(b, "sprite background") : Color.clear;
        var list = new List<(string shape, float x, float y, float w, float h, Color color)>();
        int i = 0;
        foreach (var e in shapes.EnumerateArray())
        {
            var where = $"sprite shape {i++}";
            if (e.ValueKind != JsonValueKind.Object) throw new BundleException($"{where}: expected an object");
            Only(e, where, "shape", "rect", "color");
            var shape = e.TryGetProperty("shape", out var sh) ? ctx.Convert<string>(sh, where) ?? "" : "box";
            if (Array.IndexOf(k_Shapes, shape) < 0) throw new BundleException($"{where}: unknown shape '{shape}'; valid shapes: {string.Join(", ", k_Shapes)}");
            var rect = e.TryGetProperty("rect", out var re) ? ctx.Convert<float[]>(re, where + " rect")! : new float[] { 0, 0, 1, 1 };
            if (rect.Length != 4) throw new BundleException($"{where}: rect is [x, y, width, height]");
            var color = e.TryGetProperty("color", out var co) ? ctx.Convert<Color>(co, where + " color") : Color.white;
            list.Add((shape, rect[0], rect[1], rect[2], rect[3], color));
        }
        static string C(Color c) => $"{c.r},{c.g},{c.b},{c.a}";
        var key = size + "/" + C(bg) + "/" + string.Join(";", list.Select(l => $"{l.shape},{l.x},{l.y},{l.w},{l.h},{C(l.color)}"));
        var pixels = s_Pictures.GetOrAdd(key, _ => Draw(size, bg, list));
        return Sprite.FromPixels("", size, size, pixels);
    }

    static readonly string[] k_Shapes = { "box", "circle", "round", "diamond", "triangle" };

    static byte[] Draw(int size, Color bg, List<(string shape, float x, float y, float w, float h, Color color)> shapes)
    {
        var px = new float[size * size * 4];
        for (int p = 0; p < size * size; p++) { px[p * 4] = bg.r; px[p * 4 + 1] = bg.g; px[p * 4 + 2] = bg.b; px[p * 4 + 3] = bg.a; }
        foreach (var (shape, x, y, w, h, c) in shapes)
        {
            for (int row = 0; row < size; row++)
                for (int col = 0; col < size; col++)
                {
                    // Sample at the pixel centre, in the shape's own 0..1 square.
                    float u = ((col + 0.5f) / size - x) / w, v = ((row + 0.5f) / size - y) / h;
                    if (u < 0 || u > 1 || v < 0 || v > 1 || !Inside(shape, u, v)) continue;
                    int p = (row * size + col) * 4;
                    float a = c.a, keep = 1 - a;
                    px[p] = c.r * a + px[p] * keep;
                    px[p + 1] = c.g * a + px[p + 1] * keep;
                    px[p + 2] = c.b * a + px[p + 2] * keep;
                    px[p + 3] = a + px[p + 3] * keep;
                }
        }
        var bytes = new byte[px.Length];
        for (int k = 0; k < px.Length; k++) bytes[k] = (byte)Math.Round(Math.Clamp(px[k], 0f, 1f) * 255);
        return bytes;
    }

    static bool Inside(string shape, float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        switch (shape)
        {
            case "circle": return dx * dx + dy * dy <= 0.25f;
            case "diamond": return Math.Abs(dx) + Math.Abs(dy) <= 0.5f;
            case "triangle": return Math.Abs(dx) <= v * 0.5f; // point up
            case "round":
                const float r = 0.2f;
                float qx = Math.Max(Math.Abs(dx) - (0.5f - r), 0), qy = Math.Max(Math.Abs(dy) - (0.5f - r), 0);
                return qx * qx + qy * qy <= r * r;
            default: return true;
        }
    }
}
