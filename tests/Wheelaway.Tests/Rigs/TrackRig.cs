using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Physics;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Ui;

/// <summary>The track manager with its run state open to the tests.</summary>
public sealed class TestTrack : TrackManager
{
    public float sincePowerup { get => m_TimeSincePowerup; set => m_TimeSincePowerup = value; }
    public float sincePremium { get => m_TimeSinceLastPremium; set => m_TimeSinceLastPremium = value; }
    public float segmentDistance => chain.currentSegmentDistance;
    public int zone => chain.currentZone;
    public int safeLeft => chain.safeSegementLeft;
    public void Theme(ThemeData theme) => m_CurrentThemeData = theme;
}

/// <summary>
/// A small game world for the track: a headless host, player data, a runner, a track manager, a
/// theme of straight segments made in code, and the catalogues holding the runner and the theme.
/// </summary>
public sealed class TrackRig : IDisposable
{
    public readonly HeadlessHost host;
    public readonly TestTrack track;
    public readonly CharacterInputController runner;
    public readonly ThemeData theme;
    public readonly SceneObject coinTemplate;
    public PlayerData player => PlayerData.instance!;

    public TrackRig(float frameTime = 1f / 60f, params SceneObject[] obstacleTemplates)
    {
        host = new HeadlessHost { frameTime = frameTime };
        GameUpdateOrder.Declare();
        PlayerData.Create();
        player.characters = new List<string> { "Runner" };
        player.usedCharacter = 0;
        player.themes = new List<string> { "Test" };
        player.usedTheme = 0;
        player.missions.Clear();
        player.Save();

        var character = SceneObject.CreateTemplate("RunnerModel").AddComponent<Character>();
        character.characterName = "Runner";

        coinTemplate = SceneObject.CreateTemplate("Coin");
        coinTemplate.layer = Layers.Collectable;
        coinTemplate.AddComponent<Coin>();
        coinTemplate.AddComponent<BoxCollider>().isTrigger = true;

        theme = new ThemeData { themeName = "Test", collectiblePrefab = coinTemplate };
        theme.zones = new[] { new ThemeZone { length = 100, prefabList = new[] { Segment("A", 10, obstacleTemplates), Segment("B", 20, obstacleTemplates) } } };

        CharacterDatabase.Fill(character);
        ThemeDatabase.Fill(theme);

        var runnerObject = new SceneObject("Runner");
        runner = runnerObject.AddComponent<CharacterInputController>();
        runner.player = player;
        var collider = SceneObject.CreateChild("Collider", runnerObject.transform);
        runner.characterCollider = collider.AddComponent<CharacterCollider>();
        collider.AddComponent<BoxCollider>();
        runnerObject.SetActive(false);

        var trackObject = new SceneObject("Track");
        track = trackObject.AddComponent<TestTrack>();
        track.player = player;
        track.musicPlayer = SilentMusic();
        track.characterController = runner;
        trackObject.SetActive(false);
    }

    /// <summary>A music player with no stems that never starts: the track is handed one, and a test needs no music.</summary>
    public static MusicPlayer SilentMusic()
    {
        var o = new SceneObject("SilentMusic");
        o.SetActive(false);
        return o.AddComponent<MusicPlayer>();
    }

    /// <summary>A straight segment template along +z, with its obstacle positions spread over it.</summary>
    public static TrackSegment Segment(string name, float length, SceneObject[]? obstacles = null, float[]? positions = null, int points = 2)
    {
        var root = SceneObject.CreateTemplate(name);
        var segment = root.AddComponent<TrackSegment>();
        var path = SceneObject.CreateChild("Path", root.transform);
        for (int i = 0; i < points; i++)
            SceneObject.CreateChild("P" + i, path.transform).transform.localPosition =
                new Vector3(0, 0, points == 1 ? 0 : length * i / (points - 1));
        segment.pathParent = path.transform;
        if (obstacles is { Length: > 0 })
        {
            segment.possibleObstacles = obstacles.Select(o => o.GetComponent<Obstacle>()!).ToArray();
            segment.obstaclePositions = positions ?? new[] { 0.3f, 0.7f };
        }
        return segment;
    }

    /// <summary>An obstacle template one lane wide on the obstacle layer.</summary>
    public static SceneObject ObstacleTemplate<T>(string name, float width = 0.8f) where T : Obstacle, new()
    {
        var o = SceneObject.CreateTemplate(name);
        o.layer = Layers.Obstacle;
        o.AddComponent<T>();
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 0.5f, 0);
        box.size = new Vector3(width, 1, 0.5f);
        return o;
    }

    /// <summary>Begins a run and plays the countdown through; the runner then moves at <paramref name="speed"/>.</summary>
    public void StartRunning(float speed, int seed = 1)
    {
        track.trackSeed = seed;
        track.mspeed = speed;
        Assert.True(track.Begin());
        Assert.True(host.RunUntil(() => track.isMoving, 10_000));
    }

    public void Dispose() => host.Dispose();
}
