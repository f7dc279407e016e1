/*
 * Plays the Bluetooth example scenes through simulated devices and checks what they show, log and
 * send. An ExampleRig opens a scene by name, or none, and can take a callback that sets up the
 * simulated radio; tests then press buttons, run frames with Until or UntilLogged, and read the
 * rig's log. BLEServicesManager has no scene here, so the Manager helper adds it to an object of
 * its own. Transport, permissions, scripted input and the shared device handle are static, so a
 * test must arrange them before the example under test starts.
 */
namespace Wheelaway.Tests;

using Wheelaway.Examples;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>The Bluetooth LE example scenes and the serial console, against the simulated boards.</summary>
public class BleExampleTests
{
    /// <summary>
    /// The characteristic the HC-08 notifies on, in the long lower-case form in which it also
    /// appears in the log.
    /// </summary>
    const string k_Ffe1 = "0000ffe1-0000-1000-8000-00805f9b34fb";

    /// <summary>
    /// Follows one session from scan to disconnect: the list of devices, keyboard choice, a refused
    /// connection, then a working one with text sent both ways.
    /// </summary>
    [Fact]
    public void Demo_shows_27_of_30_devices_connects_to_the_one_pressed_and_echoes_the_console()
    {
        using var rig = new ExampleRig(nameof(Demo));
        var demo = UiTestDriver.Find<Demo>(nameof(Demo))!;
        rig.Press("Start Scanning");
        Assert.True(demo.isScanning);
        // The label changes with the next drawn frame, not with the press itself.
        rig.host.Step();
        Assert.True(UiTestDriver.ShowsText("Scanning..."));
        rig.Until(() => !demo.isScanning);
        Assert.Equal(30, demo.devices.Count);
        // Signal strengths are negative, so a device button reads like "HC-08 - -60", and " - -"
        // picks these buttons out of the visible texts.
        var labels = UiTestDriver.VisibleTexts().Where(t => t.Contains(" - -")).ToList();
        // Row by row in the order found; the ninth row lies below a 720-pixel screen.
        Assert.Equal(demo.devices.Take(24).Select(d => d.name + " - " + d.signalStrength), labels);
        // Three cells to a row put cell 24 first in the ninth row, at y 725, which is 5 pixels
        // below the screen. So 24 buttons are visible and cells 24 to 26 are not.
        Assert.Equal(720 + 5, SerialConsole.GridCell(24, 1280, 720).y);

        // The keys reach every one of the 27 buttons, and no further.
        var keys = ScriptedInput.Install();
        // Twelve presses down and four right go past the 9 by 3 grid on purpose. The choice must
        // stop at the last cell, 8 * 3 + 2 = 26, not wrap round or reach the three devices left
        // out.
        for (int i = 0; i < 12; i++) keys.PressKey(Key.Down).NextFrame().NextFrame();
        for (int i = 0; i < 4; i++) keys.PressKey(Key.Right).NextFrame().NextFrame();
        rig.host.Step(keys.pendingFrames + 1);
        Assert.True(UiTestDriver.ShowsText("Below the screen:\n" + demo.devices[26].name + " - "), "the chosen button off the screen is named on it");
        // A fresh script replaces the one already played, so pendingFrames counts only the Enter
        // press.
        keys = ScriptedInput.Install();
        keys.PressKey(Key.Enter);
        rig.host.Step(keys.pendingFrames + 1);
        Assert.Equal(demo.devices[26].name, demo.device!.deviceName);
        rig.Until(() => !demo.isConnecting);
        Assert.Contains("Connection lost", rig.log);   // a beacon takes no connections
        Assert.NotEqual("", demo.device.lastFailure);
        Assert.Contains(demo.device.lastFailure, rig.log);

        rig.Press("HC-08 - -60");
        Assert.True(demo.isConnecting);
        rig.Until(() => demo.device.isConnected);
        demo.tmp = "hello";
        rig.Press("Send");
        Assert.Equal("", demo.tmp);
        // The console marks sent text with ">" and received text with "<", each on a line of its
        // own.
        rig.Until(() => demo.data == "\n>hello\n<hello");
        demo.tmp = "café";
        rig.Press("Send");
        Assert.Contains("\"café\" went out as \"caf?\": '?' stands for each character ASCII lacks", rig.log);
        rig.Press("Disconnect");
        Assert.False(demo.device.isConnected);
        rig.host.Step();
        Assert.True(UiTestDriver.ShowsText("Start Scanning"));
    }

    [Fact]
    public void BLE_finds_the_board_computer_lists_its_services_and_follows_FFA1()
    {
        using var rig = new ExampleRig(nameof(BLE));
        Assert.Contains("android.permission.ACCESS_COARSE_LOCATION", Permissions.requested);
        // The first value arrives only after the services have been listed and the subscription
        // made, so once it is logged the lines checked below must be there already.
        rig.UntilLogged("New value : [count 1]");
        Assert.Contains("Service : [0000ffa0-0000-1000-8000-00805f9b34fb]", rig.log);
        Assert.Contains("Characteristic : [0000ffa1-0000-1000-8000-00805f9b34fb]", rig.log);
        Assert.Contains("Update valud for characteristic [0000ffa1-0000-1000-8000-00805f9b34fb] of service [0000ffa0-0000-1000-8000-00805f9b34fb]", rig.log);
        UiTestDriver.Find<BLE>(nameof(BLE))!.Write("hi");
        rig.UntilLogged("New value : [got hi]");

        // The board goes away: one line, and it looks for it again.
        var board = rig.sim.Find(SimExampleBoards.BoardComputerName)!;
        // Hidden before it is dropped, so the search that follows cannot find it at once. The 120
        // steps pass with nothing to find; reconnecting after that proves the search is still
        // going on.
        board.visible = false;
        board.Drop();
        rig.UntilLogged("Connection failed");
        rig.host.Step(120);
        board.visible = true;
        rig.Until(() => DeviceHandle.GetShared().isConnected);
        // Losing the board is an expected event, so it may be logged but not as an error.
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The one step lets the new component start. A different transport or other permission answers
    /// must be in place before this call.
    /// </summary>
    static BLEServicesManager Manager(ExampleRig rig)
    {
        var m = new SceneObject("BLEServicesManager").AddComponent<BLEServicesManager>();
        rig.host.Step();
        return m;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void BLEServicesManager_scans_again_on_an_empty_scan_and_connects_to_HC08_on_any_device(int devices, bool connects)
    {
        using var rig = new ExampleRig();
        // Replaces the rig's own radio, so rig.sim is not the one in use here and the test keeps
        // hold of sim and hc08 itself.
        var sim = new SimulatedTransport(withDefaultDevices: false);
        // With 0 there is no Gadget and HC-08 is hidden, so scans come back empty. With 1 both can
        // be seen, which is why the log then says 2.
        if (devices == 1) sim.Add(SimSerialModule.LowEnergy("Gadget", "02:00:00:00:00:01"));
        var hc08 = sim.Add(SimSerialModule.LowEnergy("HC-08", "A4:C1:38:5E:0C:08"));
        hc08.visible = devices == 1;   // reachable, but never seen by a scan unless one finds something
        Bluetooth.UseTransport(sim);
        Manager(rig);
        rig.host.RunSeconds(3);
        Assert.Equal(["HI"], rig.log.Take(1));
        if (!connects)
        {
            // At least four empty scans in three seconds show that it starts over each time
            // instead of giving up after the first.
            Assert.True(rig.log.Count(l => l == "FOund 0") >= 4);
            Assert.DoesNotContain("Connecting", rig.log);
            Assert.False(hc08.isConnected);
            return;
        }
        // The order matters: the names are listed before the connection is tried, and the target
        // is HC-08 although Gadget was found first.
        Assert.Equal(["HI", "FOund 2", "Gadget", "HC-08", "Connecting"], rig.log.Take(5));
        Assert.True(hc08.isConnected);
        Assert.Equal("HC-08", DeviceHandle.GetShared().deviceName);
        Assert.Contains("Connected", rig.log);
    }

    /// <summary>
    /// Checks the timer on both sides of its mark, then that it stands still without a link.
    /// </summary>
    [Fact]
    public void BLEServicesManager_writes_1234_every_five_seconds_of_connected_time_only()
    {
        using var rig = new ExampleRig();
        var m = Manager(rig);
        var hc08 = rig.Device<SimSerialModule>("HC-08");
        rig.Until(() => hc08.isConnected);
        double connectedAt = rig.sim.now;
        // Counts writes to the LED characteristic only; GattUuid.Same does the comparing, so the
        // test does not depend on how an identifier is written.
        int Writes() => hc08.writes.Count(w => GattUuid.Same(w.characteristic, BLEServicesManager.LedCharacteristic));
        // The running total is 4.9 s with no write, 5.1 s with one and 10.1 s with two.
        rig.host.RunSeconds(4.9f);
        Assert.Equal(0, Writes());
        rig.host.RunSeconds(0.2f);
        Assert.Equal(1, Writes());
        rig.host.RunSeconds(5);
        Assert.Equal(2, Writes());
        Assert.All(hc08.writes, w => Assert.Equal("1234", w.text));
        Assert.InRange(hc08.writes[1].time - hc08.writes[0].time, 4.95, 5.05);
        Assert.InRange(hc08.writes[0].time - connectedAt, 4.95, 5.1);

        // Twelve seconds would hold two more writes if the timer ran on. Instead it keeps its
        // value, compared to two decimals because a few frames may pass before the loss is
        // noticed.
        float held = m.timer;
        hc08.Drop();
        rig.UntilLogged("Connection failed");
        rig.host.RunSeconds(12);
        Assert.Equal(2, Writes());
        Assert.Equal(held, m.timer, 2);
    }

    [Fact]
    public void BLEServicesManager_logs_a_characteristic_change_by_name_and_first_byte_the_name_alone_when_empty()
    {
        using var rig = new ExampleRig();
        Manager(rig);
        var hc08 = rig.Device<SimSerialModule>("HC-08");
        // Waits for the subscription, since a notification reaches only a subscriber.
        rig.Until(() => hc08.IsSubscribed(k_Ffe1));
        // Two bytes are sent, but only the first is logged, as the decimal number 65. The empty
        // value that follows must not be indexed, and leaves the name alone.
        hc08.Notify(SimSerialModule.UartService, k_Ffe1, [65, 66]);
        hc08.Notify(SimSerialModule.UartService, k_Ffe1, []);
        rig.host.Step(2);
        Assert.Equal([k_Ffe1 + " 65", k_Ffe1], rig.log.TakeLast(2));
    }

    [Fact]
    public void BLEServicesManager_asks_for_the_three_permissions_and_logs_each_answer()
    {
        using var rig = new ExampleRig();
        // Permissions have to be set before Manager, because the requests go out as the component
        // starts. SCAN and ADVERTISE are matched by their endings; CONNECT falls through to
        // Granted.
        Permissions.isGranted = _ => false;
        Permissions.answer = p => p.EndsWith("SCAN") ? PermissionAnswer.Denied
            : p.EndsWith("ADVERTISE") ? PermissionAnswer.DeniedAndDontAskAgain : PermissionAnswer.Granted;
        Manager(rig);
        rig.host.Step(2);
        Assert.Equal(BLEServicesManager.BluetoothPermissions, Permissions.requested);
        // "HI" marks the set-up and comes after the third answer, even though two of the three
        // were refusals.
        Assert.Equal([
            "android.permission.BLUETOOTH_SCAN PermissionCallbacks_PermissionDenied",
            "android.permission.BLUETOOTH_ADVERTISE PermissionDeniedAndDontAskAgain",
            "android.permission.BLUETOOTH_CONNECT PermissionCallbacks_PermissionGranted",
            "HI"], rig.log.Take(4));

        // All held already: nothing is asked and it sets up at once.
        using var again = new ExampleRig();
        // Relies on a new rig bringing back held permissions and an empty list of requests.
        Manager(again);
        Assert.Empty(Permissions.requested);
        Assert.Equal("HI", again.log[0]);
    }

    [Fact]
    public void ScanSceneManager_finds_HC08_shows_what_it_sends_and_colours_the_link()
    {
        using var rig = new ExampleRig(nameof(ScanSceneManager));
        var m = UiTestDriver.Find<ScanSceneManager>(nameof(ScanSceneManager))!;
        Assert.Equal("start scan", m.text!.text);
        // Green stands for a live link, so the wait covers the scan, the match by name and the
        // connection.
        rig.Until(() => ExampleRig.ColorOf(m.sphere) == manager.Green);
        Assert.Equal("HC-08", m.text.text);
        Assert.Contains("FOUND!!", rig.log);
        Assert.Contains("Service : 0000ffe0-0000-1000-8000-00805f9b34fb", rig.log);
        rig.Press("Send text");
        // The reply is five characters with the codes 0 to 4, the first of them a null character,
        // so the text must not be cut at it.
        rig.Until(() => m.received_message == "\0\u0001\u0002\u0003\u0004");
        Assert.Equal(m.received_message, m.text.text);
        rig.Press("Disconnect");
        Assert.Equal(manager.Blue, ExampleRig.ColorOf(m.sphere));

        // Switched off under it: switched on again by the next frame, and the link is red.
        rig.Press("Connect");
        rig.Until(() => m.device!.isConnected);
        // Turning the radio off also ends the link. Two steps are enough for the example to notice
        // and switch it back on.
        rig.sim.SetEnabled(false);
        rig.host.Step(2);
        Assert.True(rig.sim.isEnabled);
        Assert.Equal(manager.Red, ExampleRig.ColorOf(m.sphere));
    }

    [Fact]
    public void ScanScene2_connects_its_second_handle_to_HC08_and_with_Bluetooth_off_turns_yellow()
    {
        using (var rig = new ExampleRig(nameof(ScanScene2)))
        {
            var m = UiTestDriver.Find<ScanScene2>(nameof(ScanScene2))!;
            Assert.Equal("start scan", m.text!.text);
            rig.Until(() => m.second!.isConnected);
            // The filter keeps just these two messages, so the comparison checks their order and
            // that each came once.
            Assert.Equal(["1 ended", "FOUND!!"], rig.log.Where(l => l is "1 ended" or "FOUND!!"));
            Assert.Equal("HC-08", m.text.text);
            Assert.Equal(manager.Green, ExampleRig.ColorOf(m.sphere));
            // The two handles must be separate objects: the second holds the link while the first
            // stays unconnected.
            Assert.NotSame(m.first, m.second);
            Assert.False(m.first!.isConnected);
        }
        // The radio is off from the start, and the scene has to show it without a further frame
        // being run.
        using (var rig = new ExampleRig(nameof(ScanScene2), sim => sim.SetEnabled(false)))
        {
            var m = UiTestDriver.Find<ScanScene2>(nameof(ScanScene2))!;
            Assert.Equal(manager.Yellow, ExampleRig.ColorOf(m.sphere));
            Assert.Equal("Bluetooth is off", m.text!.text);
        }
    }

    /// <summary>
    /// The heart rate is read as text from characteristic 2a37: after the flags byte comes 88, the
    /// character code of 'X', which is why the last wait looks for that letter.
    /// </summary>
    [Fact]
    public void ScanScene2_once_the_first_handle_is_up_finds_the_phone_and_follows_its_heart_rate()
    {
        using var rig = new ExampleRig(nameof(ScanScene2), sim => sim.Find("HC-08")!.visible = false);
        var m = UiTestDriver.Find<ScanScene2>(nameof(ScanScene2))!;
        rig.host.RunSeconds(1);
        // HC-08 is out of sight: the first handle keeps scanning; connect it by hand to the board computer.
        m.first!.deviceName = SimExampleBoards.BoardComputerName;
        rig.Press("Connect");
        rig.Until(() => m.second!.isConnected);
        // The second handle chose the phone by itself; the test named a device only for the first.
        Assert.Equal(SimExampleBoards.PhoneName, m.second!.deviceName);
        Assert.Contains(rig.log, l => l.StartsWith("2 ended "));
        // 88 beats a minute, after the flags byte.
        rig.Until(() => rig.log.Any(l => l.StartsWith("00002a37-0000-1000-8000-00805f9b34fb ") && l.Contains('X')));
    }

    /// <summary>
    /// With both HC-08 and the phone hidden, the second handle finds no target. Two "2 ended "
    /// lines prove that a new scan followed the first one, and the handle must still be
    /// unconnected.
    /// </summary>
    [Fact]
    public void ScanScene2_without_the_phone_in_sight_its_second_handle_scans_again()
    {
        using var rig = new ExampleRig(nameof(ScanScene2), sim =>
        {
            sim.Find("HC-08")!.visible = false;
            sim.Find(SimExampleBoards.PhoneName)!.visible = false;
        });
        var m = UiTestDriver.Find<ScanScene2>(nameof(ScanScene2))!;
        rig.host.RunSeconds(1);
        // The first handle has to be connected by hand, as in the test above, because the second
        // one starts scanning only after that.
        m.first!.deviceName = SimExampleBoards.BoardComputerName;
        rig.Press("Connect");
        rig.Until(() => rig.log.Count(l => l.StartsWith("2 ended ")) >= 2, 10);
        Assert.False(m.second!.isConnected);
    }
}
