/*
 * Runs the layout check over one small screen, changed in a single way per case, and tests the
 * contrast formula by itself. Each row of Cases carries an action that the test calls with the
 * canvas and the panel once both exist. After one more frame LayoutCheck.Problems is asked what is
 * wrong, and its messages are matched against the row's expected words. A row with null expects no
 * problem at all, which pins down what the check must leave alone.
 */
using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>
/// The layout check on a small screen: a dark panel with a white title in the middle of an
/// 800×600 window, and one thing added to it per case.
/// </summary>
public class LayoutCheckTests
{
    static readonly Color k_Panel = new(0.06f, 0.08f, 0.14f, 1);

    /// <summary>
    /// Takes the centre as an offset from the parent's centre. Two of these at (-40, -80) and (40,
    /// -90) share an area 80 wide and 40 high; one at x 200 on the canvas spans 120 to 280, half
    /// beyond the panel's edge at 200.
    /// </summary>
    static Button Button(Transform parent, float x, float y) =>
        UiBuild.Button(parent, "B", UiBuild.Center, new Vector2(x, y), new Vector2(160, 50), "Go", null, 24, Color.white);

    /// <summary>
    /// The action's first argument is the canvas and its second the panel. What is added to the
    /// canvas comes after the panel and so lies over it, which the plate, overlay and popup cases
    /// rely on.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform>, string?> Cases => new()
    {
        { "nothing added", (_, _) => { }, null },
        { "a line longer than its panel", (_, p) => UiBuild.Label(p, "Long", UiBuild.Center, new Vector2(0, -60), new Vector2(380, 40),
            "This line of text is far too long for the panel it is on", 30, color: Color.white).wrap = false, "runs outside panel" },
        { "two texts in one place", (_, p) => UiBuild.Label(p, "Again", UiBuild.Top, new Vector2(0, -12), new Vector2(380, 50), "Title", 40,
            color: Color.white), "overlaps text \"Title\"" },
        { "two buttons on top of each other", (_, p) => { Button(p, -40, -80); Button(p, 40, -90); }, "overlaps control" },
        { "grey words on the dark panel", (_, p) => UiBuild.Label(p, "Dim", UiBuild.Center, Vector2.Zero, new Vector2(380, 40), "Hard to read", 24,
            color: new Color(0.3f, 0.3f, 0.35f, 1)), "has contrast" },
        { "a see-through panel", (_, p) => p.sceneObject.GetComponent<Image>()!.color = k_Panel with { a = 0.6f }, "see-through" },
        { "a button cut by the window's edge", (c, _) => UiBuild.Button(c, "Edge", UiBuild.Right, new Vector2(60, 0), new Vector2(160, 50),
            "Edge", null, 24, Color.white), "outside the 800x600 window" },
        { "a plate over half the title", (c, _) => UiBuild.Image(c, "Plate", UiBuild.Center, new Vector2(40, 125), new Vector2(200, 40), Color.black),
            "is partly covered" },
        { "a button half on the panel", (c, _) => Button(c, 200, 0), "sticks out over panel" },
        { "an overlay over the title", (c, _) => UiBuild.Label(c, "Banner", UiBuild.Center, new Vector2(0, 125), new Vector2(380, 50), "Title", 40,
            color: Color.white).sceneObject.AddComponent<UiOverlay>(), null },
        { "a field too narrow for its text", (_, p) => UiBuild.InputField(p, "Name", UiBuild.Center, new Vector2(0, -40), new Vector2(160, 40))
            .text = "A name far too long for the field", "is cut short" },
        { "a popup whose edge cuts a dimmed text", (c, _) =>
            {
                // The popup spans x 0 to 200 from the centre, so its left edge runs through the
                // middle of the title, which still shows through the 0.6 dimmer.
                var dim = UiBuild.Panel(c, "Dim", new Color(0, 0, 0, 0.6f));
                UiBuild.Image(dim.transform, "Popup", UiBuild.Center, new Vector2(100, 0), new Vector2(200, 400), k_Panel);
            }, "is cut by panel" },
        { "the same popup over a dimmer that leaves nothing readable", (c, _) =>
            {
                // Only the dimmer's alpha differs from the case above: at 0.86 the title is too
                // faint to count as cut text.
                var dim = UiBuild.Panel(c, "Dim", new Color(0, 0, 0, 0.86f));
                UiBuild.Image(dim.transform, "Popup", UiBuild.Center, new Vector2(100, 0), new Vector2(200, 400), k_Panel);
            }, null },
        { "a popup over a muddle", (c, p) =>
            {
                // The same two buttons are a fault in an earlier case. Here the 500 by 400 popup
                // covers the whole 400 by 300 panel, so the overlap beneath must not be reported.
                Button(p, -40, -80);
                Button(p, 40, -90);
                var dim = UiBuild.Panel(c, "Dim", new Color(0, 0, 0, 0.6f));
                var popup = UiBuild.Image(dim.transform, "Popup", UiBuild.Center, Vector2.Zero, new Vector2(500, 400), k_Panel);
                UiBuild.Label(popup.transform, "Question", UiBuild.Center, Vector2.Zero, new Vector2(460, 60), "Quit?", 40, color: Color.white);
            }, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_screen_reads_at_a_glance_or_the_check_says_why_not(string what, Action<Transform, Transform> add, string? fault)
    {
        using var host = new HeadlessHost();
        // The window gets the same size as the canvas built below, so the sizes in the cases are
        // window pixels.
        ScriptedInput.Install().ScreenSize(800, 600);
        host.Step();
        var canvas = UiBuild.Canvas("Canvas", new Vector2(800, 600)).transform;
        var panel = UiBuild.Image(canvas, "Panel", UiBuild.Center, Vector2.Zero, new Vector2(400, 300), k_Panel).transform;
        UiBuild.Label(panel, "Title", UiBuild.Top, new Vector2(0, -10), new Vector2(380, 50), "Title", 40, color: Color.white);
        add(canvas, panel);
        host.Step();

        var problems = LayoutCheck.Problems(new Color(0.55f, 0.75f, 0.95f, 1));
        // A null fault needs an empty list, while a named one needs just one message containing
        // it, so other problems may stand beside it.
        if (fault == null) Assert.True(problems.Count == 0, $"{what}: {string.Join("; ", problems)}");
        else Assert.True(problems.Exists(p => p.Contains(fault, StringComparison.Ordinal)), $"{what}: {string.Join("; ", problems)}");
    }

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05) in luminance: white on black is 1.05 / 0.05
    /// = 21, and grey 0.46 has luminance of about 0.179, giving 1.05 / 0.229, or 4.6.
    /// </summary>
    [Theory]
    // Black on white is the most there is; the usual 4.5:1 sits between these greys.
    [InlineData(0f, 1f, 21f)]
    [InlineData(0.46f, 1f, 4.6f)]
    [InlineData(0.5f, 0.5f, 1f)]
    public void Contrast_is_the_ratio_of_relative_luminances(float a, float b, float ratio) =>
        Assert.Equal(ratio, LayoutCheck.Contrast(new Color(a, a, a, 1), new Color(b, b, b, 1)), 1);
}
