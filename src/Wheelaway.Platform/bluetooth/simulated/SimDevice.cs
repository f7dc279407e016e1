namespace Wheelaway.Platform.Bluetooth.Simulated;

using Wheelaway.Platform.Bluetooth;

public enum SimRecordKind { Connect, Disconnect, Lost, Subscribe, Read, Write, Stream }

/// <summary>One thing the game did to a simulated device (or the link did), with its time.</summary>
public readonly record struct SimRecord(SimRecordKind kind, string service, string characteristic, byte[] data, double time)
{
    /// <summary>The bytes as ASCII text (writes of commands are text).</summary>
    public string text => Bluetooth.AsciiText(data);
    public override string ToString() => kind is SimRecordKind.Write or SimRecordKind.Stream ? $"{kind} {characteristic} \"{text}\"" : characteristic.Length == 0 ? kind.ToString() : $"{kind} {characteristic}";
}

/// <summary>
/// A virtual Bluetooth device: what a scan shows of it, its GATT services, and what it does with
/// what the game sends. Subclasses model real devices; tests script one directly. Everything the
/// game does to it is kept in <see cref="log"/>.
/// </summary>
public abstract class SimDevice
{
    readonly List<SimRecord> m_Log = new();
    internal SimulatedTransport? transport;
    internal SimulatedTransport.SimLink? link;

    public string name { get; }
    public string address { get; }
    public bool isBle { get; }
    public int signalStrength = -60;
    /// <summary>Classic devices: paired with this machine.</summary>
    public bool paired = true;
    /// <summary>In range: seen by scans, reachable.</summary>
    public bool visible = true;
    public bool acceptsConnections = true;
    public float connectDelay = 0.2f;
    public List<GattService> services = new();

    protected SimDevice(string name, string address, bool isBle)
    {
        this.name = name;
        this.address = address;
        this.isBle = isBle;
    }

    public DeviceRecord record => new(name, address, signalStrength)
    {
        services = services.Select(s => s.name).ToArray(),
        serviceData = advertisedData,
    };

    /// <summary>What the device advertises beside its services, by service UUID.</summary>
    protected virtual IReadOnlyDictionary<string, byte[]> advertisedData => new Dictionary<string, byte[]>();
    public bool isConnected => link != null;
    public IReadOnlyList<SimRecord> log
    {
        get { lock (m_Log) return m_Log.ToArray(); }
    }
    /// <summary>The writes, in order, as (characteristic, text).</summary>
    public IReadOnlyList<SimRecord> writes => log.Where(r => r.kind == SimRecordKind.Write).ToArray();
    public void ClearLog()
    {
        lock (m_Log) m_Log.Clear();
    }

    protected double now => transport?.now ?? 0;

    internal void Record(SimRecordKind kind, string service, string characteristic, byte[] data)
    {
        lock (m_Log) m_Log.Add(new SimRecord(kind, service, characteristic, (byte[])data.Clone(), now));
    }

    internal void Attach(SimulatedTransport.SimLink l)
    {
        link = l;
        Record(SimRecordKind.Connect, "", "", []);
        OnConnected();
    }

    internal void Detach(SimRecordKind why)
    {
        link = null;
        Record(why, "", "", []);
        OnDisconnected();
    }

    internal void Received(byte[] data) => OnStream(data);
    internal void Subscribed(string service, string characteristic) => OnSubscribe(service, characteristic);
    internal byte[]? ValueOf(string service, string characteristic) => OnRead(service, characteristic);
    internal void Written(string service, string characteristic, byte[] value) => OnWrite(service, characteristic, value);

    // ---------------------------------------------------------------- what a device does

    protected virtual void OnConnected() { }
    protected virtual void OnDisconnected() { }
    /// <summary>Serial stream bytes from the game.</summary>
    protected virtual void OnStream(byte[] data) { }
    protected virtual void OnSubscribe(string service, string characteristic) { }
    /// <summary>The value a read answers with; null answers nothing.</summary>
    protected virtual byte[]? OnRead(string service, string characteristic) => null;
    protected virtual void OnWrite(string service, string characteristic, byte[] value) { }
    /// <summary>Simulated time goes on (every frame).</summary>
    public virtual void Tick(float seconds) { }

    // ---------------------------------------------------------------- what a device can send

    /// <summary>Whether the game has subscribed to the characteristic on the current link.</summary>
    public bool IsSubscribed(string characteristic) => link?.IsSubscribed(characteristic) ?? false;

    /// <summary>A notification, sent only when the game subscribed to it. True when sent.</summary>
    public bool Notify(string service, string characteristic, byte[] value)
    {
        var l = link;
        if (l == null || !l.IsSubscribed(characteristic)) return false;
        l.listener.OnValue(service, characteristic, value);
        return true;
    }

    /// <summary>A value sent whether or not the game subscribed to it, as a device that keeps to no rules may. True when linked.</summary>
    public bool Push(string service, string characteristic, byte[] value)
    {
        var l = link;
        if (l == null) return false;
        l.listener.OnValue(service, characteristic, value);
        return true;
    }

    /// <summary>Serial stream bytes to the game.</summary>
    public void Emit(byte[] data)
    {
        var l = link;
        if (l != null) l.listener.OnStreamData((byte[])data.Clone());
    }

    /// <summary>The link breaks: the game hears that the connection failed.</summary>
    public void Drop(string reason = "The link was lost")
    {
        var l = link;
        if (l == null) return;
        l.closed = true;
        Detach(SimRecordKind.Lost);
        l.listener.OnConnectionFailed(reason);
    }

    public override string ToString() => $"{name} ({(isBle ? "LE" : "classic")}, {address})";
}

/// <summary>
/// A device for tests: the services it is given, values that reads answer with, and hooks for
/// writes and stream data. Script the rest with <see cref="SimulatedTransport.After"/>,
/// <see cref="SimDevice.Notify"/>, <see cref="SimDevice.Emit"/> and <see cref="SimDevice.Drop"/>.
/// Leave a characteristic out of its services and it is missing.
/// </summary>
public sealed class ScriptedDevice : SimDevice
{
    /// <summary>What a read of a characteristic (by UUID, any form) answers.</summary>
    public readonly Dictionary<string, byte[]> values = new();
    /// <summary>Vanishes in the middle of the next write: the write is logged as sent but nothing acts on it, and the link is lost.</summary>
    public bool dropOnWrite;
    public Action<GattCharacteristic, byte[]>? onWrite;
    public Action<byte[]>? onStream;
    public Action<string>? onSubscribe;
    public Action? onConnected;

    public ScriptedDevice(string name, bool isBle = true, params GattService[] services)
        : base(name, "02:00:00:" + (name.GetHashCode() & 0xFFFFFF).ToString("X6").Insert(2, ":").Insert(5, ":"), isBle)
    {
        this.services.AddRange(services);
    }

    protected override void OnConnected() => onConnected?.Invoke();
    protected override void OnStream(byte[] data) => onStream?.Invoke(data);
    protected override void OnSubscribe(string service, string characteristic) => onSubscribe?.Invoke(characteristic);

    protected override byte[]? OnRead(string service, string characteristic)
    {
        foreach (var kv in values) if (GattUuid.Same(kv.Key, characteristic)) return kv.Value;
        return null;
    }

    protected override void OnWrite(string service, string characteristic, byte[] value)
    {
        if (dropOnWrite)
        {
            dropOnWrite = false;
            Drop("The device vanished during a write");
            return;
        }
        onWrite?.Invoke(new GattCharacteristic(characteristic, service), value);
    }
}
