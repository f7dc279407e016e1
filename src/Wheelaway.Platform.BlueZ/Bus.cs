/*
 * Builds, sends and decodes the D-Bus method calls to the BlueZ daemon, and turns their failures
 * into this component's exceptions. A request method writes its message through Call, hands it to
 * the given connection and returns the task of the reply. It sets no limit itself: callers such as
 * BlueZTransport and BusSession wrap the task in Timed and give what it throws to Explain. The
 * static class keeps no state between calls. The property readers at the end answer with an empty
 * or false value when a property is missing or of another type.
 */
using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ;

using Wheelaway.Platform.Bluetooth;

/// <summary>Interfaces, properties and object paths of the Bluetooth daemon, as read from the bus.</summary>
internal sealed record BusObject(string path, Dictionary<string, Dictionary<string, VariantValue>> interfaces)
{
    /// <summary>
    /// Hands out the stored dictionary itself, not a copy, so a change made through it changes this
    /// object too.
    /// </summary>
    public Dictionary<string, VariantValue>? Of(string iface) => interfaces.TryGetValue(iface, out var p) ? p : null;
}

/// <summary>The few D-Bus calls the transport makes, each with a time limit.</summary>
internal static class Bus
{
    public const string Service = "org.bluez";
    public const string AdapterIface = "org.bluez.Adapter1";
    public const string DeviceIface = "org.bluez.Device1";
    public const string GattServiceIface = "org.bluez.GattService1";
    public const string GattCharIface = "org.bluez.GattCharacteristic1";
    public const string PropertiesIface = "org.freedesktop.DBus.Properties";
    public const string ObjectManagerIface = "org.freedesktop.DBus.ObjectManager";

    /// <summary>
    /// The signature and what args writes must agree in types and order, as nothing here compares
    /// them; null for both makes a call without a body.
    /// </summary>
    public static MessageBuffer Call(DBusConnection c, string path, string iface, string member, string? signature, WriteArgs? args = null, string destination = Service)
    {
        var w = c.GetMessageWriter();
        try
        {
            // No auto-start: a bus without the daemon must answer "unknown service" at once, not
            // wait for an activation that will never come.
            w.WriteMethodCallHeader(destination, path, iface, member, signature, MessageFlags.NoAutoStart);
            args?.Invoke(ref w);
            return w.CreateMessage();
        }
        finally { w.Dispose(); }
    }

    /// <summary>
    /// A delegate type of its own because Action cannot take a ref parameter, and the writer must
    /// go by ref so that Call's own writer advances.
    /// </summary>
    public delegate void WriteArgs(ref MessageWriter w);

    // The answer is taken up on a pool thread, never on the bus library's receive loop, so that
    // nothing done after a reply can hold up the replies and signals behind it.
    public static async Task<T> Timed<T>(Task<T> task, TimeSpan limit, string what)
    {
        // The limit ends the wait, not the call: the daemon may still carry out the request after
        // the caller has got NotReady. Other errors of the task pass through unchanged for Explain
        // or IsGone to sort.
        try { return await task.WaitAsync(limit).ConfigureAwait(ConfigureAwaitOptions.ForceYielding); }
        catch (TimeoutException) { throw new BluetoothException(BluetoothFailure.NotReady, $"The Bluetooth service did not answer in time ({what})"); }
    }

    public static async Task Timed(Task task, TimeSpan limit, string what)
    {
        // NotReady matters beyond its message: on that kind BlueZTransport calls
        // BusSession.Suspect, which drops the known objects and lists them again.
        try { await task.WaitAsync(limit).ConfigureAwait(ConfigureAwaitOptions.ForceYielding); }
        catch (TimeoutException) { throw new BluetoothException(BluetoothFailure.NotReady, $"The Bluetooth service did not answer in time ({what})"); }
    }

    /// <summary>Every object of the daemon, asked of <paramref name="owner"/> (its unique name), so the
    /// answer and the signals watched come from the same process.</summary>
    public static Task<List<BusObject>> GetManagedObjects(DBusConnection c, string owner) =>
        c.CallMethodAsync(Call(c, "/", ObjectManagerIface, "GetManagedObjects", null, null, owner), static (m, _) => ReadObjects(m), null);

    /// <summary>The unique name that owns <paramref name="name"/>; an error reply when nobody does.</summary>
    public static Task<string> GetNameOwner(DBusConnection c, string name) =>
        c.CallMethodAsync(Call(c, "/org/freedesktop/DBus", "org.freedesktop.DBus", "GetNameOwner", "s", (ref MessageWriter w) => w.WriteString(name), "org.freedesktop.DBus"),
            static (m, _) => m.GetBodyReader().ReadString(), null);

    static List<BusObject> ReadObjects(Message m)
    {
        // The reads below follow this one layout (path, then interface, then property, then
        // value), so another signature is refused before anything is read.
        if (m.SignatureAsString != "a{oa{sa{sv}}}") throw new BluetoothException(BluetoothFailure.Failed, $"The Bluetooth service listed its objects as '{m.SignatureAsString}'");
        var r = m.GetBodyReader();
        var list = new List<BusObject>();
        var objects = r.ReadDictionaryStart();
        while (r.HasNext(objects))
        {
            var path = r.ReadObjectPathAsString();
            // The reader goes by ref so that ReadInterfaces leaves it at the next object's path; a
            // copy would leave it standing before the interfaces just read.
            list.Add(new BusObject(path, Signals.ReadInterfaces(ref r)));
        }
        return list;
    }

    public static Task<byte[]> ReadValue(DBusConnection c, string path) =>
        c.CallMethodAsync(Call(c, path, GattCharIface, "ReadValue", "a{sv}", static (ref MessageWriter w) =>
        {
            // The signature promises an options dictionary, so an empty one is written even though
            // no option is set.
            var d = w.WriteDictionaryStart();
            w.WriteDictionaryEnd(d);
        }), static (m, _) => m.SignatureAsString == "ay" ? m.GetBodyReader().ReadArrayOfByte()
            : throw new BluetoothException(BluetoothFailure.Failed, $"The Bluetooth service answered a read with '{m.SignatureAsString}'"), null);

    public static Task WriteValue(DBusConnection c, string path, byte[] value)
    {
        var msg = Call(c, path, GattCharIface, "WriteValue", "aya{sv}", (ref MessageWriter w) =>
        {
            w.WriteArray(value);
            var d = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            // Type "request" asks for a GATT write with response, so a device's refusal can come
            // back as an error reply instead of going unnoticed.
            w.WriteString("type");
            w.WriteVariantString("request");
            w.WriteDictionaryEnd(d);
        });
        return c.CallMethodAsync(msg);
    }

    /// <summary>
    /// For members that take no arguments, such as StartDiscovery; the task tells only that the
    /// call succeeded or failed.
    /// </summary>
    public static Task Invoke(DBusConnection c, string path, string iface, string member) =>
        c.CallMethodAsync(Call(c, path, iface, member, null));

    /// <summary>
    /// RunScan sends "le" or "bredr" here before StartDiscovery, and scans on if the daemon answers
    /// with an error.
    /// </summary>
    public static Task SetDiscoveryTransport(DBusConnection c, string adapter, string transport) =>
        c.CallMethodAsync(Call(c, adapter, AdapterIface, "SetDiscoveryFilter", "a{sv}", (ref MessageWriter w) =>
        {
            var d = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("Transport");
            w.WriteVariantString(transport);
            w.WriteDictionaryEnd(d);
        }));

    /// <summary>
    /// Completion means the daemon accepted the change; the kept state follows only when its
    /// PropertiesChanged signal arrives.
    /// </summary>
    public static Task SetPowered(DBusConnection c, string adapter, bool on) =>
        c.CallMethodAsync(Call(c, adapter, PropertiesIface, "Set", "ssv", (ref MessageWriter w) =>
        {
            w.WriteString(AdapterIface);
            w.WriteString("Powered");
            w.WriteVariantBool(on);
        }));

    /// <summary>A D-Bus error said in the words of this component.</summary>
    public static BluetoothException Explain(Exception e, string doing)
    {
        // Already in this component's words, as from Timed; returned as it is so that its kind
        // survives.
        if (e is BluetoothException be) return be;
        if (e is DBusErrorReplyException r)
        {
            // The text in doing must fit after "Could not" and "Not allowed to". For example,
            // "scan" with an unlisted error org.bluez.Error.Failed and message "busy" gives "Could
            // not scan: busy (org.bluez.Error.Failed)".
            return r.ErrorName switch
            {
                "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" =>
                    new BluetoothException(BluetoothFailure.Unsupported, "No Bluetooth service (org.bluez) is running on the system bus"),
                "org.bluez.Error.NotReady" => new BluetoothOffException("Bluetooth is off"),
                "org.bluez.Error.NotConnected" => new BluetoothException(BluetoothFailure.NotConnected, "The device is not connected"),
                "org.bluez.Error.NotPermitted" or "org.bluez.Error.NotAuthorized" or "org.freedesktop.DBus.Error.AccessDenied" =>
                    new BluetoothException(BluetoothFailure.PermissionMissing, $"Not allowed to {doing}: {r.ErrorMessage}"),
                _ => new BluetoothException(BluetoothFailure.Failed, $"Could not {doing}: {r.ErrorMessage} ({r.ErrorName})"),
            };
        }
        if (e is DBusConnectFailedException or DBusConnectionException or System.Net.Sockets.SocketException)
            return new BluetoothException(BluetoothFailure.Unsupported, $"No system bus to reach Bluetooth through: {e.Message}");
        return new BluetoothException(BluetoothFailure.Failed, $"Could not {doing}: {e.Message}");
    }

    /// <summary>
    /// Needs the raw exception, since Explain drops the error name. The name list applies to error
    /// replies only; a lost connection counts by itself, and a timeout from Timed does not count.
    /// </summary>
    public static bool IsGone(Exception e) => e is DBusErrorReplyException r && r.ErrorName is
        "org.bluez.Error.NotConnected" or "org.freedesktop.DBus.Error.UnknownObject" or "org.freedesktop.DBus.Error.UnknownMethod"
        or "org.freedesktop.DBus.Error.ServiceUnknown" or "org.bluez.Error.DoesNotExist"
        || e is DBusConnectionException;

    /// <summary>
    /// Object paths are read as text too, for properties such as Device and Service. Missing and
    /// empty look the same to the caller, which lets Record fall back from Name to Alias.
    /// </summary>
    public static string Str(Dictionary<string, VariantValue>? p, string key) =>
        p != null && p.TryGetValue(key, out var v) && v.Type == VariantValueType.String ? v.GetString()
        : p != null && p.TryGetValue(key, out v) && v.Type == VariantValueType.ObjectPath ? v.GetObjectPathAsString() : "";

    public static string[] Strings(Dictionary<string, VariantValue>? p, string key) =>
        p != null && p.TryGetValue(key, out var v) && v.Type == VariantValueType.Array && v.ItemType == VariantValueType.String ? v.GetArray<string>() : [];

    /// <summary>A device's advertised service data: service UUID to bytes; anything of another shape is left out.</summary>
    public static Dictionary<string, byte[]> ServiceData(Dictionary<string, VariantValue>? p)
    {
        var data = new Dictionary<string, byte[]>();
        // BluezObjects.Checked has no entry for ServiceData and lets it through untested, so its
        // shape is checked here, entry by entry.
        if (p == null || !p.TryGetValue("ServiceData", out var v) || v.Type != VariantValueType.Dictionary) return data;
        try
        {
            foreach (var (uuid, bytes) in v.GetDictionary<string, VariantValue>())
                if (bytes.Type == VariantValueType.Array && bytes.ItemType == VariantValueType.Byte) data[uuid] = bytes.GetArray<byte>();
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException) { }
        return data;
    }

    /// <summary>
    /// A missing property counts as false, so an adapter that has not reported Powered is taken as
    /// off.
    /// </summary>
    public static bool Bool(Dictionary<string, VariantValue>? p, string key) =>
        p != null && p.TryGetValue(key, out var v) && v.Type == VariantValueType.Bool && v.GetBool();
}
