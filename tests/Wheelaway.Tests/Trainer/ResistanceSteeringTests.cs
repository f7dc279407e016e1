namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Trainer;

/// <summary>Steering with the machine's own resistance buttons: three bands with slack, a burst of pace to jump, never one record alone.</summary>
public class ResistanceSteeringTests
{
    static GameState Game => (GameState)GameManager.instance!.FindState("Game")!;

    [Theory]
    // Plain bands: low left, middle centre, high right.
    [InlineData(0.1f, 1, 0)]
    [InlineData(0.5f, 0, 1)]
    [InlineData(0.9f, 1, 2)]
    [InlineData(0.9f, 0, 2)]
    [InlineData(0.05f, 2, 0)]
    // On an edge the band it is in holds: up needs the edge plus the slack, down the edge minus it.
    [InlineData(0.35f, 0, 0)]
    [InlineData(0.30f, 1, 1)]
    [InlineData(0.70f, 1, 1)]
    [InlineData(0.64f, 2, 2)]
    [InlineData(0.40f, 0, 1)]
    [InlineData(0.25f, 1, 0)]
    [InlineData(0.60f, 2, 1)]
    public void A_level_chooses_its_band_and_an_edge_does_not_flicker(float share, int from, int expected) =>
        Assert.Equal(expected, ResistanceSteering.BandOf(share, from));

    static (SimFitnessMachine machine, CharacterInputController runner, ScriptedInput keys) RideSteering(HeadlessHost host)
    {
        var machine = (SimFitnessMachine)Bluetooth.simulated!.Find("Cross Trainer")!;
        GameSettings.current.trainerAddress = machine.address;
        GameSettings.current.steerWithResistance = true;
        machine.SetCruise(true);
        GameScenesTests.IntoARun(host);
        var keys = ScriptedInput.Install();
        Assert.True(host.RunUntil(() => Game.trackManager!.isMoving, 900));
        host.RunSeconds(6);
        return (machine, Game.trackManager!.characterController!, keys);
    }

    [Fact]
    public void A_run_on_the_simulated_cross_trainer_is_steered_by_its_resistance_level_alone()
    {
        using var host = new HeadlessHost();
        var (machine, runner, keys) = RideSteering(host);
        // Level 0: the low band, the left lane.
        Assert.Equal(0, runner.currentLane);

        // ] is the machine's own button here: its reported level goes up, the game sets none.
        int set = machine.requests.Count(r => r == ControlPoint.SetTargetResistance);
        for (int i = 0; i < 5; i++) keys.PressKey(Key.RightBracket).NextFrame();
        host.RunSeconds(2);
        Assert.Equal(50, machine.resistanceTenths);
        Assert.Equal(1, runner.currentLane);
        Assert.Equal(set, machine.requests.Count(r => r == ControlPoint.SetTargetResistance));

        keys.PressPad(PadButton.RightShoulder).NextFrame().PressPad(PadButton.RightShoulder).NextFrame().PressPad(PadButton.RightShoulder);
        host.RunSeconds(2);
        Assert.Equal(2, runner.currentLane);

        // One record at another level is noise: the lane holds.
        var ble = BLEServices.Instance;
        int records = ble.machineResistance.records;
        machine.PressResistanceButton(-8);
        Assert.True(host.RunUntil(() => ble.machineResistance.records == records + 1, 120));
        machine.PressResistanceButton(8);
        host.RunSeconds(2);
        Assert.Equal(2, runner.currentLane);

        // The arrows still work, but the level takes the runner back to its lane.
        keys.PressKey(Key.Left);
        host.RunSeconds(1);
        Assert.Equal(2, runner.currentLane);
    }

    [Fact]
    public void A_burst_of_pace_jumps_and_a_steady_pace_does_not()
    {
        using var host = new HeadlessHost();
        var (machine, runner, _) = RideSteering(host);
        Assert.False(runner.isJumping);
        host.RunSeconds(3);
        Assert.False(runner.isJumping);

        machine.pedals.cruiseKmh = 16f;
        Assert.True(host.RunUntil(() => runner.isJumping, 300));
    }
}
