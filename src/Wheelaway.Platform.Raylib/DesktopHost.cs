using Raylib_cs;
using System.Diagnostics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;

/// <summary>
/// The game in a native window: frames paced by the clock at the display's rate or the player's
/// choice (<see cref="frameRateChoice"/>), with the input sampled while it waits between frames,
/// drawn by <see cref="FrameRenderer"/>,
/// with the window's focus and minimising sent to the game as focus and pause, and closing the
/// window handled as the game's own quit.
/// </summary>
public sealed class DesktopHost : GameHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    // While waiting for the next frame the window's events are polled this often (seconds).
    const double k_PollInterval = 0.001;

    FrameRenderer? m_Renderer;
    AudioOutput? m_Audio;
    bool m_Open;
    bool m_EverFocused;
    bool m_Focused = true;
    bool m_Minimised;
    bool m_WantScreenshot;
    int m_WindowedWidth = DefaultWidth, m_WindowedHeight = DefaultHeight;
    byte[]? m_LastCapture;
    RaylibInput? m_Input;
    readonly FramePacer m_Pacer = new();
    int m_LoggedRate;

    /// <summary>The player's frame rate: 30, 60, or 0 for the display's own. Read every frame; none means the display's.</summary>
    public Func<int>? frameRateChoice;

    /// <summary>The window as the player left it, read as the window opens; none (or a size of 0) fits it to the monitor.</summary>
    public Func<WindowPlacement>? keptWindow;
    /// <summary>Told the window's placement when it goes full screen or back, and as it closes.</summary>
    public Action<WindowPlacement>? windowMoved;

    /// <summary>The player's anti-aliasing: 0, 2 or 4 samples, or -1 for the renderer's default (<see cref="GraphicsFacts.Samples"/>). Read every frame.</summary>
    public Func<int>? antiAliasingChoice;

    /// <summary>The player's render scale in percent (50 to 100; none is 100). Read every frame.</summary>
    public Func<int>? renderScaleChoice;

    public DesktopHost(string dataDir, string? streamingAssetsPath = null) : base(dataDir, streamingAssetsPath)
    {
        Log.echo = true;
    }

    readonly TaskCompletionSource m_FirstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Done once <see cref="Run"/> has shown its first frame: work that can wait for it (and would slow the start) waits on this.</summary>
    public Task firstFrameShown => m_FirstFrameShown.Task;

    /// <summary>Called after each frame of <see cref="Run"/> (for measuring the paced loop from outside).</summary>
    public Action? afterFrame;

    /// <summary>The draw calls of the last frame (meshes, particles and UI batches).</summary>
    public int drawCalls => m_Renderer?.drawCalls ?? 0;

    /// <summary>Meshes, pieces, pictures and merged batches sent to the graphics API so far (a frame that sends one makes its data).</summary>
    internal int uploads => m_Renderer?.uploads ?? 0;

    /// <summary>The world triangles of the last frame.</summary>
    public int triangles => m_Renderer?.triangles ?? 0;

    bool m_CaptureNext;

    /// <summary>Keeps the next frame drawn as PNG bytes in <see cref="lastCapture"/> (for measuring and comparing pictures).</summary>
    public void CaptureNextFrame() => m_CaptureNext = true;

    /// <summary>The last frame captured, as PNG bytes.</summary>
    public byte[]? lastCapture => m_LastCapture;

    /// <summary>Why no window can be opened here, or null when a display answers.</summary>
    public static string? DisplayProblem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? NativeChecks.XDisplayProblem() : null;

    /// <summary>
    /// Opens the window and the font (the sound device and the window's icon follow once the first
    /// frame is shown, see <see cref="Render"/>). False with a one-line reason when no window can be had.
    /// </summary>
    public bool Open(out string? error)
    {
        error = DisplayProblem();
        if (error != null) return false;
        Task<UiFont.Glyphs?>? font = null;
        try
        {
            // Raylib's own chatter (GL extensions, audio back ends) would drown the game's log.
            SetTraceLogLevel(TraceLogLevel.Error);
            // No multisampled window: anti-aliasing goes to the scene's own framebuffer, so it can
            // change while the game runs and the UI costs no samples.
            SetConfigFlags(ConfigFlags.ResizableWindow);
            // The font's glyphs are rasterised meanwhile: only their picture needs the window.
            font = UiFont.Prepare();
            InitWindow(DefaultWidth, DefaultHeight, "Wheelaway");
        }
        catch (DllNotFoundException e)
        {
            error = $"No window: the graphics library could not be loaded ({e.Message})";
            return false;
        }
        if (!IsWindowReady())
        {
            error = $"No display: could not open a window on '{Environment.GetEnvironmentVariable("DISPLAY")}'.";
            return false;
        }
        m_Open = true;
        PlaceWindow();
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        DisplayLoss.Install(QuitWithoutTheDisplay);
        SetWindowMinSize(320, 180);
        ReadGraphicsFacts();
        m_Renderer = new FrameRenderer(font);
        m_Input = new RaylibInput();
        // The first frame is laid out for the window as placed, not for the default size.
        m_Input.sampler.ScreenSize(GetScreenWidth(), GetScreenHeight());
        Input.source = m_Input.sampler;
        App.urlOpener = OpenInBrowser;
        return true;
    }

    /// <summary>The window's icon, when the program's folder has one; a folder without it keeps the system's.</summary>
    static void ShowIcon(string path)
    {
        if (!File.Exists(path)) return;
        var icon = LoadImage(path);
        if (icon.Width <= 0)
        {
            Log.Warning($"The window icon {path} could not be read; the system's icon shows");
            return;
        }
        SetWindowIcon(icon);
        UnloadImage(icon);
    }

    /// <summary>
    /// Runs frames until the game quits, the window closes, or <paramref name="frames"/> frames
    /// have run (0: no limit). With a screenshot path, the last frame is written there as a PNG.
    /// </summary>
    public void Run(int frames = 0, string? screenshotPath = null)
    {
        if (!m_Open) throw new InvalidOperationException("Open the window first");
        var clock = m_RunClock = Stopwatch.StartNew();
        double last = 0;
        ref int frame = ref m_RunFrames;
        frame = 0;
        while (!hasQuit)
        {
            // Closing the window is the game's own quit: one more frame runs with the quit
            // requested, so the components hear it the same way.
            if (WindowShouldClose() || (frames > 0 && frame == frames - 1)) App.Quit();
            if (DisplayLoss.windowGone && !App.quitRequested)
            {
                Log.Warning("The window was destroyed: quitting as if it were closed");
                App.Quit();
            }
            SendWindowState();

            double now = clock.Elapsed.TotalSeconds;
            float elapsed = (float)(now - last);
            last = now;
            m_WantScreenshot = screenshotPath != null;
            RunFrame(elapsed);   // its drawing ends with a poll of the window's events
            m_Input!.Sample();
            frame++;
            afterFrame?.Invoke();
            if (frame == 1)
            {
                LogStartTime();
                m_FirstFrameShown.TrySetResult();
                // Once the window shows, the game's code is compiled in the background: the start
                // screen, the loadout and the countdown go by before a run needs it, and a power-up's
                // first start (or any first use) then costs no frame.
                CodeWarmUp.StartForTheGame();
            }
            if (App.quitRequested && !hasQuit) SendQuit();
            if (hasQuit) break;
            if (Input.GetKeyDown(Key.F11)) ToggleFullscreenKeepingSize();
            WaitForNextFrame(clock);
        }
        SayFrames();
        if (screenshotPath != null) WriteScreenshot(screenshotPath);
    }

    Stopwatch m_RunClock = new();
    int m_RunFrames;

    // The game's own last line.
    void SayFrames()
    {
        double seconds = m_RunClock.Elapsed.TotalSeconds;
        Log.Info($"{m_RunFrames} frames in {seconds:0.0} s ({m_RunFrames / Math.Max(seconds, 1e-6):0} a second), {drawCalls} draw calls in the last");
    }

    // The display server went away or destroyed the window: the game quits as closing the window
    // does (its quit, its saves, the trainer let go), says its last line, and the process ends.
    // Nothing of the window may be touched: every call on the broken connection fails again.
    void QuitWithoutTheDisplay()
    {
        Log.Warning("The display went away: quitting as if the window were closed");
        m_Open = false;
        if (!hasQuit)
        {
            App.Quit();
            SendQuit();
        }
        SayFrames();
        m_Audio?.Dispose();
        base.Dispose();
    }

    bool m_FirstFrameDrawn, m_OpenedAfterFirstFrame;

    protected override void Render()
    {
        if (m_Renderer == null) return;
        // What the first frame does not need waits until it has been shown: the sound device (which
        // takes a while to open on some systems), the icon and the count of clicks. Sounds started
        // meanwhile are heard from where the game has got to in them.
        if (m_FirstFrameDrawn && !m_OpenedAfterFirstFrame)
        {
            m_OpenedAfterFirstFrame = true;
            ShowIcon(Path.Combine(AppContext.BaseDirectory, "wheelaway.png"));
            m_Audio = new AudioOutput();
            m_Input?.CountClicks();
        }
        m_Audio?.Update();
        m_Renderer.samples = GraphicsFacts.current?.Samples(antiAliasingChoice?.Invoke() ?? -1) ?? 0;
        m_Renderer.renderScale = GraphicsFacts.RenderScale(renderScaleChoice?.Invoke() ?? GraphicsFacts.k_MaxRenderScale);
        // The last frame is the one in which the quit was asked for: by --frames, by closing the
        // window, or by the game itself earlier in this same frame.
        m_FirstFrameDrawn = true;   // tried at least: a first frame whose drawing failed does not keep the sound away
        var capture = m_Renderer.DrawFrame((m_WantScreenshot && App.quitRequested) || m_CaptureNext);
        m_CaptureNext = false;
        if (capture != null) m_LastCapture = capture;
    }

    /// <summary>How long the start took, from the process's start to the first frame shown.</summary>
    static void LogStartTime()
    {
        using var self = Process.GetCurrentProcess();
        Log.Info($"First frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the start");
    }

    /// <summary>Reads once what the window's renderer is, for the anti-aliasing default and the settings.</summary>
    static void ReadGraphicsFacts()
    {
        var facts = new GraphicsFacts(GlCalls.RendererName(), GlCalls.MaxSamples());
        GraphicsFacts.current = facts;
        Log.Info($"Graphics: {(facts.renderer.Length > 0 ? facts.renderer : "renderer unknown")}{(facts.software ? ", drawn in software" : "")}, " +
            $"up to {facts.maxSamples} samples");
    }

    void WriteScreenshot(string path)
    {
        if (m_LastCapture == null)
        {
            Log.Error($"No screenshot written to {path}: no frame was captured");
            return;
        }
        try
        {
            File.WriteAllBytes(path, m_LastCapture);
            Log.Info($"Screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot {path}: {e.Message}");
        }
    }

    /// <summary>True when a screenshot was asked for and written.</summary>
    public bool screenshotWritten => m_LastCapture != null;

    void SendWindowState()
    {
        // A window that never had the focus (a virtual X server without a window manager) did
        // not lose it: the game only hears about focus once the window has really had it.
        bool focused = IsWindowFocused();
        if (focused) m_EverFocused = true;
        if (m_EverFocused && focused != m_Focused)
        {
            m_Focused = focused;
            SendFocus(focused);
        }
        bool minimised = IsWindowMinimized();
        if (minimised != m_Minimised)
        {
            m_Minimised = minimised;
            SendPause(minimised);
        }
    }

    /// <summary>
    /// Waits for the next frame's time, polling the window's events meanwhile, so that a key or a
    /// click pressed and released between two frames is seen (the window keeps no queue of clicks).
    /// </summary>
    void WaitForNextFrame(Stopwatch clock)
    {
        int rate = FramePacer.FramesPerSecond(frameRateChoice?.Invoke() ?? 0, GetMonitorRefreshRate(GetCurrentMonitor()));
        if (rate != m_LoggedRate) Log.Info($"Drawing {m_LoggedRate = rate} frames a second");
        double next = m_Pacer.Next(clock.Elapsed.TotalSeconds, rate);
        for (double left = next - clock.Elapsed.TotalSeconds; left > 0; left = next - clock.Elapsed.TotalSeconds)
        {
            if (left > 2 * k_PollInterval) Thread.Sleep(TimeSpan.FromSeconds(k_PollInterval));
            else Thread.Yield();
            PollInputEvents();
            m_Input!.Sample();
        }
    }

    // The window opens inside the monitor: as it was left, or at the largest 16:9 within 90 % of it.
    void PlaceWindow()
    {
        int m = GetCurrentMonitor();
        var p = WindowPlacement.Restore(keptWindow?.Invoke() ?? default, GetMonitorWidth(m), GetMonitorHeight(m));
        SetWindowSize(p.width, p.height);
        SetWindowPosition(p.x, p.y);
        m_WindowedWidth = p.width;
        m_WindowedHeight = p.height;
        if (p.fullscreen) ToggleFullscreenKeepingSize();
    }

    WindowPlacement Placement()
    {
        var at = GetWindowPosition();
        bool full = IsWindowFullscreen();
        return full
            ? new WindowPlacement(m_WindowedWidth, m_WindowedHeight, m_WindowedX, m_WindowedY, true)
            : new WindowPlacement(GetScreenWidth(), GetScreenHeight(), (int)at.X, (int)at.Y, false);
    }

    int m_WindowedX, m_WindowedY;

    void ToggleFullscreenKeepingSize()
    {
        if (IsWindowFullscreen())
        {
            // Back to the window the player had before, not to the default size.
            ToggleFullscreen();
            SetWindowSize(m_WindowedWidth, m_WindowedHeight);
            SetWindowPosition(m_WindowedX, m_WindowedY);
        }
        else
        {
            m_WindowedWidth = GetScreenWidth();
            m_WindowedHeight = GetScreenHeight();
            var at = GetWindowPosition();
            (m_WindowedX, m_WindowedY) = ((int)at.X, (int)at.Y);
            int m = GetCurrentMonitor();
            SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
            ToggleFullscreen();
        }
        windowMoved?.Invoke(Placement());
    }

    static void OpenInBrowser(string url)
    {
        // The URL was checked to be http or https; it goes to the opener as one argument, never through a shell.
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        Process.Start(psi)?.Dispose();
    }

    public override void Dispose()
    {
        if (m_Open)
        {
            windowMoved?.Invoke(Placement());
            m_Renderer?.Dispose();
            m_Audio?.Dispose();
            m_Input?.Dispose();
            CloseWindow();
            DisplayLoss.Remove();
            m_Open = false;
        }
        base.Dispose();
    }
}
