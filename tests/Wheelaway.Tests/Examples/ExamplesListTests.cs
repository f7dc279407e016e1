/*
 * Checks how the examples are reached and left: opened from their list by button or keys, left
 * with Esc, and entered from the game's start screen. Scenes must be registered before one is
 * loaded, and frames are stepped after each press or key so that the scene change takes effect.
 * Besides the active scene, the tests check what an example leaves behind, namely connected
 * boards, the delivery mode and the link that drives the game.
 */
namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Examples;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Scenes;

public class ExamplesListTests
{
    /// <summary>
    /// One case per entry of ExampleScenes.All, so an example added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Names => new(ExampleScenes.All.Select(e => e.name));

    [Theory, MemberData(nameof(Names))]
    public void Every_example_opens_from_the_list_runs_without_errors_and_Esc_comes_back(string name)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        Assert.True(Scenes.IsRegistered(name));
        Scenes.Load(ExampleScenes.List);
        host.Step(2);
        Assert.True(UiTestDriver.Press(name), UiTestDriver.lastProblem);
        host.Step(2);
        Assert.Equal(name, Scenes.active.name);
        // Six seconds give the example time to scan, connect or fail by itself, so that errors
        // from its routines are logged before the check.
        host.RunSeconds(6);
        Assert.Empty(Log.Errors);
        ScriptedInput.Install().PressKey(Key.Escape);
        host.Step(3);
        Assert.Equal(ExampleScenes.List, Scenes.active.name);
        // Whatever the example left connected is let go: the simulated boards are all free again.
        host.Step();
        Assert.DoesNotContain(Bluetooth.simulated!.devices, d => d.isConnected);
        // This setting is static and would outlive the scene that turned it on, so leaving an
        // example has to reset it.
        Assert.False(Bluetooth.immediateDelivery);
    }

    [Fact]
    public void The_list_is_worked_by_keys_and_Esc_there_quits()
    {
        using var host = new HeadlessHost();
        ExampleScenes.RegisterAll();
        Scenes.Load(ExampleScenes.List);
        host.Step(2);
        var keys = ScriptedInput.Install();
        keys.PressKey(Key.Down).NextFrame().NextFrame().PressKey(Key.Right).NextFrame().NextFrame().PressKey(Key.Enter);
        host.Step(keys.pendingFrames + 2);
        // The list has two columns and the first takes the larger half. Down moves to index 1, and
        // Right adds (Count + 1) / 2: with 9 entries that is 5, so Enter opens index 6.
        Assert.Equal(ExampleScenes.All[1 + (ExampleScenes.All.Count + 1) / 2].name, Scenes.active.name);
        Assert.False(App.quitRequested);
        // The first Esc leaves the example and the second is pressed in the list. The empty frames
        // between them let the list become active first.
        ScriptedInput.Install().PressKey(Key.Escape).NextFrame().NextFrame().PressKey(Key.Escape);
        host.Step(6);
        Assert.True(App.quitRequested);
    }

    [Fact]
    public void From_the_start_screen_Esc_goes_back_a_step_without_asking_to_quit()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("ExamplesButton"), 300));
        Assert.True(UiTestDriver.Press("ExamplesButton"), UiTestDriver.lastProblem);
        host.Step(2);
        Assert.True(UiTestDriver.Press(ExampleScenes.All[0].name), UiTestDriver.lastProblem);
        host.Step(2);
        // One Esc in an example comes back to the list, one more in the list back to the start screen.
        foreach (var back in new[] { ExampleScenes.List, GameScenes.Start })
        {
            // A single key press per round shows that one Esc goes back exactly one step. If the
            // start screen also reacted to it, the quit question would be open.
            ScriptedInput.Install().PressKey(Key.Escape);
            host.Step(3);
            Assert.Equal(back, Scenes.active.name);
            Assert.False(QuitConfirm.instance is { isOpen: true }, "the quit question opened on the Esc that went back to " + back);
        }
        Assert.False(App.quitRequested);
        // The link the examples closed is made again: the trainer's pedalling moves the game once more.
        var trainer = Bluetooth.simulated!.trainer!;
        trainer.cadence = 60;
        // A connection alone is not enough: SmoothSpeed has to rise above zero, so the trainer's
        // cadence must really reach the game again.
        Assert.True(host.RunUntil(() => BLEServices.Instance is { connectedOn: true, SmoothSpeed: > 0 }, 600),
            "the trainer does not drive the game after the examples");
    }
}
