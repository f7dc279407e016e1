namespace Wheelaway.Platform.Host;

/// <summary>
/// Where the window is and how big: its size and top-left corner in screen pixels, and whether it
/// fills the monitor. A size of 0 means none is known yet.
/// </summary>
public readonly record struct WindowPlacement(int width, int height, int x, int y, bool fullscreen)
{
    /// <summary>The largest size the window opens at by default.</summary>
    public const int MaxDefaultWidth = 1280, MaxDefaultHeight = 720;

    /// <summary>
    /// The first window on a monitor of that size: the largest 16:9 that fits within 90 % of it,
    /// 1280×720 at most, in the middle.
    /// </summary>
    public static WindowPlacement Fit(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return new WindowPlacement(MaxDefaultWidth, MaxDefaultHeight, 0, 0, false);
        int w = Math.Min(MaxDefaultWidth, (int)(monitorWidth * 0.9f));
        w = Math.Min(w, (int)(monitorHeight * 0.9f) * 16 / 9);
        w = Math.Max(320, w);
        int h = w * 9 / 16;
        return new WindowPlacement(w, h, (monitorWidth - w) / 2, (monitorHeight - h) / 2, false);
    }

    /// <summary>
    /// A kept placement made to fit the monitor it opens on: a size larger than the monitor is
    /// shrunk to it, a corner that would put the window's title bar off the screen centres it.
    /// None kept (or a damaged one) gives <see cref="Fit"/>.
    /// </summary>
    public static WindowPlacement Restore(WindowPlacement kept, int monitorWidth, int monitorHeight)
    {
        if (kept.width < 320 || kept.height < 180 || monitorWidth <= 0 || monitorHeight <= 0)
            return Fit(monitorWidth, monitorHeight) with { fullscreen = kept.fullscreen };
        int w = Math.Min(kept.width, monitorWidth), h = Math.Min(kept.height, monitorHeight);
        bool onScreen = kept.x >= 0 && kept.y >= 0 && kept.x + w <= monitorWidth && kept.y + 40 <= monitorHeight;
        int x = onScreen ? kept.x : (monitorWidth - w) / 2, y = onScreen ? kept.y : (monitorHeight - h) / 2;
        return new WindowPlacement(w, h, x, y, kept.fullscreen);
    }
}
