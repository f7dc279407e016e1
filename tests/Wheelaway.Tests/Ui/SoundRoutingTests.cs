namespace Wheelaway.Tests;

using Wheelaway.Content;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Ui;

/// <summary>
/// Every sound the game plays answers to exactly one of the music and effects sliders, and all of
/// them to the master: each sound source sits in "Master/Music" or "Master/SFX" of the game's mixer.
/// </summary>
public class SoundRoutingTests
{
    static void AssertRouted(AudioSource source, string group, string where)
    {
        var g = source.outputGroup;
        Assert.True(g != null, $"{where}: the sound source on '{source.sceneObject.name}' goes to no mixer group");
        Assert.True(g!.path == "Master/" + group && ReferenceEquals(g.mixer, GameAudio.mixer),
            $"{where}: the sound source on '{source.sceneObject.name}' goes to '{g.path}', not Master/{group}");
    }

    [Fact]
    public void Every_sound_source_of_the_content_pack_goes_to_the_effects()
    {
        using var host = new HeadlessHost(streamingAssetsPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        MenuWidgets.Music(null);
        host.Step();
        BundleLoader.SetBaseLocation(AssetBundlesDatabaseHandler.BundleLocation);
        var routed = new List<string>();
        foreach (var bundle in BundleLoader.GetAllBundleNames())
            foreach (var asset in BundleLoader.GetAssetNames(bundle))
                if (BundleLoader.LoadAsset<object>(bundle, asset) is SceneObject template)
                    foreach (var source in SceneObject.Instantiate(template)!.GetComponentsInChildren<AudioSource>(true))
                    {
                        AssertRouted(source, "SFX", $"{bundle}:{asset}");
                        routed.Add(asset);
                    }
        // The obstacles' impact and movement sounds at least.
        Assert.Contains("barricade", routed);
        Assert.True(routed.Count >= 5, string.Join(", ", routed));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Every_sound_source_of_the_scenes_goes_to_the_music_or_the_effects()
    {
        using var host = new HeadlessHost();
        var seen = new HashSet<AudioSource>();
        void CheckOpenScenes()
        {
            var stems = MusicPlayer.instance!.stems.Select(s => s.source).ToHashSet();
            foreach (var scene in Scenes.open.Append(Scenes.keptAlive))
                foreach (var root in scene.rootObjects)
                    foreach (var source in root.GetComponentsInChildren<AudioSource>(true))
                    {
                        AssertRouted(source, stems.Contains(source) ? "Music" : "SFX", scene.name);
                        seen.Add(source);
                    }
        }

        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        CheckOpenScenes();
        // Into a run with obstacles on the track: the loadout, the run screen, the runner and the obstacles.
        GameScenesTests.IntoARun(host);
        Bluetooth.simulated!.trainer!.SetCruise(true);
        Assert.True(host.RunUntil(() => TrackManager.instance!.isMoving, 600));
        host.RunSeconds(2);
        CheckOpenScenes();
        Assert.Contains(seen, s => s.GetComponent<Obstacle>() != null);
        Assert.True(seen.Count >= 8, $"only {seen.Count} sound sources seen");
    }

    [Fact]
    public void The_track_sounds_come_from_their_side_and_fall_silent_once_the_runner_is_down()
    {
        using var host = new HeadlessHost();
        // Past the warm-up at once: its segments carry no patrols, the obstacles that hum.
        GameScenesTests.IntoARun(host, g =>
        {
            TrackManager.instance!.invincible = true;
            TrackManager.instance.trackSeed = 1;
            TrackManager.instance.zoneBias = ZoneBias.Hard;
        });
        Bluetooth.simulated!.trainer!.SetCruise(true);
        var playing = new List<PlayingSound>();
        bool Heard(Func<PlayingSound, bool> which)
        {
            Audio.GetPlaying(playing);
            return playing.Any(p => p.source.spatialBlend > 0f && p.loop && p.gain > 0f && !p.paused && which(p));
        }
        // An obstacle's loop is heard from a side before long (the patrols sweep across the lanes).
        Assert.True(host.RunUntil(() => Heard(p => MathF.Abs(p.pan) > 0.05f), 60 * 120), "no obstacle loop heard from a side");
        Audio.GetPlaying(playing);
        Assert.True(playing.Count(p => p.source.spatialBlend > 0f && p.loop && p.gain > 0f) <= Audio.k_DefaultLoopCopies * 4);

        // The last life goes: from the fall on, through the second-chance popup, no loop of the track sounds.
        TrackManager.instance!.characterController!.CheatInvincible(false);
        TrackManager.instance.characterController.currentLife = 0;
        host.Step();
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("GameOverButton"), 600));
        Assert.False(Heard(_ => true));
        Assert.True(UiTestDriver.Press("GameOverButton"), UiTestDriver.lastProblem);
        host.RunSeconds(2);
        Assert.False(Heard(_ => true));
    }
}
