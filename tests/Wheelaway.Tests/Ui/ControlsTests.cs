/*
 * Plays the Controls screen in a headless host to check how key and pad bindings are changed,
 * stored and recovered. One test rebinds through the panel in a first host, quits, and reads the
 * result in a second host on the same data folder. The other writes a settings file by hand, lets
 * GameSettings.current load it, and compares the bindings, the copy kept aside and the log with
 * what that content should give. The bindings, the data path and the log are reached through
 * static members, so each test makes its host before touching them.
 */
namespace Wheelaway.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Scenes;
using Wheelaway.Ui;

/// <summary>The Controls screen: rebinding by pressing, kept in settings.json, a damaged mapping kept aside.</summary>
public class ControlsTests
{
    /// <summary>
    /// Worked out at each use, because the data folder is that of the host now running.
    /// </summary>
    static string SettingsPath => Path.Combine(App.persistentDataPath, GameSettings.k_FileName);

    static void OpenControls(HeadlessHost host)
    {
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.Main);
        // The limit turns a scene that never comes up into a failed assertion instead of an
        // endless wait.
        Assert.True(host.RunUntil(() => UiTestDriver.IsShown("SettingsButton"), 600));
        Assert.True(UiTestDriver.Press("SettingsButton"));
        host.Step(2);
        Assert.True(UiTestDriver.Press("ControlsButton"), UiTestDriver.lastProblem);
        host.Step(2);
        Assert.True(UiTestDriver.IsShown("ControlsPopup"));
    }

    [Fact]
    public void A_binding_changes_by_pressing_the_new_key_or_button_and_is_kept_for_the_next_start()
    {
        string dir = Directory.CreateTempSubdirectory("wheelaway-controls").FullName;
        try
        {
            using (var host = new HeadlessHost(dir))
            {
                OpenControls(host);
                var input = ScriptedInput.Install();
                // The press and the key after it fall in different frames, so the panel is already
                // showing its waiting text when the key arrives.
                Assert.True(UiTestDriver.Press("JumpChange"));
                host.Step();
                Assert.Equal(ControlsPanel.Waiting, UiTestDriver.TextOf("JumpKeys"));
                // While it waits, Esc gives up: nothing changes, no question, the panel stays.
                input.PressKey(Key.Escape);
                host.Step(2);
                Assert.Equal(InputBindings.DefaultKeys(InputAction.Jump), Input.bindings.KeysOf(InputAction.Jump));
                Assert.True(UiTestDriver.IsShown("ControlsPopup"));
                Assert.False(UiTestDriver.IsShown("QuitConfirm"));

                Assert.True(UiTestDriver.Press("JumpChange"));
                host.Step();
                // The key waited for is the action's, and nothing else hears it (K would keep riding on a question).
                input.PressKey(Key.K);
                host.Step(2);
                // The new key replaces the action's whole list; the default keys are not kept
                // beside it.
                Assert.Equal(new[] { Key.K }, Input.bindings.KeysOf(InputAction.Jump));
                Assert.Equal("K", UiTestDriver.TextOf("JumpKeys"));
                Assert.True(UiTestDriver.Press("UsePowerupChange"));
                host.Step();
                input.PressPad(PadButton.Y);
                host.Step(2);
                Assert.Equal(new[] { PadButton.Y }, Input.bindings.PadsOf(InputAction.UsePowerup));
                // Switches steerWithResistance on, which the second host checks.
                Assert.True(UiTestDriver.Press("SteeringButton"));
                host.Step();
                // The step after the request lets the host act on the quit before it is disposed.
                App.Quit();
                host.Step();
            }
            using (var again = new HeadlessHost(dir))
            {
                // Read for its effect: the settings are loaded here, before the bindings are
                // compared.
                _ = GameSettings.current;
                Assert.Equal(new[] { Key.K }, Input.bindings.KeysOf(InputAction.Jump));
                Assert.Equal(new[] { PadButton.Y }, Input.bindings.PadsOf(InputAction.UsePowerup));
                // An action nobody rebound must still count as default after the reload.
                Assert.True(Input.bindings.IsDefault(InputAction.LaneLeft));
                Assert.True(GameSettings.current.steerWithResistance);
                Assert.Contains("\"Key.K\"", File.ReadAllText(SettingsPath));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The flag has three values. True: only the mapping is dropped and speedScale stays 2. False:
    /// the whole file is given up and speedScale is back at 1. Null: the mapping is valid, so
    /// nothing is set aside or logged.
    /// </summary>
    [Theory]
    [InlineData("{ \"controls\": { \"Fly\": [\"Key.F\"] }, \"speedScale\": 2 }", true)]
    [InlineData("{ \"controls\": { \"Jump\": [\"Key.Banana\"] }, \"speedScale\": 2 }", true)]
    [InlineData("{ \"controls\": { \"Jump\": [\"Pad.Q\"] }, \"speedScale\": 2 }", true)]
    [InlineData("{ \"controls\": { \"Jump\": [null] }, \"speedScale\": 2 }", true)]
    // Not even a mapping: the whole file is damage, as any unreadable settings file is.
    [InlineData("{ \"controls\": [1, 2], \"speedScale\": 2 }", false)]
    [InlineData("{ \"controls\": { \"Jump\": [\"Key.J\", \"Pad.Y\"] }, \"speedScale\": 2 }", null)]
    public void A_damaged_mapping_is_kept_aside_and_the_default_controls_apply(string json, bool? othersKept)
    {
        using var host = new HeadlessHost();
        // The file has to be in place before the first read of GameSettings.current in this host.
        File.WriteAllText(SettingsPath, json);
        var settings = GameSettings.current;
        var jump = Input.bindings.KeysOf(InputAction.Jump);
        if (othersKept == null)
        {
            Assert.Equal(new[] { Key.J }, jump);
            Assert.Equal(new[] { PadButton.Y }, Input.bindings.PadsOf(InputAction.Jump));
            Assert.False(File.Exists(SettingsPath + ".unreadable"));
            Assert.Empty(Log.Errors);
            return;
        }
        Assert.Equal(InputBindings.DefaultKeys(InputAction.Jump), jump);
        // The copy must hold the very text that was written, so the player can still recover it.
        Assert.Equal(json, File.ReadAllText(SettingsPath + ".unreadable"));
        Assert.Single(Log.Errors);
        Assert.Equal(othersKept.Value ? 2f : 1f, settings.speedScale);
        // The file left behind holds the other settings and no damage to tell again at the next start.
        var again = GameSettings.Load(SettingsPath);
        Assert.Null(again.controls);
        Assert.Equal(othersKept.Value ? 2f : 1f, again.speedScale);
    }
}
