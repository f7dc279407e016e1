using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;

namespace Wheelaway.Platform.Content;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>
/// The asset kinds the platform builds from a description: sound clips made by the synthesiser
/// and pictures drawn from a few shapes. What they make is kept per description for the life of
/// the process, so many worlds (tests) built from the same content synthesise each sound once.
/// </summary>
internal static class BuiltInKinds
{
    static bool s_Done;
    // A sound being made is found here too, so a build that asks for one a read-ahead is still
    // making waits for it rather than making it a second time.
    static readonly ConcurrentDictionary<string, Lazy<float[]>> s_Sounds = new();
    // The sounds a read-ahead is making, by the same key, until they are made.
    static readonly ConcurrentDictionary<string, Task<float[]>> s_Ahead = new();
    static readonly ConcurrentDictionary<string, byte[]> s_Pictures = new();

    /// <summary>Registers the built-in kinds once in the process; two worlds loading at once both find them.</summary>
    internal static void EnsureRegistered()
    {
        // The kinds' own lock (taken again by Register, which is allowed): a second thread waits
        // here until the first has registered all three, and never sees them half done.
        lock (BundleKinds.s_Lock)
        {
            if (s_Done) return;
            BundleKinds.Register("clip", BuildClip);
            BundleKinds.Register("sprite", BuildSprite);
            BundleKinds.Register("mesh", MeshKind.Build);
            s_Done = true;
        }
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
            try
            {
                // A sound a read-ahead is still making does not hold the build up: the clip has its
                // length now and is silent until its samples are there (the output starts a sound
                // whose samples come late at the point the model has reached, as if heard from its start).
                if (s_Ahead.TryGetValue(Key(text, rate), out var ahead) && !ahead.IsCompleted)
                    return Later(ahead, Synth.FrameCount(text, rate), rate);
                samples = Sound(text, rate).Value;
            }
            catch (FormatException e) { throw new BundleException($"clip synth: {e.Message}"); }
            return AudioClip.Create("", samples, 1, rate);
        }
        if (desc.TryGetProperty("length", out var len)) return new AudioClip("", ctx.Convert<float>(len, "clip length"));
        throw new BundleException("a clip needs \"synth\" (a sound description) or \"length\"");
    }

    static string Key(string text, int rate) => rate + "/" + text;

    static Lazy<float[]> Sound(string text, int rate) =>
        s_Sounds.GetOrAdd(Key(text, rate), _ => new Lazy<float[]>(() => Synth.Parse(text, rate)));

    static AudioClip Later(Task<float[]> making, int frames, int rate)
    {
        // Its length as Create gives it from the samples.
        var clip = new AudioClip("", frames / (float)rate) { frequency = rate, channels = 1 };
        making.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result.Length == frames) Volatile.Write(ref clip.samples, t.Result);
        }, TaskContinuationOptions.ExecuteSynchronously);
        return clip;
    }

    /// <summary>
    /// Sets out the sounds a bundle's clips describe, so that building the bundle from now on finds
    /// them made or being made, and makes them one after the other on a thread of their own (the
    /// ones named in <paramref name="first"/> first) once <paramref name="makeAfter"/> is done. Only
    /// plain descriptions are taken; anything else, and every fault, is left to the build, which tells it.
    /// </summary>
    internal static Task MakeSoundsAhead(JsonElement assets, IReadOnlyList<string> first, Task? makeAfter)
    {
        if (assets.ValueKind != JsonValueKind.Object) return Task.CompletedTask;
        var order = new List<(int rank, string text, int rate)>();
        foreach (var a in assets.EnumerateObject())
        {
            var desc = a.Value;
            if (desc.ValueKind != JsonValueKind.Object || !desc.TryGetProperty("type", out var type)
                || type.ValueKind != JsonValueKind.String || type.GetString() != "clip"
                || !desc.TryGetProperty("synth", out var synth)) continue;
            int rate = Synth.DefaultRate;
            if (desc.TryGetProperty("rate", out var r) && !(r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out rate))) continue;
            if (rate is < 8000 or > 48000) continue;
            string? text = synth.ValueKind switch
            {
                JsonValueKind.String => synth.GetString(),
                JsonValueKind.Array when synth.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String) =>
                    string.Join("; ", synth.EnumerateArray().Select(e => e.GetString())),
                _ => null,
            };
            if (text == null) continue;
            int rank = -1;
            for (int i = 0; i < first.Count; i++)
                if (first[i] == a.Name) rank = i;
            order.Add((rank < 0 ? first.Count : rank, text, rate));
        }
        var jobs = new List<(Lazy<float[]> sound, string key, TaskCompletionSource<float[]> made)>();
        foreach (var (_, text, rate) in order.OrderBy(o => o.rank))
        {
            var sound = Sound(text, rate);
            if (sound.IsValueCreated) continue;
            var made = new TaskCompletionSource<float[]>();
            var key = Key(text, rate);
            if (s_Ahead.TryAdd(key, made.Task)) jobs.Add((sound, key, made));
        }
        var all = new TaskCompletionSource();
        if (jobs.Count == 0) return Task.CompletedTask;
        var thread = new Thread(() =>
        {
            try { makeAfter?.Wait(); }
            catch (AggregateException) { }
            foreach (var (sound, key, made) in jobs)
            {
                // Once made it is found in the sounds; a fault is the build's to tell.
                try { made.SetResult(sound.Value); }
                catch (Exception e) { made.SetException(e); }
                s_Ahead.TryRemove(key, out _);
            }
            all.SetResult();
        })
        { IsBackground = true, Name = "Sounds made ahead" };
        thread.Start();
        return all.Task;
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

/// <summary>
/// Meshes built from shapes: <c>{ "type": "mesh", "parts": [ PART, ... ] }</c>, merged into one
/// mesh whose vertex colours carry each part's colour (a white material shows them as they are).
/// A part is a primitive, <c>{ "shape": "Cube" | "Sphere" | "Cylinder" | "Capsule" | "Plane" | "Quad",
/// "position": [x, y, z], "rotation": [x, y, z], "scale": [x, y, z] or a number, "color": "#RRGGBB",
/// "sides": 24 }</c> (sides: how many round a Sphere, Capsule or Cylinder, 6 to 64; fewer for shapes
/// drawn small, as they cost fewer triangles),
/// or a flat ribbon along a line of points, <c>{ "shape": "strip", "points": [[x, y, z], ...],
/// "width": 3, "offset": 0, "overlap": 0.25, "color": ... }</c> (offset moves it sideways, to the
/// right of the line; overlap runs it on past both ends, so pieces laid end to end never show a
/// crack of sky between them).
/// </summary>
internal static class MeshKind
{
    static readonly string[] k_PartKeys = { "shape", "position", "rotation", "scale", "color", "sides", "points", "width", "offset", "overlap" };

    // Merged geometry by description, for the life of the process. Each load gets a mesh of its
    // own over the same arrays: content meshes are read, never written in place (SetData replaces them).
    static readonly ConcurrentDictionary<string, (Vector3[] v, Vector3[] n, Vector2[] uv, Color[] c, int[] t)> s_Made = new();

    internal static object Build(JsonElement desc, BundleContext ctx)
    {
        var key = desc.GetRawText();
        if (!s_Made.TryGetValue(key, out var made))
        {
            made = Make(desc, ctx);
            s_Made[key] = made;
        }
        return Mesh.FromVertices("", made.v, made.t, made.uv, made.n, made.c)
            ?? throw new BundleException("the mesh's parts do not make a valid mesh");
    }

    static (Vector3[], Vector3[], Vector2[], Color[], int[]) Make(JsonElement desc, BundleContext ctx)
    {
        foreach (var p in desc.EnumerateObject())
            if (p.Name is not ("type" or "parts"))
                throw new BundleException($"mesh: unknown entry '{p.Name}'; valid entries: parts");
        if (!desc.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Array)
            throw new BundleException("a mesh needs \"parts\", a list of shapes");
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var c = new List<Color>();
        var t = new List<int>();
        int index = 0;
        foreach (var part in parts.EnumerateArray())
        {
            var where = $"mesh part {index++}";
            if (part.ValueKind != JsonValueKind.Object) throw new BundleException($"{where}: expected an object");
            foreach (var p in part.EnumerateObject())
                if (Array.IndexOf(k_PartKeys, p.Name) < 0)
                    throw new BundleException($"{where}: unknown entry '{p.Name}'; valid entries: {string.Join(", ", k_PartKeys)}");
            var shapeName = part.TryGetProperty("shape", out var s) ? ctx.Convert<string>(s, where + " shape") ?? "" : "";
            var color = part.TryGetProperty("color", out var col) ? ctx.Convert<Color>(col, where + " color") : Color.white;
            int first = v.Count;
            if (shapeName == "strip") Strip(part, ctx, where, v, n, uv, t);
            else
            {
                if (!Enum.TryParse<PrimitiveShape>(shapeName, false, out var shape) || !Enum.IsDefined(shape))
                    throw new BundleException($"{where}: unknown shape '{shapeName}'; valid shapes: {string.Join(", ", Enum.GetNames<PrimitiveShape>())}, strip");
                var pos = part.TryGetProperty("position", out var pp) ? ctx.Convert<Vector3>(pp, where + " position") : Vector3.Zero;
                var rot = part.TryGetProperty("rotation", out var rr) ? ctx.Convert<Quaternion>(rr, where + " rotation") : Quaternion.Identity;
                var scale = Vector3.One;
                if (part.TryGetProperty("scale", out var sc))
                    scale = sc.ValueKind == JsonValueKind.Number ? new Vector3(ctx.Convert<float>(sc, where + " scale")) : ctx.Convert<Vector3>(sc, where + " scale");
                if (scale.X <= 0 || scale.Y <= 0 || scale.Z <= 0) throw new BundleException($"{where}: scale must be positive");
                int sides = Primitives.k_DefaultSides;
                if (part.TryGetProperty("sides", out var sd))
                {
                    if (shape is not (PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder))
                        throw new BundleException($"{where}: only a Sphere, Capsule or Cylinder has sides");
                    sides = ctx.Convert<int>(sd, where + " sides");
                    if (sides < Primitives.k_MinSides || sides > Primitives.k_MaxSides)
                        throw new BundleException($"{where}: sides must be {Primitives.k_MinSides} to {Primitives.k_MaxSides}, not {sides}");
                }
                var m = Mesh.Create(shape, sides);
                var inverseScale = new Vector3(1 / scale.X, 1 / scale.Y, 1 / scale.Z);
                foreach (var x in m.vertices) v.Add(pos + Vector3.Transform(x * scale, rot));
                foreach (var x in m.normals) n.Add(Vector3.Normalize(Vector3.Transform(x * inverseScale, rot)));
                uv.AddRange(m.uv.Length == m.vertices.Length ? m.uv : new Vector2[m.vertices.Length]);
                foreach (var i in m.triangles) t.Add(first + i);
            }
            for (int i = first; i < v.Count; i++) c.Add(color);
        }
        if (v.Count == 0) throw new BundleException("a mesh needs at least one part");
        return (v.ToArray(), n.ToArray(), uv.ToArray(), c.ToArray(), t.ToArray());
    }

    /// <summary>A flat ribbon facing up, following the points; its corners run clockwise seen from above.</summary>
    const float k_StripOverlap = 0.25f;

    static void Strip(JsonElement part, BundleContext ctx, string where, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        if (!part.TryGetProperty("points", out var ptsEl)) throw new BundleException($"{where}: a strip needs \"points\"");
        var pts = ctx.Convert<Vector3[]>(ptsEl, where + " points")!;
        if (pts.Length < 2) throw new BundleException($"{where}: a strip needs at least two points");
        float width = part.TryGetProperty("width", out var w) ? ctx.Convert<float>(w, where + " width") : 1f;
        float offset = part.TryGetProperty("offset", out var o) ? ctx.Convert<float>(o, where + " offset") : 0f;
        // Ends that are square to the line only up to a fraction of a degree, and the rounding of two
        // pieces' transforms, leave a hairline between neighbours; the same colour laid twice hides it.
        float overlap = part.TryGetProperty("overlap", out var ov) ? ctx.Convert<float>(ov, where + " overlap") : k_StripOverlap;
        if (overlap < 0) throw new BundleException($"{where}: a strip's overlap cannot be negative");
        int first = v.Count;
        float along = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            // Central differences inside; second-order one-sided ones at the ends, so a strip along
            // an arc ends square to the arc and meets the next piece without a wedge-shaped gap.
            var dir = pts.Length < 3 ? pts[^1] - pts[0]
                : i == 0 ? 4 * (pts[1] - pts[0]) - (pts[2] - pts[0])
                : i == pts.Length - 1 ? 4 * (pts[i] - pts[i - 1]) - (pts[i] - pts[i - 2])
                : pts[i + 1] - pts[i - 1];
            dir.Y = 0;
            if (dir.LengthSquared() < 1e-12f) throw new BundleException($"{where}: points {Math.Max(i - 1, 0)} and {Math.Min(i + 1, pts.Length - 1)} coincide");
            dir = Vector3.Normalize(dir);
            var right = new Vector3(dir.Z, 0, -dir.X);
            if (i > 0) along += Vector3.Distance(pts[i], pts[i - 1]);
            var centre = pts[i] + right * offset;
            if (i == 0) centre -= dir * overlap;
            else if (i == pts.Length - 1) centre += dir * overlap;
            v.Add(centre - right * (width / 2));
            v.Add(centre + right * (width / 2));
            n.Add(MathX.Up);
            n.Add(MathX.Up);
            uv.Add(new Vector2(0, along));
            uv.Add(new Vector2(1, along));
        }
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            int l0 = first + 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            // Seen from above (looking down −y) with z forward, left-back → left-front → right-front is clockwise.
            t.AddRange(new[] { l0, l1, r1, l0, r1, r0 });
        }
    }
}
