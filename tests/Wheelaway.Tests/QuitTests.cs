/*
 * Drives the game in a HeadlessHost to the start or the loadout screen and quits it there, by
 * App.Quit or by the Escape key. Before quitting, the test turns on vibration and friction at the
 * simulated trainer through BLEServices. Afterwards the trainer's log must show both set back to
 * "0", followed by one disconnect.
 */
namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Scenes;

public class QuitTests
{
    [Theory]
    // "app": the app's own quit, as closing the window, the end of --frames or a quit button asks for it.
    [InlineData("start", "app")]
    [InlineData("start", "escape")]
    [InlineData("loadout", "app")]
    [InlineData("loadout", "escape")]
    public void Quitting_from_any_screen_lets_go_of_the_trainer_once(string screen, string way)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300));
        if (screen == "loadout")
        {
            Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
            host.Step(2);
            Assert.Equal("Loadout", GameManager.instance!.topState!.GetName());
        }
        var ble = BLEServices.Instance;
        ble.sendVBon();
        ble.frictionNO = 5;
        ble.sendFriction();
        host.Step();
        var trainer = Bluetooth.simulated!.trainer!;
        Assert.Equal((5, true), (trainer.friction, trainer.vibration));
        // Drops the writes made by the setup above, so the log holds what happens from the quit
        // on.
        trainer.ClearLog();

        if (way == "app") App.Quit();
        else ScriptedInput.Install().PressKey(Key.Escape);
        host.Step(2);
        // Comes on top of the quit already asked for. Both reach the same shutdown, and the exact
        // list below would show a second release as extra entries.
        host.SendQuit();

        Assert.True(host.hasQuit);
        // The start screen reads the battery every frame: what counts is what was written, and the disconnect.
        Assert.Equal([$"Write {SimTrainer.CommandUuid} \"0\"", $"Write {SimTrainer.FrictionUuid} \"0\"", "Disconnect"],
            trainer.log.Where(r => r.kind is SimRecordKind.Write or SimRecordKind.Disconnect).Select(r => r.ToString()));
        Assert.Equal((0, false, false), (trainer.friction, trainer.vibration, ble.connectedOn));
    }
}
