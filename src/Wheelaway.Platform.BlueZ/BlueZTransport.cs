using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>
/// Bluetooth LE through the Linux Bluetooth daemon on the system bus. Each question that decides
/// whether Bluetooth is usable (bus, daemon, adapter, power) is answered within
/// <see cref="callTimeout"/>, so a machine without Bluetooth gets a failure with a clear message,
/// never a hang. Classic serial links go over RFCOMM through the serial port profile (<see cref="RfcommLink"/>).
/// </summary>
public sealed class BlueZTransport : IBluetoothTransport
{
    readonly string? m_Address;
    readonly object m_Lock = new();
    DBusConnection? m_Bus;
    Task<DBusConnection>? m_Connecting;
    string? m_Adapter;
    (DateTime at, bool powered, BluetoothException? failure) m_State;
    Task? m_Scan;
    readonly List<Action<IReadOnlyList<DeviceRecord>>> m_ScanWaiters = new();
    readonly List<BlueZLink> m_Links = new();

    public TimeSpan callTimeout = TimeSpan.FromSeconds(3);
    public TimeSpan connectTimeout = TimeSpan.FromSeconds(20);
    public TimeSpan scanDuration = TimeSpan.FromSeconds(4);
    /// <summary>How long an answer about the adapter's state is trusted (the frame loop asks often).</summary>
    public TimeSpan stateCacheTime = TimeSpan.FromSeconds(0.5);
    /// <summary>How long closing waits for the links to finish what was asked of them.</summary>
    public TimeSpan drainTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The system bus, or the bus at <paramref name="busAddress"/> (tests bring their own).</summary>
    public BlueZTransport(string? busAddress = null) => m_Address = busAddress;

    public string name => "BlueZ";

    /// <summary>Why Bluetooth cannot be used through this bus (no bus, no daemon, no adapter), or
    /// null when an adapter answers. For a host choosing between this and the simulated trainer.</summary>
    public static string? Unavailable(string? busAddress = null)
    {
        using var t = new BlueZTransport(busAddress);
        try
        {
            _ = t.isEnabled;
            return null;
        }
        catch (BluetoothException e) { return e.Message; }
    }

    internal async Task<DBusConnection> BusAsync()
    {
        Task<DBusConnection> t;
        lock (m_Lock)
        {
            if (m_Bus != null) return m_Bus;
            t = m_Connecting ??= ConnectBus();
        }
        try { return await Bus.Timed(t, callTimeout, "connecting to the system bus").ConfigureAwait(false); }
        catch
        {
            lock (m_Lock) if (m_Connecting == t) m_Connecting = null;
            throw;
        }
    }

    async Task<DBusConnection> ConnectBus()
    {
        var address = m_Address ?? DBusAddress.System;
        if (string.IsNullOrEmpty(address)) throw new BluetoothException(BluetoothFailure.Unsupported, "No system bus to reach Bluetooth through");
        var c = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
        try { await c.ConnectAsync().ConfigureAwait(false); }
        catch (Exception e)
        {
            c.Dispose();
            throw Bus.Explain(e, "connect to the system bus");
        }
        lock (m_Lock) m_Bus = c;
        return c;
    }

    internal async Task<List<BusObject>> ObjectsAsync()
    {
        var bus = await BusAsync().ConfigureAwait(false);
        try { return await Bus.Timed(Bus.GetManagedObjects(bus), callTimeout, "listing Bluetooth objects").ConfigureAwait(false); }
        catch (Exception e) { throw Bus.Explain(e, "list the Bluetooth objects"); }
    }

    internal async Task<(string adapter, bool powered, List<BusObject> objects)> AdapterAsync()
    {
        var objects = await ObjectsAsync().ConfigureAwait(false);
        var a = objects.FirstOrDefault(o => o.Of(Bus.AdapterIface) != null)
            ?? throw new BluetoothException(BluetoothFailure.Unsupported, "No Bluetooth adapter found");
        lock (m_Lock) m_Adapter = a.path;
        return (a.path, Bus.Bool(a.Of(Bus.AdapterIface), "Powered"), objects);
    }

    // Blocking on the main thread is bounded by the call timeout of each step.
    static T Wait<T>(Task<T> t)
    {
        try { return t.GetAwaiter().GetResult(); }
        catch (Exception e) { throw Bus.Explain(e, "reach Bluetooth"); }
    }

    bool Powered(bool fresh = false)
    {
        var s = m_State;
        if (!fresh && DateTime.UtcNow - s.at < stateCacheTime)
        {
            if (s.failure != null) throw s.failure;
            return s.powered;
        }
        try
        {
            var (_, powered, _) = Wait(Task.Run(AdapterAsync));
            m_State = (DateTime.UtcNow, powered, null);
            return powered;
        }
        catch (BluetoothException e)
        {
            m_State = (DateTime.UtcNow, false, e);
            throw;
        }
    }

    public bool isEnabled => Powered();

    public void Enable()
    {
        Powered(fresh: true);
        var bus = Wait(Task.Run(BusAsync));
        Wait(Task.Run(async () => { await Bus.Timed(Bus.SetPowered(bus, m_Adapter!, true), callTimeout, "switching Bluetooth on").ConfigureAwait(false); return true; }));
        m_State = default;
    }

    void CheckOn()
    {
        if (!Powered(fresh: true)) throw new BluetoothOffException("Bluetooth is off");
    }

    public bool StartScan(bool ble, Action<IReadOnlyList<DeviceRecord>> ended)
    {
        CheckOn();
        lock (m_Lock)
        {
            m_ScanWaiters.Add(ended);
            // A scan asked for while one runs joins it: the daemon refuses overlapping discovery.
            if (m_Scan is { IsCompleted: false }) return true;
            m_Scan = Task.Run(() => RunScan(ble));
        }
        return true;
    }

    async Task RunScan(bool ble)
    {
        IReadOnlyList<DeviceRecord> found = [];
        try
        {
            var bus = await BusAsync().ConfigureAwait(false);
            var (adapter, _, _) = await AdapterAsync().ConfigureAwait(false);
            try { await Bus.Timed(Bus.SetDiscoveryTransport(bus, adapter, ble ? "le" : "bredr"), callTimeout, "scan filter").ConfigureAwait(false); }
            catch (DBusErrorReplyException) { }
            try { await Bus.Timed(Bus.Invoke(bus, adapter, Bus.AdapterIface, "StartDiscovery"), callTimeout, "starting a scan").ConfigureAwait(false); }
            catch (DBusErrorReplyException e) when (e.ErrorName == "org.bluez.Error.InProgress") { }
            await Task.Delay(scanDuration).ConfigureAwait(false);
            try { await Bus.Timed(Bus.Invoke(bus, adapter, Bus.AdapterIface, "StopDiscovery"), callTimeout, "stopping a scan").ConfigureAwait(false); }
            catch (DBusErrorReplyException) { }
            var objects = await ObjectsAsync().ConfigureAwait(false);
            found = objects
                .Where(o => o.path.StartsWith(adapter + "/", StringComparison.Ordinal) && o.Of(Bus.DeviceIface) is { } d && d.ContainsKey("RSSI"))
                .Select(o => Record(o.Of(Bus.DeviceIface)!)).ToArray();
        }
        catch (Exception e) { Log.Warning("Bluetooth scan failed: " + Bus.Explain(e, "scan").Message); }
        Action<IReadOnlyList<DeviceRecord>>[] waiters;
        lock (m_Lock)
        {
            waiters = m_ScanWaiters.ToArray();
            m_ScanWaiters.Clear();
        }
        foreach (var w in waiters) w(found);
    }

    internal static DeviceRecord Record(Dictionary<string, VariantValue> d)
    {
        var n = Bus.Str(d, "Name");
        if (n.Length == 0) n = Bus.Str(d, "Alias");
        int rssi = d.TryGetValue("RSSI", out var r) && r.Type == VariantValueType.Int16 ? r.GetInt16() : 0;
        return new DeviceRecord(n, Bus.Str(d, "Address"), rssi) { services = Bus.Strings(d, "UUIDs"), serviceData = Bus.ServiceData(d) };
    }

    public IReadOnlyList<DeviceRecord> PairedDevices()
    {
        var (_, _, objects) = Wait(Task.Run(AdapterAsync));
        return objects.Where(o => o.Of(Bus.DeviceIface) is { } d && Bus.Bool(d, "Paired")).Select(o => Record(o.Of(Bus.DeviceIface)!)).ToArray();
    }

    public ITransportLink Connect(string deviceName, bool ble, ILinkListener listener)
    {
        CheckOn();
        if (!ble) return new RfcommLink(this, deviceName, listener);
        var link = new BlueZLink(this, deviceName, listener);
        lock (m_Lock)
        {
            m_Links.RemoveAll(static l => l.isOver);
            m_Links.Add(link);
        }
        return link;
    }

    /// <summary>
    /// Closes the bus. The requests the links were given before (a trainer's last commands and the
    /// disconnect at the end of the app) go out first, for at most <see cref="drainTimeout"/>.
    /// </summary>
    public void Dispose()
    {
        Task[] pending;
        lock (m_Lock)
        {
            pending = m_Links.Select(static l => l.pending).ToArray();
            m_Links.Clear();
        }
        try
        {
            if (!Task.WaitAll(pending, drainTimeout)) Log.Warning("Bluetooth: some requests to devices had not gone out when the link closed");
        }
        catch (AggregateException) { }
        DBusConnection? bus;
        lock (m_Lock)
        {
            bus = m_Bus;
            m_Bus = null;
            m_Connecting = null;
        }
        bus?.Dispose();
    }
}
