/*
 * Drives the headless game with scripted keys: it opens the quit question on the start scene, then
 * presses a faster key and checks that the simulated trainer's cadence rises while the question
 * stays open and the game does not quit.
 */
namespace Wheelaway.Desktop.Tests;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Scenes;

/// <summary>The simulated trainer's pedal keys: the track must not stop under a rider still pedalling.</summary>
public class PedalKeysTests
{
    [Theory]
    [InlineData(Key.Equals)]
    [InlineData(Key.KeypadPlus)]
    [InlineData(Key.PageUp)]
    public void The_pedal_keys_keep_working_while_the_quit_question_shows(Key faster)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        Trainer.AddPedalKeys();
        var input = ScriptedInput.Install();
        host.Step(2);
        input.PressKey(Key.Break);
        host.Step(2);
        Assert.True(UiTestDriver.IsShown("QuitConfirm"));
        var trainer = Bluetooth.simulated!.trainer!;
        float before = trainer.cadence;

        // Two separate presses, one frame apart, so the key has to go down twice; the three steps
        // that follow play both through.
        input.PressKey(faster).NextFrame().PressKey(faster);
        host.Step(3);

        Assert.True(trainer.cadence > before, $"cadence {trainer.cadence}, was {before}");
        Assert.True(UiTestDriver.IsShown("QuitConfirm"));
        Assert.False(host.hasQuit);
    }
}
