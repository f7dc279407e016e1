/*
 * Drives canvas and immediate-mode controls on a headless host with scripted input, and checks
 * what a player would see, click or type. Setup makes the host, installs the input, sizes the
 * screen and steps one frame; the tests then build their controls in code. Input calls only queue
 * events frame by frame, so a test must step the host at least as many frames as it queued before
 * it reads a counter, a text or a rectangle. Points and rectangles are counted from the top-left
 * corner, and P turns points round for the input.
 */
using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

public class UiTests
{
    /// <summary>
    /// Doubles as the default screen size, so in tests that don't pass their own screen one canvas
    /// unit is one pixel and the numbers in them can be read as screen points.
    /// </summary>
    static readonly Vector2 k_Ref = new(800, 600);

    /// <summary>A host with scripted input on a screen of the reference size (unless told otherwise).</summary>
    static (HeadlessHost host, ScriptedInput input) Setup(Vector2? screen = null)
    {
        // The screen size must be set before a test calls P, which reads Screen.height at the
        // moment of the call and would flip points about the wrong height otherwise.
        var host = new HeadlessHost();
        var input = ScriptedInput.Install();
        var size = screen ?? k_Ref;
        input.ScreenSize((int)size.X, (int)size.Y);
        host.Step();
        // The caller owns the host and must dispose it. A deconstructed tuple can't be declared
        // with using, hence the second variable that the tests bind to the host.
        return (host, input);
    }

    /// <summary>A point given from the top-left corner, y down, as the input counts it (from the bottom-left, y up).</summary>
    static Vector2 P(float x, float yDown) => new(x, Screen.height - yDown);

    /// <summary>
    /// Queues a press and a release and plays them out: the press takes the first frame and the
    /// release comes holdFrames later, so holdFrames + 1 steps use up the queue. With 3 held frames
    /// that is 4 steps. Different points for down and up make a press that slides off its target.
    /// </summary>
    static void Click(HeadlessHost host, ScriptedInput input, Vector2 down, Vector2 up, int holdFrames = 1)
    {
        input.TouchDown(P(down.X, down.Y)).Wait(holdFrames).TouchUp(P(up.X, up.Y));
        host.Step(holdFrames + 1);
    }

    // A button over another one at the screen's centre: the upper one takes presses while it shows,
    // whether or not it reacts; hidden, it lets them through.
    [Theory]
    [InlineData(true, true, true, 0, 1)]
    [InlineData(false, true, true, 0, 0)]
    [InlineData(true, false, true, 1, 0)]
    [InlineData(true, true, false, 0, 0)]
    public void A_press_and_release_clicks_the_topmost_interactable_button_once(
        bool upperInteractable, bool upperShown, bool releaseInside, int lowerClicks, int upperClicks)
    {
        var (host, input) = Setup();
        using var _ = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        int lower = 0, upper = 0;
        UiBuild.Button(canvas.transform, "Lower", UiBuild.Center, Vector2.Zero, new(200, 100), "Lower", () => lower++);
        // Shifted 50 to the right, this one spans x 350 to 550 and the lower one 300 to 500, so
        // both lie under the pressed point at x 400. It is built second and so lies on top.
        var top = UiBuild.Button(canvas.transform, "Upper", UiBuild.Center, new(50, 0), new(200, 100), "Upper", () => upper++);
        top.interactable = upperInteractable;
        top.sceneObject.SetActive(upperShown);

        var centre = new Vector2(400, 300);
        // The release at (10, 10) is outside both buttons, so that case must click neither of
        // them.
        Click(host, input, centre, releaseInside ? centre : new Vector2(10, 10), holdFrames: 3);
        // Further frames with no input, so that a click repeated after the release would show in
        // the counts.
        host.Step(3);

        // In the second case the upper button is shown but doesn't react: it still swallows the
        // press, and both counts stay 0.
        Assert.Equal((lowerClicks, upperClicks), (lower, upper));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_number_label_shows_its_text_and_a_copy_of_it_changes_on_its_own()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("Score");
        var label = template.AddComponent<Text>();
        // The number is beyond the range of an int, so this also holds the label to 64-bit values
        // and to a minus sign placed after the prefix.
        label.SetNumber(-1234567890123L, prefix: "x ", suffix: "m");
        Assert.Equal("x -1234567890123m", label.text);
        // Affixes belong to one call: without them the text is plain "42", with no "x " or "m"
        // left from the call before.
        label.SetNumber(42);
        var copy = SceneObject.Instantiate(template)!.GetComponent<Text>()!;
        Assert.Equal("42", copy.text);
        // The copy was made while the label showed 42. Changing the copy must leave the template
        // at 42, so the two can't share the buffer or number behind their text.
        copy.SetNumber(7, suffix: "m");
        Assert.Equal(("42", "7m"), (label.text, copy.text));
        // A text set as a string replaces the number; an empty one reads as empty.
        copy.text = "";
        Assert.True(copy.isEmpty);
        // Affixes too long for the label's characters still show whole.
        var long_ = new string('a', 30);
        label.SetNumber(5, prefix: long_);
        Assert.Equal(long_ + "5", label.text);
    }

    [Fact]
    public void The_test_driver_presses_only_what_a_player_could()
    {
        var (host, _) = Setup();
        using var ownedHost = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        int runs = 0;
        var run = UiBuild.Button(canvas.transform, "RunButton", UiBuild.Center, Vector2.Zero, new(200, 100), "Loading...", () => runs++);
        // The driver must refuse a button that doesn't react and say why in lastProblem, so that a
        // failing test elsewhere can report the cause.
        run.interactable = false;
        host.Step();

        Assert.False(UiTestDriver.Press("RunButton"));
        Assert.Contains("not interactable", UiTestDriver.lastProblem);

        run.interactable = true;
        run.label!.text = "Run!";
        // The popup is added after the button and so covers it. No frame is stepped before the
        // press, so the driver has to work from the objects as they stand now.
        var popup = UiBuild.Panel(canvas.transform, "Popup", new Color(0, 0, 0, 0.5f));
        Assert.False(UiTestDriver.Press("RunButton"));
        Assert.Contains("covered by 'Popup'", UiTestDriver.lastProblem);

        popup.sceneObject.SetActive(false);
        // Press runs the handlers before it returns: the count is read on the next line with no
        // step between.
        Assert.True(UiTestDriver.Press("RunButton"));
        Assert.Equal(1, runs);
        Assert.Contains("Run!", UiTestDriver.VisibleTexts());

        // Only the canvas is switched off, yet the button and its label count as hidden too, since
        // visibility follows the parents.
        canvas.sceneObject.SetActive(false);
        Assert.DoesNotContain("Run!", UiTestDriver.VisibleTexts());
        Assert.False(UiTestDriver.Press("RunButton"));
    }

    [Fact]
    public void A_slider_dragged_by_the_pointer_reports_its_value_once_per_change()
    {
        var (host, input) = Setup();
        using var _ = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        // The track runs from x 200 to x 600 on screen.
        var slider = UiBuild.Slider(canvas.transform, "MusicSlider", UiBuild.Center, Vector2.Zero, new(400, 40), value: 1f);
        var seen = new List<float>();
        // The listener is added after the slider got its starting value of 1, so the list holds
        // just the changes made below.
        slider.onValueChanged.AddListener(seen.Add);

        // x 300 is a quarter of the way along the track: (300 - 200) / 400 = 0.25. The move to y
        // 310 leaves x alone and must report nothing; x 900 is past the end and is held at 1; the
        // release changes nothing. Four queued frames, four steps.
        input.TouchDown(P(300, 300)).NextFrame().TouchMove(P(300, 310)).NextFrame()
            .TouchMove(P(900, 300)).NextFrame().TouchUp(P(900, 300));
        host.Step(4);

        Assert.Equal(new[] { 0.25f, 1f }, seen);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);

        // Setting values in code reports as dragging does: the first 0.25 is a change, the second
        // is not, and -3 is held at 0 before it is reported.
        slider.value = 0.25f;
        slider.value = 0.25f;
        slider.value = -3f;
        Assert.Equal(new[] { 0.25f, 1f, 0.25f, 0f }, seen);

        slider.interactable = false;
        // A press at x 500 would give 0.75 on a slider that reacts; this one must stay at 0.
        Click(host, input, new(500, 300), new(500, 300));
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void An_input_field_takes_typing_after_a_press_and_submits_on_enter()
    {
        var (host, input) = Setup();
        using var _ = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        var field = UiBuild.InputField(canvas.transform, "InputName", UiBuild.Center, Vector2.Zero, new(300, 50), "Name", characterLimit: 6);
        var submitted = new List<string>();
        var ended = new List<string>();
        var changes = 0;
        field.onSubmit.AddListener(submitted.Add);
        field.onEndEdit.AddListener(ended.Add);
        field.onValueChanged.AddListener(_ => changes++);

        // Nothing has the focus yet, so neither the text nor Enter may reach the field. The
        // submitted list checked further down would show an Enter that got through.
        input.Type("ignored").PressKey(Key.Enter);
        host.Step();
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.enabled);

        Click(host, input, new(400, 300), new(400, 300));
        Assert.True(field.isFocused);
        Assert.True(Ui.keyboardCaptured);
        input.Type("Scraggles").NextFrame().PressKey(Key.Backspace).NextFrame().PressKey(Key.Backspace)
            .NextFrame().Type("x\u0001y").NextFrame().PressKey(Key.Enter).NextFrame().Type("more");
        host.Step(6);

        Assert.Equal("Scraxy", field.text);
        Assert.Equal("Scraxy", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);
        Assert.Equal(new[] { "Scraxy" }, submitted);
        // Enter raises both events, once each, with the same text.
        Assert.Equal(new[] { "Scraxy" }, ended);
        Assert.False(field.isFocused);
        // One change for each character taken in, not one for each frame of typing: 6 from the
        // first text, 2 from the Backspaces, 2 from "xy". Characters over the limit and the
        // control character count for nothing.
        Assert.Equal(6 + 2 + 2, changes);

        // A press elsewhere lets go of the keyboard without submitting.
        Click(host, input, new(400, 300), new(400, 300));
        // Losing the focus raises onEndEdit alone, so ended grows to 2 while submitted stays at 1.
        Click(host, input, new(10, 10), new(10, 10));
        Assert.False(field.isFocused);
        Assert.Single(submitted);
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void A_focused_field_blinks_a_caret_after_its_text_and_an_unfocused_one_shows_none()
    {
        var (host, input) = Setup();
        using var _ = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        var field = UiBuild.InputField(canvas.transform, "InputName", UiBuild.Center, Vector2.Zero, new(300, 50), "Name");
        field.text = "ab";
        // Records for 60 frames in a row whether the field's text shows with the caret, which
        // VisibleTexts gives as a "|" after it. A single frame would prove nothing, as it may fall
        // in the blink's dark half.
        List<bool> CaretOverSecond()
        {
            var seen = new List<bool>();
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                seen.Add(UiTestDriver.VisibleTexts().Contains("ab|"));
            }
            return seen;
        }

        Assert.DoesNotContain(true, CaretOverSecond());
        Click(host, input, new(400, 300), new(400, 300));
        Assert.True(field.isFocused);
        // Both states must turn up within the 60 frames, so a blink slowed to more than that for
        // one phase would fail here.
        var focused = CaretOverSecond();
        Assert.Contains(true, focused);
        Assert.Contains(false, focused);   // it blinks
    }

    // Frames of typing separated by "|", "⌫" a frame's Backspace press (after its typing); the field's limit is 6.
    [Theory]
    [InlineData("Scrag|😀", "Scrag😀")]                     // the limit leaves room for the whole emoji
    [InlineData("Scragg|😀", "Scragg")]                     // or for none of it
    [InlineData("ab😀|⌫", "ab")]                            // Backspace takes the emoji, not half of it
    [InlineData("ab👨‍👩‍👧|⌫", "ab")]                       // a family joined into one picture
    [InlineData("Jose\u0301|⌫", "Jos")]                    // a letter with its combining accent
    [InlineData("Scragg|\u0301", "Scragg\u0301")]         // an accent joins the last letter, over the limit or not
    [InlineData("ab<half>|c", "abc")]                       // half a pair typed alone is dropped
    [InlineData("ab😀c⌫|⌫|⌫", "a")]
    public void An_input_field_edits_and_limits_whole_characters(string frames, string expected)
    {
        var (host, input) = Setup();
        using var _ = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        var field = UiBuild.InputField(canvas.transform, "InputName", UiBuild.Center, Vector2.Zero, new(300, 50), "Name", characterLimit: 6);
        Click(host, input, new(400, 300), new(400, 300));
        // "<half>" stands for the first half of a surrogate pair. It is put in here because
        // attribute strings are stored as UTF-8, which can't hold half a pair.
        foreach (var frame in frames.Replace("<half>", "\uD83D").Split('|'))
        {
            // The marker is cut off to get the frame's typing; a text shorter than the frame means
            // there was a marker and so a Backspace. "ab😀c⌫" types four characters and deletes the
            // c in one frame, the next frame deletes the emoji and the last the b, which leaves
            // "a".
            string text = frame.TrimEnd('⌫');
            if (text.Length > 0) input.Type(text);
            if (text.Length < frame.Length) input.PressKey(Key.Backspace);
            input.NextFrame();
        }
        // One step for each frame in the script and one to spare.
        host.Step(frames.Split('|').Length + 1);

        Assert.Equal(expected, field.text);
        Assert.True(field.isFocused);
    }

    /// <summary>
    /// The limit counts what a reader sees as characters, not UTF-16 units: "abcde😀" is 6
    /// characters in 7 units, and six accented letters written with combining marks are 12 units.
    /// Text set in code follows the same limit as typing.
    /// </summary>
    [Theory]
    [InlineData("abcde😀x", "abcde😀")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    public void Text_set_on_a_limited_field_is_cut_between_whole_characters(string text, string expected)
    {
        var (host, _) = Setup();
        using var __ = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        var field = UiBuild.InputField(canvas.transform, "InputName", UiBuild.Center, Vector2.Zero, new(300, 50), "Name", characterLimit: 6);
        field.text = text;
        Assert.Equal(expected, field.text);
    }

    /// <summary>
    /// Paths are judged after their ".." parts are resolved. "icons/../coin.png" stays inside and
    /// is taken; "../StreamingAssets2/x.png" ends in a sibling folder whose name begins like the
    /// content folder's, so comparing bare prefixes would let it through. Rooted and empty paths
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("icons/coin.png", "/game/StreamingAssets/icons/coin.png")]
    [InlineData("icons/../coin.png", "/game/StreamingAssets/coin.png")]
    [InlineData("/etc/passwd", null)]
    [InlineData("../StreamingAssets2/x.png", null)]
    [InlineData("icons/../../x.png", null)]
    [InlineData("", null)]
    public void Sprite_files_are_only_taken_from_inside_the_content_folder(string file, string? expected)
    {
        Assert.Equal(expected, Sprite.ContentFile(file, "/game/StreamingAssets"));
        // A slash at the end of the folder must make no difference to the result.
        Assert.Equal(expected, Sprite.ContentFile(file, "/game/StreamingAssets/"));
    }

    /// <summary>
    /// A control here is a call made inside OnGUI, so its state lives in the panel: the button's
    /// result is counted, and the text area's return value is stored and passed in again on the
    /// next call. Without storing it, typed text would be lost.
    /// </summary>
    class GuiPanel : Component
    {
        public int connects;
        public string console = "";
        protected internal override void OnGUI()
        {
            if (Gui.Button(new Rect(320, 60, 160, 60), "Connect")) connects++;
            console = Gui.TextArea(new Rect(200, 200, 400, 300), console);
        }
    }

    [Fact]
    public void Immediate_mode_controls_answer_to_a_scripted_mouse()
    {
        var (host, input) = Setup();
        using var _ = host;
        var panel = new SceneObject("Panel").AddComponent<GuiPanel>();
        host.Step();

        Click(host, input, new(400, 90), new(400, 90), holdFrames: 2);
        Assert.Equal(1, panel.connects);
        // The press is on the button, which spans x 320 to 480, but the release at x 700 is off
        // it, so the count stays at 1.
        Click(host, input, new(400, 90), new(700, 90));
        Assert.Equal(1, panel.connects);

        Click(host, input, new(300, 300), new(300, 300));
        // The first Backspace takes the whole emoji and the second the b, leaving "a". Then "c"
        // and Enter arrive in one frame, the text before the key, and give "ac" and a line break.
        // Enter doesn't end the editing here, unlike in the input field, so "d" still lands.
        input.Type("ab😀").NextFrame().PressKey(Key.Backspace).NextFrame().PressKey(Key.Backspace).NextFrame()
            .Type("c").PressKey(Key.Enter).NextFrame().Type("d");
        host.Step(5);
        Assert.Equal("ac\nd", panel.console);
        Assert.True(Ui.keyboardCaptured);

        // The count rises inside OnGUI, so a frame is stepped before it is read.
        UiTestDriver.PressGuiButton("Connect");
        host.Step();
        Assert.Equal(2, panel.connects);
        var texts = UiTestDriver.VisibleTexts();
        Assert.Contains("Connect", texts);
        Assert.Contains("ac\nd", texts);
    }

    // Reference 800×600; the element hangs from the top-right corner, 10 units in, 100×50.
    [Theory]
    [InlineData(1600, 1200, 0.5f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(400, 300, 0.5f, 0.5f)]
    public void A_canvas_scales_its_rectangles_with_the_screen(float w, float h, float match, float scale)
    {
        var (host, _) = Setup(new Vector2(w, h));
        using var ownedHost = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        // 0 follows the width and 1 the height. At 1600×600 the width is twice the reference and
        // the height equals it, so the scale is 2 or 1; on the other two screens both ratios agree
        // and 0.5 changes nothing.
        canvas.matchWidthOrHeight = match;
        var box = UiBuild.Element(canvas.transform, "Box", UiBuild.TopRight, new(-10, -10), new(100, 50));
        var inner = UiBuild.Fill(box.transform, "Inner");
        // A filling child's size is its parent's plus this, so it is 10 units smaller on each
        // side: 80×30 in a box of 100×50.
        inner.sizeDelta = new(-20, -20);

        Assert.Equal(scale, canvas.scaleFactor, 4);
        // At 1600×1200 the scale is 2: the box is 200 wide with its right edge 20 pixels in, so it
        // starts at 1600 - 220 = 1380.
        AssertRect(new Rect(w - 110 * scale, 10 * scale, 100 * scale, 50 * scale), box.screenRect);
        AssertRect(new Rect(w - 100 * scale, 20 * scale, 80 * scale, 30 * scale), inner.screenRect);

        // Scaling the element shrinks it and its children about its pivot (its top-right corner).
        box.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new Rect(w - 60 * scale, 10 * scale, 50 * scale, 25 * scale), box.screenRect);
        // The right edge stays 10 units in while the inset halves to 5, so the child's right edge
        // is at 15 and, being 40 wide, its left edge is at 55.
        AssertRect(new Rect(w - 55 * scale, 15 * scale, 40 * scale, 15 * scale), inner.screenRect);
    }

    /// <summary>
    /// Compares to three decimals, since scaled positions are floats and may miss the exact value
    /// by a rounding step.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    [Fact]
    public void A_vertical_list_stacks_shown_rows_closes_the_gap_of_a_hidden_one_and_clips_to_its_panel()
    {
        var (host, _) = Setup();
        using var ownedHost = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        var list = UiBuild.List(canvas.transform, "Rows", UiBuild.Top, Vector2.Zero, new(300, 100), spacing: 10);
        // Rows of 40 with 10 between them start at 5, 55 and 105. The panel is 100 tall, so the
        // third row lies wholly below it and the mask must keep it out of the visible texts.
        list.paddingTop = 5;
        list.sceneObject.AddComponent<RectMask>();
        var rows = Enumerable.Range(0, 3)
            .Select(i => UiBuild.Label(list.transform, "Row" + i, UiBuild.Center, Vector2.Zero, new(0, 40), "row " + i).rectTransform)
            .ToArray();
        host.Step();
        Assert.Equal(new float[] { 5, 55, 105 }, rows.Select(r => r.screenRect.y));
        Assert.All(rows, r => Assert.Equal(300, r.screenRect.width));
        Assert.Equal(new[] { "row 0", "row 1" }, UiTestDriver.VisibleTexts());

        // The hidden row gives up its height and its spacing, so the third moves from 105 to 55
        // and comes inside the mask. The list is laid out again within the next frame.
        rows[1].sceneObject.SetActive(false);
        host.Step();
        Assert.Equal(55, rows[2].screenRect.y);
        Assert.Equal(new[] { "row 0", "row 2" }, UiTestDriver.VisibleTexts());
    }
    [Fact]
    public void Copies_of_a_row_template_keep_its_handlers_and_get_their_own()
    {
        var (host, input) = Setup();
        using var ownedHost = host;
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        var list = UiBuild.List(canvas.transform, "Rows", UiBuild.Top, Vector2.Zero, new(300, 400));
        var template = SceneObject.CreateTemplate("Row");
        // The height of 60 sets where the rows fall: the second covers y 60 to 120, and the click
        // at y 90 hits its middle.
        template.AddComponent<RectTransform>().sizeDelta = new(0, 60);
        var calls = new List<string>();
        var buy = UiBuild.Button(template.transform, "BuyButton", UiBuild.Center, Vector2.Zero, new(200, 50), "Buy",
            () => calls.Add("template"));

        for (int i = 0; i < 2; i++)
        {
            var row = SceneObject.Instantiate(template, list.transform)!;
            var b = row.GetComponentInChildren<Button>()!;
            // The handler runs after the loop has ended. A for loop has one shared variable, so
            // capturing i would make both rows report 2.
            int n = i;
            b.onClick.AddListener(() => calls.Add("row " + n));
            b.label!.text = "Buy " + n;
        }
        host.Step();

        // The second row sits under the first: 60 units down from the list's top edge.
        Click(host, input, new(400, 90), new(400, 90));
        Assert.Equal(new[] { "template", "row 1" }, calls);
        // The clicked copy ran the template's handler first and then its own, yet the template
        // still has just its one handler: copies carry handlers over but don't add to the
        // template's list. Its label is untouched as well.
        Assert.Equal(1, buy.onClick.handlerCount);
        Assert.Equal("Buy", buy.label!.text);
        Assert.Equal(new[] { "Buy 0", "Buy 1" }, UiTestDriver.VisibleTexts());
    }
}
