/*
 * Plays a whole session through the real scenes: accept the terms, pick a machine and a strap,
 * ride, die, leave the game scene, then start the program again. Buttons go through UiTestDriver
 * and keys through ScriptedInput, while the simulated devices supply the pedalling. Both hosts use
 * one temporary directory, which is how the second start can find the devices chosen in the first.
 * The steps build on each other, so an early failure stops all that follow.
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
using Wheelaway.Progress;
using Wheelaway.Scenes;
using Wheelaway.Trainer;

/// <summary>Standard machines, a speed sensor and a strap, picked on the start screen and ridden through the real scenes.</summary>
public class StandardMachineRunTests
{
    /// <summary>
    /// Looked up afresh at each use, and usable only while a game manager holding the "Game" state
    /// exists; before that the null-forgiving access throws.
    /// </summary>
    static GameState Game => (GameState)GameManager.instance!.FindState("Game")!;
    static string State => GameManager.instance!.topState!.GetName();
    static T Sim<T>(string name) where T : SimDevice => (T)Bluetooth.simulated!.Find(name)!;

    /// <summary>Opens the picker and presses the row of the device of that name.</summary>
    static void Pick(HeadlessHost host, string name)
    {
        if (!UiTestDriver.IsShown("TrainerPicker")) Assert.True(UiTestDriver.Press("DevicesButton"), UiTestDriver.lastProblem);
        int row = -1;
        // Rows fill as devices are found, so the lookup is repeated each time the condition is
        // checked, and the row that finally matched is kept for the press.
        Assert.True(host.RunUntil(() => (row = RowOf(name)) >= 0, 120), string.Join(" | ", UiTestDriver.VisibleTexts()));
        Assert.True(UiTestDriver.Press("PickerRow" + row), UiTestDriver.lastProblem);
        host.Step();
    }

    /// <summary>
    /// Returns the row's index, or -1 while the device is not listed. The name must be followed by
    /// " ·", which ties the match to the end of the device's name; a hidden row or one without a
    /// label is passed over.
    /// </summary>
    static int RowOf(string name)
    {
        for (int i = 0; i < TrainerPickerPanel.k_Rows; i++)
            if (UiTestDriver.IsShown("PickerRow" + i) && (UiTestDriver.Find<Button>("PickerRow" + i)?.label?.text.Contains(name + " ·") ?? false)) return i;
        return -1;
    }

    [Theory]
    [InlineData("Cross Trainer", DeviceKind.CrossTrainer)]
    [InlineData("Indoor Bike", DeviceKind.IndoorBike)]
    [InlineData("Speed Cadence", DeviceKind.SpeedCadence)]
    public void A_picked_machine_and_strap_drive_a_whole_run_and_are_found_again_at_the_next_start(string name, DeviceKind kind)
    {
        // A fresh directory for each case, so settings saved by one device's run cannot reach
        // another's.
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This host is disposed before the second one opens the same directory.
            using (var host = new HeadlessHost(dir))
            {
                GameScenes.RegisterAll();
                Scenes.Load(GameScenes.Start);
                host.Step(2);
                Assert.True(UiTestDriver.Press("AcceptTerms"), UiTestDriver.lastProblem);
                // Elliptical first, as with nothing chosen; then the picker lists the rest, strongest first.
                Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300));
                Pick(host, name);
                var labels = Enumerable.Range(0, TrainerPickerPanel.k_Rows).Where(i => UiTestDriver.IsShown("PickerRow" + i))
                    .Select(i => UiTestDriver.Find<Button>("PickerRow" + i)!.label!.text).ToList();
                Assert.Equal(["Elliptical · trainer link", "Cross Trainer · cross trainer", "Indoor Bike · bike", "Heart Rate · heart-rate strap", "Speed Cadence · speed/cadence sensor"],
                    labels.Select(l => l[7..l.IndexOf("   -", StringComparison.Ordinal)]));
                // The keys do the same: its row's digit chooses the strap, Backspace closes, T opens again.
                var keys = ScriptedInput.Install();
                // Row 0 answers to the digit 1, so the strap in row 3 is chosen with 4. The frames
                // in between let the choice land before Backspace closes the panel.
                keys.PressKey(Key.Digit1 + RowOf("Heart Rate")).NextFrame().NextFrame().PressKey(Key.Backspace);
                host.Step(4);
                Assert.False(UiTestDriver.IsShown("TrainerPicker"));
                Assert.Equal(Sim<SimDevice>("Heart Rate").address, GameSettings.current.heartRateAddress);
                keys.PressKey(Key.T);
                host.Step(2);
                Assert.True(UiTestDriver.IsShown("TrainerPicker"));
                Assert.True(UiTestDriver.Press("PickerClose"), UiTestDriver.lastProblem);

                var ble = BLEServices.Instance;
                var machine = Sim<SimDevice>(name);
                Assert.True(host.RunUntil(() => machine.isConnected && ble.connectedOn && ble.heartRateConnected, 600), ble.comments);
                Assert.Equal(kind, ble.trainerKind);
                // Picking another machine must let go of the elliptical trainer, which was
                // connected first.
                Assert.False(Bluetooth.simulated!.trainer!.isConnected);
                Assert.True(UiTestDriver.ShowsText($"Trainer: {name} · "), string.Join(" | ", UiTestDriver.VisibleTexts()));
                Assert.True(host.RunUntil(() => UiTestDriver.ShowsText("Strap: connected"), 60));

                Assert.True(UiTestDriver.Press("StartButton"), UiTestDriver.lastProblem);
                host.Step(2);
                // The button can be on screen before it may be pressed, so the wait is for it to
                // be interactable.
                Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200), string.Join("\n", Log.Errors));
                Assert.True(UiTestDriver.Press("RunButton"), UiTestDriver.lastProblem);
                var track = Game.trackManager!;
                // Without this an obstacle could end the run during the timed stretches below; it
                // is switched off again before the run is ended on purpose.
                track.characterController!.CheatInvincible(true);

                // A comfortable steady pace rides like the elliptical trainer's cruise: 40 units, 10 world units a second.
                ((IPedalled)machine).SetCruise(true);
                Assert.True(host.RunUntil(() => track.isMoving && Math.Abs(track.mspeed - 10f) <= 0.5f, 900), $"{track.mspeed}");
                host.RunSeconds(3);
                // Three seconds at no less than about 9.5 units a second is 28.5, so 25 leaves
                // some slack.
                Assert.True(track.worldDistance > 25f);
                // The strap's rate rises with the pedalling.
                Assert.True(host.RunUntil(() => ble.heartRate > 90 && UiTestDriver.TextOf("RideHeart") == $"HR {ble.heartRate} bpm", 1200), UiTestDriver.TextOf("RideHeart"));
                // The plate tells it in km/h: 10 world units a second are 36 km/h.
                var kmh = UiTestDriver.TextOf("RideSpeed")!;
                Assert.EndsWith(" km/h", kmh);
                // The last five characters, " km/h", are dropped before parsing. The speed
                // tolerance of 9.5 to 10.5 units comes to 34.2 to 37.8 km/h, which the range just
                // covers.
                Assert.InRange(float.Parse(kmh[..^5], System.Globalization.CultureInfo.InvariantCulture), 34f, 38f);
                Assert.Equal("57 rpm", UiTestDriver.TextOf("RideCadence"));

                // The resistance keys reach the machine's control point; its battery (80 %) shows full.
                if (machine is SimFitnessMachine fm)
                {
                    Assert.True(UiTestDriver.IsShown("Bat3Level") && UiTestDriver.IsShown("BatHighObject"));
                    Assert.True(fm.hasControl);
                    ScriptedInput.Install().PressKey(Key.RightBracket).NextFrame().NextFrame().PressKey(Key.RightBracket);
                    host.RunSeconds(0.5f);
                    // Two presses add up to 20 tenths, so each press raises the level by 10.
                    Assert.Equal(20, fm.resistanceTenths);
                    Assert.EndsWith(" W", UiTestDriver.TextOf("RidePower"));
                }

                var runner = track.characterController!;
                runner.CheatInvincible(false);
                // The run ends only by running out of life, which is why invincibility goes first.
                runner.currentLife = 0;
                Assert.True(host.RunUntil(() => UiTestDriver.IsShown("GameOverButton"), 300));
                Assert.True(UiTestDriver.Press("GameOverButton"), UiTestDriver.lastProblem);
                Assert.True(host.RunUntil(() => State == "GameOver", 300));
                Assert.True(track.worldDistance > 25f);

                // Leaving the game scene lets go: resistance to its minimum, then stop.
                Scenes.Load(GameScenes.Start);
                host.Step();
                if (machine is SimFitnessMachine let)
                {
                    // The order matters: the resistance is let down before the stop, so the
                    // machine is not left at the rider's last level.
                    Assert.Equal([ControlOps.Resistance, ControlOps.Stop], let.requests.TakeLast(2));
                    Assert.Equal(0, let.resistanceTenths);
                }
                Assert.True(Log.Errors.Count == 0, string.Join("\n", Log.Errors));
            }

            // Nothing is picked this time: the machine and strap must come back from what the
            // first host saved, and the elliptical trainer must stay unconnected.
            using (var host = new HeadlessHost(dir))
            {
                GameScenes.RegisterAll();
                Scenes.Load(GameScenes.Start);
                var ble = BLEServices.Instance;
                Assert.True(host.RunUntil(() => ble.connectedOn && ble.heartRateConnected, 900), ble.comments);
                Assert.True(Sim<SimDevice>(name).isConnected);
                Assert.False(Bluetooth.simulated!.trainer!.isConnected);
                Assert.Equal(kind, ble.trainerKind);
            }
        }
        finally
        {
            // A file still held open must not turn a passed run into a failure or hide the real
            // one, so an IOException here is swallowed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Op codes of the standard fitness machine control point, written out as bytes so the expected
    /// order does not shift with a constant elsewhere.
    /// </summary>
    static class ControlOps
    {
        public const byte Resistance = 0x04, Stop = 0x08;
    }
}
