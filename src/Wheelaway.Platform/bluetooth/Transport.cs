namespace Wheelaway.Platform.Bluetooth;

/// <summary>
/// What the Bluetooth client needs from a Bluetooth stack. Calls come from the main thread; the
/// answers (scan results, listener calls) may come on any thread, and the client moves them to the
/// main thread. Overlapping requests of the same kind are the transport's to coalesce.
/// </summary>
public interface IBluetoothTransport : IDisposable
{
    /// <summary>A short name for logs and the debug panel ("simulated", "BlueZ").</summary>
    string name { get; }

    /// <summary>Whether the adapter is on. Throws <see cref="BluetoothException"/> when there is none.</summary>
    bool isEnabled { get; }

    /// <summary>Switches the adapter on.</summary>
    void Enable();

    /// <summary>Starts a scan for Bluetooth LE (<paramref name="ble"/>) or classic devices; false when
    /// none could be started. The devices seen go to <paramref name="ended"/> when it ends; a scan
    /// that failed on the way ends with a <see cref="FailedScan"/>, which lists none and says why.</summary>
    bool StartScan(bool ble, Action<IReadOnlyList<DeviceRecord>> ended);

    /// <summary>Classic devices paired with this machine.</summary>
    IReadOnlyList<DeviceRecord> PairedDevices();

    /// <summary>Starts connecting to the device of that name. The link answers through the listener:
    /// connected, or connection failed (also when the link is lost later).</summary>
    ITransportLink Connect(string deviceName, bool ble, ILinkListener listener);
}

/// <summary>The end of a scan that failed: no devices, and the reason, so that it does not read as a scan that found nothing.</summary>
public sealed class FailedScan(string reason) : IReadOnlyList<DeviceRecord>
{
    public string reason { get; } = reason;
    public int Count => 0;
    public DeviceRecord this[int index] => throw new ArgumentOutOfRangeException(nameof(index));
    public IEnumerator<DeviceRecord> GetEnumerator() => Enumerable.Empty<DeviceRecord>().GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>One link to one device. Closing it sends no event.</summary>
public interface ITransportLink
{
    /// <summary>The device's GATT services, known once connected (empty for a classic link).</summary>
    IReadOnlyList<GattService> services { get; }
    /// <summary>Serial stream bytes to the device.</summary>
    void Send(byte[] data);
    void Subscribe(string service, string characteristic);
    void Read(string service, string characteristic);
    void Write(string service, string characteristic, byte[] value);
    /// <summary>Disconnects after the writes already asked for.</summary>
    void Close();
}

/// <summary>How a link reports back. Any thread.</summary>
public interface ILinkListener
{
    void OnConnected();
    void OnConnectionFailed(string reason);
    void OnStreamData(byte[] data);
    /// <summary>The bytes stay the caller's: a listener copies what it keeps.</summary>
    void OnValue(string service, string characteristic, byte[] value);
    void OnServiceNotFound(string service);
    void OnCharacteristicNotFound(string service, string characteristic);
}

/// <summary>A transport that lives on the frame clock: ticked once per frame on the main thread.</summary>
public interface IFrameDrivenTransport
{
    void Tick(float seconds);
}
