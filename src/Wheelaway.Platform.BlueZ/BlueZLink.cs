using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ;

using Wheelaway.Platform.Bluetooth;

/// <summary>
/// One link to one Bluetooth LE device. Requests run one after another on a queue of their own, in
/// the order asked (so a disconnect follows the writes before it), each with a time limit; a read
/// asked for while the same read is on its way is not passed on, one asked for soon after an answer
/// gets that answer again, and a second subscription to one characteristic is a no-op — the frame
/// may ask every time, the daemon hears once. A link that drops, a device that vanishes under a
/// request, a daemon that restarts or stops answering is reported once as connection failed.
/// </summary>
internal sealed class BlueZLink : IQueuedLink
{
    readonly BlueZTransport m_Transport;
    readonly BusSession m_Session;
    readonly string m_Name;
    readonly ILinkListener m_Listener;
    readonly object m_Lock = new();
    readonly Dictionary<string, (string service, string characteristic, string path)> m_Chars = new();
    readonly Dictionary<string, (string service, string characteristic)> m_ByPath = new();
    readonly HashSet<string> m_Notifying = new(), m_Reading = new();
    readonly Dictionary<string, (byte[] value, DateTime at)> m_LastRead = new();
    readonly Action<string, string, Dictionary<string, VariantValue>> m_OnChanged;
    readonly Action<string, string[]> m_OnRemoved;
    readonly Action<string> m_OnLost;
    IReadOnlyList<GattService> m_Services = [];
    Task m_Queue;
    DBusConnection? m_Bus;
    string m_DevicePath = "";
    string? m_UartPath;
    bool m_Watching;
    volatile bool m_Up, m_Over;

    public BlueZLink(BlueZTransport transport, string deviceName, ILinkListener listener)
    {
        m_Transport = transport;
        m_Session = transport.session;
        m_Name = deviceName;
        m_Listener = listener;
        m_OnChanged = OnChanged;
        m_OnRemoved = OnRemoved;
        m_OnLost = Fail;
        m_Queue = Task.Run(Open);
    }

    public IReadOnlyList<GattService> services => m_Services;

    /// <summary>Done once every request asked for so far (the close among them) has gone out or failed.</summary>
    public Task pending
    {
        get { lock (m_Lock) return m_Queue; }
    }

    public bool isOver => m_Over;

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
            Watch();
            if (m_Over) return;

            if (!Bus.Bool(device.Of(Bus.DeviceIface), "Connected"))
            {
                try { await Bus.Timed(Bus.Invoke(bus, m_DevicePath, Bus.DeviceIface, "Connect"), m_Transport.connectTimeout, "connecting").ConfigureAwait(false); }
                catch (DBusErrorReplyException e) when (e.ErrorName is "org.bluez.Error.InProgress" or "org.bluez.Error.AlreadyConnected") { }
            }

            // GATT objects exist only once the daemon has resolved the services; the signals say when.
            var deadline = DateTime.UtcNow + m_Transport.connectTimeout;
            while (true)
            {
                if (m_Over) return;
                var d = m_Session.objects.Of(m_DevicePath, Bus.DeviceIface);
                if (d == null) { Fail($"\"{m_Name}\" went away"); return; }
                if (Bus.Bool(d, "ServicesResolved")) break;
                if (DateTime.UtcNow > deadline)
                {
                    // Let go of the half-made link, so the next attempt connects afresh.
                    try { await Bus.Timed(Bus.Invoke(bus, m_DevicePath, Bus.DeviceIface, "Disconnect"), m_Session.callTimeout, "disconnecting").ConfigureAwait(false); }
                    catch (Exception) { }
                    Fail($"\"{m_Name}\" did not show its services in time");
                    return;
                }
                await Task.Delay(20).ConfigureAwait(false);
            }
            Map(m_Session.objects.Snapshot());
            if (m_UartPath != null) await StartNotify(m_UartPath).ConfigureAwait(false);
            if (m_Over) return;
            m_Up = true;
            m_Listener.OnConnected();
        }
        catch (Exception e) { Fail(Bus.Explain(e, $"connect to \"{m_Name}\"").Message); }
    }

    // Under the lock, so that a link failing on another thread meanwhile leaves no handler behind.
    void Watch()
    {
        lock (m_Lock)
        {
            if (m_Over || m_Watching) return;
            m_Watching = true;
            m_Session.Changed += m_OnChanged;
            m_Session.Removed += m_OnRemoved;
            m_Session.Lost += m_OnLost;
        }
    }

    void Unwatch()
    {
        lock (m_Lock)
        {
            if (!m_Watching) return;
            m_Watching = false;
            m_Session.Changed -= m_OnChanged;
            m_Session.Removed -= m_OnRemoved;
            m_Session.Lost -= m_OnLost;
        }
    }

    void Map(List<BusObject> objects)
    {
        var list = new List<GattService>();
        foreach (var s in objects.Where(o => o.Of(Bus.GattServiceIface) is { } p && Bus.Str(p, "Device") == m_DevicePath))
        {
            var sUuid = Bus.Str(s.Of(Bus.GattServiceIface), "UUID");
            var chars = objects.Where(o => o.Of(Bus.GattCharIface) is { } p && Bus.Str(p, "Service") == s.path)
                .Select(o => (o.path, uuid: Bus.Str(o.Of(Bus.GattCharIface), "UUID"))).ToList();
            lock (m_Lock)
            {
                foreach (var (path, uuid) in chars)
                {
                    m_Chars[Key(sUuid, uuid)] = (sUuid, uuid, path);
                    m_ByPath[path] = (sUuid, uuid);
                    if (GattUuid.Same(sUuid, "ffe0") && GattUuid.Same(uuid, "ffe1")) m_UartPath = path;
                }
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
            if (props.TryGetValue("Connected", out var c) && !c.GetBool()) Fail($"The link to \"{m_Name}\" was lost");
            return;
        }
        // The session let through only a Value that is an array of bytes.
        if (iface != Bus.GattCharIface || !m_Up || !props.TryGetValue("Value", out var v)) return;
        (string service, string characteristic) ch;
        lock (m_Lock) if (!m_ByPath.TryGetValue(path, out ch)) return;
        var bytes = v.GetArray<byte>();
        if (path == m_UartPath) m_Listener.OnStreamData(bytes);
        m_Listener.OnValue(ch.service, ch.characteristic, bytes);
    }

    void OnRemoved(string path, string[] interfaces)
    {
        if (m_Over || m_DevicePath.Length == 0) return;
        if (path == m_DevicePath && interfaces.Contains(Bus.DeviceIface)) Fail($"\"{m_Name}\" went away");
        else if (m_Up && path.StartsWith(m_DevicePath + "/", StringComparison.Ordinal)) Fail($"The services of \"{m_Name}\" went away");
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

    /// <summary>Runs the request after the ones before it. Errors are the link's, never the caller's:
    /// a daemon that does not answer in time, or a device gone under the request, ends the link.</summary>
    void Enqueue(string doing, Func<DBusConnection, Task> request)
    {
        lock (m_Lock)
        {
            m_Queue = m_Queue.ContinueWith(async _ =>
            {
                var bus = m_Bus;
                if (m_Over || bus == null) return;
                try { await Bus.Timed(request(bus), m_Session.callTimeout, doing).ConfigureAwait(false); }
                catch (BluetoothException e) when (e.kind == BluetoothFailure.NotReady)
                {
                    Fail(e.Message);
                    m_Session.Suspect(e.Message);
                }
                catch (Exception e) when (Bus.IsGone(e)) { Fail($"\"{m_Name}\" went away while {doing}"); }
                catch (Exception e)
                {
                    var why = Bus.Explain(e, doing);
                    m_Session.log.Warn($"{doing} {why.kind} {(e as DBusErrorReplyException)?.ErrorName}", why.Message);
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    (string service, string characteristic, string path)? Resolve(string service, string characteristic)
    {
        lock (m_Lock) if (m_Chars.TryGetValue(Key(service, characteristic), out var c)) return c;
        if (!m_Services.Any(s => GattUuid.Same(s.name, service))) m_Listener.OnServiceNotFound(service);
        else m_Listener.OnCharacteristicNotFound(service, characteristic);
        return null;
    }

    async Task StartNotify(string path)
    {
        lock (m_Lock) m_Notifying.Add(path);
        try { await Bus.Timed(Bus.Invoke(m_Bus!, path, Bus.GattCharIface, "StartNotify"), m_Session.callTimeout, "subscribing").ConfigureAwait(false); }
        catch
        {
            // Not subscribed after all: a later ask tries again.
            lock (m_Lock) m_Notifying.Remove(path);
            throw;
        }
    }

    public void Subscribe(string service, string characteristic)
    {
        if (m_Over || Resolve(service, characteristic) is not { } c) return;
        lock (m_Lock) if (m_Notifying.Contains(c.path)) return;
        Enqueue("subscribing", _ =>
        {
            lock (m_Lock) if (m_Notifying.Contains(c.path)) return Task.CompletedTask;
            return StartNotify(c.path);
        });
    }

    public void Read(string service, string characteristic)
    {
        if (m_Over || Resolve(service, characteristic) is not { } c) return;
        lock (m_Lock) if (!m_Reading.Add(c.path)) return;
        // Answered in turn on the queue, never inside the caller: a handler that reads again on
        // every answer must not recurse, nor overtake the writes asked for before it.
        Enqueue("reading", async bus =>
        {
            try
            {
                byte[]? value = null;
                lock (m_Lock) if (m_LastRead.TryGetValue(c.path, out var last) && DateTime.UtcNow - last.at < m_Transport.readFreshFor) value = last.value;
                if (value == null)
                {
                    value = await Bus.ReadValue(bus, c.path).ConfigureAwait(false);
                    lock (m_Lock) m_LastRead[c.path] = (value, DateTime.UtcNow);
                }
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
            m_Session.log.Warn("no serial " + m_Name, $"\"{m_Name}\" has no serial characteristic (ffe1 of ffe0) to send to");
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
            m_Queue = m_Queue.ContinueWith(async _ =>
            {
                var bus = m_Bus;
                var path = m_DevicePath;
                m_Over = true;
                m_Up = false;
                Unwatch();
                if (bus == null || path.Length == 0) return;
                try { await Bus.Timed(Bus.Invoke(bus, path, Bus.DeviceIface, "Disconnect"), m_Session.callTimeout, "disconnecting").ConfigureAwait(false); }
                catch (Exception e) { m_Session.log.Warn("disconnect", Bus.Explain(e, "disconnect").Message); }
            }, TaskScheduler.Default).Unwrap();
        }
    }
}
