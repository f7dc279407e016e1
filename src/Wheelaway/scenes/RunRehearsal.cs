namespace Wheelaway.Scenes;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;

/// <summary>
/// A run played ahead, on the code warm-up's thread, so that the rider's first run compiles
/// nothing: the runtime makes the code a run needs as the rehearsal runs it, the runtime's own
/// generic code for the game's value types (lists of numbers, the queue of Bluetooth values, the
/// dictionary by power-up type) included, which compiling our methods one by one does not reach.
/// It plays in a headless host of its own, so in a world of its own: a data folder in the
/// temporary folder, removed at the end, its own player, settings and simulated trainer, no
/// window, no sound, no log line printed. Start, the loadout, Run, the countdown, a few seconds of
/// running, each power-up started once in turn and played out, then the runner falls. About
/// 4,000 frames as fast as one core plays them.
/// </summary>
public static class RunRehearsal
{
    /// <summary>
    /// Plays the rehearsal on the calling thread, in a data folder made for it in
    /// <paramref name="parent"/> (the temporary folder when null) and removed at the end; throws
    /// when the game did not get where a run goes.
    /// </summary>
    public static void Play(string? parent = null)
    {
        parent ??= Path.GetTempPath();
        // A game closed while its rehearsal played (it takes about a second) left its folder: a
        // folder of an earlier one goes now; a rehearsal of another game open now is younger.
        foreach (var old in Directory.EnumerateDirectories(parent, k_Prefix + "*"))
            if (Directory.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddMinutes(-10)) Remove(old);
        string dir = Path.Combine(parent, k_Prefix + Guid.NewGuid().ToString("N"));
        try { PlayIn(dir); }
        finally { Remove(dir); }
    }

    const string k_Prefix = "wheelaway-rehearsal-";

    static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static void PlayIn(string dir)
    {
        using var host = new HeadlessHost(dir);
        Log.echo = false;
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        host.Step(2);
        Need(UiTestDriver.Press("AcceptTerms"), "the terms notice");
        Need(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 600), "the trainer's connection");
        Need(UiTestDriver.Press("StartButton"), "the start button");
        Need(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200), "the loadout");
        var track = TrackManager.instance ?? throw Failed("the track");
        track.invincible = true;
        // Run clicked as the mouse does, so the pointer's way to a button is played too.
        var run = UiTestDriver.TapPoint("RunButton") ?? throw Failed("the run button on screen");
        ScriptedInput.Install().TouchDown(run).NextFrame().TouchUp(run);
        host.Step(2);
        Bluetooth.simulated?.trainer?.SetCruise(true);
        Need(host.RunUntil(() => track.isMoving, 60 * 10), "a moving run");
        host.RunSeconds(5f);
        var runner = track.characterController ?? throw Failed("the runner");
        foreach (var type in Enum.GetValues<ConsumableType>())
        {
            var template = ConsumableDatabase.GetConsumbale(type);
            if (template == null || SceneObject.Instantiate(template) is not { } copy) continue;
            runner.UseConsumable(copy);
            host.RunUntil(() => runner.consumables.Count == 0, 60 * 60);
            host.Step();
        }
        // What was left to go after a delay goes, then the runner falls and the game-over screen shows.
        host.RunSeconds(3f);
        runner.currentLife = 0;
        host.RunSeconds(4f);
        App.Quit();
        host.Step();
    }

    static void Need(bool reached, string what)
    {
        if (!reached) throw Failed(what);
    }

    static InvalidOperationException Failed(string what) =>
        new($"the run rehearsal did not reach {what}: {UiTestDriver.lastProblem ?? "no reason given"}");
}
