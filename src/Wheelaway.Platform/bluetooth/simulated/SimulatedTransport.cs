namespace Wheelaway.Platform.Bluetooth.Simulated;

using Wheelaway.Platform.Bluetooth;

/// <summary>
/// Bluetooth without a radio: virtual devices on the frame clock. Scans take <see cref="scanSeconds"/>,
/// connects the device's <see cref="SimDevice.connectDelay"/>, reads <see cref="answerSeconds"/>;
/// everything happens inside <see cref="Tick"/>, on the main thread, so a headless run is the same
/// run every time. By default it holds the trainer "Elliptical", the classic serial module "HC-05",
/// the Bluetooth LE serial module "HC-08", the heart-rate sensor "Heart Rate", and standard machines
/// the rider may own instead: the cross trainer "Cross Trainer", the indoor bike "Indoor Bike" and the
/// speed and cadence sensor "Speed Cadence".
/// </summary>
public sealed class SimulatedTransport : IBluetoothTransport, IFrameDrivenTransport
{
    readonly object m_Lock = new();
    readonly List<SimDevice> m_Devices = new();
    readonly List<(double at, long seq, Action action)> m_Timers = new();
    // The devices of this tick, copied into a list kept for it (a device may come or go during one).
    readonly List<SimDevice> m_Ticking = new();
    long m_Seq;
    bool m_Enabled = true;

    public float scanSeconds = 0.5f;
    public float answerSeconds = 0.05f;

    /// <summary>Seconds of simulated time since the transport was made.</summary>
    public double now { get; private set; }

    public SimulatedTransport(bool withDefaultDevices = true)
    {
        if (!withDefaultDevices) return;
        Add(new SimTrainer());
        Add(SimSerialModule.Classic("HC-05", "98:D3:31:F5:1A:05"));
        Add(SimSerialModule.LowEnergy("HC-08", "A4:C1:38:5E:0C:08"));
        Add(new SimHeartRateSensor());
        Add(new SimFitnessMachine(SimMachineKind.CrossTrainer, "Cross Trainer", "E4:5F:01:C7:3A:10"));
        Add(new SimFitnessMachine(SimMachineKind.IndoorBike, "Indoor Bike", "D0:3E:7C:11:52:B2"));
        Add(new SimCscSensor());
    }

    public string name => "simulated";

    public IReadOnlyList<SimDevice> devices
    {
        get { lock (m_Lock) return m_Devices.ToArray(); }
    }

    /// <summary>The simulated trainer, when there is one.</summary>
    public SimTrainer? trainer => Find("Elliptical") as SimTrainer;

    public SimDevice? Find(string deviceName)
    {
        // Asked every frame by the pedal keys: a plain loop, nothing allocated.
        lock (m_Lock)
        {
            foreach (var d in m_Devices)
                if (d.name == deviceName) return d;
            return null;
        }
    }

    public T Add<T>(T device) where T : SimDevice
    {
        lock (m_Lock)
        {
            device.transport = this;
            m_Devices.Add(device);
        }
        return device;
    }

    /// <summary>Takes the device away; a link to it is lost.</summary>
    public void Remove(SimDevice device)
    {
        lock (m_Lock) m_Devices.Remove(device);
        device.Drop("The device went away");
    }

    /// <summary>Runs the action after that many simulated seconds, inside a later tick.</summary>
    public void After(float seconds, Action action)
    {
        lock (m_Lock) m_Timers.Add((now + Math.Max(0, seconds), m_Seq++, action));
    }

    public void Tick(float seconds)
    {
        lock (m_Lock)
        {
            now += Math.Max(0, seconds);
            m_Ticking.Clear();
            m_Ticking.AddRange(m_Devices);
        }
        while (true)
        {
            Action? due = null;
            lock (m_Lock)
            {
                int best = -1;
                for (int i = 0; i < m_Timers.Count; i++)
                {
                    var t = m_Timers[i];
                    if (t.at > now) continue;
                    if (best < 0 || t.at < m_Timers[best].at || (t.at == m_Timers[best].at && t.seq < m_Timers[best].seq)) best = i;
                }
                if (best >= 0)
                {
                    due = m_Timers[best].action;
                    m_Timers.RemoveAt(best);
                }
            }
            if (due == null) break;
            due();
        }
        for (int i = 0; i < m_Ticking.Count; i++) m_Ticking[i].Tick(seconds);
    }

    // ---------------------------------------------------------------- the transport

    public bool isEnabled
    {
        get { lock (m_Lock) return m_Enabled; }
    }

    public void Enable() => SetEnabled(true);

    /// <summary>Switching Bluetooth off loses every link.</summary>
    public void SetEnabled(bool on)
    {
        lock (m_Lock) m_Enabled = on;
        if (!on) foreach (var d in devices) d.Drop("Bluetooth was switched off");
    }

    public bool StartScan(bool ble, Action<IReadOnlyList<DeviceRecord>> ended)
    {
        if (!isEnabled) throw new BluetoothOffException();
        After(scanSeconds, () =>
        {
            var seen = devices.Where(d => d.isBle == ble && d.visible).Select(d => d.record).ToArray();
            ended(seen);
        });
        return true;
    }

    public IReadOnlyList<DeviceRecord> PairedDevices()
    {
        if (!isEnabled) throw new BluetoothOffException();
        return devices.Where(d => !d.isBle && d.paired).Select(d => d.record).ToArray();
    }

    public ITransportLink Connect(string deviceName, bool ble, ILinkListener listener)
    {
        if (!isEnabled) throw new BluetoothOffException();
        var device = devices.FirstOrDefault(d => d.record.Answers(deviceName) && d.isBle == ble);
        var link = new SimLink(this, device, listener);
        After(device?.connectDelay ?? 0.2f, () =>
        {
            if (link.closed) return;
            string? refusal = device == null ? $"No device named \"{deviceName}\" is in range"
                : !ble && !device.paired ? $"\"{deviceName}\" is not paired"
                : !device.visible || !device.acceptsConnections ? $"\"{deviceName}\" did not answer"
                : device.link != null ? $"\"{deviceName}\" is connected to someone else"
                : !isEnabled ? "Bluetooth was switched off" : null;
            if (refusal != null)
            {
                link.closed = true;
                listener.OnConnectionFailed(refusal);
                return;
            }
            device!.Attach(link);
            listener.OnConnected();
        });
        return link;
    }

    public void Dispose()
    {
        lock (m_Lock) m_Timers.Clear();
    }

    /// <summary>One link between the game and a simulated device.</summary>
    internal sealed class SimLink(SimulatedTransport transport, SimDevice? target, ILinkListener listener) : ITransportLink
    {
        readonly SimDevice? device = target;
        readonly HashSet<string> m_Subscribed = new();
        public volatile bool closed;
        public readonly ILinkListener listener = listener;

        public IReadOnlyList<GattService> services => device?.link == this ? device.services : [];

        bool Live => !closed && device?.link == this;

        public void Send(byte[] data)
        {
            if (!Live) return;
            device!.Record(SimRecordKind.Stream, "", "", data);
            var copy = (byte[])data.Clone();
            transport.After(transport.answerSeconds, () => { if (Live) device.Received(copy); });
        }

        // Service and characteristic as the device names them, or null after reporting what is missing.
        (string service, string characteristic)? Resolve(string service, string characteristic)
        {
            var s = device!.services.FirstOrDefault(x => GattUuid.Same(x.name, service));
            if (s == null)
            {
                listener.OnServiceNotFound(service);
                return null;
            }
            var c = s.characteristics.FirstOrDefault(x => GattUuid.Same(x.name, characteristic));
            if (c == null)
            {
                listener.OnCharacteristicNotFound(service, characteristic);
                return null;
            }
            return (s.name, c.name);
        }

        public void Subscribe(string service, string characteristic)
        {
            if (!Live || Resolve(service, characteristic) is not { } r) return;
            device!.Record(SimRecordKind.Subscribe, r.service, r.characteristic, []);
            if (m_Subscribed.Add(GattUuid.Normalize(r.characteristic)!)) device.Subscribed(r.service, r.characteristic);
        }

        public bool IsSubscribed(string characteristic) => Live && m_Subscribed.Contains(GattUuid.Normalize(characteristic) ?? "");

        public void Read(string service, string characteristic)
        {
            if (!Live || Resolve(service, characteristic) is not { } r) return;
            device!.Record(SimRecordKind.Read, r.service, r.characteristic, []);
            transport.After(transport.answerSeconds, () =>
            {
                if (!Live) return;
                var value = device.ValueOf(r.service, r.characteristic);
                if (value != null) listener.OnValue(r.service, r.characteristic, value);
            });
        }

        public void Write(string service, string characteristic, byte[] value)
        {
            if (!Live || Resolve(service, characteristic) is not { } r) return;
            device!.Record(SimRecordKind.Write, r.service, r.characteristic, value);
            device.Written(r.service, r.characteristic, (byte[])value.Clone());
        }

        public void Close()
        {
            if (closed) return;
            closed = true;
            if (device?.link == this) device.Detach(SimRecordKind.Disconnect);
        }
    }
}
