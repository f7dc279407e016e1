/*
 * Checks, byte by byte, how Bluetooth fitness records become speeds, cadences, powers and heart
 * rates, and how control requests are written. Table rows give a record as hex text, which Hex
 * turns into bytes for a static decoder; its bool is compared first and the decoded values after
 * that, with Expect handling the optional floats. CscRates keeps state between records, so its
 * test depends on the order of its calls. Two smaller classes check the spellings of UUIDs and
 * that repeated decoding allocates nothing.
 */
namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Host;

/// <summary>Byte-exact decoding of the standard fitness characteristics, one table per characteristic.</summary>
public class FitnessDecoderTests
{
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    // Expected: speed km/h, cadence, power, heart rate, resistance; NaN / -1 for "absent".
    public static TheoryData<string, string, bool, float, float, int, int, int> CrossTrainer => new()
    {
        { "speed only", "000000 E803", true, 10f, float.NaN, -1, -1, -1 },
        { "speed not present (more data)", "010000", true, float.NaN, float.NaN, -1, -1, -1 },
        { "average speed and distance shift the steps", "0E0000 E803 D007 102700 3C00 3A00", true, 10f, 60f, -1, -1, -1 },
        { "stride, elevation and incline skipped before resistance and power", "F00100 FA00 0500 0100 0200 0300 0400 3200 9600", true, 2.5f, float.NaN, 150, -1, 50 },
        { "average power and energy skipped before heart rate", "000F00 6400 9600 8C00 0A00 C800 03 7D", true, 1f, float.NaN, 150, 125, -1 },
        { "MET, elapsed and remaining time after the heart rate", "00F800 6400 50 0B 1E00 3C00", true, 1f, float.NaN, -1, 80, -1 },
        { "movement direction carries no field", "008000 6400", true, 1f, float.NaN, -1, -1, -1 },
        { "not available: speed, steps, power, heart rate", "080900 FFFF FFFF 0000 FF7F FF", true, float.NaN, float.NaN, -1, -1, -1 },
        { "negative power is no figure", "000100 6400 F6FF", true, 1f, float.NaN, -1, -1, -1 },
        { "absurd speed", "000000 FFFE", true, float.NaN, float.NaN, -1, -1, -1 },
        { "speed promised, one byte came", "000000 E8", false, float.NaN, float.NaN, -1, -1, -1 },
        { "heart rate promised, record ends", "000900 6400 9600", false, float.NaN, float.NaN, -1, -1, -1 },
        { "flags cut short", "0000", false, float.NaN, float.NaN, -1, -1, -1 },
    };

    /// <summary>
    /// In the third row the flags 0E0000 announce average speed, distance and steps. After the
    /// speed 0x03E8 (1000 hundredths, 10 km/h), two bytes and then three must be passed over before
    /// 0x003C gives the cadence 60; one wrong width would shift the fields behind it. Bit 0 works
    /// the other way round: when set, the speed is missing.
    /// </summary>
    [Theory, MemberData(nameof(CrossTrainer))]
    public void Cross_trainer_data(string why, string hex, bool ok, float speed, float cadence, int power, int heart, int resistance)
    {
        Assert.True(ok == MachineData.TryCrossTrainer(Hex(hex), out var s), why);
        if (!ok) return;
        Expect(speed, s.speedKmh, why);
        Expect(cadence, s.cadence, why);
        // The int columns can't hold null, so -1 marks an absent figure and is turned back here.
        // The row with the power F6FF (-10) therefore expects null, not a negative number.
        Assert.True((power < 0 ? null : power) == s.power, why);
        Assert.True((heart < 0 ? null : heart) == s.heartRate, why);
        Assert.True((resistance < 0 ? null : resistance) == s.resistance, why);
    }

    public static TheoryData<string, string, bool, float, float, int, int> IndoorBike => new()
    {
        { "speed only", "0000 C409", true, 25f, float.NaN, -1, -1 },
        { "speed, cadence in half turns, power", "4400 C409 B400 C800", true, 25f, 90f, 200, -1 },
        { "first half of a split record: no speed, the rest", "7702 DC05 B400 E80300 0A00 C800 AA", true, float.NaN, 90f, 200, 170 },
        { "second half: only the speed", "0000 C409", true, 25f, float.NaN, -1, -1 },
        { "average speed and cadence, distance, resistance, average power, energy skipped", "FE01 C409 B400 B400 B000 E80300 1400 C800 BE00 0A00 6400 01", true, 25f, 90f, 200, -1 },
        { "everything after the heart rate", "001E 0000 5A 0B 1E00 3C00", true, 0f, float.NaN, -1, 90 },
        { "not available cadence and power", "4400 C409 FFFF FF7F", true, 25f, float.NaN, -1, -1 },
        { "power promised, record ends", "4000 C409", false, float.NaN, float.NaN, -1, -1 },
        { "one flag byte", "00", false, float.NaN, float.NaN, -1, -1 },
    };

    /// <summary>
    /// In 4400 C409 B400 C800 the speed is 0x09C4 (2500 hundredths, 25 km/h), the cadence 0x00B4
    /// (180 halves, so 90) and the power 0x00C8 (200). In the split record 7702 bit 0 is set, so
    /// its first value, DC05, is the average speed and must not be taken for the speed.
    /// </summary>
    [Theory, MemberData(nameof(IndoorBike))]
    public void Indoor_bike_data(string why, string hex, bool ok, float speed, float cadence, int power, int heart)
    {
        Assert.True(ok == MachineData.TryIndoorBike(Hex(hex), out var s), why);
        if (!ok) return;
        Expect(speed, s.speedKmh, why);
        Expect(cadence, s.cadence, why);
        Assert.True((power < 0 ? null : power) == s.power, why);
        Assert.True((heart < 0 ? null : heart) == s.heartRate, why);
    }

    /// <summary>
    /// The speed comes early in the record, so a decoder that stopped there would accept the short
    /// rows too. The last two rows set flags 1 to 12 and differ by one final byte, which alone
    /// turns success into refusal.
    /// </summary>
    [Theory]
    [InlineData("0000 2003", true, 8f)]
    [InlineData("0100", true, float.NaN)]            // more data: no speed in this one
    [InlineData("0000 FFFF", true, float.NaN)]
    [InlineData("0000 20", false, float.NaN)]
    // The fields after the speed, each announced by its flag, must all have come.
    [InlineData("0200 2003 1002", true, 8f)]                                          // average speed
    [InlineData("0200 2003", false, float.NaN)]                                       // average speed flagged, not sent
    [InlineData("0400 2003 100000", true, 8f)]                                        // total distance, 24 bits
    [InlineData("0400 2003 1000", false, float.NaN)]                                  // total distance cut short
    [InlineData("0500 100000", true, float.NaN)]                                      // more data, then the distance
    [InlineData("FE1F 2003 1002 100000 0A00 0500 0100 0200 32 30 6400 1E00 05 8C 50 3C00 B400 1400 C800", true, 8f)]
    [InlineData("FE1F 2003 1002 100000 0A00 0500 0100 0200 32 30 6400 1E00 05 8C 50 3C00 B400 1400 C8", false, float.NaN)]
    public void Treadmill_speed(string hex, bool ok, float speed)
    {
        Assert.Equal(ok, MachineData.TryTreadmill(Hex(hex), out var s));
        if (ok) Expect(speed, s.speedKmh, hex);
    }

    /// <summary>
    /// Bit 0 picks an 8-bit or a 16-bit rate, bit 3 announces two bytes of energy, and bit 4 the RR
    /// intervals of two bytes each. In 19 3401 2C01 0004 all three are set, and the rate is 0x0134,
    /// 308. The intervals carry no count, so a single byte left over is what reveals a broken one.
    /// </summary>
    [Theory]
    [InlineData("00 48", true, 72)]
    [InlineData("01 2C01", true, 300)]               // 16-bit rate
    [InlineData("16 8C 0004 0003", true, 140)]       // contact bits, RR intervals follow
    [InlineData("19 3401 2C01 0004", true, 308)]     // 16-bit with energy expended and one RR interval
    [InlineData("08 5A 1000", true, 90)]             // energy expended after an 8-bit rate
    [InlineData("01 48", false, 0)]                  // 16-bit promised, one byte came
    [InlineData("00", false, 0)]
    [InlineData("00 00", false, 0)]                  // no contact: 0
    [InlineData("", false, 0)]
    [InlineData("08 48", false, 0)]                  // energy expended flagged, not sent
    [InlineData("08 48 10", false, 0)]               // half of the energy expended
    [InlineData("10 48 00", false, 0)]               // half an RR interval
    [InlineData("18 48 1000 0004 00", false, 0)]     // one interval and a half after the energy
    [InlineData("10 48", true, 72)]                  // RR flagged and none sent: a record without intervals
    [InlineData("18 48 1000", true, 72)]
    public void Heart_rate_measurement(string hex, bool ok, int bpm)
    {
        Assert.Equal(ok, HeartRateMeasurement.TryDecode(Hex(hex), out var got));
        if (ok) Assert.Equal(bpm, got);
    }

    /// <summary>
    /// Bit 0 announces the wheel part (a 32-bit count and a 16-bit time), bit 1 the crank part (two
    /// 16-bit values), wheel first. A part that is not announced must read as 0.
    /// </summary>
    [Theory]
    [InlineData("01 0A000000 0004", true, true, 10u, 1024, false, 0, 0)]
    [InlineData("02 0500 0008", true, false, 0u, 0, true, 5, 2048)]
    [InlineData("03 FFFFFFFF FFFF 3412 7856", true, true, 0xFFFFFFFFu, 0xFFFF, true, 0x1234, 0x5678)]
    [InlineData("03 0A000000 0004 0500", false, false, 0u, 0, false, 0, 0)]   // crank time missing
    [InlineData("01 0A0000", false, false, 0u, 0, false, 0, 0)]
    [InlineData("00", false, false, 0u, 0, false, 0, 0)]                      // announces nothing
    public void Csc_measurement(string hex, bool ok, bool wheel, uint revs, int wheelTime, bool crank, int crankRevs, int crankTime)
    {
        Assert.Equal(ok, CscRecord.TryDecode(Hex(hex), out var r));
        if (!ok) return;
        Assert.Equal((wheel, revs, wheelTime, crank, crankRevs, crankTime),
            (r.hasWheel, r.wheelRevolutions, (int)r.wheelEventTime, r.hasCrank, (int)r.crankRevolutions, (int)r.crankEventTime));
    }

    [Fact]
    public void Csc_rates_survive_wrap_around_restarts_and_standing_still()
    {
        var rates = new CscRates();
        // Two clocks are at work: the event times are the sensor's 16-bit ticks of 1/1024 s, while
        // now is the receiver's time in seconds and decides when an unchanged counter means
        // standing still.
        void Add(uint wheel, int wheelTime, int crank, int crankTime, double now) => rates.Add(new CscRecord
        {
            hasWheel = true, wheelRevolutions = wheel, wheelEventTime = (ushort)wheelTime,
            hasCrank = true, crankRevolutions = (ushort)crank, crankEventTime = (ushort)crankTime,
        }, now);

        Add(0xFFFFFFFE, 0xFE00, 0xFFFF, 0xFF00, 0);
        Assert.Null(rates.wheelRpm);
        // Both counters and both clocks wrap: 4 wheel turns and 1 crank turn in 1024 ticks (1 s).
        Add(2, 0x0200, 0, 0x0300, 1);
        // Differences are taken modulo the counter's width: 2 - 0xFFFFFFFE is 4 turns, and 0x0200
        // - 0xFE00 is 0x0400, or 1024 ticks. Four turns in one second make 240 rpm.
        Assert.Equal(240f, rates.wheelRpm);
        Assert.Equal(60f, rates.crankRpm);
        // The same counters again: standing still keeps the last rate for a moment, then 0.
        Add(2, 0x0200, 0, 0x0300, 2);
        // One second without movement keeps the rate, while the 3.5 seconds reached at 4.5 do not;
        // the limit lies somewhere between.
        Assert.Equal(240f, rates.wheelRpm);
        Add(2, 0x0200, 0, 0x0300, 4.5);
        Assert.Equal(0f, rates.wheelRpm);
        Assert.Equal(0f, rates.crankRpm);
        // A sensor that restarted its counters: no absurd rate, the new counters are the next start.
        Add(50000, 0x1000, 9000, 0x1000, 5);
        // From 2 to 50000 turns in 0x0E00 ticks (3.5 s) would be about 857,000 rpm. The jump gives
        // no rate, yet its counters must be stored, or the next record would be measured from the
        // old ones.
        Assert.Equal(0f, rates.wheelRpm);
        Add(50002, 0x1400, 9001, 0x1400, 6);
        Assert.Equal(120f, rates.wheelRpm);
        Assert.Equal(60f, rates.crankRpm);
        // A sensor that stops notifying altogether.
        rates.Tick(10);
        Assert.Equal(0f, rates.wheelRpm);
    }

    [Theory]
    [InlineData("0000 6400 0A00", true, 0, 100, 10)]
    [InlineData("F6FF C800 0500", true, -10, 200, 5)]
    [InlineData("0000 6400 0000", true, 0, 100, 1)]    // an increment of 0 is taken as the finest
    [InlineData("6400 0000 0A00", false, 0, 100, 10)]  // upside down: the assumed range
    [InlineData("0000 6400", false, 0, 100, 10)]
    public void Resistance_range(string hex, bool ok, int min, int max, int inc)
    {
        Assert.Equal(ok, ResistanceRange.TryDecode(Hex(hex), out var r));
        // Compared on refusal too: the out value must then be the assumed range of 0 to 100 in
        // steps of 10.
        Assert.Equal(new ResistanceRange(min, max, inc), r);
    }

    [Theory]
    [InlineData(0, 100, 10, 0, 0)]
    [InlineData(0, 100, 10, 5, 50)]
    [InlineData(0, 100, 10, 10, 100)]
    [InlineData(0, 100, 10, 99, 100)]      // beyond the game's levels: the maximum
    [InlineData(-10, 200, 5, 0, -10)]
    [InlineData(-10, 200, 5, 3, 55)]       // 63 tenths rounded onto the 5-tenth steps from -10
    [InlineData(10, 160, 30, 5, 100)]      // five 30-tenth steps: halfway rounds up
    public void Resistance_levels_spread_over_the_machines_range(int min, int max, int inc, int level, int tenths)
    {
        // The result is rounded to whole steps counted from min, not from 0. For -10, 200, 5 and
        // level 3, 210 * 3 / 10 = 63 is 12.6 steps, so 13 steps or 65, and -10 + 65 = 55. For 10,
        // 160, 30 and level 5, 75 is 2.5 steps; rounding halves to even would give 70 instead of
        // 100.
        Assert.Equal(tenths, new ResistanceRange(min, max, inc).Scale(level, 10));
    }

    /// <summary>
    /// An answer is 0x80, the code of the request it belongs to, and the result. The last row
    /// starts with a request's code, so it is no answer.
    /// </summary>
    [Theory]
    [InlineData("80 00 01", true, 0x00, ControlResult.Success)]
    [InlineData("80 04 03", true, 0x04, ControlResult.InvalidParameter)]
    [InlineData("80 00 05", true, 0x00, ControlResult.ControlNotPermitted)]
    [InlineData("80 00", false, 0, (ControlResult)0)]
    [InlineData("04 00 01", false, 0, (ControlResult)0)]
    public void Control_point_answers(string hex, bool ok, byte request, ControlResult result)
    {
        Assert.Equal(ok, ControlPoint.TryResponse(Hex(hex), out var op, out var got));
        if (ok) Assert.Equal((request, result), (op, got));
    }

    [Fact]
    public void Control_point_requests_are_byte_exact()
    {
        Assert.Equal(Hex("00"), ControlPoint.RequestControlBytes());
        // 500 is 0x01F4 and goes out low byte first; -10 becomes 0xFFF6 in two's complement.
        Assert.Equal(Hex("04 F4 01"), ControlPoint.SetResistanceBytes(500, oneByte: false));
        Assert.Equal(Hex("04 F6 FF"), ControlPoint.SetResistanceBytes(-10, oneByte: false));
        Assert.Equal(Hex("04 64"), ControlPoint.SetResistanceBytes(100, oneByte: true));
        Assert.Equal(Hex("08 01"), ControlPoint.StopBytes());
    }

    [Theory]
    [InlineData("55", true, 85)]
    [InlineData("64", true, 100)]
    [InlineData("65", false, 0)]
    [InlineData("", false, 0)]
    public void Battery_level(string hex, bool ok, int percent)
    {
        Assert.Equal(ok, BatteryLevel.TryDecode(Hex(hex), out var got));
        if (ok) Assert.Equal(percent, got);
    }

    /// <summary>
    /// NaN in a table means that the decoder must give null; it needs IsNaN because NaN does not
    /// equal even itself. Other values may be off by less than 0.001, as scaled floats need not be
    /// exact.
    /// </summary>
    static void Expect(float expected, float? got, string why)
    {
        if (float.IsNaN(expected)) Assert.True(got == null, $"{why}: {got}");
        else Assert.True(got is { } g && MathF.Abs(g - expected) < 1e-3f, $"{why}: expected {expected}, got {got}");
    }
}

/// <summary>
/// Checks that a UUID text matches a 16-bit number in its short, prefixed, eight-digit and full
/// forms, in upper or lower case. A full form must have the Bluetooth base UUID around the number:
/// 0001 in front of it or a different last digit makes it another UUID.
/// </summary>
public class FitnessUuidTests
{
    [Theory]
    [InlineData("2ace", true)]
    [InlineData("0x2ACE", true)]
    [InlineData("00002ACE", true)]
    [InlineData("00002ace-0000-1000-8000-00805f9b34fb", true)]
    [InlineData("00002ACE-0000-1000-8000-00805F9B34FB", true)]
    [InlineData("00012ace-0000-1000-8000-00805f9b34fb", false)]
    [InlineData("00002ace-0000-1000-8000-00805f9b34fc", false)]
    [InlineData("2ad2", false)]
    [InlineData("", false)]
    [InlineData("zz2ace", false)]
    public void Short_forms_are_recognised_in_every_spelling(string text, bool same)
    {
        Assert.Equal(same, Wheelaway.Platform.Bluetooth.Fitness.FitnessUuids.Is(text, 0x2ACE));
    }
}

/// <summary>
/// Runs the decoders, the rate counter and the UUID match over fixed records and requires that,
/// once warmed up, they allocate nothing.
/// </summary>
public class FitnessDecoderAllocationTests
{
    [Fact]
    public void Decoding_a_notification_allocates_nothing()
    {
        byte[] cross = Convert.FromHexString("880100E8033C003C00320096 00".Replace(" ", ""));
        byte[] bike = Convert.FromHexString("6500B4003200C800");
        byte[] heart = Convert.FromHexString("10480004");
        byte[] csc = Convert.FromHexString("030A000000000405000008");
        var rates = new CscRates();
        void Once(int i)
        {
            MachineData.TryCrossTrainer(cross, out _);
            MachineData.TryIndoorBike(bike, out _);
            MachineData.TryTreadmill(bike, out _);
            HeartRateMeasurement.TryDecode(heart, out _);
            if (CscRecord.TryDecode(csc, out var r)) rates.Add(r, i);
            FitnessUuids.Is("00002ace-0000-1000-8000-00805f9b34fb", 0x2ACE);
        }
        // A first round outside the measurement keeps one-time costs such as static initialisation
        // out of the count, and gives rates the first record it measures from.
        Once(0);
        Assert.Equal(0, Allocations.During(() =>
        {
            for (int i = 1; i < 1000; i++) Once(i);
        }));
    }
}
