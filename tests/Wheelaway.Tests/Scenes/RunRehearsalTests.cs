namespace Wheelaway.Tests;

using System.Security.Cryptography;
using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;
using Wheelaway.Track;

/// <summary>
/// The run played ahead on the warm-up's thread plays a whole run while the rider sits in the
/// loadout: it must stay in a world and a folder of its own.
/// </summary>
public class RunRehearsalTests
{
    static string NewDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "wheelaway-test-" + Guid.NewGuid().ToString("N"))).FullName;

    static Dictionary<string, string> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void A_rehearsal_leaves_the_riders_world_and_data_folder_as_they_were()
    {
        string data = NewDir(), scratch = NewDir();
        try
        {
            using (var host = new HeadlessHost(data))
            {
                GameScenes.RegisterAll();
                Scenes.Load(GameScenes.Start);
                host.Step(2);
                Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
                Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 600));
                Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
                Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200));
                BackgroundWrites.WaitAll();

                var files = Files(data);
                long lines = Log.written;
                var player = PlayerData.instance!;
                int coins = player.coins;
                var track = TrackManager.instance!;

                // In the rehearsals' folder: one left by a game closed mid-rehearsal an hour ago, one
                // of another game playing now, and an old folder that is no rehearsal's.
                string left = Path.Combine(scratch, "wheelaway-rehearsal-left"), playing = Path.Combine(scratch, "wheelaway-rehearsal-playing");
                string other = Path.Combine(scratch, "wheelaway-other");
                foreach (var d in new[] { left, playing, other }) Directory.CreateDirectory(d);
                Directory.SetLastWriteTimeUtc(left, DateTime.UtcNow.AddHours(-1));
                Directory.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddHours(-1));

                // Played as the warm-up plays it, on a thread of its own, here one started from the
                // rider's world (which it would inherit, were it careless).
                Exception? fault = null;
                var thread = new Thread(() =>
                {
                    try { RunRehearsal.Play(scratch); }
                    catch (Exception e) { fault = e; }
                });
                thread.Start();
                thread.Join();
                Assert.Null(fault);

                Assert.Equal(new[] { other, playing }, Directory.EnumerateFileSystemEntries(scratch).Order().ToArray());
                Assert.Equal(files, Files(data));
                Assert.Equal(lines, Log.written);
                Assert.Same(player, PlayerData.instance);
                Assert.Equal(coins, player.coins);
                Assert.Same(track, TrackManager.instance);
                Assert.Null(track.currentTheme);
                Assert.False(track.isMoving);
                Assert.Equal("Loadout", GameManager.instance!.topState!.GetName());

                // The rider's own run still begins as ever.
                Assert.True(UiTestDriver.Press("RunButton"), UiTestDriver.lastProblem);
                host.Step(2);
                Assert.NotNull(track.currentTheme);
            }
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(scratch, true);
        }
    }
}
