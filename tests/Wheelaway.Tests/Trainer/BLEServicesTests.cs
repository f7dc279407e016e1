/*
 * Drives the trainer's Bluetooth service through a headless host against a simulated trainer or a
 * scripted device. Tests create the host first, then let the service scan and connect over stepped
 * frames, push payloads or call its commands, and step again before reading what was decoded. What
 * the service sent is read from the simulated trainer's log, which is cleared before a sequence of
 * interest so that only that sequence is compared. The status text in the service's comments
 * serves both as a checked result and as the failure message while waiting for a link.
 */
namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;

public class BLEServicesTests
{
    /// <summary>
    /// The identifiers are in upper case, as the status text shows them; Notify turns them to lower
    /// case for the simulated trainer.
    /// </summary>
    const string k_Service = "4FAFC201-1FB5-459E-8FCC-C5C9C331914B";
    const string k_Speed = "BEB5483E-36E1-4688-B7F5-EA07361C9EED";
    const string k_Battery = "4A6EBD19-0072-4051-8E19-D20DDC73DECC";
    const string k_Friction = "0ED5180C-FF47-4F82-BA62-D9CEA2C8CB12";
    const string k_Command = "541D88BF-11B8-43CC-9FB5-842067B2AD59";

    /// <summary>The service connected to the simulated trainer, which sends nothing on its own.</summary>
    static (BLEServices ble, SimTrainer trainer) Connected(HeadlessHost host)
    {
        var trainer = Bluetooth.simulated!.trainer!;
        // An interval of a million seconds keeps the trainer quiet for the length of a test, so
        // every payload that arrives is one the test sent.
        trainer.notifyInterval = 1e6f;
        var ble = BLEServices.Instance;
        Assert.True(host.RunUntil(() => ble.connectedOn, 200), ble.comments);
        // One more frame after the link is up lets the subscriptions settle; a payload sent before
        // that might find no listener.
        host.Step();
        Assert.True(trainer.IsSubscribed(k_Speed));
        return (ble, trainer);
    }

    /// <summary>
    /// Sends one payload and steps a frame, because the service shows a notification only once a
    /// frame has run. The assertion catches a payload that was not accepted, which would otherwise
    /// look like one the service dropped.
    /// </summary>
    static void Notify(HeadlessHost host, SimTrainer t, string characteristic, params byte[] payload)
    {
        Assert.True(t.Notify(SimTrainer.ServiceUuid, characteristic.ToLowerInvariant(), payload));
        host.Step();
    }

    [Fact]
    public void Start_up_registers_a_kept_alive_service_that_finds_connects_and_decodes_the_trainer()
    {
        using var host = new HeadlessHost();
        var ble = BLEServices.Instance;
        Assert.Same(ble, BLEServices.Instance);
        Assert.Equal("BLEServices", ble.sceneObject.name);
        Assert.Equal("Wait for connection", ble.comments);
        // The trainer sends this speed by itself, so reaching "42" covers scanning, connecting,
        // subscribing and decoding without any call to the service.
        Bluetooth.simulated!.trainer!.HoldSpeed(42);
        Assert.True(host.RunUntil(() => ble.speed == "42", 300));
        Assert.True(ble.connectedOn);
        Assert.Equal("Connected", ble.comments);
        Assert.True(Bluetooth.bleMode);
        Assert.Equal(["android.permission.ACCESS_COARSE_LOCATION"], Permissions.requested);
        Assert.Same(Scenes.keptAlive, ble.sceneObject.scene);
    }

    /// <summary>
    /// At 0.1 s a frame the limit is one unit a frame: 1 on the frame the speed arrives, 99 after
    /// 98 more, 100 on the next. At 20 s a frame the limit is 200 units, so the first step lands on
    /// 100 and must not overshoot it.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 100)]
    [InlineData(20f, 100f, 1)]
    public void Smoothing_moves_at_most_ten_units_a_second(float frameTime, float first, int framesToReach)
    {
        using var host = new HeadlessHost { frameTime = frameTime };
        // Raised above the 20 s frame of the second case, which a lower cap on the frame's delta
        // time would cut short.
        Time.maximumDeltaTime = 30f;
        var ble = BLEServices.Instance;
        Bluetooth.simulated!.trainer!.HoldSpeed(100);
        Assert.True(host.RunUntil(() => ble.speed == "100", 400));
        Assert.Equal(first, ble.SmoothSpeed);
        host.Step(framesToReach - 2);
        if (framesToReach > 2) Assert.Equal(framesToReach - 1, ble.SmoothSpeed);
        host.Step(framesToReach > 1 ? 1 : 0);
        Assert.Equal(100f, ble.SmoothSpeed);
        host.Step(3);
        Assert.Equal(100f, ble.SmoothSpeed);
    }

    /// <summary>
    /// The lowest byte comes first: 0x20, 0x01 is 0x120, or 288, and bytes after the fourth are
    /// ignored. 1000 (0xE8, 0x03) is the highest speed accepted and 1001 already gives 0. Payloads
    /// under four bytes leave the earlier 7 standing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x10, 0, 0, 0 }, "16")]
    [InlineData(new byte[] { 0x20, 0x01, 0, 0, 0x7F, 0x7F }, "288")]
    [InlineData(new byte[] { 0xE8, 0x03, 0, 0 }, "1000")]
    [InlineData(new byte[] { 0x10, 0, 0 }, "7")]
    [InlineData(new byte[0], "7")]
    // Readings no rider makes count as standing still.
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "0")]
    [InlineData(new byte[] { 0, 0, 0, 0x80 }, "0")]
    [InlineData(new byte[] { 0xE9, 0x03, 0, 0 }, "0")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }, "0")]
    public void Speed_payloads_decode_as_little_endian_short_ones_are_dropped_and_impossible_ones_are_0(byte[] payload, string expected)
    {
        using var host = new HeadlessHost();
        var (ble, t) = Connected(host);
        // A known speed goes in first, so that a dropped payload, which leaves "7", can be told
        // from one decoded as "0".
        Notify(host, t, k_Speed, 7, 0, 0, 0);
        Notify(host, t, k_Speed, payload);
        Assert.Equal(expected, ble.speed);
        // Gives the smoothing time to follow the decoded value, so that a negative reading
        // slipping through would show in the smoothed speed.
        host.Step(60);
        Assert.True(ble.SmoothSpeed >= 0f, $"smoothed {ble.SmoothSpeed}");
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "3", 3)]
    [InlineData(new byte[] { 0xC8 }, "200", 200)]
    [InlineData(new byte[] { 4, 0 }, "0", 0)]
    [InlineData(new byte[0], "4", 4)]   // dropped: the last answer stands, no event, no new read
    public void Battery_payloads_give_their_last_byte_and_an_event_from_one_up(byte[] payload, string text, int level)
    {
        using var host = new HeadlessHost();
        var (ble, t) = Connected(host);
        var levels = new List<int>();
        ble.OnGetBatteryLevel += levels.Add;
        ble.ReadBattery();
        host.Step(6);
        Assert.Equal([4], levels);   // the simulated trainer's own answer: full
        Assert.True(t.IsSubscribed(k_Battery));
        // Counted after the first read has been answered, so that only a read caused by the
        // payload below adds to it.
        int reads = t.log.Count(r => r.kind == SimRecordKind.Read);

        Notify(host, t, k_Battery, payload);
        Assert.Equal((text, level), (ble.batteryLavel, ble.batteryLavelI));
        Assert.Equal(level == 0 || payload.Length == 0 ? [4] : [4, level], levels);
        // A level of 0 asks again: the value it just had answers for a moment, then the trainer is asked.
        if (level == 0) host.RunSeconds(DeviceHandle.k_FreshSeconds + 0.2f);
        Assert.Equal(reads + (level == 0 ? 1 : 0), t.log.Count(r => r.kind == SimRecordKind.Read));
        // A speed sent after the battery exchange must still be decoded as speed, whichever
        // battery payload came before it.
        Notify(host, t, k_Speed, 9, 0, 0, 0);
        Assert.Equal("9", ble.speed);
    }

    [Fact]
    public void A_level_of_0_asks_again_and_the_answer_never_shows_after_a_newer_level()
    {
        using var host = new HeadlessHost();
        var (ble, t) = Connected(host);
        var levels = new List<int>();
        ble.OnGetBatteryLevel += levels.Add;
        ble.ReadBattery();
        host.Step(6);
        Assert.Equal([4], levels);

        // 0, then 3, both waiting for the same frame: the 0 asks again, and the link's memory of the
        // 0 must not come after the 3.
        Assert.True(t.Notify(SimTrainer.ServiceUuid, k_Battery.ToLowerInvariant(), [0]));
        Assert.True(t.Notify(SimTrainer.ServiceUuid, k_Battery.ToLowerInvariant(), [3]));
        var shown = new List<string>();
        // Every frame is recorded, not just the last, since a stale 0 might show for one frame and
        // be overwritten.
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            shown.Add(ble.batteryLavel);
        }
        Assert.Equal(["3", "3", "3", "3", "3"], shown);
        Assert.Equal([4, 3], levels);
    }

    [Fact]
    public void Speed_is_decoded_by_the_characteristic_that_sent_it_even_while_a_battery_read_is_pending()
    {
        using var host = new HeadlessHost();
        var sim = Bluetooth.simulated!;
        // The usual trainer is taken away before the service is first asked for, so that the scan
        // can only find the scripted device.
        sim.Remove(sim.trainer!);
        var bare = sim.Add(new ScriptedDevice("Elliptical", true, new GattService(SimTrainer.ServiceUuid, [SimTrainer.SpeedUuid])));
        var ble = BLEServices.Instance;
        Assert.True(host.RunUntil(() => ble.connectedOn, 200));
        host.Step();
        ble.ReadBattery();   // this trainer has no battery: the read never answers
        host.Step(3);
        Assert.Equal("Connected", ble.comments);   // no command written yet: the missing battery leaves the status
        // 0x2A is 42 and 0x2B below is 43. The second value shows that decoding goes on and that
        // the first was not a lucky leftover.
        Assert.True(bare.Notify(SimTrainer.ServiceUuid, SimTrainer.SpeedUuid, [0x2A, 0, 0, 0]));
        host.Step();
        Assert.Equal(("42", 0, "0"), (ble.speed, ble.batteryLavelI, ble.batteryLavel));
        Assert.True(bare.Notify(SimTrainer.ServiceUuid, SimTrainer.SpeedUuid, [0x2B, 0, 0, 0]));
        host.Step();
        Assert.Equal("43", ble.speed);
    }

    /// <summary>
    /// Each row holds the command, the text it must write and whether vibration counts as on
    /// afterwards. Only the "0" of VBoff leaves it off; even an empty Ftype text turns it on.
    /// </summary>
    public static TheoryData<string, string, bool> Commands => new()
    {
        { "VBon", "1", true }, { "VBoff", "0", false }, { "OTA", "OTA", true }, { "HID", "HID", true },
        { "Ftype", "", true }, { "Ftype", "ÄB", true },
    };

    [Theory, MemberData(nameof(Commands))]
    public void Commands_write_their_text_and_a_disconnect_turns_vibration_off_first(string command, string text, bool vibration)
    {
        using var host = new HeadlessHost();
        var (ble, t) = Connected(host);
        switch (command)
        {
            case "VBon": ble.sendVBon(); break;
            case "VBoff": ble.sendVBoff(); break;
            case "OTA": ble.sendOTA(); break;
            case "HID": ble.sendHID(); break;
            default: ble.sendFtype(text); break;
        }
        Assert.Equal(vibration, ble.vibrationOn);
        ble.frictionNO = -3;
        ble.sendFriction();
        Assert.Equal(-3, t.friction);
        // The command was written before the friction, so it is the first entry. Comparing through
        // Bluetooth.Ascii holds the text with a letter outside ASCII to the same conversion.
        Assert.Equal(Bluetooth.Ascii(text), t.writes[0].data);
        t.ClearLog();

        ble.DisConnect();
        // The vibration command is expected only if vibration was on; friction 0 and the
        // disconnect follow in every case. The log is compared without a step, so the whole
        // sequence has to run inside DisConnect.
        var expected = (vibration ? new[] { $"Write {SimTrainer.CommandUuid} \"0\"" } : [])
            .Append($"Write {SimTrainer.FrictionUuid} \"0\"").Append("Disconnect");
        Assert.Equal(expected, t.log.Select(r => r.ToString()));
        Assert.Equal((false, "DisConnected", 0), (ble.connectedOn, ble.comments, ble.frictionNO));
        Assert.False(ble.vibrationOn);
        host.Step(30);
        Assert.False(t.isConnected);   // no new scan, no reconnect
    }

    /// <summary>
    /// No vibration command was sent here, so the log starts with the friction reset. The quit must
    /// wait for these writes, or the trainer would keep its last friction.
    /// </summary>
    [Theory, InlineData(Key.Escape), InlineData(Key.Break)]
    public void Escape_or_Break_lets_go_of_the_trainer_and_quits(Key key)
    {
        using var host = new HeadlessHost();
        var (ble, t) = Connected(host);
        t.ClearLog();
        ScriptedInput.Install().PressKey(key);
        host.Step(2);
        Assert.True(host.hasQuit);
        Assert.Equal([$"Write {SimTrainer.FrictionUuid} \"0\"", "Disconnect"], t.log.Select(r => r.ToString()));
    }

    [Fact]
    public void Disconnect_without_a_link_writes_nothing_and_connect_before_start_up_says_try_again()
    {
        using var host = new HeadlessHost();
        var ble = BLEServices.Instance;
        // No frame has run yet, so the Bluetooth start-up is not finished and Connect can only
        // report that.
        ble.Connect();
        Assert.Equal("Bluetooth is not ready try again", ble.comments);
        ble.DisConnect();
        Assert.Equal("Bluetooth is not ready try again", ble.comments);
        host.Step();
        Bluetooth.simulated!.SetEnabled(false);
        ble.Connect();
        Assert.Equal("Bluetooth is off try again", ble.comments);
        // Without a link neither the command nor the disconnect may reach the trainer or replace
        // the status, as the empty log and unchanged text show.
        ble.sendVBon();
        ble.DisConnect();
        Assert.Empty(Bluetooth.simulated.trainer!.log);
        Assert.Equal("Bluetooth is off try again", ble.comments);
    }

    [Fact]
    public void A_lost_link_keeps_the_last_speed_rescans_and_reconnects()
    {
        using var host = new HeadlessHost();
        var (ble, t) = Connected(host);
        Notify(host, t, k_Speed, 30, 0, 0, 0);
        // Smoothing up to 30 takes three seconds at ten units a second, so four are enough to
        // settle.
        host.RunSeconds(4);
        Assert.Equal(30f, ble.SmoothSpeed);
        t.Drop();
        host.Step();
        Assert.Equal((false, "Connection failed"), (ble.connectedOn, ble.comments));
        host.Step(5);
        Assert.Equal(("30", 30f), (ble.speed, ble.SmoothSpeed));
        // Nothing calls Connect here: the service has to rescan by itself after a lost link,
        // unlike after DisConnect.
        Assert.True(host.RunUntil(() => ble.connectedOn, 200));
    }

    [Fact]
    public void A_trainer_that_vanishes_during_a_write_breaks_nothing()
    {
        using var host = new HeadlessHost();
        var sim = Bluetooth.simulated!;
        sim.Remove(sim.trainer!);
        var dev = sim.Add(new ScriptedDevice("Elliptical", true, new GattService(SimTrainer.ServiceUuid, [SimTrainer.SpeedUuid, SimTrainer.CommandUuid, SimTrainer.FrictionUuid])));
        var ble = BLEServices.Instance;
        Assert.True(host.RunUntil(() => ble.connectedOn, 200));
        // The first write below cuts the link, so the friction write that follows meets a trainer
        // that is already gone. Both must pass without an error being logged.
        dev.dropOnWrite = true;
        ble.sendVBon();
        ble.frictionNO = 2;
        ble.sendFriction();
        host.Step();
        Assert.Equal((false, "Connection failed"), (ble.connectedOn, ble.comments));
        Assert.Empty(Log.Errors);
        Assert.True(host.RunUntil(() => ble.connectedOn, 200));
    }

    [Fact]
    public void Missing_trainer_characteristic_names_the_last_command_in_the_status()
    {
        using var host = new HeadlessHost();
        var sim = Bluetooth.simulated!;
        sim.Remove(sim.trainer!);
        sim.Add(new ScriptedDevice("Elliptical", true, new GattService(SimTrainer.ServiceUuid, [SimTrainer.SpeedUuid])));
        var ble = BLEServices.Instance;
        Assert.True(host.RunUntil(() => ble.connectedOn, 200));
        // The device offers only the speed characteristic. A command that is actually written
        // reports the missing one by service and characteristic, whereas a missing battery leaves
        // the status alone.
        ble.sendFriction();
        host.Step();
        Assert.Equal($"{k_Service}/{k_Friction} Not found", ble.comments);
    }

    [Fact]
    public void Destruction_lets_go_without_commands_and_the_frame_path_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var (ble, t) = Connected(host);
        Notify(host, t, k_Speed, 50, 0, 0, 0);
        // One call outside the measurement takes any first-use allocation, so that the thousand
        // measured calls must come to exactly zero.
        ble.FrameUpdate();
        Assert.Equal(0, Allocations.During(() =>
        {
            for (int i = 0; i < 1000; i++) ble.FrameUpdate();
        }));

        ble.sendVBon();
        t.ClearLog();
        // Vibration is on, yet destruction writes neither the vibration nor the friction reset:
        // the log holds the disconnect alone and the status stays as it was. The next use of
        // Instance must then build a new service.
        SceneObject.Destroy(ble.sceneObject);
        host.Step();
        Assert.Equal(["Disconnect"], t.log.Select(r => r.ToString()));
        Assert.Equal("Connected", ble.comments);
        Assert.NotSame(ble, BLEServices.Instance);
    }
}
