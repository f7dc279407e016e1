namespace Wheelaway.Desktop;

using Wheelaway.Platform.BlueZ;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Trainer;

/// <summary>The trainer source chosen on the command line, put in place once before the first frame.</summary>
public static class Trainer
{
    public static TrainerMode requested { get; private set; } = TrainerMode.Auto;

    /// <summary>
    /// Chooses the Bluetooth transport for the whole process: BlueZ for "ble", the simulated
    /// trainer for "sim", and for "auto" BlueZ when an adapter answers, the simulated trainer otherwise.
    /// </summary>
    public static void Use(TrainerMode mode, Task<string?>? adapterAnswer = null)
    {
        requested = mode;
        if (mode == TrainerMode.Ble && RiderWords.PlatformNote(App.platformName) is { } note)
        {
            Log.Info(note);
            mode = TrainerMode.Sim;
        }
        bool bluez = mode switch
        {
            TrainerMode.Ble => true,
            TrainerMode.Sim => false,
            _ => AdapterPresent(adapterAnswer),
        };
        if (bluez)
        {
            Bluetooth.transportFactory = static () => new BlueZTransport();
            Log.Info("Trainer: Bluetooth LE through BlueZ");
        }
        else
        {
            Bluetooth.transportFactory = static () => new SimulatedTransport();
            Log.Info("Trainer: simulated (+ faster, - slower, X stop, C cruise)");
        }
    }

    /// <summary>
    /// For "auto", starts asking whether a Bluetooth adapter answers on a thread of its own (the
    /// system bus can take tens of milliseconds), so the window opens meanwhile; null otherwise.
    /// </summary>
    public static Task<string?>? AskForAdapter(TrainerMode mode) =>
        mode == TrainerMode.Auto ? Task.Run(static () => BlueZTransport.Unavailable()) : null;

    static bool AdapterPresent(Task<string?>? answer)
    {
        var why = answer != null ? answer.GetAwaiter().GetResult() : BlueZTransport.Unavailable();
        if (why != null) Log.Info($"No Bluetooth adapter ({why})");
        return why == null;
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
/// + (or Page Up, or + on the keypad) pedals faster, - (or Page Down, or − on the keypad) slower,
/// X stops pedalling, C holds a steady cruising speed, on the simulated trainer and the simulated
/// machines alike. The run's own keys (arrows, A/D, W/S, Space, E) stay free for the runner. Quiet
/// while a text field has the keyboard, so typing a name does not pedal.
/// </summary>
sealed class PedalKeys : Component
{
    protected override void Update()
    {
        // Only typing holds them back: under the quit question the track must not stop under a rider still pedalling.
        if (Ui.typing) return;
        if (Bluetooth.transport is not SimulatedTransport sim) return;
        bool faster = Input.GetKeyDown(Key.Equals) || Input.GetKeyDown(Key.KeypadPlus) || Input.GetKeyDown(Key.PageUp);
        bool slower = Input.GetKeyDown(Key.Minus) || Input.GetKeyDown(Key.KeypadMinus) || Input.GetKeyDown(Key.PageDown);
        bool stop = Input.GetKeyDown(Key.X), cruise = Input.GetKeyDown(Key.C);
        if (!faster && !slower && !stop && !cruise) return;
        // Whichever simulated machine the rider picked, the same keys pedal it.
        foreach (var device in sim.devices)
        {
            if (device is not IPedalled machine) continue;
            if (faster) machine.PedalFaster();
            if (slower) machine.PedalSlower();
            if (stop) machine.StopPedalling();
            if (cruise) machine.ToggleCruise();
        }
    }
}
