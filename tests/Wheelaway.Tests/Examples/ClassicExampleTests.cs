/*
 * Drives each classic serial example scene as a rider would, by pressing its buttons and keys,
 * while the test plays the board through the simulated "HC-05". Each test builds its own
 * ExampleRig, optionally changing the simulator first, then alternates an action with a wait until
 * the scene's colours, console text or log show the result. The board's switches
 * acceptsConnections and paired choose how a connection attempt ends, and Emit and Drop stand for
 * incoming bytes and a lost link. Waiting matters because most results arrive some frames after
 * the press; what is asserted straight after an action must already hold by then.
 */
namespace Wheelaway.Tests;

using Wheelaway.Examples;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>The classic serial example scenes, driven through their controls against the simulated "HC-05" board.</summary>
public class ClassicExampleTests
{
    static SimSerialModule Hc05(ExampleRig rig) => rig.Device<SimSerialModule>("HC-05");

    [Fact]
    public void Scene1_connects_retrying_and_hands_its_link_to_Scene2_which_goes_back_when_it_is_lost()
    {
        // The board refuses before any scene is loaded, so the first attempt has to fail. The
        // retry line can then be seen before the board is allowed to accept.
        using var rig = new ExampleRig(setUp: sim => sim.Find("HC-05")!.acceptsConnections = false);
        Scenes.Load(ExampleScenes.Scene1);
        rig.UntilLogged("Failed to connect, retrying");
        Hc05(rig).acceptsConnections = true;
        rig.Until(() => Scenes.active.name == ExampleScenes.Scene2);
        rig.host.Step(2);
        var reader = UiTestDriver.Find<Scene2>("Scene2")!;
        // Scene2 must pick up the very handle Scene1 opened, found through the static Scene1.id.
        // An equal but separate handle would fail here.
        Assert.Same(DeviceHandle.GetById(Scene1.id), reader.device);
        Assert.True(reader.device!.isConnected);
        // Two newline-ended messages in one burst must count as two, which shows that the stream
        // is split on the newline and not counted per arrival.
        Hc05(rig).Emit("a\nb\n"u8.ToArray());
        rig.Until(() => reader.messages == 2);
        Assert.Equal(0, reader.device.available);   // read and dropped

        // The board still accepts connections after the drop, so going back to Scene1 is followed
        // by a new connection and Scene2 again, without any press.
        Hc05(rig).Drop();
        rig.Until(() => Scenes.active.name == ExampleScenes.Scene1);
        Assert.Contains("Disconnected", rig.log);
        rig.Until(() => Scenes.active.name == ExampleScenes.Scene2);
    }

    [Fact]
    public void LedOnOffManager_lights_the_LED_from_the_board_and_logs_an_unknown_message()
    {
        using var rig = new ExampleRig(nameof(LedOnOffManager));
        var m = UiTestDriver.Find<LedOnOffManager>(nameof(LedOnOffManager))!;
        Assert.True(UiTestDriver.Press("LedOnButton"));   // not connected yet: one line, no crash
        Assert.Contains("Not connected to \"HC-05\"", rig.log);

        Assert.True(UiTestDriver.Press("ConnectButton"), UiTestDriver.lastProblem);
        rig.Until(() => UiTestDriver.IsShown("DisconnectButton"));
        Assert.False(UiTestDriver.IsShown("ConnectButton"));
        Assert.True(UiTestDriver.Press("LedOnButton"));
        rig.Until(() => ExampleRig.ColorOf(m.led) == LedOnOffManager.On);
        Assert.True(UiTestDriver.Press("LedOffButton"));
        rig.Until(() => ExampleRig.ColorOf(m.led) == LedOnOffManager.Off);

        // The LED was just turned off, so finding it still off after "2" shows that an unknown
        // message is logged and leaves the colour alone.
        Hc05(rig).Emit("2"u8.ToArray());
        rig.UntilLogged("Received unknown message [2]");
        Assert.Equal(LedOnOffManager.Off, ExampleRig.ColorOf(m.led));

        Hc05(rig).Drop();
        rig.UntilLogged("Failed to connect");
        Assert.True(UiTestDriver.IsShown("ConnectButton"));
        Assert.False(UiTestDriver.IsShown("DisconnectButton"));
    }

    [Fact]
    public void LedOnOff_scans_connects_and_writes_the_exchange_to_its_console()
    {
        using var rig = new ExampleRig(nameof(LedOnOff));
        var c = UiTestDriver.Find<LedOnOff>(nameof(LedOnOff))!;
        rig.Until(() => UiTestDriver.ShowsText("Turn On"));
        rig.Press("Turn On");
        rig.Until(() => c.tmp.Contains("Received : 1"));
        ScriptedInput.Install().PressKey(Key.F);   // the key does what the button does
        rig.Until(() => c.tmp.Contains("Received : 0"));
        rig.Press("Disconnect");
        // The whole text is compared, so an additional line, such as one about the scan or the
        // connection, would fail the test. The key press must also have left the same "Sending F"
        // line as the button would.
        Assert.Equal(">Sending O\n>Received : 1\n>Sending F\n>Received : 0\n>Disconnected\n", c.tmp);

        // Not paired any more: the button says what to do instead of connecting.
        Hc05(rig).paired = false;
        rig.Press("Connect");
        Assert.EndsWith(">Cannot connect, device is not found, for bluetooth classic, pair the device\n\tFor BLE scan for nearby devices\n", c.tmp);

        // A module that refuses the link is one line.
        Hc05(rig).paired = true;
        Hc05(rig).acceptsConnections = false;
        rig.Press("Connect");
        rig.Until(() => c.tmp.EndsWith(">Connection Failed\n"));
    }

    [Fact]
    public void LedOnOff_with_Bluetooth_off_says_so_in_its_console()
    {
        // Bluetooth is switched off in the set-up step, because the scene reports it on starting
        // and no button is pressed here.
        using var rig = new ExampleRig(nameof(LedOnOff), sim => sim.SetEnabled(false));
        var c = UiTestDriver.Find<LedOnOff>(nameof(LedOnOff))!;
        Assert.Equal(">Bluetooth is off\n", c.tmp);
        Assert.Equal(["Bluetooth is off"], Log.Errors);
    }

    // Framed as the board frames them: a length byte, then the message. Sphere -1: nothing changes.
    public static TheoryData<byte[], int, int> PinMessages => new()
    {
        { [3, (byte)'S', (byte)'E', 2], 0, 1 },      // pin 2 on: the first sphere
        { [3, (byte)'S', (byte)'E', 7], 5, 1 },
        { [3, (byte)'S', (byte)'D', 7], 5, 0 },      // any second letter but E is off
        { [3, (byte)'S', (byte)'X', 3], 1, 0 },
        { [4, (byte)'S', (byte)'E', 2, 2], -1, 0 },  // four characters
        { [2, (byte)'S', (byte)'E'], -1, 0 },
        { [3, (byte)'S', (byte)'E', 8], -1, 0 },     // no pin 8
        { [3, (byte)'S', (byte)'E', 1], -1, 0 },
        { [3, (byte)'T', (byte)'E', 2], -1, 0 },
    };

    [Theory, MemberData(nameof(PinMessages))]
    public void BTManager_turns_the_pin_sphere_a_message_names(byte[] framed, int sphere, int material)
    {
        using var rig = new ExampleRig(nameof(BTManager));
        var m = UiTestDriver.Find<BTManager>(nameof(BTManager))!;
        rig.Press("Connect");
        rig.Until(() => DeviceHandle.GetShared().isConnected);
        m.StopAllRoutines();   // no blinking in the way
        // These frames let replies to pins already sent come in before the spheres are preset. A
        // late one could otherwise overwrite the starting state.
        rig.host.Step(30);
        // Every sphere starts in the other state than the one the message asks for.
        foreach (var s in m.spheres) s.GetComponent<MeshRenderer>()!.material = m.materials[1 - material];
        Hc05(rig).Emit(framed);
        rig.host.Step(2);
        // For pin 7 on, sphere is 5 and material 1: all six start on materials[0] and only index 5
        // may end on materials[1]. With sphere -1 no index matches, so all six must keep
        // materials[1 - material].
        for (int i = 0; i < 6; i++)
            Assert.Same(m.materials[i == sphere ? material : 1 - material], m.spheres[i].GetComponent<MeshRenderer>()!.material);
    }

    [Fact]
    public void BTManager_blinks_every_pin_through_the_board_in_turn()
    {
        using var rig = new ExampleRig(nameof(BTManager));
        var m = UiTestDriver.Find<BTManager>(nameof(BTManager))!;
        rig.Press("Connect");
        rig.UntilLogged("ON");
        rig.Until(() => m.spheres.All(s => s.GetComponent<MeshRenderer>()!.material == m.materials[1]), 3);
        // The first six writes must be the pins in rising order. "024502" is the length 2, then
        // 0x45 for the letter E, then pin 2; the last one ends in pin 7.
        var sent = Hc05(rig).received.Take(6).Select(b => Convert.ToHexString(b)).ToArray();
        Assert.Equal(["024502", "024503", "024504", "024505", "024506", "024507"], sent);
        rig.UntilLogged("OFF");
        rig.Until(() => m.spheres.All(s => s.GetComponent<MeshRenderer>()!.material == m.materials[0]), 3);

        // The board vanishes mid-blink: the routine stops with the link, nothing is thrown.
        Hc05(rig).Drop();
        // Sixty frames leave room for a blinking routine that outlived the link to write again and
        // log an error.
        rig.host.Step(60);
        Assert.Empty(Log.Errors);
        Assert.True(UiTestDriver.ShowsText("Connect"));

        // Not paired: the press connects nothing and says why.
        Hc05(rig).paired = false;
        rig.Press("Connect");
        rig.UntilLogged("Not connecting: HC-05 is not paired");
    }

    [Fact]
    public void Manager_shows_the_link_on_its_sphere_and_the_board_reply_on_its_label()
    {
        using var rig = new ExampleRig(nameof(manager));
        var m = UiTestDriver.Find<manager>(nameof(manager))!;
        Assert.Contains("HC-05 98:D3:31:F5:1A:05", rig.log);
        rig.Press("Connect");
        rig.Until(() => ExampleRig.ColorOf(m.sphere) == manager.Green);
        rig.Press("Send text");
        rig.Until(() => m.text!.text == "Got 5 bytes");
        // The last write holds five bytes and the newline that ends it, which is why the board
        // answers "Got 5 bytes" to six bytes sent.
        Assert.Equal([0, 0, 0x55, 0, 0x55, (byte)'\n'], Hc05(rig).received[^1]);
        rig.Press("Disconnect");
        Assert.Equal(manager.Blue, ExampleRig.ColorOf(m.sphere));

        // The two failures have different colours. A refused link turns the sphere red after a
        // wait, while an unpaired board turns it magenta by the time the press returns.
        Hc05(rig).acceptsConnections = false;
        rig.Press("Connect");
        rig.Until(() => ExampleRig.ColorOf(m.sphere) == manager.Red);
        Assert.Contains("Connection Failed", rig.log);
        Hc05(rig).paired = false;
        rig.Press("Connect");
        Assert.Equal(manager.Magenta, ExampleRig.ColorOf(m.sphere));
    }

    [Fact]
    public void Manager_with_Bluetooth_off_turns_yellow_and_says_why()
    {
        // The colour and the label are read without any press, so the scene has to notice the
        // disabled Bluetooth while it starts.
        using var rig = new ExampleRig(nameof(manager), sim => sim.SetEnabled(false));
        var m = UiTestDriver.Find<manager>(nameof(manager))!;
        Assert.Equal(manager.Yellow, ExampleRig.ColorOf(m.sphere));
        Assert.Equal("Bluetooth is off", m.text!.text);
    }
}
