namespace Wheelaway.Platform.Bluetooth.Fitness;

/// <summary>
/// What one data notification of a fitness machine told; a field is null when the record did not
/// carry it or carried the "not available" value. A machine may split one record over two
/// notifications, so a sample without speed is normal.
/// </summary>
public struct MachineSample
{
    /// <summary>Instantaneous speed, km/h.</summary>
    public float? speedKmh;
    /// <summary>Average speed, km/h.</summary>
    public float? averageSpeedKmh;
    /// <summary>Revolutions per minute (bike) or steps per minute (cross trainer).</summary>
    public float? cadence;
    public int? resistance;
    /// <summary>Instantaneous power, watts.</summary>
    public int? power;
    public int? heartRate;
    /// <summary>A cross trainer's movement direction flag: the rider pedals backwards.</summary>
    public bool backward;
}

/// <summary>
/// Decoders of the fitness machine data characteristics. Each reads one notification by its own
/// flags and allocates nothing; a record shorter than its flags promise is rejected whole.
/// </summary>
public static class MachineData
{
    const int k_NotAvailableU16 = 0xFFFF, k_NotAvailableS16 = 0x7FFF, k_NotAvailableU8 = 0xFF;
    // No machine a rider stands on goes this fast; a larger figure is a fault, not a speed.
    const float k_MaxKmh = 100f;

    /// <summary>Cross Trainer Data: 24 bits of flags, then the fields they announce.</summary>
    public static bool TryCrossTrainer(ReadOnlySpan<byte> data, out MachineSample sample)
    {
        sample = default;
        if (data.Length < 3) return false;
        int flags = data[0] | data[1] << 8 | data[2] << 16;
        var r = new FieldReader(data[3..]);
        if (!Has(flags, 0)) sample.speedKmh = Speed(r.U16());
        if (Has(flags, 1)) sample.averageSpeedKmh = Speed(r.U16());
        if (Has(flags, 2)) r.Skip(3);                   // total distance
        if (Has(flags, 3))
        {
            sample.cadence = NotAvailable(r.U16(), k_NotAvailableU16);
            r.Skip(2);                                  // average step rate
        }
        if (Has(flags, 4)) r.Skip(2);                   // stride count
        if (Has(flags, 5)) r.Skip(4);                   // elevation gain up and down
        if (Has(flags, 6)) r.Skip(4);                   // inclination, ramp angle
        if (Has(flags, 7)) sample.resistance = Signed(r.S16());
        if (Has(flags, 8)) sample.power = Power(r.S16());
        if (Has(flags, 9)) r.Skip(2);                   // average power
        if (Has(flags, 10)) r.Skip(5);                  // energy: total, per hour, per minute
        if (Has(flags, 11)) sample.heartRate = Heart(r.U8());
        if (Has(flags, 12)) r.Skip(1);                  // metabolic equivalent
        if (Has(flags, 13)) r.Skip(2);                  // elapsed time
        if (Has(flags, 14)) r.Skip(2);                  // remaining time
        sample.backward = Has(flags, 15);
        return !r.isShort;
    }

    /// <summary>Indoor Bike Data: 16 bits of flags, then the fields they announce.</summary>
    public static bool TryIndoorBike(ReadOnlySpan<byte> data, out MachineSample sample)
    {
        sample = default;
        if (data.Length < 2) return false;
        int flags = data[0] | data[1] << 8;
        var r = new FieldReader(data[2..]);
        if (!Has(flags, 0)) sample.speedKmh = Speed(r.U16());
        if (Has(flags, 1)) sample.averageSpeedKmh = Speed(r.U16());
        if (Has(flags, 2)) sample.cadence = NotAvailable(r.U16(), k_NotAvailableU16) * 0.5f;
        if (Has(flags, 3)) r.Skip(2);                   // average cadence
        if (Has(flags, 4)) r.Skip(3);                   // total distance
        if (Has(flags, 5)) sample.resistance = Signed(r.S16());
        if (Has(flags, 6)) sample.power = Power(r.S16());
        if (Has(flags, 7)) r.Skip(2);                   // average power
        if (Has(flags, 8)) r.Skip(5);                   // energy
        if (Has(flags, 9)) sample.heartRate = Heart(r.U8());
        if (Has(flags, 10)) r.Skip(1);                  // metabolic equivalent
        if (Has(flags, 11)) r.Skip(2);                  // elapsed time
        if (Has(flags, 12)) r.Skip(2);                  // remaining time
        return !r.isShort;
    }

    /// <summary>
    /// Treadmill Data: 16 bits of flags, then the fields they announce. The speeds are read; the rest
    /// is only walked, so that a record shorter than its flags is rejected as the others are.
    /// </summary>
    public static bool TryTreadmill(ReadOnlySpan<byte> data, out MachineSample sample)
    {
        sample = default;
        if (data.Length < 2) return false;
        int flags = data[0] | data[1] << 8;
        var r = new FieldReader(data[2..]);
        if (!Has(flags, 0)) sample.speedKmh = Speed(r.U16());
        if (Has(flags, 1)) sample.averageSpeedKmh = Speed(r.U16());
        if (Has(flags, 2)) r.Skip(3);                   // total distance
        if (Has(flags, 3)) r.Skip(4);                   // inclination, ramp angle
        if (Has(flags, 4)) r.Skip(4);                   // elevation gain up and down
        if (Has(flags, 5)) r.Skip(1);                   // instantaneous pace
        if (Has(flags, 6)) r.Skip(1);                   // average pace
        if (Has(flags, 7)) r.Skip(5);                   // energy: total, per hour, per minute
        if (Has(flags, 8)) r.Skip(1);                   // heart rate
        if (Has(flags, 9)) r.Skip(1);                   // metabolic equivalent
        if (Has(flags, 10)) r.Skip(2);                  // elapsed time
        if (Has(flags, 11)) r.Skip(2);                  // remaining time
        if (Has(flags, 12)) r.Skip(4);                  // force on the belt, power output
        return !r.isShort;
    }

    static bool Has(int flags, int bit) => (flags & (1 << bit)) != 0;

    static float? Speed(int raw)
    {
        if (raw == k_NotAvailableU16) return null;
        float kmh = raw * 0.01f;
        return kmh > k_MaxKmh ? null : kmh;
    }

    static int? NotAvailable(int raw, int marker) => raw == marker ? null : raw;

    static int? Signed(int raw) => raw == k_NotAvailableS16 ? null : raw;

    // Negative power is a machine's fault (or the flywheel dragging the rider): not a figure to show.
    static int? Power(int raw) => raw == k_NotAvailableS16 || raw < 0 ? null : raw;

    static int? Heart(int raw) => raw == k_NotAvailableU8 || raw == 0 ? null : raw;
}
