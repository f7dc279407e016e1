/*
 * Pins the order in which the game's components update, first as a list of types and then by what
 * a single frame does on screen. The two frame tests start from Riding, which plays into a run and
 * waits until the track moves at speed 10. They then step the host one frame at a time and compare
 * positions before and after. Riding hands back a host that is still running, so its caller must
 * dispose it.
 */
namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Runner;
using Wheelaway.Scenes;
using Wheelaway.Track;
using Wheelaway.Trainer;

/// <summary>The game's update order follows its data, so nothing the player does reaches the screen a frame late.</summary>
public class UpdateOrderTests
{
    [Fact]
    public void The_game_updates_input_then_trainer_link_then_track_speed_then_track_then_runner_then_flow()
    {
        // The sequences are compared place by place, so a type that is added, dropped or moved
        // fails here.
        Assert.Equal(new[]
        {
            typeof(RunnerKeyboardControls), typeof(ResistanceKeys),
            typeof(BLEServices),
            typeof(BikeManagerStart), typeof(BikeManager),
            typeof(TrackManager), typeof(Obstacle),
            typeof(CharacterInputController), typeof(CharacterCollider),
            typeof(GameManager),
        }, GameUpdateOrder.Order);
    }

    static (HeadlessHost host, TrackManager track) Riding()
    {
        var host = new HeadlessHost();
        GameScenesTests.IntoARun(host);
        var track = ((GameState)GameManager.instance!.FindState("Game")!).trackManager!;
        Bluetooth.simulated!.trainer!.SetCruise(true);
        // The exact 10 gives both tests a settled speed to start from; a run still speeding up
        // would lengthen the steps without any notification.
        Assert.True(host.RunUntil(() => track.isMoving && track.mspeed == 10f, 1200));
        return (host, track);
    }

    [Fact]
    public void A_speed_notification_moves_the_track_in_the_frame_it_arrives()
    {
        var (host, track) = Riding();
        using var _ = host;
        var ble = BLEServices.Instance;
        Bluetooth.simulated!.trainer!.cruiseSpeed = 80f;
        string before = ble.speed;
        float lastStep = 0f;
        for (int f = 0; f < 600 && ble.speed == before; f++)
        {
            float at = track.worldDistance;
            host.Step();
            // Overwritten in each frame without news, so at the arrival it holds the step of the
            // frame just before.
            if (ble.speed == before) lastStep = track.worldDistance - at;
            else
            {
                // The frame that delivered the faster notification already moved the track further.
                float step = track.worldDistance - at;
                Assert.True(step > lastStep, $"the track moved {step} in the frame the notification of {ble.speed} arrived, {lastStep} the frame before");
                return;
            }
        }
        Assert.Fail("no faster notification arrived");
    }

    [Fact]
    public void A_key_pressed_in_a_frame_moves_the_runner_in_that_frame()
    {
        var (host, track) = Riding();
        using var _ = host;
        var runner = track.characterController!.characterCollider!.transform;
        float x = runner.localPosition.X;
        // The script goes in after Riding, and the single Step below leaves the key no second
        // frame to take effect in.
        ScriptedInput.Install().PressKey(Key.Right);
        host.Step();
        Assert.True(runner.localPosition.X > x, "the runner had not moved towards the right lane in the frame of the key");
    }
}
