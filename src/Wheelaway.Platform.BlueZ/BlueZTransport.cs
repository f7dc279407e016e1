namespace Wheelaway.Platform.BlueZ;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>
/// Bluetooth LE through the Linux Bluetooth daemon on the system bus. The frame never waits for
/// the bus: whether Bluetooth is there and on is answered from what the transport keeps of the
/// daemon's replies and signals, and every call runs on a task of its own with a time limit, so a
/// daemon that stops answering slows nothing and fails in time with a clear message. The
/// transport follows the daemon through restarts and reconnects to the bus by itself. Classic
/// serial links go over RFCOMM through the serial port profile (<see cref="RfcommLink"/>).
/// </summary>
public sealed class BlueZTransport : IBluetoothTransport
{
    readonly BusSession m_Session;
    readonly object m_Lock = new();
    Task? m_Scan;
    readonly List<Action<IReadOnlyList<DeviceRecord>>> m_ScanWaiters = new();
    readonly List<IQueuedLink> m_Links = new();

    public TimeSpan connectTimeout = TimeSpan.FromSeconds(20);
    public TimeSpan scanDuration = TimeSpan.FromSeconds(4);
    /// <summary>How long the answer to a read serves later asks for the same value.</summary>
    public TimeSpan readFreshFor = TimeSpan.FromSeconds(1);
    /// <summary>How long closing waits for the links to finish what was asked of them.</summary>
    public TimeSpan drainTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The system bus, or the bus at <paramref name="busAddress"/> (tests bring their own).</summary>
    public BlueZTransport(string? busAddress = null)
    {
        // The transport belongs to the world that makes it: its lines go to that world's log,
        // whatever thread says them.
        m_Session = new BusSession(busAddress, WorldState.Current);
        // Reaching the bus starts at once, so the first frames that ask find an answer waiting.
        m_Session.EnsureRunning();
    }

    public string name => "BlueZ";

    /// <summary>The time limit of each call to the daemon.</summary>
    public TimeSpan callTimeout
    {
        get => m_Session.callTimeout;
        set => m_Session.callTimeout = value;
    }

    /// <summary>The longest wait between two attempts to reach the bus or the daemon again.</summary>
    public TimeSpan maxRetryDelay
    {
        get => m_Session.maxRetryDelay;
        set => m_Session.maxRetryDelay = value;
    }

    internal BusSession session => m_Session;

    /// <summary>The serial port profile of this transport's classic links.</summary>
    internal SerialProfile serialProfile { get; } = new();

    /// <summary>The bus connection while the daemon is followed; fails at once, never waits, when it is not.</summary>
    internal Task<Tmds.DBus.Protocol.DBusConnection> BusAsync()
    {
        var s = State();
        var c = m_Session.connection;
        return c != null ? Task.FromResult(c) : Task.FromException<Tmds.DBus.Protocol.DBusConnection>(Fresh(s.failure ?? BusState.Reaching.failure!));
    }

    /// <summary>The adapter, whether it is on, and the objects known, from what the transport keeps.</summary>
    internal Task<(string adapter, bool powered, List<BusObject> objects)> AdapterAsync()
    {
        var s = State();
        if (s.failure != null || s.adapter == null) return Task.FromException<(string, bool, List<BusObject>)>(Fresh(s.failure ?? BusState.Reaching.failure!));
        return Task.FromResult((s.adapter, s.powered, m_Session.objects.Snapshot()));
    }

    /// <summary>Why Bluetooth cannot be used through this bus (no bus, no daemon, no adapter), or
    /// null when an adapter answers. Waits up to the call timeout for the first answer: for a host
    /// choosing between this and the simulated trainer before its first frame.</summary>
    public static string? Unavailable(string? busAddress = null, TimeSpan? limit = null)
    {
        using var t = new BlueZTransport(busAddress);
        var s = t.m_Session.WaitForState(limit ?? t.callTimeout + TimeSpan.FromSeconds(0.5));
        return s.failure?.Message;
    }

    BusState State()
    {
        m_Session.EnsureRunning();
        return m_Session.state;
    }

    public bool isEnabled
    {
        get
        {
            var s = State();
            if (s.failure != null) throw Fresh(s.failure);
            return s.powered;
        }
    }

    // The kept failure is thrown as a new exception each time: the frame and the transport's tasks
    // may throw it at the same moment, and a thrown exception carries its thrower's stack.
    static BluetoothException Fresh(BluetoothException e) =>
        e is BluetoothOffException ? new BluetoothOffException(e.Message) : new BluetoothException(e.kind, e.Message);

    void CheckOn()
    {
        if (!isEnabled) throw new BluetoothOffException("Bluetooth is off");
    }

    /// <summary>Asks the daemon to switch the adapter on; the answer shows in <see cref="isEnabled"/>.</summary>
    public void Enable()
    {
        var s = State();
        if (s.failure != null) throw Fresh(s.failure);
        if (s.powered) return;
        var adapter = s.adapter!;
        _ = Task.Run(async () =>
        {
            try
            {
                var bus = m_Session.connection ?? throw new BluetoothException(BluetoothFailure.NotReady, "The Bluetooth service is not reachable");
                await Bus.Timed(Bus.SetPowered(bus, adapter, true), callTimeout, "switching Bluetooth on").ConfigureAwait(false);
            }
            catch (Exception e)
            {
                var why = Bus.Explain(e, "switch Bluetooth on");
                m_Session.log.Warn("enable", why.Message);
                if (why.kind == BluetoothFailure.NotReady) m_Session.Suspect(why.Message);
            }
        });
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
            var bus = m_Session.connection ?? throw new BluetoothException(BluetoothFailure.NotReady, "The Bluetooth service is not reachable");
            var adapter = m_Session.state.adapter ?? throw new BluetoothException(BluetoothFailure.Unsupported, "No Bluetooth adapter found");
            try { await Bus.Timed(Bus.SetDiscoveryTransport(bus, adapter, ble ? "le" : "bredr"), callTimeout, "scan filter").ConfigureAwait(false); }
            catch (Tmds.DBus.Protocol.DBusErrorReplyException) { }
            try { await Bus.Timed(Bus.Invoke(bus, adapter, Bus.AdapterIface, "StartDiscovery"), callTimeout, "starting a scan").ConfigureAwait(false); }
            catch (Tmds.DBus.Protocol.DBusErrorReplyException e) when (e.ErrorName == "org.bluez.Error.InProgress") { }
            await Task.Delay(scanDuration).ConfigureAwait(false);
            try { await Bus.Timed(Bus.Invoke(bus, adapter, Bus.AdapterIface, "StopDiscovery"), callTimeout, "stopping a scan").ConfigureAwait(false); }
            catch (Tmds.DBus.Protocol.DBusErrorReplyException) { }
            found = m_Session.objects.Snapshot()
                .Where(o => o.path.StartsWith(adapter + "/", StringComparison.Ordinal) && o.Of(Bus.DeviceIface) is { } d && d.ContainsKey("RSSI"))
                .Select(o => Record(o.Of(Bus.DeviceIface)!)).ToArray();
            m_Session.log.Forget("scan");
        }
        catch (Exception e)
        {
            var why = Bus.Explain(e, "scan");
            m_Session.log.Warn("scan", "scan failed: " + why.Message);
            found = new FailedScan(why.Message);
            if (why.kind == BluetoothFailure.NotReady) m_Session.Suspect(why.Message);
        }
        Action<IReadOnlyList<DeviceRecord>>[] waiters;
        lock (m_Lock)
        {
            waiters = m_ScanWaiters.ToArray();
            m_ScanWaiters.Clear();
        }
        foreach (var w in waiters) w(found);
    }

    internal static DeviceRecord Record(Dictionary<string, Tmds.DBus.Protocol.VariantValue> d)
    {
        var n = Bus.Str(d, "Name");
        if (n.Length == 0) n = Bus.Str(d, "Alias");
        int rssi = d.TryGetValue("RSSI", out var r) && r.Type == Tmds.DBus.Protocol.VariantValueType.Int16 ? r.GetInt16() : 0;
        return new DeviceRecord(n, Bus.Str(d, "Address"), rssi) { services = Bus.Strings(d, "UUIDs"), serviceData = Bus.ServiceData(d) };
    }

    public IReadOnlyList<DeviceRecord> PairedDevices()
    {
        var s = State();
        if (s.failure != null) throw Fresh(s.failure);
        return m_Session.objects.Snapshot().Where(o => o.Of(Bus.DeviceIface) is { } d && Bus.Bool(d, "Paired")).Select(o => Record(o.Of(Bus.DeviceIface)!)).ToArray();
    }

    public ITransportLink Connect(string deviceName, bool ble, ILinkListener listener)
    {
        CheckOn();
        IQueuedLink link = ble ? new BlueZLink(this, deviceName, listener) : new RfcommLink(this, deviceName, listener);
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
            if (!Task.WaitAll(pending, drainTimeout)) m_Session.log.Say("Bluetooth: some requests to devices had not gone out when the link closed");
        }
        catch (AggregateException) { }
        m_Session.Dispose();
    }
}

/// <summary>A link whose requests go out one after another; closing the transport waits for them.</summary>
internal interface IQueuedLink : ITransportLink
{
    /// <summary>Done once every request asked for so far has gone out or failed.</summary>
    Task pending { get; }
    bool isOver { get; }
}
