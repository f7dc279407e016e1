namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Progress;

/// <summary>Saves leave the frame: written in the background, in order, merged while one writes, and waited for on the way out.</summary>
public class BackgroundSaveTests
{
    static PlayerData Data => PlayerData.instance!;

    static int CoinsOnDisk() => BitConverter.ToInt32(File.ReadAllBytes(Data.saveFile), 4);

    /// <summary>Holds the background writer on a write of its own until the gate opens.</summary>
    static ManualResetEventSlim HoldWriter()
    {
        var gate = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        BackgroundWrites.Enqueue("test gate " + Guid.NewGuid(), () => { started.Set(); gate.Wait(TimeSpan.FromSeconds(10)); });
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        return gate;
    }

    static Thread OpenLater(ManualResetEventSlim gate, int milliseconds)
    {
        var t = new Thread(() => { Thread.Sleep(milliseconds); gate.Set(); });
        t.Start();
        return t;
    }

    [Fact]
    public void Saves_asked_while_one_writes_merge_into_the_newest_and_a_direct_save_is_never_overwritten_by_an_older_one()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        Data.coins = 5;
        Data.Save();
        PlayerData.WaitForSaves();

        var gate = HoldWriter();
        long before = BackgroundWrites.queued;
        for (int coins = 1; coins <= 3; coins++)
        {
            Data.coins = coins;
            Data.Save();
        }
        // Nothing is written while the writer is busy, and the three asks are one write.
        Assert.Equal(5, CoinsOnDisk());
        Assert.Equal(before + 1, BackgroundWrites.queued);
        gate.Set();
        PlayerData.WaitForSaves();
        Assert.Equal(3, CoinsOnDisk());

        // A purchase saves now: a save queued before it lands first, not after it.
        gate = HoldWriter();
        Data.coins = 7;
        Data.Save();
        Data.coins = 8;
        var release = OpenLater(gate, 50);
        Assert.True(Data.TrySave(out _));
        release.Join();
        PlayerData.WaitForSaves();
        Assert.Equal(8, CoinsOnDisk());
    }

    [Fact]
    public void A_save_still_queued_when_the_game_quits_is_on_the_disk_when_the_last_frame_returns()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var gate = HoldWriter();
        Data.coins = 42;
        Data.Save();
        var release = OpenLater(gate, 100);
        App.Quit();
        host.Step();
        Assert.True(host.hasQuit);
        Assert.False(BackgroundWrites.busy);
        Assert.Equal(42, CoinsOnDisk());
        release.Join();
    }

    [Fact]
    public void A_save_asked_off_the_main_thread_is_one_error_line_for_the_host_and_is_still_written()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        PlayerData.WaitForSaves();
        Log.Clear();
        Data.coins = 7;
        var other = new Thread(() =>
        {
            Data.Save();
            Data.Save();
        });
        other.Start();
        other.Join();
        PlayerData.WaitForSaves();
        Assert.Equal(7, CoinsOnDisk());
        Assert.Contains("off the main thread", Assert.Single(Log.Errors));

        // From the main thread a save says nothing.
        Data.coins = 8;
        Data.Save();
        PlayerData.WaitForSaves();
        Assert.Equal(8, CoinsOnDisk());
        Assert.Single(Log.Errors);
    }
}
