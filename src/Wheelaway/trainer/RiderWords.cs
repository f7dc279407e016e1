namespace Wheelaway.Trainer;

/// <summary>Bluetooth failures in the rider's words: the log keeps the whole message.</summary>
public static class RiderWords
{
    public const string NoAdapter = "No Bluetooth adapter found";

    /// <summary>Said where the game has no Bluetooth transport of its own yet; null where it has one.</summary>
    public static string? PlatformNote(string platformName) =>
        platformName == "Linux" ? null : "Bluetooth trainers are supported on Linux so far: this is the simulated trainer.";

    /// <summary>A bus or service that is not there means, to a rider, no Bluetooth to use.</summary>
    public static bool NoBluetooth(string message) =>
        message.StartsWith("No system bus", StringComparison.Ordinal) || message.StartsWith("No Bluetooth service", StringComparison.Ordinal);

    /// <summary>The message without the system's name for the error (the bracket at its end).</summary>
    public static string WithoutDetail(string message)
    {
        if (NoBluetooth(message)) return NoAdapter;
        int bracket = message.LastIndexOf(" (", StringComparison.Ordinal);
        return (bracket > 0 && message.EndsWith(')') ? message[..bracket] : message).Trim();
    }

    /// <summary>The message's plain words, without the system's detail.</summary>
    public static string Plain(string message)
    {
        if (NoBluetooth(message)) return NoAdapter;
        // Our messages put the plain words first and the system's detail after ": " or in brackets.
        int cut = message.Length;
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0) cut = colon;
        int bracket = message.IndexOf(" (", StringComparison.Ordinal);
        if (bracket > 0 && bracket < cut) cut = bracket;
        return message[..cut].Trim();
    }
}
