namespace Wheelaway.Scenes;

using Veltrix;
using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Runner;
using Wheelaway.Track;
using Wheelaway.Trainer;

/// <summary>
/// The order in which the game's components update, following the data: the keys a player pressed,
/// the trainer link's speed, the track speed made of it, the track moving the runner's place, the
/// runner moving in its lane, the game flow reading what happened, and last the screens showing it.
/// So a speed that arrives in a frame moves the track in that frame, and a key pressed in a frame
/// moves the runner in that frame. Everything not named here is UI and updates after, in the order
/// it was added.
/// </summary>
public static class GameUpdateOrder
{
    public static readonly Type[] Order =
    {
        // input
        typeof(RunnerKeyboardControls),
        typeof(ResistanceKeys),
        // trainer link
        typeof(BLEServices),
        // trainer-driven play
        typeof(BikeManagerStart),
        typeof(BikeManager),
        // track
        typeof(TrackManager),
        typeof(Obstacle),
        // runner
        typeof(CharacterInputController),
        typeof(CharacterCollider),
        // game flow
        typeof(GameManager),
    };

    public static void Declare() => UpdateOrder.Declare(Order);
}
