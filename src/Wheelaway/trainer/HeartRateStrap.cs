namespace Wheelaway.Trainer;

using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>
/// The rider's heart-rate strap, by its remembered address, on a handle of its own beside the
/// trainer's. It connects when the strap is seen, reads its measurements, and when the strap goes
/// away mid-run it says so in one line, forgets the rate and keeps looking for it; the ride goes on.
/// </summary>
public sealed class HeartRateStrap : IDisposable
{
    public const float k_StaleSeconds = 5f;
    const float k_RetrySeconds = 3f;

    readonly DeviceHandle m_Handle;
    double m_Now, m_RateAt = double.NegativeInfinity, m_RetryAt;
    bool m_WasConnected;
    string m_LastWarning = "";

    public string address { get; }
    /// <summary>Beats per minute, null while the strap is not telling.</summary>
    public int? beatsPerMinute { get; private set; }
    public bool isConnected => m_Handle.isConnected;
    /// <summary>A line for the link's status text.</summary>
    public event Action<string>? Status;

    public HeartRateStrap(string address)
    {
        this.address = address;
        Bluetooth.bleMode = true;
        m_Handle = DeviceHandle.Create(address);
        m_Handle.Connected += OnConnected;
        m_Handle.ConnectionFailed += OnFailed;
        m_Handle.ScanEnded += OnScanEnded;
        m_Handle.CharacteristicChanged += OnValue;
        m_Handle.Subscribe(new GattCharacteristic(FitnessUuids.HeartRateMeasurement, FitnessUuids.HeartRate));
        Look();
    }

    void Look()
    {
        try { m_Handle.Scan(); }
        catch (BluetoothException e) { Retry(e); }
    }

    void OnScanEnded(DeviceHandle h, IReadOnlyList<DeviceRecord> seen)
    {
        // A scan the adapter refused is a reason to tell, not a strap that is away.
        if (h.lastScanFailure.Length > 0)
        {
            Retry(h.lastScanFailure);
            return;
        }
        if (!h.isPaired)
        {
            m_RetryAt = m_Now + k_RetrySeconds;
            return;
        }
        try { h.Connect(); }
        catch (BluetoothException e) { Retry(e); }
    }

    void Retry(BluetoothException e) => Retry(e.Message);

    // Looked for again every few seconds: the log hears a reason once while it repeats.
    void Retry(string reason)
    {
        if (reason != m_LastWarning) Log.Warning("Heart-rate strap: " + reason);
        m_LastWarning = reason;
        m_RetryAt = m_Now + k_RetrySeconds;
    }

    void OnConnected(DeviceHandle h)
    {
        m_LastWarning = "";
        m_WasConnected = true;
        Status?.Invoke("Heart-rate strap connected");
    }

    void OnFailed(DeviceHandle h)
    {
        beatsPerMinute = null;
        if (m_WasConnected) Status?.Invoke("The heart-rate strap was lost; looking for it again");
        m_WasConnected = false;
        m_RetryAt = m_Now + k_RetrySeconds;
    }

    void OnValue(DeviceHandle h, byte[] value, GattCharacteristic c)
    {
        if (!FitnessUuids.Is(c.name, 0x2A37)) return;
        if (HeartRateMeasurement.TryDecode(value, out int bpm) && bpm <= RiderFigures.k_MaxHeartRate)
        {
            beatsPerMinute = bpm;
            m_RateAt = m_Now;
        }
    }

    /// <summary>Every frame: an old rate is forgotten, a lost strap looked for again. Allocates nothing while connected.</summary>
    public void Tick(double now)
    {
        m_Now = now;
        if (beatsPerMinute != null && now - m_RateAt > k_StaleSeconds) beatsPerMinute = null;
        if (!m_Handle.isConnected && !m_Handle.isConnecting && !m_Handle.isScanning && m_RetryAt > 0 && now >= m_RetryAt)
        {
            m_RetryAt = 0;
            Look();
        }
    }

    public void Dispose() => m_Handle.Dispose();
}
