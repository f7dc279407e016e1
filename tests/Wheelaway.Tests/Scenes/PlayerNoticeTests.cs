namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>What the player is told on screen about their files and the trainer link.</summary>
public class PlayerNoticeTests
{
    [Fact]
    public void A_damaged_save_is_told_at_start_and_a_failing_save_is_told_once()
    {
        using var host = new HeadlessHost();
        string save = Path.Combine(App.persistentDataPath, PlayerData.k_SaveFileName);
        File.WriteAllBytes(save, [1, 2, 3]);
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(3);
        Assert.True(UiTestDriver.ShowsText("Your progress file could not be read; it was kept as save.bin.unreadable"),
            string.Join(" | ", UiTestDriver.VisibleTexts()));
        host.RunSeconds(7);
        Assert.False(UiTestDriver.IsShown("Notice"));

        // From now on every save fails: a folder has taken the temporary file's name. The frames
        // above may have left a save writing that file; it lands first, or the folder would race it.
        PlayerData.WaitForSaves();
        Directory.CreateDirectory(save + ".tmp");
        PlayerData.instance!.Save();
        PlayerData.instance.Save();
        PlayerData.WaitForSaves();
        host.Step(2);
        Assert.True(UiTestDriver.ShowsText("Your progress could not be saved"));
        host.RunSeconds(7);
        Assert.False(UiTestDriver.IsShown("Notice"));   // the second failure was not told again

        // A save that works again re-arms the notice for the next failure.
        PlayerData.WaitForSaves();
        Directory.Delete(save + ".tmp");
        PlayerData.instance.Save();
        PlayerData.WaitForSaves();
        host.Step();
        PlayerData.WaitForSaves();
        Directory.CreateDirectory(save + ".tmp");
        PlayerData.instance.Save();
        PlayerData.WaitForSaves();
        host.Step(2);
        Assert.True(UiTestDriver.ShowsText("Your progress could not be saved"));
        host.RunSeconds(7);

        // The settings are written off the frame too, and their failure is told as well.
        PlayerData.WaitForSaves();
        Directory.CreateDirectory(Path.Combine(App.persistentDataPath, GameSettings.k_FileName + ".tmp"));
        GameSettings.current.Save();
        PlayerData.WaitForSaves();
        host.Step(2);
        Assert.True(UiTestDriver.ShowsText("Your settings could not be saved"), string.Join(" | ", UiTestDriver.VisibleTexts()));
    }

    [Theory]
    [InlineData("Wait for connection", "Looking for the trainer")]
    [InlineData("Connection failed", "The trainer could not be reached; looking again")]
    [InlineData("Bluetooth is off try again", "Bluetooth is off; trying again")]
    [InlineData("No system bus to reach Bluetooth through: Cannot assign requested address try again", "No Bluetooth adapter found")]
    [InlineData("No Bluetooth service (org.bluez) is running on the system bus try again", "No Bluetooth adapter found")]
    [InlineData("No Bluetooth adapter found try again", "No Bluetooth adapter found; trying again")]
    [InlineData("Could not connect: le-connection-abort-by-local (org.bluez.Error.Failed) try again", "Could not connect; trying again")]
    [InlineData("4FAFC201-1FB5-459E-8FCC-C5C9C331914B Not found", "This trainer does not offer what the game needs")]
    [InlineData("The machine did not answer the request for control: its resistance stays as it is",
        "The machine did not answer the request for control: its resistance stays as it is")]
    public void Link_status_lines_read_as_sentences_without_the_systems_detail(string comments, string shown) =>
        Assert.Equal(shown, LinkStatusText.Sentence(comments));
}
