namespace Wheelaway.Desktop.Tests;

using Wheelaway.Platform.Host;
using Wheelaway.Platform.Raylib;
using Wheelaway.Progress;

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
                WindowRun.IntoARun(host);

                PlayerData.instance!.coins += 25;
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
