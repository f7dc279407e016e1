using System.Diagnostics;

namespace Wheelaway.Platform.Bluetooth;

using Wheelaway.Platform.Core;

/// <summary>
/// The game's side of one remote Bluetooth device: classic serial stream or Bluetooth LE GATT,
/// chosen by <see cref="Bluetooth.bleMode"/> when the handle is created. Operations are called on
/// the main thread and raise <see cref="BluetoothException"/> when they cannot be carried out.
/// Events come back queued for the main thread, all pending ones each frame in the order raised,
/// or at once on the transport's thread under <see cref="Bluetooth.immediateDelivery"/>. Events
/// from a link that has since been closed, or for a handle that has been disposed, are dropped.
/// A handle belongs to the world it was made in: its ids, its transport and its events are that
/// world's, whatever thread the transport raises them on. An operation called off the main thread
/// (other than from the handle's own handlers under immediate delivery) is reported once per
/// operation with an error line, and stops a debugger there.
/// </summary>
public sealed partial class DeviceHandle : IDisposable
{
    // Set while this thread runs a handler of a handle under immediate delivery: the handlers may
    // call operations from the transport's thread, which is what immediate delivery is for.
    [ThreadStatic] static int s_Delivering;

    readonly Bluetooth.State m_Bt;
    readonly object m_Lock = new();
    readonly Queue<byte[]> m_Messages = new();
    readonly List<byte> m_Unframed = new();
    readonly List<byte[]> m_Cut = new();
    // Received stream pieces the main thread has not framed yet, oldest first; m_InboxAt bytes of
    // the first one are framed already. One drain at a time is queued for the main thread.
    readonly Queue<byte[]> m_Inbox = new();
    int m_InboxAt;
    bool m_DrainQueued;
    readonly Action m_DrainStream;
    readonly List<object> m_Subscriptions = new();
    StreamFraming m_Framing = new TerminatorFraming("\n");
    ITransportLink? m_Link;
    IReadOnlyList<DeviceRecord> m_LastScan = [];
    volatile int m_Generation;
    volatile bool m_Connected, m_Connecting, m_Scanning, m_Listening, m_Disposed;
    string m_DeviceName;

    public int id { get; }
    /// <summary>Bluetooth LE (true) or classic serial (false), fixed when the handle was made.</summary>
    public bool isBle { get; }
    /// <summary>Why the last connection failed, for the debug panel.</summary>
    public string lastFailure { get; private set; } = "";
    string m_LoggedFailure = "";

    public event Action<DeviceHandle>? Connected;
    public event Action<DeviceHandle>? ConnectionFailed;
    /// <summary>One message is waiting; <see cref="Read"/> takes it.</summary>
    public event Action<DeviceHandle>? DataReceived;
    public event Action<DeviceHandle, IReadOnlyList<DeviceRecord>>? ScanEnded;
    /// <summary>A notification or the answer to a read: the value and the characteristic that sent it.
    /// The bytes are lent for the call: a handler that keeps them copies them.</summary>
    public event Action<DeviceHandle, byte[], GattCharacteristic>? CharacteristicChanged;
    /// <summary>The service UUID that the device does not have.</summary>
    public event Action<DeviceHandle, string>? ServiceNotFound;
    /// <summary>Service UUID and characteristic UUID of a characteristic the device does not have.</summary>
    public event Action<DeviceHandle, string, string>? CharacteristicNotFound;

    DeviceHandle(Bluetooth.State bt, string? deviceName)
    {
        m_Bt = bt;
        m_DrainStream = DrainStream;
        m_DeviceName = deviceName ?? "";
        isBle = bt.bleMode;
        lock (bt.handlesLock)
        {
            id = ++bt.nextId;
            bt.handles[id] = this;
        }
        _ = bt.Transport();
    }

    /// <summary>The one shared handle of this world; every later request gets the same one. A name
    /// given names the device to connect to next, unless the handle is connected or connecting.</summary>
    public static DeviceHandle GetShared(string? deviceName = null)
    {
        var bt = Bluetooth.state;
        lock (bt.handlesLock)
        {
            if (bt.shared is { m_Disposed: false } shared)
            {
                if (!string.IsNullOrEmpty(deviceName) && !shared.m_Connected && !shared.m_Connecting) shared.m_DeviceName = deviceName;
                return shared;
            }
        }
        var h = new DeviceHandle(bt, deviceName);
        lock (bt.handlesLock) bt.shared = h;
        return h;
    }

    /// <summary>A handle of its own, not shared; <see cref="id"/> finds it again.</summary>
    public static DeviceHandle Create(string? deviceName = null) => new(Bluetooth.state, deviceName);

    /// <summary>The handle of this world with that id, or null when there is none (or it was disposed).</summary>
    public static DeviceHandle? GetById(int id)
    {
        var bt = Bluetooth.state;
        lock (bt.handlesLock) return bt.handles.TryGetValue(id, out var h) ? h : null;
    }

    /// <summary>The device the next <see cref="Connect"/> targets: its name, or its address.</summary>
    public string deviceName
    {
        get => m_DeviceName;
        set => m_DeviceName = value ?? "";
    }

    public bool isConnected => m_Connected;
    public bool isConnecting => m_Connecting;
    public bool isScanning => m_Scanning;
    public bool isListening => m_Listening;
    /// <summary>The handle was disposed (or its world's Bluetooth shut down): it does nothing more.</summary>
    public bool isDisposed => m_Disposed;
    public string transportName => m_Bt.Transport().name;

    /// <summary>The devices the last scan of this handle saw.</summary>
    public IReadOnlyList<DeviceRecord> lastScan => m_LastScan;
    /// <summary>Why the last scan failed; empty when it ran (whatever it found).</summary>
    public string lastScanFailure { get; private set; } = "";

    // ---------------------------------------------------------------- adapter

    public bool isBluetoothEnabled
    {
        get
        {
            try { return m_Bt.Transport().isEnabled; }
            catch (BluetoothException) { return false; }
        }
    }

    public void EnableBluetooth()
    {
        OnMainThread(nameof(EnableBluetooth));
        CheckAlive();
        m_Bt.Transport().Enable();
    }

    void CheckReady()
    {
        CheckAlive();
        if (!m_Bt.Transport().isEnabled) throw new BluetoothOffException();
    }

    void CheckAlive()
    {
        if (m_Disposed) throw new BluetoothException(BluetoothFailure.NotReady, "This device handle has been closed");
    }

    // The link is taken once: under immediate delivery a lost link can clear m_Link on the
    // transport's thread between the check and the use.
    ITransportLink CheckConnected()
    {
        CheckAlive();
        var link = m_Link;
        if (!m_Connected || link == null) throw new BluetoothException(BluetoothFailure.NotConnected, $"Not connected to {Describe()}");
        return link;
    }

    string Describe() => m_DeviceName.Length == 0 ? "a device" : "\"" + m_DeviceName + "\"";

    // ---------------------------------------------------------------- the main thread

    /// <summary>
    /// Operations belong to the main thread of the handle's world, and to the handle's handlers
    /// where immediate delivery runs them on the transport's thread; any other caller is reported
    /// into the handle's world (see <see cref="MainThread.Check"/>).
    /// </summary>
    void OnMainThread(string operation)
    {
        if ((ReferenceEquals(WorldState.CurrentOrNull, m_Bt.world) && MainThread.IsMainThread) || s_Delivering > 0) return;
        MainThread.ReportOffThread(m_Bt.world, "Bluetooth: DeviceHandle." + operation, "a device handle's operations belong to the main thread");
    }

    // ---------------------------------------------------------------- scan and connect

    /// <summary>Starts a scan for nearby devices; true when one started (or is already running).
    /// It ends with <see cref="ScanEnded"/>.</summary>
    public bool Scan()
    {
        OnMainThread(nameof(Scan));
        CheckReady();
        if (m_Scanning) return true;
        bool started = m_Bt.Transport().StartScan(isBle, records => Deliver(-1, () =>
        {
            m_Scanning = false;
            lastScanFailure = records is FailedScan failed ? failed.reason : "";
            m_LastScan = records is FailedScan ? [] : records;
            ScanEnded?.Invoke(this, m_LastScan);
        }));
        m_Scanning = started;
        return started;
    }

    /// <summary>Classic: the device is paired with this machine. Bluetooth LE: the last scan saw it.</summary>
    public bool isPaired
    {
        get
        {
            if (m_DeviceName.Length == 0) return false;
            if (isBle) return m_LastScan.Any(d => d.Answers(m_DeviceName));
            try { return m_Bt.Transport().PairedDevices().Any(d => d.name == m_DeviceName); }
            catch (BluetoothException) { return false; }
        }
    }

    public IReadOnlyList<DeviceRecord> GetPairedDevices()
    {
        OnMainThread(nameof(GetPairedDevices));
        CheckAlive();
        return m_Bt.Transport().PairedDevices();
    }

    /// <summary>Connects to <see cref="deviceName"/>; the answer is <see cref="Connected"/> or
    /// <see cref="ConnectionFailed"/>. Asking again while connected or connecting does nothing.</summary>
    public void Connect()
    {
        OnMainThread(nameof(Connect));
        CheckReady();
        if (m_DeviceName.Length == 0) throw new BluetoothException(BluetoothFailure.Failed, "No device name is set to connect to");
        if (m_Connected || m_Connecting) return;
        int generation = ++m_Generation;
        m_Connecting = true;
        lastFailure = "";
        try { m_Link = m_Bt.Transport().Connect(m_DeviceName, isBle, new Listener(this, generation)); }
        catch
        {
            m_Connecting = false;
            throw;
        }
    }

    /// <summary>Ends the link. No event follows; events of the old link still queued are dropped.</summary>
    public void Disconnect()
    {
        OnMainThread(nameof(Disconnect));
        Unlink();
    }

    void Unlink()
    {
        var link = m_Link;
        m_Link = null;
        m_Generation++;
        m_Connected = m_Connecting = m_Listening = false;
        lock (m_Lock)
        {
            m_Framing.Reset();
            m_Unframed.Clear();
            m_Inbox.Clear();
            m_InboxAt = 0;
        }
        try { link?.Close(); }
        catch (Exception e) { Log.Warning($"Bluetooth: disconnecting {Describe()}: {e.Message}"); }
    }

    // ---------------------------------------------------------------- serial stream

    /// <summary>Received stream bytes start to become messages (bytes that came before are kept).</summary>
    public void StartListening()
    {
        OnMainThread(nameof(StartListening));
        CheckConnected();
        if (m_Listening) return;
        m_Listening = true;
        int n;
        lock (m_Lock)
        {
            m_Framing.Receive(m_Unframed.ToArray(), m_Cut);
            m_Unframed.Clear();
            n = TakeCut();
        }
        for (int i = 0; i < n; i++) DataReceived?.Invoke(this);
    }

    /// <summary>Messages end with this text; it is appended to every text sent.</summary>
    public void SetTerminatorBasedStream(string terminator)
    {
        OnMainThread(nameof(SetTerminatorBasedStream));
        UseFraming(new TerminatorFraming(terminator));
    }

    /// <summary>Each message is a length byte and that many bytes, both ways.</summary>
    public void SetLengthBasedStream()
    {
        OnMainThread(nameof(SetLengthBasedStream));
        UseFraming(new LengthPrefixFraming());
    }

    /// <summary>Every <paramref name="length"/> received bytes are one message.</summary>
    public void SetFixedLengthBasedStream(int length)
    {
        OnMainThread(nameof(SetFixedLengthBasedStream));
        UseFraming(new FixedLengthFraming(length));
    }

    public void SetFraming(StreamFraming framing)
    {
        OnMainThread(nameof(SetFraming));
        UseFraming(framing);
    }

    void UseFraming(StreamFraming framing)
    {
        lock (m_Lock) m_Framing = framing ?? throw new ArgumentNullException(nameof(framing));
    }

    /// <summary>Sends text as ASCII, framed (a terminator is appended).</summary>
    public void SendData(string text) => SendData(Bluetooth.Ascii(text ?? ""));

    public void SendData(byte[] data)
    {
        OnMainThread(nameof(SendData));
        var link = CheckConnected();
        byte[] framed;
        lock (m_Lock) framed = m_Framing.Format(data ?? []);
        link.Send(framed);
    }

    /// <summary>The next received message as ASCII text; empty when none waits.</summary>
    public string Read()
    {
        OnMainThread(nameof(Read));
        return Bluetooth.AsciiText(TakeMessage());
    }

    /// <summary>The next received message; empty when none waits.</summary>
    public byte[] ReadBytes()
    {
        OnMainThread(nameof(ReadBytes));
        return TakeMessage();
    }

    byte[] TakeMessage()
    {
        lock (m_Lock) return m_Messages.Count > 0 ? m_Messages.Dequeue() : [];
    }

    /// <summary>Messages received and not yet read.</summary>
    public int available
    {
        get { lock (m_Lock) return m_Messages.Count; }
    }

    int TakeCut()
    {
        const int k_MaxQueued = 4096;
        int n = m_Cut.Count;
        foreach (var m in m_Cut)
        {
            if (m_Messages.Count == k_MaxQueued) m_Messages.Dequeue();
            m_Messages.Enqueue(m);
        }
        m_Cut.Clear();
        return n;
    }

    /// <summary>The main thread's time for one link's stream in one frame: a flood is taken in over as many frames as it needs.</summary>
    public const double k_StreamSecondsPerFrame = 0.004;
    // Framed in slices, so the time is checked often enough. Every message takes a byte at least,
    // so a slice cuts no more messages than the queue keeps: a handler that reads each message
    // it is told of loses none, however short they are.
    const int k_StreamSlice = 4 * 1024;

    // Any thread: the piece waits in the inbox; the main thread frames it within its time a frame.
    void QueueStream(int generation, byte[] data)
    {
        if (m_Bt.immediateDelivery)
        {
            RunHere(generation, () => OnStream(data));
            return;
        }
        bool queue;
        lock (m_Lock)
        {
            if (m_Disposed || generation != m_Generation || data.Length == 0) return;
            m_Inbox.Enqueue(data);
            queue = !m_DrainQueued;
            m_DrainQueued = true;
        }
        if (queue) MainThread.PostTo(m_Bt.world, m_DrainStream);
    }

    // Main thread: frames what waits, a slice at a time, raising each message as it is cut, until
    // the inbox is empty or the frame's time for this link is spent; the rest waits for the next frame.
    void DrainStream()
    {
        long until = Stopwatch.GetTimestamp() + (long)(k_StreamSecondsPerFrame * Stopwatch.Frequency);
        do
        {
            int n = 0;
            lock (m_Lock)
            {
                if (m_Disposed || m_Inbox.Count == 0)
                {
                    m_DrainQueued = false;
                    return;
                }
                var head = m_Inbox.Peek();
                int take = Math.Min(k_StreamSlice, head.Length - m_InboxAt);
                var slice = head.AsSpan(m_InboxAt, take);
                if (m_Listening)
                {
                    m_Framing.Receive(slice, m_Cut);
                    n = TakeCut();
                }
                else if (m_Unframed.Count + take <= 64 * 1024) m_Unframed.AddRange(slice);
                m_InboxAt += take;
                if (m_InboxAt == head.Length)
                {
                    m_Inbox.Dequeue();
                    m_InboxAt = 0;
                }
            }
            try { for (int i = 0; i < n; i++) DataReceived?.Invoke(this); }
            catch (Exception e) { Log.Error($"In a Bluetooth event handler of {Describe()}", e); }
        }
        while (Stopwatch.GetTimestamp() < until);
        MainThread.PostTo(m_Bt.world, m_DrainStream);
    }

    bool streamWaiting
    {
        get { lock (m_Lock) return m_Inbox.Count > 0; }
    }

    void OnStream(byte[] data)
    {
        int n;
        lock (m_Lock)
        {
            if (!m_Listening)
            {
                if (m_Unframed.Count + data.Length <= 64 * 1024) m_Unframed.AddRange(data);
                return;
            }
            m_Framing.Receive(data, m_Cut);
            n = TakeCut();
        }
        for (int i = 0; i < n; i++) DataReceived?.Invoke(this);
    }

    // ---------------------------------------------------------------- GATT

    /// <summary>The connected device's GATT services.</summary>
    public IReadOnlyList<GattService> GetGattServices()
    {
        OnMainThread(nameof(GetGattServices));
        return CheckConnected().services;
    }

    /// <summary>Notifications of the characteristic come as <see cref="CharacteristicChanged"/>. Kept
    /// across links: a subscription asked for before connecting is made when the link comes up.</summary>
    public void Subscribe(GattCharacteristic characteristic)
    {
        OnMainThread(nameof(Subscribe));
        CheckAlive();
        lock (m_Lock)
        {
            if (!m_Subscriptions.Any(s => s is GattCharacteristic c && GattUuid.Same(c.name, characteristic.name) && GattUuid.Same(c.serviceName, characteristic.serviceName)))
                m_Subscriptions.Add(characteristic);
        }
        if (m_Connected) Apply(characteristic);
    }

    /// <summary>Every characteristic the reference lists, or, when it lists none, every characteristic
    /// the device has in that service.</summary>
    public void Subscribe(GattService service)
    {
        OnMainThread(nameof(Subscribe));
        CheckAlive();
        lock (m_Lock)
        {
            if (!m_Subscriptions.Contains(service)) m_Subscriptions.Add(service);
        }
        if (m_Connected) Apply(service);
    }

    /// <summary>Writes the bytes to the characteristic.</summary>
    public void WriteCharacteristic(GattCharacteristic characteristic, byte[] value)
    {
        OnMainThread(nameof(WriteCharacteristic));
        var link = CheckConnected();
        if (Malformed(characteristic)) return;
        link.Write(characteristic.serviceName, characteristic.name, value ?? []);
    }

    /// <summary>Writes the text as 7-bit ASCII, one byte per character, nothing added.</summary>
    public void WriteCharacteristic(GattCharacteristic characteristic, string text) =>
        WriteCharacteristic(characteristic, Bluetooth.Ascii(text ?? ""));

    // A reference whose UUID text is not a UUID names nothing the device can have: it is reported
    // the way a missing one is, never thrown out of the caller's frame.
    bool Malformed(GattCharacteristic c)
    {
        if (GattUuid.Normalize(c.serviceName) == null)
        {
            int g = m_Generation;
            Deliver(g, () => ServiceNotFound?.Invoke(this, c.serviceName));
            return true;
        }
        if (GattUuid.Normalize(c.name) == null)
        {
            int g = m_Generation;
            Deliver(g, () => CharacteristicNotFound?.Invoke(this, c.serviceName, c.name));
            return true;
        }
        return false;
    }

    void Apply(object subscription)
    {
        var link = m_Link;
        if (link == null) return;
        if (subscription is GattCharacteristic c)
        {
            if (!Malformed(c)) SubscribeOnLink(link, c.serviceName, c.name);
            return;
        }
        var s = (GattService)subscription;
        if (s.characteristics.Count > 0)
        {
            foreach (var ch in s.characteristics) if (!Malformed(ch)) SubscribeOnLink(link, ch.serviceName, ch.name);
            return;
        }
        var found = link.services.FirstOrDefault(x => GattUuid.Same(x.name, s.name));
        if (found == null)
        {
            int g = m_Generation;
            Deliver(g, () => ServiceNotFound?.Invoke(this, s.name));
            return;
        }
        foreach (var ch in found.characteristics) SubscribeOnLink(link, ch.serviceName, ch.name);
    }

    // ---------------------------------------------------------------- delivery

    // Any thread. Queued for the main thread of the handle's world, whatever world the calling
    // thread is in; under immediate delivery raised here, with this thread working for that world.
    void Deliver(int generation, Action raise)
    {
        if (m_Bt.immediateDelivery) RunHere(generation, raise);
        else MainThread.PostTo(m_Bt.world, () => Run(generation, raise));
    }

    void RunHere(int generation, Action raise)
    {
        using var visit = m_Bt.world.VisitFromThisThread();
        s_Delivering++;
        try { Run(generation, raise); }
        finally { s_Delivering--; }
    }

    void Run(int generation, Action raise)
    {
        if (m_Disposed || (generation >= 0 && generation != m_Generation)) return;
        try { raise(); }
        catch (Exception e) { Log.Error($"In a Bluetooth event handler of {Describe()}", e); }
    }

    sealed class Listener(DeviceHandle h, int generation) : ILinkListener
    {
        public void OnConnected() => h.Deliver(generation, () =>
        {
            h.m_Connecting = false;
            h.m_Connected = true;
            object[] subs;
            lock (h.m_Lock) subs = h.m_Subscriptions.ToArray();
            foreach (var s in subs) h.Apply(s);
            h.Connected?.Invoke(h);
        });

        public void OnConnectionFailed(string reason) => h.Deliver(generation, () => Fail(reason));

        // What the link sent before it failed is taken in first: the failure waits for its bytes.
        void Fail(string reason)
        {
            if (h.streamWaiting && !h.m_Bt.immediateDelivery)
            {
                MainThread.PostTo(h.m_Bt.world, () => h.Run(generation, () => Fail(reason)));
                return;
            }
            // The rider reads a short sentence; the log keeps the whole reason, once while it repeats.
            if (reason != h.m_LoggedFailure) Log.Warning($"Bluetooth: {h.Describe()} failed: {reason}");
            h.m_LoggedFailure = reason;
            h.lastFailure = reason;
            h.Unlink();
            h.ConnectionFailed?.Invoke(h);
        }

        public void OnStreamData(byte[] data) => h.QueueStream(generation, data);

        public void OnValue(string service, string characteristic, byte[] value) => h.QueueValue(generation, service, characteristic, value);

        public void OnServiceNotFound(string service) => h.Deliver(generation, () => h.ServiceNotFound?.Invoke(h, service));

        public void OnCharacteristicNotFound(string service, string characteristic) =>
            h.Deliver(generation, () => h.CharacteristicNotFound?.Invoke(h, service, characteristic));
    }

    // ---------------------------------------------------------------- lifetime

    /// <summary>Disconnects, drops every handler and forgets the handle; later events are dropped.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        OnMainThread(nameof(Dispose));
        Unlink();
        m_Disposed = true;
        Connected = ConnectionFailed = DataReceived = null;
        ScanEnded = null;
        CharacteristicChanged = null;
        ServiceNotFound = null;
        CharacteristicNotFound = null;
        lock (m_Bt.handlesLock)
        {
            m_Bt.handles.Remove(id);
            if (m_Bt.shared == this) m_Bt.shared = null;
        }
    }

    /// <summary>Every handle of that world is closed and forgotten, without events; ids start over.</summary>
    internal static void CloseAll(Bluetooth.State bt)
    {
        DeviceHandle[] all;
        lock (bt.handlesLock)
        {
            all = bt.handles.Values.ToArray();
            bt.handles.Clear();
            bt.shared = null;
            bt.nextId = 0;
        }
        foreach (var h in all)
        {
            h.m_Disposed = true;
            var link = h.m_Link;
            h.m_Link = null;
            try { link?.Close(); } catch (Exception) { }
        }
    }

    public override string ToString() => $"Bluetooth {(isBle ? "LE" : "classic")} handle {id} for {Describe()}";
}
