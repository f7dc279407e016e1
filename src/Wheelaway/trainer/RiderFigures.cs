namespace Wheelaway.Trainer;

/// <summary>
/// The figures a rider can make, whatever the machine. A reading beyond one is a sensor's fault
/// (a glitch, a restart, a device out of reason), never a figure to ride on, show or record.
/// </summary>
public static class RiderFigures
{
    /// <summary>Trainer speed units, far above any rider (a sprint is about 100): past it, a reading counts as standing still.</summary>
    public const int k_MaxSpeed = 1000;
    /// <summary>Crank revolutions or steps a minute.</summary>
    public const int k_MaxCadence = 300;
    /// <summary>Watts; a track sprinter's peak is about half of it.</summary>
    public const int k_MaxPower = 4000;
    /// <summary>Beats a minute.</summary>
    public const int k_MaxHeartRate = 250;

    /// <summary>A speed in trainer units, 0 when it is not one a rider makes.</summary>
    public static int Speed(int units) => units is >= 0 and <= k_MaxSpeed ? units : 0;

    /// <summary>The figure when it lies in 0 to <paramref name="max"/>; otherwise not known.</summary>
    public static int? Within(int? value, int max) => value is >= 0 && value <= max ? value : null;
}
