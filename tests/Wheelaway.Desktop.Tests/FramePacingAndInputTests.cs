using System.Numerics;

namespace Wheelaway.Desktop.Tests;

using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Raylib;

/// <summary>The desktop's frame cadence and its gathering of the window's input between frames.</summary>
public class FramePacingAndInputTests
{
    [Theory]
    [InlineData(0, 144, 144)]   // the display's own rate by default
    [InlineData(0, 0, 60)]      // 60 where the display cannot tell
    [InlineData(30, 144, 30)]
    [InlineData(60, 50, 60)]
    public void The_frame_rate_follows_the_players_choice_or_the_display(int choice, int display, int expected) =>
        Assert.Equal(expected, FramePacer.FramesPerSecond(choice, display));

    [Theory, InlineData(60), InlineData(30)]
    public void Frames_start_on_a_steady_cadence_and_a_long_frame_does_not_rush_the_next(int rate)
    {
        var pacer = new FramePacer();
        double interval = 1.0 / rate;
        double now = 0, next = pacer.Next(now, rate);
        for (int i = 0; i < 5; i++)
        {
            // The next start is counted from the last slot, not from the time of the call: at 60 a
            // second it comes 16.67 ms after the previous start, not 18.67 ms.
            now = next + 0.002;   // each frame takes 2 ms of its slot
            double after = pacer.Next(now, rate);
            Assert.Equal(interval, after - next, 9);
            next = after;
        }
        // 0.2 s is 12 slots at 60 a second and 6 at 30. The missed slots are dropped: the next
        // frame starts at once and the cadence begins anew from there, so the frame after it gets
        // a full interval.
        now = next + 0.2;   // a hitch of many frames
        Assert.Equal(now, pacer.Next(now, rate));
        Assert.Equal(now + interval, pacer.Next(now + 0.001, rate), 9);
    }

    /// <summary>
    /// Key codes as the polls report them. The sampler maps the keypad's Enter to the same
    /// Key.Enter the game asks for.
    /// </summary>
    const int k_A = 65, k_Escape = 256, k_KpAdd = 334, k_KpEnter = 335;

    /// <summary>
    /// Input.source is static, so each test installs a fresh sampler and no key state carries over
    /// from the test before.
    /// </summary>
    static InputSampler Sampler(HeadlessHost host)
    {
        var s = new InputSampler([(Key.A, k_A), (Key.Escape, k_Escape), (Key.KeypadPlus, k_KpAdd), (Key.Enter, k_KpEnter)]);
        Input.source = s;
        return s;
    }

    /// <summary>
    /// Puts the three key queries into one string, such as "down held", so a single comparison also
    /// catches a flag that should not be set.
    /// </summary>
    static string Keys(Key key) => $"{(Input.GetKeyDown(key) ? "down " : "")}{(Input.GetKey(key) ? "held " : "")}{(Input.GetKeyUp(key) ? "up" : "")}".Trim();

    [Theory]
    [InlineData(k_A, Key.A)]
    [InlineData(k_KpAdd, Key.KeypadPlus)]
    [InlineData(k_KpEnter, Key.Enter)]
    public void A_key_pressed_and_released_between_two_frames_is_one_press(int code, Key key)
    {
        using var host = new HeadlessHost();
        var s = Sampler(host);
        // One poll saw the press in the queue with the key already up again.
        s.Pressed(code);
        // The callback answers whether a key is still down; false for all of them reports the
        // release.
        s.Releases(_ => false);
        host.Step();
        // The release is held back for a frame. Shown together with the press, it would leave no
        // frame in which the key is held.
        Assert.Equal("down held", Keys(key));
        host.Step();
        Assert.Equal("up", Keys(key));
        host.Step();
        Assert.Equal("", Keys(key));
    }

    [Fact]
    public void A_held_key_goes_down_once_and_up_when_a_poll_no_longer_sees_it()
    {
        using var host = new HeadlessHost();
        var s = Sampler(host);
        s.Pressed(k_A);
        s.Releases(_ => true);
        s.Releases(_ => true);   // later polls while held add nothing
        host.Step();
        Assert.Equal("down held", Keys(Key.A));
        s.Releases(_ => true);
        host.Step();
        Assert.Equal("held", Keys(Key.A));
        s.Releases(_ => false);
        host.Step();
        Assert.Equal("up", Keys(Key.A));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_seen_while_waiting_is_a_tap()
    {
        using var host = new HeadlessHost();
        var s = Sampler(host);
        var at = new Vector2(100, 200);
        s.Mouse(at, leftDown: false, focused: true);
        s.Mouse(at, leftDown: true, focused: true);
        s.Mouse(at, leftDown: false, focused: true);
        host.Step();
        // All three mouse samples fall before this step, yet the press is not lost: the touch
        // begins in this frame and ends in the next.
        Assert.Equal((1, TouchPhase.Began, at), (Input.touchCount, Input.GetTouch(0).phase, Input.GetTouch(0).position));
        host.Step();
        Assert.Equal((1, TouchPhase.Ended), (Input.touchCount, Input.GetTouch(0).phase));
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Theory]
    // The server saw a whole click that no poll of the window's button state did: a click at the pointer.
    [InlineData(1, 1, true, 1)]
    // Only half of it yet: nothing until the release is told.
    [InlineData(1, 0, true, 0)]
    // The window had no focus: not the window's click.
    [InlineData(1, 1, false, 0)]
    public void A_click_the_server_saw_between_two_polls_is_a_tap(int presses, int releases, bool focused, int taps)
    {
        using var host = new HeadlessHost();
        var s = Sampler(host);
        var at = new Vector2(100, 200);
        s.ScreenSize(1280, 720);
        s.Mouse(at, leftDown: false, focused: true);
        s.Mouse(at, leftDown: false, focused, presses, releases);
        host.Step();
        Assert.Equal(taps, Input.touchCount);
        if (taps == 0)
        {
            // Nor later, when the window has the focus and the pointer again.
            s.Mouse(at, leftDown: false, focused: true);
            host.Step();
            Assert.Equal(0, Input.touchCount);
            return;
        }
        Assert.Equal((TouchPhase.Began, at), (Input.GetTouch(0).phase, Input.GetTouch(0).position));
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        // A click the window saw itself is not made twice when the server tells it afterwards.
        s.Mouse(at, leftDown: true, focused: true);
        s.Mouse(at, leftDown: false, focused: true);
        s.Mouse(at, leftDown: false, focused: true, 1, 1);
        host.Step();
        Assert.Equal(1, Input.touchCount);
    }
}
