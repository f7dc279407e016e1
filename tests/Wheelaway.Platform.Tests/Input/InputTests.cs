/*
 * Checks how scripted touches, keys, typed text and screen size reach a component frame by frame.
 * Play builds a host, lets the test lay down its whole script, then steps the host while a Watcher
 * writes one line per frame from the Input calls. The tests compare those lines with the expected
 * sequence. In a script, NextFrame ends one frame's events, so everything between two calls lands
 * in the same frame.
 */
using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;

public class InputTests
{
    /// <summary>Writes down what a game component sees of the first touch and two keys each frame.</summary>
    sealed class Watcher : Component
    {
        public readonly List<string> seen = new();
        protected internal override void Update()
        {
            string s = Input.touchCount == 0 ? "-" : $"{Input.GetTouch(0).phase} {Input.GetTouch(0).position.X}";
            if (Input.touchCount > 1) s += $" +{Input.touchCount - 1}";
            if (Input.GetKeyDown(Key.Escape)) s += " esc-down";
            if (Input.GetKey(Key.Escape)) s += " esc-held";
            if (Input.GetKeyUp(Key.Escape)) s += " esc-up";
            if (Input.GetKeyDown(Key.Break)) s += " break-down";
            seen.Add(s);
        }
    }

    static List<string> Play(Action<ScriptedInput> script, int frames)
    {
        using var host = new HeadlessHost();
        var input = ScriptedInput.Install();
        var watcher = new SceneObject("watcher").AddComponent<Watcher>();
        script(input);
        host.Step(frames);
        // The list is plain data, so it can still be read after the host is disposed on return.
        return watcher.seen;
    }

    static readonly Vector2 a = new(100, 50), b = new(300, 50);

    [Fact]
    public void A_scripted_touch_goes_through_its_phases_frame_by_frame()
    {
        Assert.Equal(new[] { "Began 100", "Stationary 100", "Moved 300", "Stationary 300", "Ended 300", "-" },
            Play(s => s.TouchDown(a).NextFrame().NextFrame().TouchMove(b).NextFrame().NextFrame().TouchUp(b), 6));
    }

    [Fact]
    public void A_touch_lifted_in_the_frame_it_went_down_still_shows_both_phases()
    {
        // Down, move and up share one frame, so Began already carries the moved position, 300, and
        // Ended is held over to the next frame.
        Assert.Equal(new[] { "Began 300", "Ended 300", "-" },
            Play(s => s.TouchDown(a).TouchMove(b).TouchUp(b), 3));
        Assert.Equal(new[] { "Began 100", "Cancelled 100", "-" },
            Play(s => s.TouchDown(a).NextFrame().TouchCancel(), 3));
    }

    [Fact]
    public void The_first_touch_stays_first_while_a_second_finger_comes_and_goes()
    {
        // The second finger is down in frame 2 and lifted in frame 3. A lifted touch still counts
        // in the frame it ends, so "+1" shows twice.
        Assert.Equal(new[] { "Began 100", "Stationary 100 +1", "Stationary 100 +1", "Stationary 100", "Ended 100" },
            Play(s => s.TouchDown(a).NextFrame().TouchDown(b, 1).NextFrame().TouchUp(b, 1).NextFrame().NextFrame().TouchUp(a), 5));
    }

    [Fact]
    public void A_key_goes_down_for_one_frame_and_a_press_inside_one_frame_is_not_lost()
    {
        Assert.Equal(new[] { "- esc-down esc-held", "- esc-up", "-" },
            Play(s => s.PressKey(Key.Escape), 3));
        Assert.Equal(new[] { "- esc-down esc-held", "- esc-held", "- esc-held break-down", "- esc-up" },
            Play(s => s.KeyDown(Key.Escape).NextFrame().NextFrame().PressKey(Key.Break).NextFrame().KeyUp(Key.Escape), 4));
    }

    [Fact]
    public void The_screen_size_and_typed_text_come_from_the_source()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Screen.DefaultWidth, Screen.width);
        ScriptedInput.Install().ScreenSize(800, 600).Type("hé!");
        host.Step();
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        Assert.Equal("hé!", Input.typedText);
        host.Step();
        // Typed text lasts one frame, while the screen size set with it stays.
        Assert.Equal("", Input.typedText);
        Assert.Equal(800, Screen.width);
    }
}
