namespace Wheelaway.Desktop.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Raylib;

/// <summary>The desktop's drawing of a run, in a real window: what a running frame costs the collector, and what it shows.</summary>
[Collection(RealWindow.Name)]
public class DesktopFrameTests
{
    // Straight into the window, and through the scene's own framebuffer scaled, multisampled, or both.
    static readonly (int scale, int samples)[] s_Ways = { (100, 0), (70, 0), (100, 2), (60, 4) };

    [WindowFact]
    public void A_running_frame_draws_without_garbage_and_shows_the_scene_at_every_scale_and_anti_aliasing()
    {
        using var display = InProcessDisplay.Use();
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-frame-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new DesktopHost(dir);
            var game = WindowRun.IntoARun(host);
            game.trackManager!.invincible = true;
            game.trackManager.characterController!.CheatInvincible(true);
            // Past the first letting go of the loadout's pictures (their first release calls into the
            // graphics library for the first time); that and a mesh's first upload are first uses, not running.
            for (int i = 0; i < 720; i++) host.RunFrame(1 / 60f);

            var phases = new FramePhases();
            foreach (var (scale, samples) in s_Ways)
            {
                host.renderScaleChoice = () => scale;
                host.antiAliasingChoice = () => samples;
                for (int i = 0; i < 30; i++) host.RunFrame(1 / 60f);
                // The score changes on most of these frames: a changed text is broken again without garbage too.
                // A frame that sends a mesh the track shows for the first time makes its data; the others make none.
                // The frames are counted where no collection comes (a collection moves the count by
                // bytes nobody allocated); when one came all the same, the frames are counted again.
                host.phases = phases;
                var drawn = new List<long>(120);
                for (int attempt = 1; attempt <= 5; attempt++)
                {
                    drawn.Clear();
                    bool quiet = Allocations.WithoutCollections(() =>
                    {
                        for (int i = 0; i < 120; i++)
                        {
                            int uploads = host.uploads;
                            host.RunFrame(1 / 60f);
                            if (host.uploads == uploads) drawn.Add(phases.bytes[(int)FramePhase.Render]);
                        }
                    }, 256L << 20);
                    if (quiet) break;
                }
                host.phases = null;
                Assert.True(drawn.Count >= 60, $"{scale} %, {samples} samples: only {drawn.Count} frames sent no new mesh");
                Assert.True(drawn.All(b => b == 0), $"{scale} %, {samples} samples: drawing allocated {string.Join(" ", drawn.Where(b => b > 0))} B");

                host.CaptureNextFrame();
                host.RunFrame(1 / 60f);
                var (sky, grass, button) = Pixels(host.lastCapture!);
                Assert.True(sky.B > sky.R + 40 && grass.G > grass.R + 30 && grass.G > grass.B + 30,
                    $"{scale} %, {samples} samples: sky {sky}, grass {grass}: the scene did not reach the window");
                // The solid world is drawn without blending; the UI after it must blend again: a
                // translucent arrow button over the grass shows the grass through it.
                Assert.True(button.G > button.B + 20 && button.G > 60,
                    $"{scale} %, {samples} samples: the arrow button is {button}, not blended over the grass");
            }
            Assert.Empty(Log.Errors);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The sky above the track's vanishing point, the grass at the lower left and a translucent
    /// arrow button (over the grass at the lower right) of a 1280×720 picture.
    /// </summary>
    static unsafe (Raylib_cs.Color sky, Raylib_cs.Color grass, Raylib_cs.Color button) Pixels(byte[] png)
    {
        fixed (byte* type = ".png"u8)
        fixed (byte* data = png)
        {
            var image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)type, data, png.Length);
            try { return (Raylib_cs.Raylib.GetImageColor(image, 640, 200), Raylib_cs.Raylib.GetImageColor(image, 60, 620), Raylib_cs.Raylib.GetImageColor(image, 1045, 600)); }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
    }
}
