/*
 * Starts the built game as a separate process and judges it from outside: by its exit code, its
 * error stream, the files it leaves and the screenshot it takes. Tests that need a window use the
 * current display or start a virtual one; the headless ones remove DISPLAY from the child's
 * environment. Two tests end a running game from outside, and they first wait for a line in its
 * error stream that shows it is up. Inspect measures screenshots, and X11 plays the other program
 * that destroys the window.
 */
using Raylib_cs;

namespace Wheelaway.Desktop.Tests;

[Collection(RealWindow.Name)]
public class WindowSmokeTests
{
    [WindowFact]
    public void TheWindowShowsARealPicture()
    {
        string? xvfb = DesktopProcess.FindXvfb();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualDisplay? own = null;
        // With no display set, the test starts its own server and passes its name to the child
        // alone; this process's environment stays as it was.
        if (string.IsNullOrEmpty(display))
        {
            Assert.True(xvfb != null, "Xvfb is not installed (CI needs it: .ci/run installs the xvfb package)");
            own = VirtualDisplay.Start(xvfb!);
            display = own.display;
        }
        // Stops the server on the way out; when own is null, using does nothing.
        using var _ = own;
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "frame.png");
            var (code, _, stderr) = DesktopProcess.Run(
                ["--frames", "150", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--trainer", "sim"],
                new Dictionary<string, string?> { ["DISPLAY"] = display });
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            Assert.True(File.Exists(shot), stderr);

            // A file that exists may still be blank, so the picture itself is measured.
            var (width, height, colours, commonest) = Inspect(shot);
            Assert.Equal((1280, 720), (width, height));
            Assert.True(colours >= 100, $"only {colours} colours: not a real picture");
            // Of the 921,600 pixels in a 1280 by 720 picture, the commonest colour must cover
            // fewer than 783,360, which rules out a frame that is little more than its background.
            Assert.True(commonest < 0.85 * width * height, $"one colour covers {100.0 * commonest / (width * height):0}% of the picture");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // The settings are read and the start screen built while the window opens, on another thread:
    // the window must still be placed from the settings, a damaged file still be told once (and
    // kept aside once), and nothing the screen's objects do as they are made be off the main thread.
    [WindowFact]
    public void The_window_opens_as_the_settings_left_it_and_a_damaged_file_is_told_once()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualDisplay? own = null;
        if (string.IsNullOrEmpty(display))
        {
            string? xvfb = DesktopProcess.FindXvfb();
            Assert.True(xvfb != null, "Xvfb is not installed (CI needs it: .ci/run installs the xvfb package)");
            own = VirtualDisplay.Start(xvfb!);
            display = own.display;
        }
        using var _ = own;
        // The first settings are whole, so the window takes their 960 by 540 and no error is told.
        // The second are cut off inside a key: nothing of them is used, not even the width that
        // can still be read, and the window opens at 1280 by 720 with one error.
        foreach (var (settings, size, told) in new[]
        {
            ("""{ "windowWidth": 960, "windowHeight": 540, "windowX": 10, "windowY": 10 }""", (960, 540), 0),
            ("""{ "windowWidth": 960, "windowHe""", (1280, 720), 1),
        })
        {
            string dir = Path.Combine(Path.GetTempPath(), "wheelaway-placed-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            try
            {
                File.WriteAllText(Path.Combine(dir, "data", "settings.json"), settings);
                string shot = Path.Combine(dir, "frame.png");
                var (code, _, stderr) = DesktopProcess.Run(
                    ["--frames", "2", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--trainer", "sim"],
                    new Dictionary<string, string?> { ["DISPLAY"] = display });
                Assert.True(code == 0, $"exit code {code}: {stderr}");
                var (width, height, _, _) = Inspect(shot);
                Assert.Equal(size, (width, height));
                Assert.Equal(told, stderr.Split('\n').Count(l => l.Contains("The settings file could not be read")));
                // The damaged file is kept under a new name that starts this way; a second reading
                // that set it aside again would make the count 2.
                Assert.Equal(told, Directory.GetFiles(Path.Combine(dir, "data"), "settings.json.unreadable*").Length);
                Assert.DoesNotContain("off the main thread", stderr);
                // The one expected error is taken out first, so any other error line fails both
                // cases.
                Assert.DoesNotContain("[Error]", stderr.Replace("[Error] The settings file could not be read", ""));
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void WithoutADisplayItSaysSoInOneLine()
    {
        // A null value removes the variable from the child's environment, so neither an X nor a
        // Wayland display is named there.
        var (code, stdout, stderr) = DesktopProcess.Run(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Matches(@"^Wheelaway: No display: [^\n]*\n$", stderr.Replace("\r", ""));
    }

    /// <summary>
    /// Code 2 means the command line cannot be carried out, as against 1 for a missing display.
    /// This includes values that parse but fail later: a scene or workout that does not exist, and
    /// a data folder that cannot be made because /dev/null is not a folder.
    /// </summary>
    [Theory]
    [InlineData("--volume", "11")]
    [InlineData("--scene", "nowhere", "--headless")]
    [InlineData("--headless", "--frames", "1", "--data-dir", "/dev/null/save")]
    [InlineData("--workout", "Sprint", "--headless")]
    public void ABadCommandLineExitsWithTwo(params string[] args)
    {
        var (code, _, stderr) = DesktopProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Fact]
    public void A_workout_named_on_the_command_line_is_chosen_and_an_unknown_one_names_the_plans()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-workout-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (bad, _, told) = DesktopProcess.Run(["--headless", "--workout", "Sprint", "--data-dir", dir]);
            Assert.Equal(2, bad);
            Assert.Contains("there is no workout named 'Sprint'; the workouts are \"Free ride\", \"20-minute intervals\"", told);
            // The name is matched without regard to case, and the settings keep the plan's own
            // spelling, not the capitals typed here.
            var (code, _, stderr) = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", dir, "--workout", "30 MINUTES STEADY"],
                new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.True(code == 0, stderr);
            Assert.Contains("\"workout\": \"30 minutes steady\"", File.ReadAllText(Path.Combine(dir, "settings.json")));
        }
        finally
        {
            // The test never makes this folder itself, so it may be missing if the game failed
            // early; deleting it unchecked would then hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void HeadlessRunsItsFramesAndQuits()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, stderr) = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", dir], new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.True(code == 0, stderr);
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>The window taken away rather than closed ends the game as closing it does: its quit, its last line, exit code 0, no X error.</summary>
    [OwnDisplayTheory]
    [InlineData("the display server goes", "The display went away: quitting as if the window were closed")]
    [InlineData("another program destroys the window", "The window was destroyed: quitting as if it were closed")]
    public void AWindowTakenAwayEndsTheGameWithItsOwnQuitAndLastLine(string how, string said)
    {
        string? xvfb = DesktopProcess.FindXvfb();
        Assert.True(xvfb != null, "Xvfb is not installed (CI needs it: .ci/run installs the xvfb package)");
        // Not in a using, because stopping the server is itself one of the two cases. The finally
        // block disposes it again, which does no harm: asking a disposed process whether it has
        // exited throws the InvalidOperationException that Dispose catches.
        var own = VirtualDisplay.Start(xvfb!);
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-gone-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var p = DesktopProcess.Start(["--data-dir", dir, "--trainer", "sim"], new Dictionary<string, string?> { ["DISPLAY"] = own.display });
            var stderr = new System.Text.StringBuilder();
            using var drawing = new ManualResetEventSlim();
            p.ErrorDataReceived += (_, e) =>
            {
                // The lines arrive on another thread while the test may be reading the text, hence
                // the lock. Data is null once the stream ends, which the next line allows for.
                lock (stderr) stderr.AppendLine(e.Data);
                if (e.Data?.StartsWith("Drawing", StringComparison.Ordinal) == true) drawing.Set();
            };
            p.BeginErrorReadLine();
            // Standard output is read too, though nothing looks at it: a redirected pipe that
            // nobody empties can fill up and block the game.
            p.BeginOutputReadLine();
            Assert.True(drawing.Wait(30_000), "the window did not open: " + stderr);
            // Lets the game run on for half a second after its Drawing line, so the window goes in
            // the middle of its frames.
            Thread.Sleep(500);

            if (how == "the display server goes") own.Dispose();
            else Assert.True(X11.DestroyWindowNamed(own.display, "Wheelaway"), "no window named Wheelaway on " + own.display);
            bool ended = p.WaitForExit(15_000);
            if (!ended) p.Kill(entireProcessTree: true);
            // The wait with a time limit can return before the last redirected lines have been
            // delivered; this one without a limit also waits for the end of the streams, and the
            // last line is checked below.
            p.WaitForExit();
            string text;
            lock (stderr) text = stderr.ToString();
            Assert.True(ended, "the game did not end: " + text);
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {text}");
            Assert.DoesNotContain("X connection", text);
            Assert.DoesNotContain("X Error", text);
            Assert.Contains(said, text);
            // The frame count must be the very last line, which shows that the game reached its
            // normal end after telling why it quit.
            Assert.Matches(@"\d+ frames in [\d.]+ s", text.TrimEnd().Split('\n')[^1]);
        }
        finally
        {
            own.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>Another X client, as a window killer is: it destroys a top-level window by its name.</summary>
    static unsafe class X11
    {
        const string k_Lib = "libX11.so.6";
        [System.Runtime.InteropServices.DllImport(k_Lib)] static extern IntPtr XOpenDisplay(string name);
        [System.Runtime.InteropServices.DllImport(k_Lib)] static extern nuint XDefaultRootWindow(IntPtr display);
        [System.Runtime.InteropServices.DllImport(k_Lib)] static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
        [System.Runtime.InteropServices.DllImport(k_Lib)] static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
        [System.Runtime.InteropServices.DllImport(k_Lib)] static extern int XDestroyWindow(IntPtr display, nuint window);
        [System.Runtime.InteropServices.DllImport(k_Lib)] static extern int XSync(IntPtr display, int discard);
        [System.Runtime.InteropServices.DllImport(k_Lib)] static extern int XFree(IntPtr data);
        [System.Runtime.InteropServices.DllImport(k_Lib)] static extern int XCloseDisplay(IntPtr display);

        /// <summary>
        /// Opens its own connection to the display and looks through the root window's direct
        /// children for an exact title. Returns false when the display cannot be opened, the query
        /// fails or no title matches; only the first match is destroyed.
        /// </summary>
        public static bool DestroyWindowNamed(string display, string name)
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            try
            {
                if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint count) == 0) return false;
                try
                {
                    for (uint i = 0; i < count; i++)
                    {
                        // Windows without a name are passed over; for them XFetchName gives 0 or
                        // no text.
                        if (XFetchName(d, children[i], out var text) == 0 || text == IntPtr.Zero) continue;
                        string? title = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(text);
                        // The title has already been copied into a .NET string, so the library's
                        // own text can be freed before the comparison.
                        XFree(text);
                        if (title != name) continue;
                        XDestroyWindow(d, children[i]);
                        // Requests are buffered on the client's side; this sends the destroy
                        // request and waits until the server has handled it.
                        XSync(d, 0);
                        return true;
                    }
                    return false;
                }
                finally { if (children != null) XFree((IntPtr)children); }
            }
            finally { XCloseDisplay(d); }
        }
    }

    [Fact]
    public void CtrlCQuitsAsTheGamesOwnQuitDoes()
    {
        // The signal's handler runs on a thread of the runtime's, not the game's.
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-ctrlc-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Started this way the signal has its default handling even if the test run ignores
            // it. With no --frames given, the signal is what should end the game.
            using var p = DesktopProcess.StartInterruptible(["--headless", "--data-dir", dir, "--trainer", "sim"], new Dictionary<string, string?> { ["DISPLAY"] = null });
            var stderr = new System.Text.StringBuilder();
            using var running = new ManualResetEventSlim();
            p.ErrorDataReceived += (_, e) =>
            {
                lock (stderr) stderr.AppendLine(e.Data);
                if (e.Data?.StartsWith("Trainer:") == true) running.Set();
            };
            p.BeginErrorReadLine();
            Assert.True(running.Wait(30_000), "the game did not start: " + stderr);
            // The id is the game's own, because env turns into the program instead of starting a
            // child, so the signal reaches it directly.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-INT", p.Id.ToString()])) kill.WaitForExit();
            bool ended = p.WaitForExit(15_000);
            if (!ended) p.Kill(entireProcessTree: true);
            Assert.True(ended, "Ctrl+C did not end the game");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>Size, number of distinct colours, and the pixel count of the commonest colour.</summary>
    static unsafe (int width, int height, int colours, int commonest) Inspect(string png)
    {
        // LoadImage reports a failure by an empty image rather than an exception, so the width is
        // checked before any pixel is read.
        var image = Raylib.LoadImage(png);
        Assert.True(image.Width > 0, "the screenshot is not a readable PNG");
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            var counts = new Dictionary<uint, int>();
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++)
            {
                var c = pixels[i];
                // Packs the three channels into one number and leaves out alpha: red 255, green
                // 128, blue 0 gives 0xFF8000. Pixels that differ only in alpha count as one
                // colour.
                uint key = (uint)(c.R << 16 | c.G << 8 | c.B);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            return (image.Width, image.Height, counts.Count, counts.Values.Max());
        }
        finally
        {
            // Both the colour array and the image are unmanaged memory that the garbage collector
            // does not free.
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }
}
