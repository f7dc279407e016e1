namespace Wheelaway.Desktop;

/// <summary>The trainer source chosen on the command line, set once before the first frame.</summary>
public static class Trainer
{
    public static TrainerMode requested { get; internal set; } = TrainerMode.Auto;
}
