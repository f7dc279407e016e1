namespace Wheelaway.Platform.Bluetooth;

using Wheelaway.Platform.Core;

/// <summary>
/// GATT values on their way to <see cref="DeviceHandle.CharacteristicChanged"/>, and the reads and
/// subscriptions that go out to the device. A value is copied into a buffer of the handle's own and
/// queued without a new object per notification: the bytes a handler gets are lent to it for the
/// call and reused after it (copy them to keep them). A game that asks every frame reaches the
/// radio seldom: a read asked while one is unanswered waits for that one's answer, a read asked
/// within <see cref="k_FreshSeconds"/> of a value is answered with that value, and a subscription
/// already made on the link is not made again.
/// </summary>
public sealed partial class DeviceHandle
{
    /// <summary>How old a characteristic's last value may be to answer a new read of it (real seconds).</summary>
    public const float k_FreshSeconds = 1f;
    /// <summary>A read unanswered this long is taken as lost, and the next ask goes out again.</summary>
    public const float k_ReadTimeoutSeconds = 3f;

    struct ValueEvent
    {
        public int generation;
        public GattCharacteristic characteristic;
        public byte[] bytes;
        /// <summary>An answer from the last value, not news from the device: it does not make that value fresher.</summary>
        public bool remembered;
        /// <summary>For a remembered answer: which of the characteristic's values it repeats (<see cref="ReadState.version"/>).</summary>
        public int version;
    }

    /// <summary>What was asked of one characteristic on the current link, and what it last said.</summary>
    sealed class ReadState
    {
        public int generation;
        public bool inFlight;
        public float askedAt;
        public float valueAt = float.NegativeInfinity;
        public byte[]? last;
        /// <summary>Counts the values the device sent that were delivered; a remembered answer older than the last one is not delivered.</summary>
        public int version;
    }

    readonly Queue<ValueEvent> m_Values = new();
    readonly List<byte[]> m_FreeBuffers = new();
    readonly Dictionary<(string service, string characteristic), GattCharacteristic> m_References = new();
    readonly Dictionary<string, ReadState> m_Reads = new();
    readonly HashSet<(string service, string characteristic)> m_Applied = new();
    int m_AppliedGeneration = -1;
    Action? m_DeliverValue;

    /// <summary>Reads that reached the transport (the others were answered or joined on the way).</summary>
    public int readsSent { get; private set; }

    /// <summary>Asks for the value; it comes as <see cref="CharacteristicChanged"/>.</summary>
    public void ReadCharacteristic(GattCharacteristic characteristic)
    {
        OnMainThread(nameof(ReadCharacteristic));
        var link = CheckConnected();
        if (Malformed(characteristic)) return;
        string key = GattUuid.Normalize(characteristic.name)!;
        float now = Time.realtimeSinceStartup;
        if (!m_Reads.TryGetValue(key, out var r)) m_Reads[key] = r = new ReadState();
        if (r.generation != m_Generation)
        {
            r.generation = m_Generation;
            r.inFlight = false;
            r.valueAt = float.NegativeInfinity;
        }
        else if (r.last != null && now - r.valueAt <= k_FreshSeconds)
        {
            QueueValue(m_Generation, characteristic.serviceName, characteristic.name, r.last, remembered: true, version: r.version);
            return;
        }
        else if (r.inFlight && now - r.askedAt < k_ReadTimeoutSeconds) return;
        r.inFlight = true;
        r.askedAt = now;
        readsSent++;
        link.Read(characteristic.serviceName, characteristic.name);
    }

    /// <summary>False when the characteristic was subscribed on this link already.</summary>
    bool FirstOnThisLink(string service, string characteristic)
    {
        lock (m_Lock)
        {
            if (m_AppliedGeneration != m_Generation)
            {
                m_Applied.Clear();
                m_AppliedGeneration = m_Generation;
            }
            return m_Applied.Add((GattUuid.Normalize(service) ?? service, GattUuid.Normalize(characteristic) ?? characteristic));
        }
    }

    void SubscribeOnLink(ITransportLink link, string service, string characteristic)
    {
        if (FirstOnThisLink(service, characteristic)) link.Subscribe(service, characteristic);
    }

    /// <summary>Any thread: the value is copied and queued for the main thread of the handle's world
    /// (or raised now under immediate delivery).</summary>
    void QueueValue(int generation, string service, string characteristic, byte[] value, bool remembered = false, int version = 0)
    {
        lock (m_Lock)
        {
            var bytes = TakeBuffer(value.Length);
            value.CopyTo(bytes, 0);
            if (!m_References.TryGetValue((service, characteristic), out var reference))
            {
                reference = new GattCharacteristic(characteristic, service);
                if (m_References.Count < 64) m_References[(service, characteristic)] = reference;
            }
            m_Values.Enqueue(new ValueEvent { generation = generation, characteristic = reference, bytes = bytes, remembered = remembered, version = version });
        }
        if (m_Bt.immediateDelivery)
        {
            using var visit = m_Bt.world.VisitFromThisThread();
            s_Delivering++;
            try { DeliverValue(); }
            finally { s_Delivering--; }
        }
        else MainThread.PostTo(m_Bt.world, m_DeliverValue ??= DeliverValue);
    }

    // One queued value per call, so values keep their place among the handle's other events.
    void DeliverValue()
    {
        ValueEvent e;
        lock (m_Lock)
            if (!m_Values.TryDequeue(out e)) return;
        try
        {
            if (m_Disposed || e.generation != m_Generation) return;
            if (!e.remembered) Remember(e.characteristic.name, e.bytes);
            // Values come out in the order the device sent them: a newer one delivered while this
            // answer waited already answers the read, and this one would show the older value last.
            else if (Superseded(e)) return;
            try { CharacteristicChanged?.Invoke(this, e.bytes, e.characteristic); }
            catch (Exception x) { Log.Error($"In a Bluetooth event handler of {Describe()}", x); }
        }
        finally
        {
            lock (m_Lock) if (m_FreeBuffers.Count < 16) m_FreeBuffers.Add(e.bytes);
        }
    }

    bool Superseded(in ValueEvent e) =>
        m_Reads.TryGetValue(GattUuid.Normalize(e.characteristic.name) ?? e.characteristic.name, out var r) && r.version != e.version;

    // A value of a characteristic that was read answers the next reads for a while.
    void Remember(string characteristic, byte[] bytes)
    {
        if (!m_Reads.TryGetValue(GattUuid.Normalize(characteristic) ?? characteristic, out var r) || r.generation != m_Generation) return;
        r.inFlight = false;
        r.version++;
        r.valueAt = Time.realtimeSinceStartup;
        if (r.last == null || r.last.Length != bytes.Length) r.last = new byte[bytes.Length];
        bytes.CopyTo(r.last, 0);
    }

    byte[] TakeBuffer(int length)
    {
        for (int i = m_FreeBuffers.Count - 1; i >= 0; i--)
            if (m_FreeBuffers[i].Length == length)
            {
                var b = m_FreeBuffers[i];
                m_FreeBuffers.RemoveAt(i);
                return b;
            }
        return length == 0 ? [] : new byte[length];
    }
}
