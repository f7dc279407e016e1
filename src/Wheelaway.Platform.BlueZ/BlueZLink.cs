using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>
/// One link to one Bluetooth LE device. Requests run one after another on a queue of their own, in
/// the order asked (so a disconnect follows the writes before it); a read asked for while the same
/// read is still on its way, or a second subscription to one characteristic, is not passed on — the
/// daemon answers overlapping requests with errors that would break the link. A link that drops, or
/// a device that vanishes under a request, is reported once as connection failed.
/// </summary>
internal sealed class BlueZLink : ITransportLink
{
    readonly BlueZTransport m_Transport;
    readonly string m_Name;
    readonly ILinkListener m_Listener;
    readonly object m_Lock = new();
    readonly List<IDisposable> m_Watches = new();
    readonly Dictionary<string, (string service, string characteristic, string path)> m_Chars = new();
    readonly HashSet<string> m_Notifying = new(), m_Reading = new();
    IReadOnlyList<GattService> m_Services = [];
    Task m_Queue;
    DBusConnection? m_Bus;
    string m_DevicePath = "";
    string? m_UartPath;
    volatile bool m_Up, m_Over;

    public BlueZLink(BlueZTransport transport, string deviceName, ILinkListener listener)
    {
        m_Transport = transport;
        m_Name = deviceName;
        m_Listener = listener;
        m_Queue = Task.Run(Open);
    }

    public IReadOnlyList<GattService> services => m_Services;

    /// <summary>Done once every request asked for so far (the close among them) has gone out or failed.</summary>
    internal Task pending
    {
        get { lock (m_Lock) return m_Queue; }
    }

    internal bool isOver => m_Over;

    static string Key(string service, string characteristic) => GattUuid.Normalize(service) + "|" + GattUuid.Normalize(characteristic);

    async Task Open()
    {
        try
        {
            var bus = m_Bus = await m_Transport.BusAsync().ConfigureAwait(false);
            var (adapter, _, objects) = await m_Transport.AdapterAsync().ConfigureAwait(false);
            var device = objects.FirstOrDefault(o => o.path.StartsWith(adapter + "/", StringComparison.Ordinal) && o.Of(Bus.DeviceIface) is { } d
                && (Bus.Str(d, "Name") == m_Name || Bus.Str(d, "Alias") == m_Name
                    || string.Equals(Bus.Str(d, "Address"), m_Name, StringComparison.OrdinalIgnoreCase)));
            if (device == null)
            {
                Fail($"No device named \"{m_Name}\" has been seen; scan for it first");
                return;
            }
            m_DevicePath = device.path;
            m_Watches.Add(await Bus.WatchProperties(bus, m_DevicePath, OnChanged, _ => Fail("The Bluetooth service went away")).ConfigureAwait(false));
            m_Watches.Add(await Bus.WatchRemoved(bus, p => { if (p == m_DevicePath) Fail($"\"{m_Name}\" went away"); }).ConfigureAwait(false));
            if (m_Over) return;

            if (!Bus.Bool(device.Of(Bus.DeviceIface), "Connected"))
            {
                try { await Bus.Timed(Bus.Invoke(bus, m_DevicePath, Bus.DeviceIface, "Connect"), m_Transport.connectTimeout, "connecting").ConfigureAwait(false); }
                catch (DBusErrorReplyException e) when (e.ErrorName is "org.bluez.Error.InProgress" or "org.bluez.Error.AlreadyConnected") { }
            }

            // GATT objects exist only once the daemon has resolved the services.
            var deadline = DateTime.UtcNow + m_Transport.connectTimeout;
            while (true)
            {
                if (m_Over) return;
                objects = await m_Transport.ObjectsAsync().ConfigureAwait(false);
                var d = objects.FirstOrDefault(o => o.path == m_DevicePath)?.Of(Bus.DeviceIface);
                if (d == null) { Fail($"\"{m_Name}\" went away"); return; }
                if (Bus.Bool(d, "ServicesResolved")) break;
                if (DateTime.UtcNow > deadline) { Fail($"\"{m_Name}\" did not show its services in time"); return; }
                await Task.Delay(50).ConfigureAwait(false);
            }
            Map(objects);
            if (m_UartPath != null) await StartNotify(m_UartPath).ConfigureAwait(false);
            if (m_Over) return;
            m_Up = true;
            m_Listener.OnConnected();
        }
        catch (Exception e) { Fail(Bus.Explain(e, $"connect to \"{m_Name}\"").Message); }
    }

    void Map(List<BusObject> objects)
    {
        var list = new List<GattService>();
        foreach (var s in objects.Where(o => o.Of(Bus.GattServiceIface) is { } p && Bus.Str(p, "Device") == m_DevicePath))
        {
            var sUuid = Bus.Str(s.Of(Bus.GattServiceIface), "UUID");
            var chars = objects.Where(o => o.Of(Bus.GattCharIface) is { } p && Bus.Str(p, "Service") == s.path)
                .Select(o => (o.path, uuid: Bus.Str(o.Of(Bus.GattCharIface), "UUID"))).ToList();
            foreach (var (path, uuid) in chars)
            {
                m_Chars[Key(sUuid, uuid)] = (sUuid, uuid, path);
                if (GattUuid.Same(sUuid, "ffe0") && GattUuid.Same(uuid, "ffe1")) m_UartPath = path;
            }
            list.Add(new GattService(sUuid, chars.Select(c => c.uuid)));
        }
        m_Services = list;
    }

    void OnChanged(string path, string iface, Dictionary<string, VariantValue> props)
    {
        if (m_Over) return;
        if (path == m_DevicePath && iface == Bus.DeviceIface)
        {
            if (props.TryGetValue("Connected", out var c) && c.Type == VariantValueType.Bool && !c.GetBool()) Fail($"The link to \"{m_Name}\" was lost");
            return;
        }
        if (iface != Bus.GattCharIface || !m_Up || !props.TryGetValue("Value", out var v) || v.Type != VariantValueType.Array) return;
        var ch = m_Chars.Values.FirstOrDefault(x => x.path == path);
        if (ch.path == null) return;
        var bytes = v.GetArray<byte>();
        if (path == m_UartPath) m_Listener.OnStreamData(bytes);
        m_Listener.OnValue(ch.service, ch.characteristic, bytes);
    }

    void Fail(string reason)
    {
        lock (m_Lock)
        {
            if (m_Over) return;
            m_Over = true;
        }
        m_Up = false;
        Unwatch();
        m_Listener.OnConnectionFailed(reason);
    }

    void Unwatch()
    {
        IDisposable[] w;
        lock (m_Lock)
        {
            w = m_Watches.ToArray();
            m_Watches.Clear();
        }
        foreach (var x in w) x.Dispose();
    }

    /// <summary>Runs the request after the ones before it. Errors are the link's, never the caller's.</summary>
    void Enqueue(string doing, Func<DBusConnection, Task> request)
    {
        lock (m_Lock)
        {
            m_Queue = m_Queue.ContinueWith(async _ =>
            {
                var bus = m_Bus;
                if (m_Over || bus == null) return;
                try { await Bus.Timed(request(bus), m_Transport.callTimeout, doing).ConfigureAwait(false); }
                catch (Exception e) when (Bus.IsGone(e)) { Fail($"\"{m_Name}\" went away while {doing}"); }
                catch (Exception e) { Log.Warning($"Bluetooth: {Bus.Explain(e, doing).Message}"); }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    (string service, string characteristic, string path)? Resolve(string service, string characteristic)
    {
        if (m_Chars.TryGetValue(Key(service, characteristic), out var c)) return c;
        if (!m_Services.Any(s => GattUuid.Same(s.name, service))) m_Listener.OnServiceNotFound(service);
        else m_Listener.OnCharacteristicNotFound(service, characteristic);
        return null;
    }

    Task StartNotify(string path)
    {
        lock (m_Lock) if (!m_Notifying.Add(path)) return Task.CompletedTask;
        return m_Bus == null ? Task.CompletedTask : Bus.Timed(Bus.Invoke(m_Bus, path, Bus.GattCharIface, "StartNotify"), m_Transport.callTimeout, "subscribing");
    }

    public void Subscribe(string service, string characteristic)
    {
        if (m_Over || Resolve(service, characteristic) is not { } c) return;
        lock (m_Lock) if (m_Notifying.Contains(c.path)) return;
        Enqueue("subscribing", _ => StartNotify(c.path));
    }

    public void Read(string service, string characteristic)
    {
        if (m_Over || Resolve(service, characteristic) is not { } c) return;
        lock (m_Lock) if (!m_Reading.Add(c.path)) return;
        Enqueue("reading", async bus =>
        {
            try
            {
                var value = await Bus.ReadValue(bus, c.path).ConfigureAwait(false);
                if (!m_Over) m_Listener.OnValue(c.service, c.characteristic, value);
            }
            finally { lock (m_Lock) m_Reading.Remove(c.path); }
        });
    }

    public void Write(string service, string characteristic, byte[] value)
    {
        if (m_Over || Resolve(service, characteristic) is not { } c) return;
        var copy = (byte[])value.Clone();
        Enqueue("writing", bus => Bus.WriteValue(bus, c.path, copy));
    }

    public void Send(byte[] data)
    {
        if (m_Over) return;
        if (m_UartPath is not { } path)
        {
            Log.Warning($"Bluetooth: \"{m_Name}\" has no serial characteristic (ffe1 of ffe0) to send to");
            return;
        }
        var copy = (byte[])data.Clone();
        Enqueue("sending", bus => Bus.WriteValue(bus, path, copy));
    }

    public void Close()
    {
        lock (m_Lock)
        {
            if (m_Over) return;
            var path = m_DevicePath;
            m_Queue = m_Queue.ContinueWith(async _ =>
            {
                var bus = m_Bus;
                m_Over = true;
                m_Up = false;
                Unwatch();
                if (bus == null || path.Length == 0) return;
                try { await Bus.Timed(Bus.Invoke(bus, path, Bus.DeviceIface, "Disconnect"), m_Transport.callTimeout, "disconnecting").ConfigureAwait(false); }
                catch (Exception e) { Log.Warning($"Bluetooth: {Bus.Explain(e, "disconnect").Message}"); }
            }, TaskScheduler.Default).Unwrap();
        }
    }
}
