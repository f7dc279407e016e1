namespace Wheelaway.Tests;

using Wheelaway.Platform.Host;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>The services the builders hand out belong to one host: a second host, made while the first lives, has its own.</summary>
public class GameServicesTests
{
    [Fact]
    public void A_second_host_gets_services_of_its_own_and_leaves_the_first_hosts_alone()
    {
        using var firstReady = new ManualResetEventSlim();
        using var secondDone = new ManualResetEventSlim();
        GameServices? first = null, second = null;
        PlayerData? secondData = null;
        string problem = "";

        var a = new Thread(() =>
        {
            using var host = new HeadlessHost();
            first = GameServices.current;
            PlayerData.Create();
            first.data.coins = 11;
            var settings = first.settings;
            var history = first.rideHistory;
            firstReady.Set();
            secondDone.Wait(TimeSpan.FromSeconds(20));
            // The other host came and went in the meantime; this one still has what it had.
            if (!ReferenceEquals(GameServices.current, first)) problem += "the services were replaced; ";
            if (!ReferenceEquals(PlayerData.instance, first.data) || first.data.coins != 11) problem += "the player data was replaced; ";
            if (!ReferenceEquals(first.settings, settings)) problem += "the settings were replaced; ";
            if (!ReferenceEquals(first.rideHistory, history)) problem += "the ride history was replaced; ";
        });
        var b = new Thread(() =>
        {
            firstReady.Wait(TimeSpan.FromSeconds(20));
            using (var host = new HeadlessHost())
            {
                second = GameServices.current;
                // Nothing of the first host's is here: the record is not read until this host reads it.
                if (PlayerData.instance != null) problem += "the second host found a player data read; ";
                PlayerData.Create();
                secondData = PlayerData.instance;
                secondData!.coins = 22;
            }
            secondDone.Set();
        });
        a.Start();
        b.Start();
        Assert.True(b.Join(TimeSpan.FromSeconds(30)) && a.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal("", problem);
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.NotSame(first!.data, secondData);
        Assert.Equal(22, secondData!.coins);
    }
}
