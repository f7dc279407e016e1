/*
 * Walks the immediate-mode panel for a DeviceHandle through one whole session on the simulator in
 * LE mode: idle, connecting without a name, scanning, picking, connecting, disconnecting and
 * enabling Bluetooth again. A small component draws the panel each time its GUI runs, and the test
 * presses buttons by caption. Frames are stepped after a press so that the panel is redrawn before
 * its text is read.
 */
namespace Wheelaway.Tests;

using Wheelaway.Examples;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;

public class DeviceHandlePanelTests
{
    sealed class Panel : Component
    {
        /// <summary>
        /// Set only after AddComponent has returned the component, so OnGUI has to accept null and
        /// draw nothing until then.
        /// </summary>
        public DeviceHandle? handle;
        readonly DeviceHandlePanel m_Panel = new();
        protected override void OnGUI()
        {
            if (handle != null) m_Panel.Draw(handle);
        }
    }

    [Fact]
    public void The_panel_shows_the_link_and_its_buttons_scan_pick_a_device_and_connect()
    {
        using var host = new HeadlessHost();
        Bluetooth.bleMode = true;
        var h = DeviceHandle.Create();
        new SceneObject("panel").AddComponent<Panel>().handle = h;
        host.Step();
        Assert.True(UiTestDriver.ShowsText("(no device): idle"));
        Assert.True(UiTestDriver.ShowsText("simulated · LE · on"));

        UiTestDriver.PressGuiButton("Connect");
        host.Step(2);
        Assert.True(UiTestDriver.ShowsText("No device name is set"));

        UiTestDriver.PressGuiButton("Scan");
        Assert.True(host.RunUntil(() => h.lastScan.Count > 0, 120));
        host.Step();
        // Picking an entry gives the handle its device name but does not connect. The same Connect
        // button that complained about the missing name works afterwards.
        UiTestDriver.PressGuiButton("Elliptical -52");
        host.Step();
        UiTestDriver.PressGuiButton("Connect");
        Assert.True(host.RunUntil(() => h.isConnected, 60));
        host.Step();
        Assert.True(UiTestDriver.ShowsText("Elliptical: connected"));
        UiTestDriver.PressGuiButton("Disconnect");
        host.Step(2);
        Assert.False(h.isConnected);

        Bluetooth.simulated!.SetEnabled(false);
        host.Step();
        UiTestDriver.PressGuiButton("Enable");
        host.Step(2);
        Assert.True(h.isBluetoothEnabled);
    }
}
