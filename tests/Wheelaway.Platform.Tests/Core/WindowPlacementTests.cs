namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Host;

public class WindowPlacementTests
{
    [Theory]
    // The largest 16:9 within 90 % of the monitor, 1280×720 at most, in the middle.
    [InlineData(800, 600, 720, 405, 40, 97)]
    [InlineData(1366, 768, 1228, 690, 69, 39)]
    [InlineData(1920, 1080, 1280, 720, 320, 180)]
    [InlineData(2560, 1080, 1280, 720, 640, 180)]
    [InlineData(1080, 1920, 972, 546, 54, 687)]
    public void A_first_window_fits_the_monitor(int monitorW, int monitorH, int w, int h, int x, int y) =>
        Assert.Equal(new WindowPlacement(w, h, x, y, false), WindowPlacement.Fit(monitorW, monitorH));

    public static TheoryData<WindowPlacement, WindowPlacement> Kept => new()
    {
        // As it was left, full screen too.
        { new(700, 400, 50, 60, true), new(700, 400, 50, 60, true) },
        // Left on a larger monitor: shrunk to this one and centred.
        { new(1920, 1080, 0, 0, false), new(800, 600, 0, 0, false) },
        // Its corner off this monitor (a second one unplugged): centred.
        { new(640, 360, 1900, 100, false), new(640, 360, 80, 120, false) },
        // Nothing kept, or a size too small to be a window: fitted.
        { default, new(720, 405, 40, 97, false) },
        { new(10, 10, 5, 5, false), new(720, 405, 40, 97, false) },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_kept_window_opens_inside_an_800_by_600_monitor(WindowPlacement kept, WindowPlacement opens) =>
        Assert.Equal(opens, WindowPlacement.Restore(kept, 800, 600));
}
