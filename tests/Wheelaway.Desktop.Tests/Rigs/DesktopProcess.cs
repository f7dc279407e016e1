using System.Diagnostics;

namespace Wheelaway.Desktop.Tests;

using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Raylib;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>Runs the built executable as a player would start it, and a virtual X server when the test needs one.</summary>
static class DesktopProcess
{
    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000)
    {
        using var p = Start(args, env);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop did not finish in {timeoutMs} ms: {stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the executable with its output and error streams redirected; the caller reads them and waits.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null) => Start(args, env, interruptible: false);

    /// <summary>
    /// Starts as <see cref="Start(IEnumerable{string}, IDictionary{string, string?}?)"/> does, with
    /// Ctrl+C's signal handled as a terminal hands it to a program it starts. A test run started in
    /// the background (as a loaded machine's scripts often start it) ignores that signal and passes
    /// the ignoring on to what it starts; a program that inherits it ignored rightly keeps ignoring it.
    /// </summary>
    public static Process StartInterruptible(IEnumerable<string> args, IDictionary<string, string?>? env = null) => Start(args, env, interruptible: true);

    static Process Start(IEnumerable<string> args, IDictionary<string, string?>? env, bool interruptible)
    {
        var psi = new ProcessStartInfo(interruptible ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // env puts the signal back to its default and becomes the program (the same process id).
        if (interruptible) foreach (var a in new[] { "--default-signal=INT", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wheelaway.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return Process.Start(psi)!;
    }

    public static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public static bool onCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

/// <summary>A virtual X server of the test's own, stopped on dispose.</summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process m_Server;
    public string display { get; }

    VirtualDisplay(Process server, string display)
    {
        m_Server = server;
        this.display = display;
    }

    /// <summary>
    /// Starts Xvfb on a display it chooses itself and tells on its output: it passes over displays
    /// in use and clears the locks that servers killed before left behind (tests kill servers on purpose).
    /// </summary>
    public static VirtualDisplay Start(string xvfb)
    {
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(10_000) && int.TryParse(line.Result, out int n)) return new VirtualDisplay(server, $":{n}");
        if (!server.HasExited) server.Kill();
        server.Dispose();
        throw new InvalidOperationException("Xvfb did not start on any display");
    }

    // A display is taken while its lock names a live server; a lock left by a server that was
    // killed is stale, and a new server takes it over.
    static bool InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public void Dispose()
    {
        try
        {
            if (!m_Server.HasExited)
            {
                // Asked to stop, the server removes its lock and socket; killed, it would leave them.
                using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", m_Server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false }))
                    term?.WaitForExit(2000);
                if (!m_Server.WaitForExit(5000)) m_Server.Kill();
            }
        }
        catch (InvalidOperationException) { }
        m_Server.Dispose();
    }
}

/// <summary>A test that needs a display: skipped where neither a display nor Xvfb exists, except on CI, where that is a failure.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display && DesktopProcess.FindXvfb() == null && !DesktopProcess.onCi)
            Skip = "no display and no Xvfb here";
    }
}

/// <summary>A theory that needs a virtual X server of its own (it stops it, or acts on it as another program): skipped where there is no Xvfb, except on CI.</summary>
public sealed class OwnDisplayTheoryAttribute : TheoryAttribute
{
    public OwnDisplayTheoryAttribute()
    {
        if (DesktopProcess.FindXvfb() == null && !DesktopProcess.onCi) Skip = "no Xvfb here";
    }
}

/// <summary>
/// The tests that open the real window in this process or change its environment (DISPLAY): one
/// window library per process and one environment, so they run one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindow
{
    public const string Name = "the real window";
}

/// <summary>
/// A display for a window opened in this test process: the one the tests run under, or, where
/// none is set, an Xvfb of its own named in the process's environment until disposed.
/// </summary>
sealed class InProcessDisplay : IDisposable
{
    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int unsetenv(string name);

    readonly VirtualDisplay? m_Own;

    InProcessDisplay(VirtualDisplay? own) => m_Own = own;

    public static InProcessDisplay Use()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new InProcessDisplay(null);
        string? xvfb = DesktopProcess.FindXvfb();
        Assert.True(xvfb != null, "Xvfb is not installed (CI needs it: .ci/run installs the xvfb package)");
        var own = VirtualDisplay.Start(xvfb!);
        Environment.SetEnvironmentVariable("DISPLAY", own.display);
        // The window library reads the process's own environment, which .NET's copy does not reach.
        setenv("DISPLAY", own.display, 1);
        // The server's socket shows before it takes connections.
        for (int i = 0; i < 100 && DesktopHost.DisplayProblem() != null; i++) Thread.Sleep(50);
        return new InProcessDisplay(own);
    }

    public void Dispose()
    {
        if (m_Own == null) return;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        unsetenv("DISPLAY");
        m_Own.Dispose();
    }
}

/// <summary>The game in a real window of this process, taken from the loadout into a moving run on the simulated trainer.</summary>
static class WindowRun
{
    public static GameState IntoARun(DesktopHost host)
    {
        Bluetooth.transportFactory = static () => new SimulatedTransport();
        PlayerData.Create();
        PlayerData.instance!.licenceAccepted = true;
        PlayerData.instance.Save();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Main);
        Assert.True(host.Open(out string? error), error);
        bool RunFramesUntil(Func<bool> done)
        {
            for (int i = 0; i < 3000 && !done(); i++) host.RunFrame(1 / 60f);
            return done();
        }
        Assert.True(RunFramesUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }),
            string.Join("\n", Log.Errors));
        Assert.True(UiTestDriver.Press("RunButton"), UiTestDriver.lastProblem);
        Bluetooth.simulated!.trainer!.SetCruise(true);
        var game = (GameState)GameManager.instance!.FindState("Game")!;
        Assert.True(RunFramesUntil(() => game.trackManager!.isMoving));
        return game;
    }
}
