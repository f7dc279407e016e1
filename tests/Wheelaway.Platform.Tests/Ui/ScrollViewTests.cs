using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>A list of ten 60-unit rows (600 in all) in a 300-unit window at the middle of an 800×600 screen: it scrolls 0 to 300.</summary>
public class ScrollViewTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ScriptedInput input = ScriptedInput.Install();
        public readonly ScrollView view;
        public readonly int[] clicks = new int[10];
        public readonly Transform canvas;

        /// <param name="spacing">Between the rows.</param>
        /// <param name="backdrop">A panel behind the list that takes presses, as a popup's own background does.</param>
        public Rig(float spacing = 0, bool backdrop = false)
        {
            input.ScreenSize(800, 600);
            canvas = UiBuild.Canvas("Canvas", new Vector2(800, 600)).transform;
            var parent = backdrop ? UiBuild.Panel(canvas, "Backdrop", new Color(0, 0, 0, 0.8f)).transform : canvas;
            view = UiBuild.ScrollList(parent, "List", UiBuild.Center, Vector2.Zero, new Vector2(400, 300), spacing: spacing);
            for (int i = 0; i < 10; i++)
            {
                int n = i;
                UiBuild.Button(view.content!.transform, "Row" + i, UiBuild.Top, Vector2.Zero, new Vector2(0, 60), "Row " + i, () => clicks[n]++);
            }
            host.Step(2);
        }

        /// <summary>The input's point for one given from the top-left, y down.</summary>
        public static Vector2 P(float x, float yDown) => new(x, 600 - yDown);

        public void Dispose() => host.Dispose();
    }

    [Theory]
    [InlineData("wheel down", 80f)]
    [InlineData("wheel far down", 300f)]
    [InlineData("wheel up at the top", 0f)]
    [InlineData("wheel beside the list", 0f)]
    [InlineData("wheel over a popup", 0f)]
    [InlineData("key Down", 80f)]
    [InlineData("key Page Down", 220f)]
    [InlineData("key End", 300f)]
    [InlineData("key End, then Home", 0f)]
    [InlineData("drag up 100 from a row", 100f)]
    [InlineData("drag down from the top", 0f)]
    public void Wheel_keys_and_drags_move_the_window_within_the_content(string action, float expected)
    {
        using var rig = new Rig();
        var over = Rig.P(400, 300);
        switch (action)
        {
            case "wheel down": rig.input.Scroll(over, -1); break;
            case "wheel far down": rig.input.Scroll(over, -10); break;
            case "wheel up at the top": rig.input.Scroll(over, 3); break;
            case "wheel beside the list": rig.input.Scroll(Rig.P(100, 300), -1); break;
            case "wheel over a popup":
                UiBuild.Panel(rig.canvas, "Popup", new Color(0, 0, 0, 0.5f));
                rig.input.Scroll(over, -1);
                break;
            case "key Down": rig.input.PressKey(Key.Down); break;
            case "key Page Down": rig.input.PressKey(Key.PageDown); break;
            case "key End": rig.input.PressKey(Key.End); break;
            case "key End, then Home": rig.input.PressKey(Key.End).NextFrame().NextFrame().PressKey(Key.Home); break;
            case "drag up 100 from a row": rig.input.Swipe(Rig.P(400, 250), Rig.P(400, 150), moveFrames: 5); break;
            case "drag down from the top": rig.input.Swipe(Rig.P(400, 250), Rig.P(400, 400), moveFrames: 5); break;
        }
        rig.host.Step(10);

        Assert.Equal(expected, rig.view.scrollPosition, 3);
        // Whatever moved the list, no row was clicked by it.
        Assert.All(rig.clicks, c => Assert.Equal(0, c));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    // Rows 60 tall, 10 apart: the window (x 200 to 600, y 150 to 450 from the top) shows the gap
    // between the first two rows at y 210 to 220; the rows end at x 586, the bar starts at 592.
    [InlineData("a row", 400f, 180f, 80f)]
    [InlineData("the gap between two rows", 400f, 215f, 80f)]
    [InlineData("the strip beside the bar", 589f, 300f, 80f)]
    [InlineData("the bar", 596f, 300f, 80f)]
    [InlineData("below the list's last row", 400f, 445f, 80f)]
    [InlineData("the backdrop beside the window", 150f, 300f, 0f)]
    public void The_wheel_scrolls_the_view_wherever_the_pointer_is_inside_it(string where, float x, float y, float expected)
    {
        using var rig = new Rig(spacing: 10, backdrop: true);
        rig.input.Scroll(Rig.P(x, y), -1);
        rig.host.Step(3);
        Assert.True(expected == rig.view.scrollPosition, $"over {where}: {rig.view.scrollPosition}");

        // A wheel held still goes on scrolling, whatever comes under the pointer as the rows move.
        for (int i = 0; i < 3; i++)
        {
            rig.input.Scroll(Rig.P(x, y), -1);
            rig.host.Step(2);
        }
        Assert.Equal(4 * expected, rig.view.scrollPosition, 3);

        // A popup over the list takes the wheel, gaps and all.
        UiBuild.Panel(rig.canvas, "Popup", new Color(0, 0, 0, 0.5f));
        rig.input.Scroll(Rig.P(x, y), 2);
        rig.host.Step(3);
        Assert.Equal(4 * expected, rig.view.scrollPosition, 3);
    }

    [Fact]
    public void Only_the_rows_in_the_window_take_presses_and_a_shrinking_list_pulls_the_window_back()
    {
        using var rig = new Rig();
        Assert.True(UiTestDriver.IsShown("ScrollHandle"));
        Assert.False(UiTestDriver.Press("Row6"));
        Assert.Contains("covered", UiTestDriver.lastProblem);

        rig.input.PressKey(Key.End);
        rig.host.Step(2);
        // The window shows rows 5 to 9: a tap at its top lands on row 5, and row 0 is out of reach.
        rig.input.Tap(Rig.P(400, 160));
        rig.host.Step(3);
        Assert.Equal(1, rig.clicks[5]);
        Assert.True(UiTestDriver.Press("Row9"), UiTestDriver.lastProblem);
        Assert.False(UiTestDriver.Press("Row0"));

        // Half the rows go: the content is 300 tall, all of it fits, and the bar hides.
        for (int i = 5; i < 10; i++) rig.view.content!.transform.Find("Row" + i)!.sceneObject.SetActive(false);
        rig.host.Step(2);
        Assert.Equal(0f, rig.view.scrollPosition);
        Assert.False(UiTestDriver.IsShown("ScrollHandle"));
        Assert.True(UiTestDriver.Press("Row0"), UiTestDriver.lastProblem);

        // The view scrolls a row into the window on request.
        for (int i = 5; i < 10; i++) rig.view.content!.transform.Find("Row" + i)!.sceneObject.SetActive(true);
        rig.host.Step(2);
        rig.view.ScrollIntoView(RectTransform.Of(rig.view.content!.transform.Find("Row7")!.sceneObject));
        Assert.Equal(180f, rig.view.scrollPosition, 3);
    }
}
