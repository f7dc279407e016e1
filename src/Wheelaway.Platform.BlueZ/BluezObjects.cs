using System.Collections.Frozen;
using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ;

/// <summary>
/// What the transport knows of the daemon's objects, kept from the object list and the signals
/// that follow it, so that the frame's questions are answered without asking the bus. Every
/// property the transport reads is checked for its type on the way in; one of another type is
/// left out, as if the daemon had not sent it. Safe from any thread.
/// </summary>
internal sealed class BluezObjects
{
    readonly object m_Lock = new();
    readonly Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> m_Objects = new();

    /// <summary>The D-Bus type each property the transport reads must have. Fixed once made, so
    /// every transport of every world reads it from its own threads.</summary>
    static readonly FrozenDictionary<string, string> s_Types = new Dictionary<string, string>
    {
        ["Powered"] = "b", ["Discovering"] = "b", ["Paired"] = "b", ["Connected"] = "b",
        ["ServicesResolved"] = "b", ["Notifying"] = "b", ["Primary"] = "b",
        ["Address"] = "s", ["Name"] = "s", ["Alias"] = "s", ["UUID"] = "s",
        ["Device"] = "o", ["Service"] = "o", ["Adapter"] = "o",
        ["RSSI"] = "n", ["Value"] = "ay", ["UUIDs"] = "as", ["Flags"] = "as",
    }.ToFrozenDictionary();

    static string TypeOf(VariantValue v) => v.Type switch
    {
        VariantValueType.Bool => "b",
        VariantValueType.String => "s",
        VariantValueType.ObjectPath => "o",
        VariantValueType.Int16 => "n",
        VariantValueType.Array => v.ItemType switch { VariantValueType.Byte => "ay", VariantValueType.String => "as", _ => "a?" },
        _ => v.Type.ToString(),
    };

    /// <summary>The properties whose type is right; for each one that is not, <paramref name="wrong"/> hears of it.</summary>
    public static Dictionary<string, VariantValue> Checked(string iface, Dictionary<string, VariantValue> props, Action<string> wrong)
    {
        Dictionary<string, VariantValue>? kept = null;
        foreach (var (name, value) in props)
        {
            if (!s_Types.TryGetValue(name, out var type) || TypeOf(value) == type) continue;
            wrong($"{iface}.{name} of type '{TypeOf(value)}' instead of '{type}'");
            kept ??= new Dictionary<string, VariantValue>(props);
            kept.Remove(name);
        }
        return kept ?? props;
    }

    public void Reset(IEnumerable<BusObject> objects)
    {
        lock (m_Lock)
        {
            m_Objects.Clear();
            foreach (var o in objects) m_Objects[o.path] = o.interfaces;
        }
    }

    public void Clear()
    {
        lock (m_Lock) m_Objects.Clear();
    }

    public void Add(string path, Dictionary<string, Dictionary<string, VariantValue>> interfaces)
    {
        lock (m_Lock)
        {
            if (!m_Objects.TryGetValue(path, out var o)) m_Objects[path] = o = new();
            foreach (var (name, props) in interfaces) o[name] = props;
        }
    }

    /// <summary>Removes the interfaces; true when the object had any of them.</summary>
    public bool Remove(string path, string[] interfaces)
    {
        lock (m_Lock)
        {
            if (!m_Objects.TryGetValue(path, out var o)) return false;
            bool any = false;
            foreach (var i in interfaces) any |= o.Remove(i);
            if (o.Count == 0) m_Objects.Remove(path);
            return any;
        }
    }

    /// <summary>Applies changed properties of an object that has the interface; false when it has not.</summary>
    public bool Change(string path, string iface, Dictionary<string, VariantValue> changed)
    {
        lock (m_Lock)
        {
            if (!m_Objects.TryGetValue(path, out var o) || !o.TryGetValue(iface, out var props)) return false;
            foreach (var (k, v) in changed) props[k] = v;
            return true;
        }
    }

    /// <summary>A copy of the object list, for walking without the lock.</summary>
    public List<BusObject> Snapshot()
    {
        lock (m_Lock)
        {
            var list = new List<BusObject>(m_Objects.Count);
            foreach (var (path, ifaces) in m_Objects)
                list.Add(new BusObject(path, ifaces.ToDictionary(i => i.Key, i => new Dictionary<string, VariantValue>(i.Value))));
            return list;
        }
    }

    /// <summary>A copy of one interface's properties, or null.</summary>
    public Dictionary<string, VariantValue>? Of(string path, string iface)
    {
        lock (m_Lock)
            return m_Objects.TryGetValue(path, out var o) && o.TryGetValue(iface, out var p) ? new Dictionary<string, VariantValue>(p) : null;
    }

    /// <summary>The first adapter and whether it is on, or null when there is none.</summary>
    public (string path, bool powered)? Adapter()
    {
        lock (m_Lock)
        {
            foreach (var (path, ifaces) in m_Objects.OrderBy(o => o.Key, StringComparer.Ordinal))
                if (ifaces.TryGetValue(Bus.AdapterIface, out var a)) return (path, Bus.Bool(a, "Powered"));
            return null;
        }
    }
}
