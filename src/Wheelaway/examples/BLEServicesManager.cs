/*
 * Drives a Bluetooth LE link from permission to periodic writes. Start either calls SetUp at once
 * or leaves it to the permission callback; SetUp takes the shared handle, attaches the handlers
 * and scans. Scan results lead to a connection, and the connection to a subscription, through the
 * handle's events. Separately, Update polls the same handle each frame and writes once enough
 * connected time has built up in timer. OnDestroy undoes what SetUp attached.
 */
namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>
/// Asks for the Bluetooth permissions, then connects to "HC-08" (whatever a scan found, as long as
/// it found something), follows its serial characteristic and writes "1234" to its LED
/// characteristic every five seconds of connected time.
/// <para>When the three permissions are held already there is nothing to ask: it sets up at once.</para>
/// </summary>
public sealed class BLEServicesManager : Component
{
    public const string LedService = "19B10000-E8F2-537E-4F6C-D104768A1214";
    public const string LedCharacteristic = "19B10001-E8F2-537E-4F6C-D104768A1214";
    /// <summary>
    /// In seconds, compared with the sum of frame times in timer.
    /// </summary>
    public const float Period = 5;
    public static readonly string[] BluetoothPermissions =
        ["android.permission.BLUETOOTH_SCAN", "android.permission.BLUETOOTH_ADVERTISE", "android.permission.BLUETOOTH_CONNECT"];

    DeviceHandle? m_Device;
    public float timer;

    /// <summary>
    /// Null until SetUp has obtained a handle, which may wait on the user's answer to the
    /// permission request.
    /// </summary>
    public DeviceHandle? device => m_Device;

    protected override void Start()
    {
        timer = 0;
        if (BluetoothPermissions.All(Permissions.HasUserAuthorizedPermission))
        {
            SetUp();
            return;
        }
        var answers = new PermissionCallbacks();
        answers.PermissionDenied += p => Log.Info(p + " PermissionCallbacks_PermissionDenied");
        answers.PermissionDeniedAndDontAskAgain += p => Log.Info(p + " PermissionDeniedAndDontAskAgain");
        // Runs with the name of a granted permission, so it can come more than once; SetUp copes
        // with repeated calls.
        answers.PermissionGranted += p =>
        {
            Log.Info(p + " PermissionCallbacks_PermissionGranted");
            SetUp();
        };
        Permissions.RequestUserPermissions(BluetoothPermissions, answers);
    }

    void SetUp()
    {
        // Keeps a second grant from attaching the handlers twice, and ignores an answer that
        // arrives after this component was destroyed. If GetShared threw, m_Device is still null
        // and a later grant tries again.
        if (m_Device != null || !IsAlive) return;
        try
        {
            Log.Info("HI");
            Bluetooth.bleMode = true;
            m_Device = DeviceHandle.GetShared();
            m_Device.Connected += OnConnected;
            m_Device.ConnectionFailed += OnConnectionFailed;
            m_Device.ScanEnded += OnScanEnded;
            m_Device.ServiceNotFound += OnServiceNotFound;
            m_Device.CharacteristicNotFound += OnCharacteristicNotFound;
            m_Device.CharacteristicChanged += OnCharacteristicChanged;
            m_Device.Scan();
        }
        catch (BluetoothException e) { Log.Error(e.ToString()); }
    }

    void Scan(DeviceHandle device)
    {
        try { device.Scan(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnScanEnded(DeviceHandle device, IReadOnlyList<DeviceRecord> found)
    {
        Log.Info("FOund " + found.Count);
        if (found.Count == 0)
        {
            Scan(device);
            return;
        }
        foreach (var d in found) Log.Info(d.name);
        // The handle was obtained without a name, so the target has to be set before Connect.
        device.deviceName = "HC-08";
        try
        {
            device.Connect();
            Log.Info("Connecting");
        }
        catch (BluetoothException e)
        {
            // A refused connection goes back to scanning, and the next scan that finds something
            // tries again.
            Scan(device);
            Log.Info(e.Message);
        }
    }

    void OnConnected(DeviceHandle device)
    {
        try
        {
            foreach (var service in device.GetGattServices())
            {
                Log.Info("Service : " + service.name);
                foreach (var c in service.characteristics) Log.Info(c.name);
            }
            Log.Info("Connected");
            device.Subscribe(new GattCharacteristic("ffe1", "ffe0"));
        }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    /// <summary>
    /// Only logged: unlike a Connect that throws, a failure reported by this event starts no new
    /// scan.
    /// </summary>
    void OnConnectionFailed(DeviceHandle device) => Log.Info("Connection failed");
    void OnServiceNotFound(DeviceHandle device, string service) => Log.Info(service);
    void OnCharacteristicNotFound(DeviceHandle device, string service, string characteristic) => Log.Info(characteristic);

    void OnCharacteristicChanged(DeviceHandle device, byte[] value, GattCharacteristic c) =>
        Log.Info(value.Length == 0 ? c.name : c.name + " " + value[0]);

    protected override void Update()
    {
        // Time without a link is not counted, yet timer keeps its sum: a link lost after 3 seconds
        // is followed by a write about 2 seconds after it returns.
        if (m_Device is not { isConnected: true }) return;
        timer += Time.deltaTime;
        if (timer < Period) return;
        // Reset before the write, so a write that throws waits another full period instead of
        // being retried every frame. The overshoot is dropped: with frames of 0.4 seconds the
        // writes come 5.2 seconds apart.
        timer = 0;
        Log.Info("Sending");
        try { m_Device.WriteCharacteristic(new GattCharacteristic(LedCharacteristic, LedService), "1234"); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    protected override void OnDestroy()
    {
        if (m_Device == null) return;
        // Handlers go first, so OnConnectionFailed and the others stay silent during the
        // disconnection.
        m_Device.Connected -= OnConnected;
        m_Device.ConnectionFailed -= OnConnectionFailed;
        m_Device.ScanEnded -= OnScanEnded;
        m_Device.ServiceNotFound -= OnServiceNotFound;
        m_Device.CharacteristicNotFound -= OnCharacteristicNotFound;
        m_Device.CharacteristicChanged -= OnCharacteristicChanged;
        m_Device.Disconnect();
    }
}
