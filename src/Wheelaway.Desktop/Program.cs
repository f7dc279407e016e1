using System.Runtime.InteropServices;

namespace Wheelaway.Desktop;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Raylib;
using Wheelaway.Progress;
using Wheelaway.Scenes;
using Wheelaway.Workouts;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Wheelaway: {error}");
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.version)
        {
            Console.WriteLine($"Wheelaway {App.Version}");
            return 0;
        }
        string dataDir = options.dataDir ?? App.DefaultDataPath();
        // A data folder that cannot be made (a file in the way, no permission) is one line, not a crash in the host.
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Wheelaway: --data-dir: the folder '{dataDir}' cannot be used: {e.Message}");
            return options.dataDir != null ? 2 : 1;
        }

        if (options.exportRides != null) return RideExport.Run(dataDir, options.exportRides);
        if (options.headless) return RunHeadless(options, dataDir);

        // Say so before anything native is touched: no display is a plain message, not a crash.
        var noDisplay = DesktopHost.DisplayProblem();
        if (noDisplay != null)
        {
            Console.Error.WriteLine($"Wheelaway: {noDisplay}");
            return 1;
        }
        // Whether a Bluetooth adapter answers is asked while the window opens.
        var adapterAnswer = Trainer.AskForAdapter(options.trainer);
        using var host = new DesktopHost(dataDir);
        WorldState.processWorld = host.world;
        // The game's own setting-up (its services, the settings, the trainer's transport and the
        // start screen, built) runs while the window opens, and is waited for before the window is
        // placed from the settings. A workout or a scene named on the command line is checked first
        // instead, so that a wrong name opens no window, and that scene is built in the first frame.
        GameServices services = null!;
        bool Prepare()
        {
            // The music is made once the first frame is shown: nothing competes with the window's
            // opening and first draw, and the first scene does not wait for it.
            Wheelaway.Scenes.StartScene.ReadAhead(host.firstFrameShown);
            services = GameServices.current;
            return ChooseWorkout(options.workout, services.settings) && StartScene(options.scene);
        }
        bool named = options.workout != null || options.scene != GameScenes.Start;
        if (named && !Prepare()) return 2;
        var prepared = named ? Task.FromResult(true) : Task.Run(() =>
        {
            if (!Prepare()) return false;
            // The start screen shows whether the trainer is simulated: the transport comes first.
            host.BuildAskedScenes(() => Trainer.Use(options.trainer, adapterAnswer));
            return true;
        });
        bool Prepared() => prepared.GetAwaiter().GetResult();
        // The host's settings, read at the first frame that asks for the rate.
        host.frameRateChoice = () => services.settings.frameRate;
        host.antiAliasingChoice = () => services.settings.antiAliasing;
        host.renderScaleChoice = () => services.settings.renderScale;
        host.keptWindow = () =>
        {
            Prepared();
            var s = services.settings;
            return new WindowPlacement(s.windowWidth, s.windowHeight, s.windowX, s.windowY, s.fullscreen);
        };
        host.windowMoved = p =>
        {
            var s = services.settings;
            if ((s.windowWidth, s.windowHeight, s.windowX, s.windowY, s.fullscreen) == (p.width, p.height, p.x, p.y, p.fullscreen)) return;
            (s.windowWidth, s.windowHeight, s.windowX, s.windowY, s.fullscreen) = (p.width, p.height, p.x, p.y, p.fullscreen);
            s.Save();
        };
        bool opened = host.Open(out error);
        // Waited for whether or not the window opened: nothing of the world is left half made.
        if (!Prepared()) return 2;
        if (!opened)
        {
            Console.Error.WriteLine($"Wheelaway: {error}");
            return 1;
        }
        QuitOnCtrlC(host.world);
        if (named) Trainer.Use(options.trainer, adapterAnswer);
        host.Run(options.frames, options.screenshot);
        Bluetooth.Shutdown();
        if (options.screenshot != null && !host.screenshotWritten) return 1;
        return 0;
    }

    static int RunHeadless(DesktopOptions options, string dataDir)
    {
        using var host = new HeadlessHost(dataDir);
        WorldState.processWorld = host.world;
        Log.echo = true;
        if (!ChooseWorkout(options.workout, GameServices.current.settings) || !StartScene(options.scene)) return 2;
        QuitOnCtrlC(host.world);
        Trainer.Use(options.trainer);
        int frame = 0;
        while (!host.hasQuit)
        {
            if (options.frames > 0 && frame == options.frames - 1) App.Quit();
            host.Step();
            frame++;
        }
        Bluetooth.Shutdown();
        return 0;
    }

    /// <summary>The log's first line: which game, on what, so a log sent with a report says what ran.</summary>
    static void LogVersion() =>
        Log.Info($"Wheelaway {App.Version} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})");

    /// <summary>
    /// Ctrl+C quits as the game's own quit does. The handler runs on a thread of the runtime's that
    /// belongs to no world, so the quit goes to the host's world as work for its next frame.
    /// </summary>
    static void QuitOnCtrlC(WorldState world) =>
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            MainThread.PostTo(world, App.Quit);
        };

    /// <summary>
    /// The workout named on the command line becomes the loadout's choice (and is kept, as a choice
    /// made there is). False, with one line naming the plans there are, for a name no plan has.
    /// </summary>
    static bool ChooseWorkout(string? name, GameSettings settings)
    {
        if (name == null) return true;
        var plan = WorkoutCatalogue.Find(name);
        if (plan == null)
        {
            string known = string.Join(", ", WorkoutCatalogue.plans.Select(p => $"\"{p.name}\""));
            Console.Error.WriteLine($"Wheelaway: --workout: there is no workout named '{name}'; the workouts are {known}");
            return false;
        }
        if (settings.workout != plan.name)
        {
            settings.workout = plan.name;
            settings.Save();
        }
        return true;
    }

    /// <summary>Registers the scenes and asks for the first one. False, with one line, for a name nobody registered.</summary>
    static bool StartScene(string name)
    {
        RegisterScenes();
        if (!Scenes.IsRegistered(name))
        {
            Console.Error.WriteLine($"Wheelaway: --scene: there is no scene named '{name}'");
            return false;
        }
        LogVersion();
        Trainer.AddPedalKeys();
        Scenes.Load(name);
        return true;
    }

    static void RegisterScenes() => GameScenes.RegisterAll();
}
