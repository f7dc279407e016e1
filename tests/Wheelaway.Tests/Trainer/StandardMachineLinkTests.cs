/*
 * Rides the trainer link against simulated Bluetooth devices inside a headless host, mostly
 * through the shared BLEServices instance, and checks what the run would read from it. Each test
 * puts device addresses into GameSettings.current or builds its link directly, then steps the host
 * until a state is reached or a limit runs out. Device switches such as refusing control or
 * falling silent are set before the step that depends on them. Hand-made records then go in
 * through Notify or Push, and the speed, cadence, power, heart rate and status line are compared
 * with what a rider could produce.
 */
namespace Wheelaway.Tests;

using Veltrix;
using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Progress;
using Wheelaway.Trainer;

/// <summary>The trainer link on a standard machine that does not behave: bad records, a control point that will not cooperate, a strap that leaves.</summary>
public class StandardMachineLinkTests
{
    /// <summary>
    /// Gives a ride already at cruise: setUp runs on the machine before its address reaches the
    /// settings, so a refusing or silent control point is in place before the link connects. It
    /// returns only once the smoothed speed is at least 39, just under the cruise reading of 40,
    /// and fails with the link's own status line if that takes too long.
    /// </summary>
    static (BLEServices ble, SimFitnessMachine machine) Riding(HeadlessHost host, Action<SimFitnessMachine>? setUp = null)
    {
        var machine = (SimFitnessMachine)Bluetooth.simulated!.Find("Cross Trainer")!;
        setUp?.Invoke(machine);
        GameSettings.current.trainerAddress = machine.address;
        GameSettings.current.heartRateAddress = Bluetooth.simulated.Find("Heart Rate")!.address;
        machine.SetCruise(true);
        var ble = BLEServices.Instance;
        Assert.True(host.RunUntil(() => ble.connectedOn && ble.SmoothSpeed >= 39f, 900), ble.comments);
        Assert.Equal(DeviceKind.CrossTrainer, ble.trainerKind);
        return (ble, machine);
    }

    [Theory]
    [InlineData(false, "The machine keeps its own resistance: it did not give control (control not permitted)")]
    [InlineData(true, "The machine did not answer the request for control: its resistance stays as it is")]
    public void A_machine_that_keeps_control_is_one_status_line_and_the_ride_goes_on(bool silent, string status)
    {
        using var host = new HeadlessHost();
        var (ble, machine) = Riding(host, m => { m.refuseControl = !silent; m.silentControlPoint = silent; });
        // Half a second beyond the answer limit, so the silent machine's request has run out by
        // now; the refusing one has answered long before.
        host.RunSeconds(StandardMachine.k_AnswerSeconds + 0.5f);
        // Asking for resistance after control was withheld must send nothing to the machine and
        // must not replace the status line, so the wait is repeated before both are checked.
        ble.frictionNO = 4;
        ble.sendFriction();
        host.RunSeconds(StandardMachine.k_AnswerSeconds + 0.5f);
        Assert.Equal(status, ble.comments);
        Assert.DoesNotContain(ControlPoint.SetTargetResistance, machine.requests);
        Assert.Equal(0, machine.resistanceTenths);
        Assert.True(ble.connectedOn);
        Assert.True(ble.SmoothSpeed >= 39f);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Bad_records_are_dropped_an_idle_machine_falls_to_zero_and_a_lost_strap_is_looked_for_again()
    {
        using var host = new HeadlessHost();
        var (ble, machine) = Riding(host);
        Assert.True(host.RunUntil(() => ble.heartRate != null && ble.speed == "40", 600));

        // With the next record a million seconds away, the hand-made records below are the only
        // ones that can change a figure.
        machine.notifyInterval = 1e6f;   // the machine falls silent, as idle ones do
        host.Step();
        int? power = ble.power;
        Assert.NotNull(power);
        // Three flag bytes come first, then speed in hundredths of a km/h, low byte first: E8 03
        // is 1000, or 10 km/h, and 20 03 is 800, or 8 km/h. Flag bit 8 (the 0x01 in the second
        // byte) promises power. The first record's speed equals the cruise, so its rejection shows
        // in the power; the third would read 32 instead of 40 if its speed alone were taken.
        byte[][] bad =
        [
            [0x00, 0x01, 0x00, 0xE8, 0x03, 0x00, 0x80], // 10 km/h, negative power
            [0x00, 0x00, 0x00, 0xE8],                   // speed promised, one byte came
            [0x00, 0x01, 0x00, 0x20, 0x03],             // 8 km/h, power promised, none came
            [0x00, 0x00, 0x00, 0xFF, 0xFF],             // speed not available
            [],
        ];
        foreach (var b in bad) Assert.True(machine.Notify(FitnessUuids.FitnessMachine, FitnessUuids.CrossTrainerData, b));
        host.Step(2);
        Assert.Equal("40", ble.speed);
        Assert.Equal(power, ble.power);

        // Silent for longer than the idle time: the speed falls to 0 and the track never runs backwards.
        float lowest = float.MaxValue;
        // The condition keeps the lowest speed seen and ends only when that is exactly 0. A dip to
        // -0.2 would leave the minimum below 0 for good, so the wait would run out and the test
        // fail.
        Assert.True(host.RunUntil(() => (lowest = MathF.Min(lowest, ble.SmoothSpeed)) == 0f, 900));
        host.RunSeconds(1);
        Assert.Equal(0f, ble.SmoothSpeed);

        // The strap goes away mid-ride: one line, no rate, and it is found again when it comes back.
        var strap = Bluetooth.simulated!.Find("Heart Rate")!;
        strap.Drop();
        host.Step(2);
        // Losing the strap clears the rate at once instead of keeping the last one, while the
        // trainer's own connection stays up.
        Assert.Null(ble.heartRate);
        Assert.Equal("The heart-rate strap was lost; looking for it again", ble.comments);
        Assert.True(ble.connectedOn);
        Assert.True(host.RunUntil(() => ble.heartRate != null, 900), ble.comments);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_strap_looked_for_while_Bluetooth_is_off_tells_the_log_once_not_at_every_try()
    {
        using var host = new HeadlessHost();
        host.Step();
        Bluetooth.simulated!.SetEnabled(false);
        // Taken after Bluetooth goes off, so only lines written from here on are counted.
        long mark = Log.written;
        // Built directly, not through BLEServices, so the loop decides the time the strap sees: 31
        // ticks, from second 0 to second 30. Assert.Single then fails both when the line is
        // missing and when it is repeated.
        using var strap = new HeartRateStrap(Bluetooth.simulated.Find("Heart Rate")!.address);
        for (int second = 0; second <= 30; second++)
        {
            host.Step();
            strap.Tick(second);
        }
        Assert.Single(Log.Since(mark, 100), l => l.Text == "Heart-rate strap: Bluetooth is off");
        Assert.False(strap.isConnected);
    }

    /// <summary>
    /// At scale 1 a cross trainer gives 4 units per km/h, a bike 1.6 and a treadmill 5, so an easy
    /// pace on each reads 40. The scale is held between 0.25 and 4: -3 gives 10 × 4 × 0.25 = 10 and
    /// 1000 gives 10 × 4 × 4 = 160. NaN counts as 1.
    /// </summary>
    [Theory]
    [InlineData(10f, DeviceKind.CrossTrainer, 1f, 40)]
    [InlineData(25f, DeviceKind.IndoorBike, 1f, 40)]
    [InlineData(8f, DeviceKind.Treadmill, 1f, 40)]
    [InlineData(10f, DeviceKind.CrossTrainer, 1.5f, 60)]
    [InlineData(10f, DeviceKind.CrossTrainer, -3f, 10)]            // a scale out of reason is held to its bounds
    [InlineData(10f, DeviceKind.CrossTrainer, 1000f, 160)]
    [InlineData(10f, DeviceKind.CrossTrainer, float.NaN, 40)]
    [InlineData(-5f, DeviceKind.CrossTrainer, 1f, 0)]              // never backwards
    public void Machine_speeds_map_onto_the_trainers_unit(float kmh, DeviceKind kind, float scale, int units)
    {
        Assert.Equal(units, MachineSpeed.FromKmh(kmh, kind, scale));
    }
}

public class SpeedSensorLinkTests
{
    /// <summary>
    /// With a 2.105 m wheel, 25 km/h is about 3.3 turns a second, or 198 rpm, and reads 40.
    /// Doubling the circumference doubles the distance per turn and so the units.
    /// </summary>
    [Theory]
    [InlineData(true, 2.105f, 40)]      // the wheel at 25 km/h
    [InlineData(true, 4.21f, 80)]       // the same turns of a wheel twice as big
    [InlineData(true, 0f, 40)]          // no wheel is that small: a road wheel's
    [InlineData(false, 2.105f, 40)]     // no wheel: the crank at 57 rpm
    public void A_speed_sensor_gives_speed_from_its_wheel_or_else_its_crank(bool wheel, float circumference, int units)
    {
        using var host = new HeadlessHost();
        var sensor = (SimCscSensor)Bluetooth.simulated!.Find("Speed Cadence")!;
        sensor.hasWheel = wheel;
        GameSettings.current.trainerAddress = sensor.address;
        GameSettings.current.wheelCircumference = circumference;
        sensor.SetCruise(true);
        var ble = BLEServices.Instance;
        Assert.True(host.RunUntil(() => ble.connectedOn, 600), ble.comments);
        // A sensor sends running totals, so speed exists only after two records can be compared;
        // these seconds also let the reading settle to within 2 units.
        host.RunSeconds(8);
        Assert.InRange(int.Parse(ble.speed, System.Globalization.CultureInfo.InvariantCulture), units - 2, units + 2);
        Assert.Equal(57, ble.cadence);
        Assert.Equal("Connected", ble.comments);

        // Back to the elliptical trainer by name: the sensor's subscriptions it no longer has are no news.
        ble.UseTrainer("", "");
        // connectedOn does not say which device is linked, so the elliptical trainer's own state
        // is checked with it.
        Assert.True(host.RunUntil(() => ble.connectedOn && Bluetooth.simulated.trainer!.isConnected, 600), ble.comments);
        host.RunSeconds(1);
        Assert.Equal("Connected", ble.comments);
        // The sensor's 57 rpm must not linger once another trainer is in use.
        Assert.Null(ble.cadence);
        Assert.Empty(Log.Errors);
    }
}

/// <summary>What a sensor out of reason, or one sending what it was never asked for, can make the run do: nothing beyond what a rider can.</summary>
public class MachineFiguresTests
{
    /// <summary>
    /// Builds a speed and cadence record: flags 0x03 for both wheel and crank, then the total wheel
    /// turns and time of the last one, then the same for the crank. Times count in 1/1024 s and
    /// every number is little-endian.
    /// </summary>
    static byte[] Csc(uint wheel, ushort wheelTime, ushort crank, ushort crankTime)
    {
        var b = new byte[11];
        b[0] = 0x03;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(1), wheel);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(5), wheelTime);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(7), crank);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(9), crankTime);
        return b;
    }

    /// <summary>
    /// The first text is both label and switch: it picks the record to send, the speed scale and
    /// the extra check for "sending" cases. A text that matches no arm below falls through to the
    /// last one, so reword both places together.
    /// </summary>
    [Theory]
    // Each device rides steadily, then sends one record out of reason; what the run reads after it.
    [InlineData("a speed sensor's 60 wheel and crank turns in 1/1024 s", "Speed Cadence", "0")]
    [InlineData("a cross trainer at 100 km/h with the speed scale at 4", "Cross Trainer", "0")]
    [InlineData("a bike's cadence of 32767 and power of 32000 W", "Indoor Bike", "40")]
    [InlineData("a strap's rate of 400", "Cross Trainer", "40")]
    // Records on a characteristic the link never subscribed to are no figures at all.
    [InlineData("a cross trainer sending a speed sensor's record", "Cross Trainer", "40")]
    [InlineData("a cross trainer sending a bike's record", "Cross Trainer", "40")]
    [InlineData("a speed sensor sending a cross trainer's record", "Speed Cadence", "40")]
    public void No_figure_beyond_a_riders_reaches_the_run(string what, string device, string speedAfter)
    {
        using var host = new HeadlessHost();
        var sim = Bluetooth.simulated!;
        var d = sim.Find(device)!;
        GameSettings.current.trainerAddress = d.address;
        GameSettings.current.heartRateAddress = sim.Find("Heart Rate")!.address;
        if (what.Contains("scale at 4", StringComparison.Ordinal)) GameSettings.current.speedScale = 4f;
        var ble = BLEServices.Instance;
        var strap = (SimHeartRateSensor)sim.Find("Heart Rate")!;
        if (d is SimFitnessMachine machine)
        {
            machine.SetCruise(true);
            string cruise = what.Contains("scale at 4", StringComparison.Ordinal) ? "160" : "40";
            Assert.True(host.RunUntil(() => ble.connectedOn && ble.speed == cruise && ble.heartRate != null, 900), ble.comments);
            machine.notifyInterval = 1e6f;
        }
        else
        {
            var sensor = (SimCscSensor)d;
            // Silenced before it connects, so the two records below are the only totals the link
            // can compare.
            sensor.notifyInterval = 1e6f;
            Assert.True(host.RunUntil(() => ble.connectedOn && ble.heartRate != null, 900), ble.comments);
            // 25 km/h on the road wheel (198 rpm), 57 rpm at the crank.
            Assert.True(d.Notify(FitnessUuids.SpeedCadence, FitnessUuids.CscMeasurement, Csc(1000, 0, 100, 0)));
            host.Step();
            // 33 wheel turns in 10240/1024 = 10 s is 198 rpm, and 10 crank turns in 10780/1024 =
            // 10.53 s is 57 rpm.
            Assert.True(d.Notify(FitnessUuids.SpeedCadence, FitnessUuids.CscMeasurement, Csc(1033, 10240, 110, 10780)));
            host.Step();
            Assert.Equal("40", ble.speed);
        }
        host.Step();
        int? cadence = ble.cadence, power = ble.power;

        // Numbers are low byte first. The sensor's first case adds 60 turns in one tick to the
        // totals sent above. 10 27 is 10000, or 100 km/h; FE FF is 65534 half-turns, or 32767 rpm;
        // 00 7D is 32000 W; 90 01 is 400 bpm. The bike and cross trainer records sent by the wrong
        // device carry 50 km/h, so taking them in would move the speed off 40.
        bool sent = what switch
        {
            "a speed sensor's 60 wheel and crank turns in 1/1024 s" => d.Notify(FitnessUuids.SpeedCadence, FitnessUuids.CscMeasurement, Csc(1093, 10241, 170, 10781)),
            "a cross trainer at 100 km/h with the speed scale at 4" => d.Notify(FitnessUuids.FitnessMachine, FitnessUuids.CrossTrainerData, [0, 0, 0, 0x10, 0x27]),
            "a bike's cadence of 32767 and power of 32000 W" => d.Notify(FitnessUuids.FitnessMachine, FitnessUuids.IndoorBikeData, [0x44, 0, 0xC4, 0x09, 0xFE, 0xFF, 0x00, 0x7D]),
            "a strap's rate of 400" => strap.Notify(SimHeartRateSensor.Service, SimHeartRateSensor.Measurement, [0x01, 0x90, 0x01]),
            "a cross trainer sending a speed sensor's record" => d.Push(FitnessUuids.SpeedCadence, FitnessUuids.CscMeasurement, Csc(1, 0, 1, 0))
                && d.Push(FitnessUuids.SpeedCadence, FitnessUuids.CscMeasurement, Csc(21, 1024, 11, 1024)),
            "a cross trainer sending a bike's record" => d.Push(FitnessUuids.FitnessMachine, FitnessUuids.IndoorBikeData, [0x04, 0, 0x88, 0x13, 0xF0, 0x00]),
            _ => d.Push(FitnessUuids.FitnessMachine, FitnessUuids.CrossTrainerData, [0, 0, 0, 0x88, 0x13]),
        };
        Assert.True(sent, what);
        host.Step(2);

        // An impossible speed reads 0, while an impossible cadence, power or heart rate leaves the
        // speed at 40.
        Assert.Equal(speedAfter, ble.speed);
        Assert.True(ble.cadence is null or (>= 0 and <= 300), $"{what}: cadence {ble.cadence}");
        Assert.True(ble.power is null or (>= 0 and <= 4000), $"{what}: power {ble.power}");
        Assert.True(ble.heartRate is null or (> 0 and <= 250), $"{what}: heart rate {ble.heartRate}");
        // Unrequested records must leave cadence and power exactly as they were, not merely within
        // bounds.
        if (what.Contains("sending", StringComparison.Ordinal)) Assert.Equal((cadence, power), (ble.cadence, ble.power));
        host.RunSeconds(3);
        Assert.InRange(ble.SmoothSpeed, 0f, 1000f);
    }
}
