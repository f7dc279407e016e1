namespace Wheelaway.Tests;

using Wheelaway.Flow;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;

/// <summary>
/// Every screen and panel with the keys alone, and with a gamepad alone: each control must be
/// reachable by moving the focus, and the whole round (panels opened and closed, a purchase, a
/// run paused, resumed and quit, a ride exported, game over) must be possible.
/// </summary>
public class HandsOnlyTests
{
    /// <summary>A rider's hands: the keys, or the pad's D-pad and buttons, never the mouse.</summary>
    sealed class Hands
    {
        readonly HeadlessHost m_Host;
        readonly ScriptedInput m_Input;
        readonly bool m_Pad;

        public Hands(HeadlessHost host, ScriptedInput input, bool pad)
        {
            m_Host = host;
            m_Input = input;
            m_Pad = pad;
        }

        public void Press(Key key, PadButton button)
        {
            if (m_Pad) m_Input.PressPad(button);
            else m_Input.PressKey(key);
            m_Host.Step(3);
        }

        public void Accept() => Press(Key.Enter, PadButton.A);
        public void Back() => Press(Key.Backspace, PadButton.B);
        public void Pause() => Press(Key.P, PadButton.Start);

        void Move(int axis, float sign)
        {
            if (axis == 0) Press(sign < 0 ? Key.Left : Key.Right, sign < 0 ? PadButton.DPadLeft : PadButton.DPadRight);
            else Press(sign < 0 ? Key.Up : Key.Down, sign < 0 ? PadButton.DPadUp : PadButton.DPadDown);
        }

        static Rect RectOf(Component c) => c.GetComponent<RectTransform>()!.screenRect;

        /// <summary>Moves the focus to <paramref name="target"/> with the arrows (the D-pad), or fails saying where it got stuck.</summary>
        public void FocusOn(Selectable target)
        {
            var visited = new HashSet<Selectable>();
            for (int step = 0; step < 40; step++)
            {
                if (!target.sceneObject.activeInHierarchy) return;   // gone meanwhile
                var here = Ui.focused;
                Assert.True(here != null, $"nothing has the focus on the way to {target.name}");
                if (ReferenceEquals(here, target)) return;
                visited.Add(here!);
                var d = RectOf(target).center - RectOf(here!).center;
                var tries = new List<(int axis, float sign)>();
                if (MathF.Abs(d.X) >= MathF.Abs(d.Y)) { tries.Add((0, d.X)); if (d.Y != 0) tries.Add((1, d.Y)); }
                else { tries.Add((1, d.Y)); if (d.X != 0) tries.Add((0, d.X)); }
                tries.AddRange(new[] { (1, -1f), (1, 1f), (0, -1f), (0, 1f) });
                bool moved = false;
                foreach (var (axis, sign) in tries)
                {
                    Move(axis, sign);
                    if (Ui.focused is { } now && !ReferenceEquals(now, here) && (!visited.Contains(now) || ReferenceEquals(now, target)))
                    {
                        moved = true;
                        break;
                    }
                    // Back to where it was before the next try.
                    if (!ReferenceEquals(Ui.focused, here)) Ui.SetFocus(here);
                }
                Assert.True(moved, $"{target.name} ({target.sceneObject.activeInHierarchy} {RectOf(target)}) cannot be reached from {here!.name} {RectOf(here!)}");
            }
            Assert.Fail($"{target.name} was not reached in 40 moves");
        }

        public void FocusOn(string name) => FocusOn(UiTestDriver.Find<Selectable>(name) ?? throw new InvalidOperationException(name + " not found"));

        public void Choose(string name)
        {
            FocusOn(name);
            Accept();
        }

        /// <summary>Every control that shows and works under <paramref name="root"/> (not in a panel over it) can take the focus.</summary>
        public void EveryControlReachable(SceneObject root)
        {
            var controls = root.GetComponentsInChildren<Selectable>()
                .Where(s => s.navigable && s.IsInteractable() && s.sceneObject.activeInHierarchy && RectOf(s).width > 0
                            && InnermostPanel(s) == InnermostPanel(root.GetComponent<Component>() ?? s, root))
                .ToList();
            Assert.NotEmpty(controls);
            var start = Ui.focused;
            // A control that went away meanwhile (Connect, once connected) is not there to reach.
            foreach (var c in controls)
                if (c.IsAlive && c.sceneObject.activeInHierarchy && c.IsInteractable()) FocusOn(c);
            if (start != null) FocusOn(start);
        }

        static FocusScope? InnermostPanel(Component c, SceneObject? root = null)
        {
            for (var t = (root ?? c.sceneObject).transform; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<FocusScope>() is { modal: true, isActiveAndEnabled: true } s) return s;
            return null;
        }

        public void EveryControlReachable(string rootName) =>
            EveryControlReachable((UiTestDriver.Find<RectTransform>(rootName) ?? throw new InvalidOperationException(rootName + " not found")).sceneObject);
    }

    static string State => GameManager.instance!.topState!.GetName();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_screen_and_panel_can_be_used_with_the_keys_or_a_pad_alone(bool pad)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Start);
        var input = ScriptedInput.Install();
        var hands = new Hands(host, input, pad);
        host.Step(2);

        // The terms: the focus starts on Accept.
        Assert.Equal("AcceptTerms", Ui.focused?.name);
        hands.EveryControlReachable("TermsNotice");
        hands.Accept();
        Assert.False(UiTestDriver.IsShown("TermsNotice"));

        // The start screen and the device picker.
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("StartButton"), 300));
        hands.EveryControlReachable("StartCanvas");
        hands.Choose("DevicesButton");
        Assert.True(UiTestDriver.IsShown("TrainerPicker"));
        host.RunUntil(() => UiTestDriver.IsShown("PickerRow0"), 300);
        hands.EveryControlReachable("TrainerPicker");
        hands.Back();
        Assert.False(UiTestDriver.IsShown("TrainerPicker"));
        hands.Choose("StartButton");
        host.Step(2);
        Assert.Equal(GameScenes.Main, Scenes.active.name);

        // The loadout and each of its panels.
        Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 1200));
        Assert.Equal("RunButton", Ui.focused?.name);
        hands.EveryControlReachable("LoadoutCanvas");
        foreach (var (button, panel) in new[] { ("LeaderboardButton", "LoadoutLeaderboard"), ("MissionsButton", "MissionsPopup"), ("RidesButton", "RidesPopup") })
        {
            hands.Choose(button);
            Assert.True(UiTestDriver.IsShown(panel), panel);
            if (panel != "RidesPopup") hands.EveryControlReachable(panel);
            hands.Back();
            Assert.False(UiTestDriver.IsShown(panel), panel);
            Assert.Equal(button, Ui.focused?.name);
        }

        hands.Choose("SettingsButton");
        Assert.True(UiTestDriver.IsShown("SettingsPopup"));
        hands.EveryControlReachable("SettingsPopup");
        var master = UiTestDriver.Find<Slider>("MasterSlider")!;
        float before = master.value;
        hands.FocusOn(master);
        hands.Press(Key.Left, PadButton.DPadLeft);
        Assert.True(master.value < before);
        hands.Choose("ControlsButton");
        Assert.True(UiTestDriver.IsShown("ControlsPopup"));
        hands.EveryControlReachable("ControlsPopup");
        hands.Back();
        Assert.False(UiTestDriver.IsShown("ControlsPopup"));
        hands.Choose("DeleteDataButton");
        Assert.True(UiTestDriver.IsShown("DeleteConfirmation"));
        Assert.Equal("DenyDelete", Ui.focused?.name);
        hands.EveryControlReachable("DeleteConfirmation");
        hands.Back();
        Assert.False(UiTestDriver.IsShown("DeleteConfirmation"));
        hands.Back();
        Assert.False(UiTestDriver.IsShown("SettingsPopup"));

        // The shop: a purchase, and back.
        var data = PlayerData.instance!;
        data.coins = 5000;
        hands.Choose("ShopButton");
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("ShopPanel"), 300));
        host.Step(20);
        hands.Press(Key.Down, PadButton.DPadDown);
        hands.Accept();
        Assert.True(data.coins < 5000, "nothing was bought");
        hands.Back();
        Assert.True(host.RunUntil(() => !UiTestDriver.IsShown("ShopPanel") && UiTestDriver.IsShown("RunButton"), 300));

        // A run: pause, resume, pause, quit the run.
        hands.Choose("RunButton");
        Assert.Equal("Game", State);
        Bluetooth.simulated!.trainer!.SetCruise(true);
        var game = (GameState)GameManager.instance!.FindState("Game")!;
        Assert.True(host.RunUntil(() => game.trackManager!.isMoving, 900));
        host.RunSeconds(3);
        hands.Pause();
        Assert.True(game.paused);
        Assert.Equal("ResumeButton", Ui.focused?.name);
        hands.EveryControlReachable("PauseMenu");
        hands.Accept();
        Assert.False(game.paused);
        hands.Pause();
        hands.Choose("QuitButton");
        Assert.True(host.RunUntil(() => State == "Loadout", 300));

        // The ride just ridden, exported from the Rides screen.
        Assert.True(host.RunUntil(() => UiTestDriver.Find<Button>("RunButton") is { interactable: true }, 600));
        hands.Choose("RidesButton");
        hands.Accept();
        var exports = Path.Combine(App.persistentDataPath, "exports");
        Assert.True(Directory.Exists(exports) && Directory.GetFiles(exports, "*.tcx").Length == 1, string.Join("\n", Log.Errors));
        hands.Back();
        Assert.False(UiTestDriver.IsShown("RidesPopup"));

        // The last life lost: the second chance, where only its own buttons take keys; then game over,
        // where the name field has the keyboard and Enter (the pad's A) keeps the name, then runs again.
        hands.Choose("RunButton");
        Assert.True(host.RunUntil(() => game.trackManager!.isMoving, 900));
        data.premium = 5;
        game.OpenGameOverPopup();
        host.Step(20);
        Assert.Equal("PremiumForLifeButton", Ui.focused?.name);
        hands.EveryControlReachable("GameOverPopup");
        hands.Choose("GameOverButton");
        Assert.True(host.RunUntil(() => State == "GameOver", 300));
        host.Step(2);
        Assert.Equal("NameField", Ui.focusedField?.name);
        if (!pad) input.Type("Ada");
        hands.Accept();
        Assert.Null(Ui.focusedField);
        Assert.Equal("RunAgainButton", Ui.focused?.name);
        hands.EveryControlReachable("GameOverCanvas");
        hands.Choose("FullLeaderboardButton");
        Assert.True(UiTestDriver.IsShown("FullLeaderboard"));
        hands.EveryControlReachable("FullLeaderboard");
        hands.Back();
        Assert.False(UiTestDriver.IsShown("FullLeaderboard"));
        hands.Choose("RideSummaryButton");
        Assert.Equal("Scores (Tab)", UiTestDriver.TextOf("RideSummaryButton"));
        // Back on the screen itself goes back to the loadout.
        hands.Back();
        Assert.True(host.RunUntil(() => State == "Loadout", 300));
        Assert.Equal(pad ? data.previousName : "Ada", data.highscores.Count > 0 ? data.highscores[0].name : data.previousName);
        Assert.False(host.hasQuit);
    }
}
