namespace Wheelaway.Trainer;

using Wheelaway.Progress;

/// <summary>
/// How a standard machine's speed becomes the trainer's speed unit, the unit the track is driven
/// in (a quarter of it is world units a second). The simulated trainer cruises at 40 units; each
/// kind of machine is mapped so that a comfortable steady pace on it gives those 40 units:
///
///   cross trainer  10 km/h  × 4.0 = 40
///   bike           25 km/h  × 1.6 = 40   (an indoor bike, or a speed sensor's wheel)
///   treadmill       8 km/h  × 5.0 = 40
///   crank only     57 rpm   × 0.7 = 40   (a cadence sensor without a wheel: the trainer's own pedal ratio)
///
/// The rider's speed scale setting multiplies the result. Speeds are never negative.
/// </summary>
public static class MachineSpeed
{
    public const float k_CrossTrainerUnitsPerKmh = 4f;
    public const float k_BikeUnitsPerKmh = 1.6f;
    public const float k_TreadmillUnitsPerKmh = 5f;
    public const float k_UnitsPerCrankRpm = 0.7f;
    public const float k_MinScale = GameSettings.k_MinSpeedScale, k_MaxScale = GameSettings.k_MaxSpeedScale;

    public static float UnitsPerKmh(DeviceKind kind) => kind switch
    {
        DeviceKind.CrossTrainer => k_CrossTrainerUnitsPerKmh,
        DeviceKind.Treadmill => k_TreadmillUnitsPerKmh,
        _ => k_BikeUnitsPerKmh,
    };

    /// <summary>A speed in km/h as trainer units, rounded.</summary>
    public static int FromKmh(float kmh, DeviceKind kind, float scale) => Units(kmh * UnitsPerKmh(kind), scale);

    /// <summary>A crank cadence as trainer units, rounded.</summary>
    public static int FromCrankRpm(float rpm, float scale) => Units(rpm * k_UnitsPerCrankRpm, scale);

    public const float k_DefaultWheel = GameSettings.k_DefaultWheel, k_MinWheel = GameSettings.k_MinWheel, k_MaxWheel = GameSettings.k_MaxWheel;

    /// <summary>A wheel's revolutions a minute as km/h; a circumference no wheel has is taken as a road wheel's.</summary>
    public static float WheelKmh(float rpm, float circumferenceMetres)
    {
        float c = float.IsFinite(circumferenceMetres) && circumferenceMetres is >= k_MinWheel and <= k_MaxWheel ? circumferenceMetres : k_DefaultWheel;
        return rpm * c * 60f / 1000f;
    }

    static int Units(float units, float scale)
    {
        float s = float.IsFinite(scale) ? Math.Clamp(scale, k_MinScale, k_MaxScale) : 1f;
        float v = units * s;
        return float.IsFinite(v) && v > 0 ? (int)MathF.Round(v) : 0;
    }
}
