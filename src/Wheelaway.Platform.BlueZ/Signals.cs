using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ;

/// <summary>A signal as read off the bus: who sent it, on which path, and its checked body.</summary>
internal abstract record BusSignal(string sender, string path);

internal sealed record PropertiesChanged(string sender, string path, string iface, Dictionary<string, VariantValue> changed) : BusSignal(sender, path);
internal sealed record InterfacesAdded(string sender, string path, string objectPath, Dictionary<string, Dictionary<string, VariantValue>> interfaces) : BusSignal(sender, path);
internal sealed record InterfacesRemoved(string sender, string path, string objectPath, string[] interfaces) : BusSignal(sender, path);
internal sealed record NameOwnerChanged(string sender, string path, string name, string newOwner) : BusSignal(sender, path);

/// <summary>A signal whose body is not what its member promises; <paramref name="kind"/> says how.</summary>
internal sealed record MalformedSignal(string sender, string path, string kind) : BusSignal(sender, path);

internal static class Signals
{
    /// <summary>
    /// Reads any of the signals the transport watches. Never throws: the bus library gives up on a
    /// connection whose reader fails, and any client of the system bus can send us a signal, so a
    /// body of the wrong signature, or one that does not read, comes back as <see cref="MalformedSignal"/>.
    /// </summary>
    public static BusSignal Read(Message m, object? _)
    {
        string sender = m.SenderAsString ?? "", path = m.PathAsString ?? "", member = m.MemberAsString ?? "", sig = m.SignatureAsString ?? "";
        string? expected = member switch
        {
            "PropertiesChanged" => "sa{sv}as",
            "InterfacesAdded" => "oa{sa{sv}}",
            "InterfacesRemoved" => "oas",
            "NameOwnerChanged" => "sss",
            _ => null,
        };
        if (expected == null) return new MalformedSignal(sender, path, $"signal {member}, which is not watched");
        if (sig != expected) return new MalformedSignal(sender, path, $"{member} with body '{sig}' instead of '{expected}'");
        try
        {
            var r = m.GetBodyReader();
            switch (member)
            {
                case "PropertiesChanged":
                    return new PropertiesChanged(sender, path, r.ReadString(), r.ReadDictionaryOfStringToVariantValue());
                case "InterfacesAdded":
                    return new InterfacesAdded(sender, path, r.ReadObjectPathAsString(), ReadInterfaces(ref r));
                case "InterfacesRemoved":
                    return new InterfacesRemoved(sender, path, r.ReadObjectPathAsString(), r.ReadArrayOfString());
                default:
                    var name = r.ReadString();
                    _ = r.ReadString();
                    return new NameOwnerChanged(sender, path, name, r.ReadString());
            }
        }
        catch (Exception e) { return new MalformedSignal(sender, path, $"{member} that does not read ({e.GetType().Name})"); }
    }

    public static Dictionary<string, Dictionary<string, VariantValue>> ReadInterfaces(ref Reader r)
    {
        var ifaces = new Dictionary<string, Dictionary<string, VariantValue>>();
        var end = r.ReadDictionaryStart();
        while (r.HasNext(end))
        {
            var name = r.ReadString();
            ifaces[name] = r.ReadDictionaryOfStringToVariantValue();
        }
        return ifaces;
    }
}
