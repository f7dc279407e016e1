namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

public class StartSceneTests
{
    static (bool connected, bool notConnected, bool connect, bool start) Display() =>
        (UiTestDriver.IsShown("ConnectedObject"), UiTestDriver.IsShown("NotConnectedObject"),
         UiTestDriver.IsShown("ConnectButton"), UiTestDriver.IsShown("StartButton"));

    [Fact]
    public void The_start_button_shows_only_while_the_trainer_is_connected_and_opens_the_game()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        bool gameLoaded = false;
        Scenes.Register(GameScenes.Main, () => gameLoaded = true);
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        Assert.Equal((false, true, true, false), Display());
        Assert.False(UiTestDriver.Press("StartButton"));
        // The terms notice of the first start lies over the screen until it is accepted.
        Assert.False(UiTestDriver.Press("ConnectButton"));
        Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);

        var ble = BLEServices.Instance;
        Assert.True(host.RunUntil(() => ble.connectedOn, 300));
        host.Step();
        Assert.Equal((true, false, false, true), Display());
        Assert.True(UiTestDriver.ShowsText("Connected"));

        // While connected the screen asks for the battery every frame; the link answers the asks
        // from its last value, so about one read a second reaches the trainer and the subscription
        // it already has is not made again.
        var trainer = Bluetooth.simulated!.trainer!;
        int Asked(SimRecordKind kind) => trainer.log.Count(r => r.kind == kind && r.characteristic == SimTrainer.BatteryUuid);
        int reads = Asked(SimRecordKind.Read), subscriptions = Asked(SimRecordKind.Subscribe);
        Assert.Equal(1, subscriptions);
        var heard = new List<int>();
        Action<int> hear = heard.Add;
        ble.OnGetBatteryLevel += hear;
        host.Step(300);
        ble.OnGetBatteryLevel -= hear;
        Assert.InRange(Asked(SimRecordKind.Read) - reads, 4, 6);
        Assert.Equal(subscriptions, Asked(SimRecordKind.Subscribe));
        // The screen still hears the level at nearly every ask (a read that reaches the trainer takes a few frames).
        Assert.InRange(heard.Count, 270, 300);
        Assert.All(heard, l => Assert.Equal(trainer.batteryLevel, l));

        trainer.Drop();
        host.Step(2);
        Assert.Equal((false, true, true, false), Display());
        Assert.Equal("Connecting to the trainer", UiTestDriver.TextOf("LinkStatus"));   // asked again at once
        Assert.True(host.RunUntil(() => ble.connectedOn, 300));
        host.Step();

        Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
        host.Step();
        Assert.True(gameLoaded);
        Assert.Equal(1, PlayerData.instance!.ftueLevel);   // the first start is recorded
        Assert.Same(ble, BLEServices.Instance);   // one link serves every scene
    }

    [Fact]
    public void Enter_accepts_the_terms_notice_and_only_a_later_press_starts()
    {
        using var host = new HeadlessHost();
        var input = ScriptedInput.Install();
        GameScenes.RegisterAll();
        bool gameLoaded = false;
        Scenes.Register(GameScenes.Main, () => gameLoaded = true);
        Scenes.Load(GameScenes.Start);
        Assert.True(host.RunUntil(() => BLEServices.Instance.connectedOn, 300));
        host.Step();
        Assert.True(UiTestDriver.IsShown("TermsNotice"));

        // Space starts, but not through the notice.
        input.PressKey(Key.Space);
        host.Step(3);
        Assert.False(gameLoaded);
        Assert.True(UiTestDriver.IsShown("TermsNotice"));

        // Enter accepts it, and that one press does not start the game as well.
        input.PressKey(Key.Enter);
        host.Step(3);
        Assert.False(UiTestDriver.IsShown("TermsNotice"));
        Assert.True(PlayerData.instance!.licenceAccepted);
        Assert.False(gameLoaded);

        input.PressKey(Key.Enter);
        host.Step(3);
        Assert.True(gameLoaded);
    }

    [Fact]
    public void Without_Bluetooth_the_screen_keeps_asking_and_says_why()
    {
        using var host = new HeadlessHost();
        Bluetooth.simulated!.SetEnabled(false);
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.RunSeconds(2);
        Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
        Assert.Equal((false, true, true, false), Display());
        Assert.Equal("Bluetooth is off; trying again", UiTestDriver.TextOf("LinkStatus"));
        Assert.True(Log.Lines.Count < 10, string.Join("\n", Log.Lines));   // asking every frame does not flood the log
        Assert.True(UiTestDriver.Press("ConnectButton"));

        Bluetooth.simulated.SetEnabled(true);
        Assert.True(host.RunUntil(() => BLEServices.Instance.connectedOn, 300), BLEServices.Instance.comments);
        host.Step();
        Assert.Equal((true, false, false, true), Display());
    }
}
