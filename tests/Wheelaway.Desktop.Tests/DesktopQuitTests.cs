namespace Wheelaway.Desktop.Tests;

using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Raylib;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>The desktop's own frame loop quitting in the middle of a run, in a real window.</summary>
[Collection(RealWindow.Name)]
public class DesktopQuitTests
{
    [WindowFact]
    public void The_window_quitting_mid_run_keeps_the_coins_the_run_added()
    {
        using var display = InProcessDisplay.Use();
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-quit-" + Guid.NewGuid().ToString("N"));
        int coins;
        try
        {
            using (var host = new DesktopHost(dir))
            {
                Bluetooth.transportFactory = static () => new SimulatedTransport();
                PlayerData.Create();
                PlayerData.instance!.licenceAccepted = true;
                PlayerData.instance.Save();
                GameScenes.RegisterAll();
                Scenes.Load(GameScenes.Main);
                Assert.True(host.Open(out string? error), error);

                bool RunFramesUntil(Func<bool> done)
                {
                    for (int i = 0; i < 3000 && !done(); i++) host.RunFrame(1 / 60f);
                    return done();
                }
                Assert.True(RunFramesUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }), string.Join("\n", Log.Errors));
                Assert.True(UiTestDriver.Press("RunButton"), UiTestDriver.lastProblem);
                Bluetooth.simulated!.trainer!.SetCruise(true);
                var game = (GameState)GameManager.instance!.FindState("Game")!;
                Assert.True(RunFramesUntil(() => game.trackManager!.isMoving));

                PlayerData.instance.coins += 25;
                coins = PlayerData.instance.coins;
                // The desktop's loop asks for the quit in its last frame, as closing the window does.
                host.Run(frames: 1);
                Assert.True(host.hasQuit);
            }
            // The next start reads what the quit wrote.
            using (new HeadlessHost(dir))
            {
                PlayerData.Create();
                Assert.Equal(coins, PlayerData.instance!.coins);
                Assert.Empty(PlayerData.instance.highscores);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
