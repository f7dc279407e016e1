namespace Wheelaway.Platform.Bluetooth;

/// <summary>A reference to one GATT characteristic: its UUID text and the UUID text of its service,
/// kept as given. Comparisons go through <see cref="GattUuid.Same"/>.</summary>
public sealed class GattCharacteristic
{
    public string name { get; }
    public string serviceName { get; }

    public GattCharacteristic(string name, string serviceName)
    {
        this.name = name ?? "";
        this.serviceName = serviceName ?? "";
    }

    /// <summary>Service and characteristic, "service/characteristic".</summary>
    public override string ToString() => serviceName + "/" + name;
}

/// <summary>A GATT service reference: its UUID text and the characteristics it holds.</summary>
public sealed class GattService
{
    public string name { get; }
    public IReadOnlyList<GattCharacteristic> characteristics { get; }

    public GattService(string name, IEnumerable<string>? characteristicNames = null)
    {
        this.name = name ?? "";
        characteristics = (characteristicNames ?? []).Select(c => new GattCharacteristic(c, this.name)).ToArray();
    }

    public override string ToString() => name;
}

/// <summary>A device seen by a scan or known as paired, with the services it advertises (UUID texts)
/// and the data it advertises for them (by service UUID), where the stack tells them.</summary>
public sealed record DeviceRecord(string name, string address, int signalStrength)
{
    public IReadOnlyList<string> services { get; init; } = [];
    public IReadOnlyDictionary<string, byte[]> serviceData { get; init; } = new Dictionary<string, byte[]>();

    // Two sightings are the same when they name the same device heard as strongly; what it
    // advertised is not part of that.
    public bool Equals(DeviceRecord? other) => other is not null && name == other.name && address == other.address
        && signalStrength == other.signalStrength;

    public override int GetHashCode() => HashCode.Combine(name, address, signalStrength);

    /// <summary>Whether this is the device a connect to <paramref name="nameOrAddress"/> means: its
    /// name, or its address in any case.</summary>
    public bool Answers(string nameOrAddress) =>
        nameOrAddress.Length > 0 && (name == nameOrAddress || string.Equals(address, nameOrAddress, StringComparison.OrdinalIgnoreCase));

    public override string ToString() => $"{name} ({address}, {signalStrength} dBm)";
}

/// <summary>UUID text as peers and callers write it: 128-bit with dashes, or the 16- and 32-bit
/// short forms of the Bluetooth base UUID, in any case.</summary>
public static class GattUuid
{
    const string k_BaseTail = "-0000-1000-8000-00805f9b34fb";
    // The same few UUID texts are compared on every notification: their forms are remembered, up
    // to a bound, so a peer that sends ever new texts cannot grow the table. A form is a fact of
    // the text alone, so every world shares the table; the transports' threads and the worlds'
    // frames reach it at once, under its lock.
    const int k_MaxRemembered = 256;
    static readonly Dictionary<string, string?> s_Normalized = new();

    /// <summary>The lower-case 128-bit form, or null when the text is not a UUID.</summary>
    public static string? Normalize(string? text)
    {
        if (text == null) return null;
        lock (s_Normalized)
            if (s_Normalized.TryGetValue(text, out var known)) return known;
        var n = Compute(text);
        lock (s_Normalized)
            if (s_Normalized.Count < k_MaxRemembered) s_Normalized[text] = n;
        return n;
    }

    static string? Compute(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim().ToLowerInvariant();
        if (t.StartsWith("0x")) t = t[2..];
        if ((t.Length == 4 || t.Length == 8) && IsHex(t)) return t.PadLeft(8, '0') + k_BaseTail;
        return Guid.TryParseExact(t, "D", out var g) ? g.ToString("D") : null;
    }

    /// <summary>True when both are valid UUID texts naming the same UUID.</summary>
    public static bool Same(string? a, string? b)
    {
        var na = Normalize(a);
        return na != null && na == Normalize(b);
    }

    static bool IsHex(string s)
    {
        foreach (var c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
