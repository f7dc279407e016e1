using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;
using Wheelaway.Content;

static partial class Benchmarks
{
    static TrackSegment BenchSegment(string name, float length, Obstacle[] obstacles, float[] positions)
    {
        var root = SceneObject.CreateTemplate(name);
        var segment = root.AddComponent<TrackSegment>();
        var path = SceneObject.CreateChild("Path", root.transform);
        SceneObject.CreateChild("P0", path.transform);
        SceneObject.CreateChild("P1", path.transform).transform.localPosition = new Vector3(0, 0, length);
        segment.pathParent = path.transform;
        segment.possibleObstacles = obstacles;
        segment.obstaclePositions = positions;
        return segment;
    }

    static Obstacle BenchObstacle<T>(string name, float width) where T : Obstacle, new()
    {
        var o = SceneObject.CreateTemplate(name);
        o.layer = Layers.Obstacle;
        var obstacle = o.AddComponent<T>();
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 0.5f, 0);
        box.size = new Vector3(width, 1, 0.5f);
        return obstacle;
    }

    static void SetCatalogue(Type catalogue, string field, object dictionary)
    {
        const BindingFlags f = BindingFlags.Static | BindingFlags.NonPublic;
        catalogue.GetField(field, f)!.SetValue(null, dictionary);
        catalogue.GetField("m_Loaded", f)!.SetValue(null, true);
    }

    /// <summary>
    /// A run at 10 units per second on segments of 20 and 30 units with all four obstacle kinds and
    /// parallax clouds, once the coin pool is warm. Frames are split by what else they did besides
    /// moving the track: made a segment (every two to three seconds), removed one, or made a cloud.
    /// </summary>
    static void TrackRunning()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var player = PlayerData.instance!;
        player.characters = new List<string> { "Runner" };
        player.themes = new List<string> { "Bench" };
        player.usedCharacter = player.usedTheme = 0;
        // Rank rises save the player data; they are rare and not part of the frame's steady cost.
        player.rank = 100_000;

        var character = SceneObject.CreateTemplate("RunnerModel").AddComponent<Character>();
        character.characterName = "Runner";
        var coin = SceneObject.CreateTemplate("Coin");
        coin.layer = Layers.Collectable;
        coin.AddComponent<Coin>();
        coin.AddComponent<BoxCollider>().isTrigger = true;

        var obstacles = new[]
        {
            BenchObstacle<SimpleBarricade>("Barricade", 0.8f),
            BenchObstacle<AllLaneObstacle>("Beam", 3f),
            BenchObstacle<Missile>("Missile", 0.8f),
            BenchObstacle<PatrollingObstacle>("Patroller", 0.8f),
        };
        var theme = new ThemeData { themeName = "Bench", collectiblePrefab = coin };
        theme.zones = new[]
        {
            new ThemeZone { length = 100, prefabList = new[] { BenchSegment("A", 20, obstacles, new[] { 0.3f, 0.7f }), BenchSegment("B", 30, obstacles, new[] { 0.25f, 0.5f, 0.75f }) } },
        };
        theme.cloudPrefabs = new[] { SceneObject.CreateTemplate("Cloud") };
        SetCatalogue(typeof(CharacterDatabase), "m_CharactersDict", new Dictionary<string, Character> { ["Runner"] = character });
        SetCatalogue(typeof(ThemeDatabase), "themeDataList", new Dictionary<string, ThemeData> { ["Bench"] = theme });

        var runnerObject = new SceneObject("Runner");
        var runner = runnerObject.AddComponent<CharacterInputController>();
        var collider = SceneObject.CreateChild("Collider", runnerObject.transform);
        runner.characterCollider = collider.AddComponent<CharacterCollider>();
        collider.AddComponent<BoxCollider>();

        var track = new SceneObject("Track").AddComponent<TrackManager>();
        track.characterController = runner;
        track.parallaxRoot = new SceneObject("Parallax").transform;
        track.trackSeed = 1;
        track.mspeed = 10f;
        // The runner never loses: the bench measures the track, not a run that ends at the first hit.
        track.invincible = true;
        if (!track.Begin()) throw new InvalidOperationException("the bench run did not start");

        // Countdown, then a minute of running so the pool and every list have reached their size.
        host.Step(60 * 65);
        int pool = Coin.coinPool!.createdCount;

        const int frames = 6000;
        // Frames that only move the track, and frames that also add a cloud, add a segment, or
        // remove one behind the runner (the destruction is the platform's, at the end of the frame).
        var names = new[] { "track, moving frames", "track, new-segment frames", "track, removal frames", "track, new-cloud frames" };
        var bytes = new long[4];
        var micros = new double[4];
        var counts = new int[4];
        var maxBytes = new long[4];
        var clouds = track.parallaxRoot;
        var known = new List<TrackSegment>(track.segments);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            var last = track.segments[^1];
            var lastCloud = clouds.GetChild(clouds.childCount - 1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            int kind = track.segments[^1] != last ? 1 : clouds.GetChild(clouds.childCount - 1) != lastCloud ? 3 : 0;
            for (int k = known.Count - 1; k >= 0; k--)
                if (!known[k].IsAlive)
                {
                    known.RemoveAt(k);
                    kind = 2;
                }
            if (track.segments[^1] != last) known.Add(track.segments[^1]);

            counts[kind]++;
            bytes[kind] += allocated;
            micros[kind] += sw.Elapsed.TotalMicroseconds;
            maxBytes[kind] = Math.Max(maxBytes[kind], allocated);
        }

        for (int k = 0; k < names.Length; k++)
            Console.WriteLine($"{names[k],-28} {micros[k] / Math.Max(1, counts[k]),9:F2} µs/frame {bytes[k] / (double)Math.Max(1, counts[k]),9:F1} B/frame  (max {maxBytes[k]} B, {counts[k]} frames)");
        Console.WriteLine($"{"track, all frames",-28} {micros.Sum() / frames,9:F2} µs/frame {bytes.Sum() / (double)frames,9:F1} B/frame  (coin pool {pool} -> {Coin.coinPool!.createdCount} copies)");
    }
}
