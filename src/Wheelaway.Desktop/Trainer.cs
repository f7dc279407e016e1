using Wheelaway.Platform;

namespace Wheelaway.Desktop;

/// <summary>The trainer source chosen on the command line, put in place once before the first frame.</summary>
public static class Trainer
{
    public static TrainerMode requested { get; private set; } = TrainerMode.Auto;

    /// <summary>Chooses the Bluetooth transport for the whole process.</summary>
    public static void Use(TrainerMode mode)
    {
        requested = mode;
        switch (mode)
        {
            case TrainerMode.Ble:
                Log.Warning("This build has no BlueZ transport yet: using the simulated trainer");
                Bluetooth.transportFactory = static () => new SimulatedTransport();
                break;
            default:
                Bluetooth.transportFactory = static () => new SimulatedTransport();
                break;
        }
    }

    /// <summary>The keys that pedal the simulated trainer; kept alive across scene loads.</summary>
    public static void AddPedalKeys()
    {
        var o = new SceneObject("Pedal keys");
        o.AddComponent<PedalKeys>();
        SceneObject.KeepAlive(o);
    }
}

/// <summary>
/// W pedals faster, S slower, X stops pedalling, C holds a steady cruising speed. Quiet while a
/// text field has the keyboard, so typing a name does not pedal.
/// </summary>
sealed class PedalKeys : Component
{
    protected override void Update()
    {
        if (Ui.keyboardCaptured) return;
        if (Bluetooth.transport is not SimulatedTransport { trainer: { } trainer }) return;
        if (Input.GetKeyDown(Key.W)) trainer.PedalFaster();
        if (Input.GetKeyDown(Key.S)) trainer.PedalSlower();
        if (Input.GetKeyDown(Key.X)) trainer.StopPedalling();
        if (Input.GetKeyDown(Key.C)) trainer.ToggleCruise();
    }
}
