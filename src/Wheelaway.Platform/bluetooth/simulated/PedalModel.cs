namespace Wheelaway.Platform.Bluetooth.Simulated;

/// <summary>A simulated machine that the rider's pedal keys drive.</summary>
public interface IPedalled
{
    void PedalFaster(float rpm = 10f);
    void PedalSlower(float rpm = 10f);
    void StopPedalling();
    void ToggleCruise();
    void SetCruise(bool on);
    /// <summary>The revolutions a minute the rider turns the pedals at.</summary>
    float pedalCadence { get; }
    /// <summary>The resistance the rider pushes against, 0 (none) to 10.</summary>
    float pedalResistance => 0f;
}

/// <summary>
/// The rider on a simulated machine: a cadence the keys change, a flywheel that follows it over a
/// second or two and coasts down when the rider lets go, resistance that slows the steady pace, and
/// a cruise that holds the machine's comfortable pace whatever the resistance.
/// </summary>
public sealed class PedalModel : IPedalled
{
    public const float k_MaxCadence = 150f;
    const float k_ResistanceSlowdown = 0.12f;
    const float k_DriveSeconds = 1.2f, k_CoastSeconds = 2.5f;

    /// <summary>The machine's speed per pedal revolution a minute without resistance (km/h).</summary>
    public readonly float kmhPerRpm;
    /// <summary>The comfortable pace cruise holds (km/h).</summary>
    public float cruiseKmh;
    public float cadence;
    public bool cruise;
    /// <summary>0 (none) to 10 (hardest).</summary>
    public float resistanceLevel;
    public float speedKmh { get; private set; }

    public PedalModel(float cruiseKmh, float cruiseCadence = 57.2f)
    {
        this.cruiseKmh = cruiseKmh;
        kmhPerRpm = cruiseKmh / cruiseCadence;
    }

    /// <summary>The cadence that goes with the current speed: cruise pedals at its own.</summary>
    public float currentCadence => cruise ? cruiseKmh / kmhPerRpm : cadence;

    float steadyKmh => cruise ? cruiseKmh : kmhPerRpm * cadence / (1f + k_ResistanceSlowdown * Math.Max(0f, resistanceLevel));

    public void PedalFaster(float rpm = 10f)
    {
        cruise = false;
        cadence = Math.Clamp(cadence + rpm, 0f, k_MaxCadence);
    }

    public void PedalSlower(float rpm = 10f)
    {
        cruise = false;
        cadence = Math.Clamp(cadence - rpm, 0f, k_MaxCadence);
    }

    public void StopPedalling()
    {
        cruise = false;
        cadence = 0f;
    }

    public void ToggleCruise() => cruise = !cruise;
    public void SetCruise(bool on) => cruise = on;
    public float pedalCadence => currentCadence;

    public void Tick(float seconds)
    {
        if (seconds <= 0) return;
        float target = steadyKmh;
        float tau = target >= speedKmh ? k_DriveSeconds : k_CoastSeconds;
        speedKmh += (target - speedKmh) * (1f - MathF.Exp(-seconds / tau));
        if (speedKmh < 0.01f) speedKmh = 0f;
    }
}
