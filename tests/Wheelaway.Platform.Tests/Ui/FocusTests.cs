using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>The focus of the keys and the pad, the panels that hold them, and the pad's buttons read like keys.</summary>
public class FocusTests
{
    static readonly Vector2 k_Ref = new(800, 600);

    /// <summary>
    /// A screen of four buttons in a square (A B over C D) that asks for the focus on A, with a
    /// popup (Ok and Close, Close its back) that B opens and that covers A exactly where its Ok lies.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ScriptedInput input = ScriptedInput.Install();
        public readonly Dictionary<string, int> clicks = new();
        public readonly Dictionary<string, Button> buttons = new();
        public readonly SceneObject popup;
        public readonly Slider slider;

        public Rig()
        {
            input.ScreenSize((int)k_Ref.X, (int)k_Ref.Y);
            var canvas = UiBuild.Canvas("Screen", k_Ref);
            Add(canvas.transform, "A", new(-150, 100));
            Add(canvas.transform, "B", new(150, 100));
            Add(canvas.transform, "C", new(-150, -100));
            Add(canvas.transform, "D", new(150, -100));
            slider = UiBuild.Slider(canvas.transform, "Volume", UiBuild.Center, new(0, -220), new(300, 30), 0.5f, Color.white);
            var screen = canvas.sceneObject.AddComponent<FocusScope>();
            screen.modal = false;
            screen.first = buttons["A"];

            popup = UiBuild.Panel(canvas.transform, "Popup", new Color(0, 0, 0, 0.5f)).sceneObject;
            var scope = popup.AddComponent<FocusScope>();
            Add(popup.transform, "Ok", new(-150, 100));
            scope.back = Add(popup.transform, "Close", new(150, -100));
            buttons["Close"].onClick.AddListener(() => popup.SetActive(false));
            buttons["B"].onClick.AddListener(() => popup.SetActive(true));
            popup.SetActive(false);
            host.Step();
        }

        Button Add(Transform parent, string name, Vector2 at)
        {
            clicks[name] = 0;
            return buttons[name] = UiBuild.Button(parent, name, UiBuild.Center, at, new(200, 100), name, () => clicks[name]++);
        }

        public string? focused => Ui.focused?.name;

        public void Key(Key k)
        {
            input.PressKey(k);
            host.Step(2);
        }

        public void Pad(PadButton b)
        {
            input.PressPad(b);
            host.Step(2);
        }

        public void Dispose() => host.Dispose();
    }

    [Theory]
    // Keys and pad alike: the arrows (D-pad) move to the neighbour that way, Tab goes round in order.
    [InlineData("Right", "B")]
    [InlineData("Down", "C")]
    [InlineData("Down Right", "D")]
    [InlineData("Left", "A")]
    [InlineData("Up", "A")]
    [InlineData("Tab Tab Tab", "D")]
    [InlineData("Tab Tab Tab Tab Tab", "A")]
    [InlineData("pad:DPadRight pad:DPadDown", "D")]
    [InlineData("pad:StickDown", "C")]
    public void The_arrows_the_pad_and_Tab_move_one_focus_over_the_screen(string moves, string expected)
    {
        using var rig = new Rig();
        Assert.Equal("A", rig.focused);
        foreach (var m in moves.Split(' '))
        {
            if (m.StartsWith("pad:", StringComparison.Ordinal)) rig.Pad(Enum.Parse<PadButton>(m[4..]));
            else rig.Key(Enum.Parse<Key>(m));
            if (m == "pad:StickDown") rig.input.PadStick(Vector2.Zero);
        }
        Assert.Equal(expected, rig.focused);
        Assert.All(rig.clicks.Values, c => Assert.Equal(0, c));
    }

    [Fact]
    public void A_panel_holds_the_focus_and_the_keys_until_Back_closes_it_and_the_focus_goes_back_to_its_opener()
    {
        using var rig = new Rig();
        rig.Key(Key.Right);
        rig.Key(Key.Enter);
        Assert.True(rig.popup.activeSelf);
        Assert.Equal(1, rig.clicks["B"]);
        // The focus starts on the panel and stays in it: Tab goes round its two buttons only.
        Assert.Equal("Ok", rig.focused);
        rig.Key(Key.Tab);
        Assert.Equal("Close", rig.focused);
        rig.Key(Key.Tab);
        Assert.Equal("Ok", rig.focused);
        Assert.True(Ui.panelOpen);
        Assert.False(Ui.TakesKeys(rig.buttons["A"].sceneObject));
        Assert.True(Ui.TakesKeys(rig.buttons["Ok"].sceneObject));

        // Back (the pad's B) presses the panel's back button; the focus is where it was before.
        rig.Pad(PadButton.B);
        Assert.False(rig.popup.activeSelf);
        Assert.Equal("B", rig.focused);
        // Esc does the same on a panel, and is taken: the screen beneath does not hear it.
        rig.Pad(PadButton.A);
        Assert.True(rig.popup.activeSelf);
        rig.input.PressKey(Key.Escape);
        rig.host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.False(rig.popup.activeSelf);
        Assert.Equal((0, 2, 2), (rig.clicks["Ok"], rig.clicks["B"], rig.clicks["Close"]));
    }

    [Theory]
    // A second click on the spot of the button that opened the panel, within the panel's first
    // moment, does not choose what lies there on the panel; a click after that moment does.
    [InlineData(3, 0)]
    [InlineData(30, 1)]
    public void A_panel_just_opened_ignores_presses_for_a_moment(int framesLater, int okClicks)
    {
        using var rig = new Rig();
        rig.popup.SetActive(true);
        rig.host.Step(framesLater);
        var ok = UiTestDriver.TapPoint("Ok")!.Value;
        // Pressed and released within one frame: a click as any other.
        rig.input.TouchDown(ok).TouchUp(ok);
        rig.host.Step(3);
        Assert.Equal(okClicks, rig.clicks["Ok"]);
    }

    [Fact]
    public void The_pointer_over_a_control_gives_it_the_focus_and_the_ring_is_drawn_around_it()
    {
        using var rig = new Rig();
        var d = UiTestDriver.TapPoint("D")!.Value;
        rig.input.Scroll(d, 0);
        rig.host.Step(2);
        Assert.Equal("D", rig.focused);
        var rect = rig.buttons["D"].GetComponent<RectTransform>()!.screenRect;
        // Drawn outside the control on all four sides.
        var ring = Ui.GetDrawList().Where(c => c.kind == UiDrawKind.Frame && (c.rect.x < rect.x || c.rect.y < rect.y)).ToList();
        Assert.NotEmpty(ring);
        Assert.True(ring.Min(c => c.rect.x) < rect.x && ring.Max(c => c.rect.x + c.rect.width) > rect.x + rect.width);
    }

    [Fact]
    public void Left_and_right_on_a_slider_move_its_value()
    {
        using var rig = new Rig();
        rig.Key(Key.Down);
        rig.Key(Key.Down);
        Assert.Equal("Volume", rig.focused);
        rig.Key(Key.Right);
        Assert.Equal(0.6f, rig.slider.value, 3);
        rig.Pad(PadButton.DPadLeft);
        rig.Pad(PadButton.DPadLeft);
        Assert.Equal(0.4f, rig.slider.value, 3);
    }

    [Fact]
    public void A_screen_that_asks_for_no_focus_takes_no_arrows()
    {
        using var host = new HeadlessHost();
        var input = ScriptedInput.Install();
        var canvas = UiBuild.Canvas("Run", k_Ref);
        UiBuild.Button(canvas.transform, "Arrow", UiBuild.Center, Vector2.Zero, new(100, 100), "");
        host.Step();
        input.PressKey(Key.Left);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Left));
        Assert.Null(Ui.focused);
    }

    [Theory]
    // The last name shown chosen whole: a character replaces it, Backspace empties it, Enter keeps it.
    [InlineData("a", "a")]
    [InlineData("\b", "")]
    [InlineData("\n", "Scraggles")]
    [InlineData("\bAda", "Ada")]
    public void A_field_that_chooses_its_text_on_focus_is_replaced_by_typing_and_kept_by_Enter(string typed, string expected)
    {
        using var host = new HeadlessHost();
        ScriptedInput.Install();
        var canvas = UiBuild.Canvas("Canvas", k_Ref);
        var field = UiBuild.InputField(canvas.transform, "Name", UiBuild.Center, Vector2.Zero, new(300, 50), "Your name", characterLimit: 9);
        field.selectAllOnFocus = true;
        field.text = "Scraggles";
        field.ActivateInputField();
        Assert.True(field.allSelected);
        Assert.True(field.atLimit);
        host.Step();
        field.Type(typed);
        Assert.Equal(expected, field.text);
        Assert.False(field.allSelected);
    }

    [Fact]
    public void Pad_buttons_read_like_keys_and_the_stick_leans_as_buttons_without_flicker()
    {
        using var host = new HeadlessHost();
        var input = ScriptedInput.Install();
        // Pressed and released between two frames: still a press.
        input.PressPad(PadButton.A);
        host.Step();
        Assert.True(Input.GetPadButtonDown(PadButton.A));
        Assert.True(Input.GetActionDown(InputAction.Accept));
        host.Step();
        Assert.False(Input.GetPadButton(PadButton.A));

        var leans = new List<bool>();
        foreach (float x in new[] { 0.2f, 0.6f, 0.4f, 0.6f, 0.25f, 0.7f })
        {
            input.PadStick(new Vector2(x, 0));
            host.Step();
            leans.Add(Input.GetPadButtonDown(PadButton.StickRight));
        }
        // Pressed past half way, held at 0.4, let go under 0.3 and pressed again.
        Assert.Equal(new[] { false, true, false, false, false, true }, leans);

        // A rebound action answers to its new button only; taking it leaves nothing for later readers.
        Input.bindings.SetPads(InputAction.Jump, PadButton.Y);
        input.PressPad(PadButton.DPadUp).PressPad(PadButton.Y);
        host.Step();
        Assert.True(Input.GetActionDown(InputAction.Jump));
        Input.TakeAction(InputAction.Jump);
        Assert.False(Input.GetActionDown(InputAction.Jump));
        Assert.True(Input.GetPadButtonDown(PadButton.DPadUp));
    }
}
