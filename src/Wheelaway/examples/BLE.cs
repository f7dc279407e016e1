/*
 * Drives a Bluetooth LE link through events on one device handle. Start scans; a finished scan
 * leads to another scan until the device is paired, then to a connection, and a connection leads
 * to a subscription to the characteristic. A failed connection goes back to scanning. Values then
 * arrive through the change handler, while the immediate-mode GUI sends the text the other way.
 * Bluetooth exceptions are caught in the method that made the call and logged.
 */
namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>
/// Finds the single-board computer by the name it has out of the box, lists its services, and
/// follows its characteristic "FFA1" of service "FFA0"; <see cref="Write"/> sends it a text.
/// </summary>
public sealed class BLE : Component
{
    public const string serviceUUID = "FFA0";
    public const string characteristicUUID = "FFA1";

    GattCharacteristic? m_Characteristic;
    /// <summary>
    /// Stays null when GetShared throws in Start, so code outside the event handlers tests it
    /// before use.
    /// </summary>
    DeviceHandle? m_Device;
    readonly DeviceHandlePanel m_Panel = new();
    /// <summary>The text the scene's field holds for <see cref="Write"/>.</summary>
    public string input = "hello";

    protected override void Start()
    {
        try
        {
            Bluetooth.bleMode = true;
            m_Device = DeviceHandle.GetShared(SimExampleBoards.BoardComputerName);
            // The handlers are attached before Scan starts, so that its outcome finds them in
            // place.
            m_Device.ScanEnded += OnScanEnded;
            m_Device.Connected += OnConnected;
            m_Device.ConnectionFailed += OnConnectionFailed;
            m_Device.CharacteristicChanged += OnCharacteristicChanged;
            m_Device.CharacteristicNotFound += OnCharacteristicNotFound;
            m_Device.ServiceNotFound += OnServiceNotFound;
            m_Device.Scan();
        }
        catch (BluetoothException e) { Log.Error(e.Message); }
        Permissions.RequestUserPermission("android.permission.ACCESS_COARSE_LOCATION");
        // Lies outside the try, so a Bluetooth failure above does not leave it null; OnConnected
        // and Write pass it on without a null check.
        m_Characteristic = new GattCharacteristic(characteristicUUID, serviceUUID);
    }

    void Scan(DeviceHandle device)
    {
        try { device.Scan(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    /// <summary>
    /// The list of found devices is not used; isPaired on the handle decides. A scan that throws
    /// here is logged and not retried, which ends the loop.
    /// </summary>
    void OnScanEnded(DeviceHandle device, IReadOnlyList<DeviceRecord> found)
    {
        if (!device.isPaired)
        {
            Scan(device);
            return;
        }
        try { device.Connect(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnConnected(DeviceHandle device)
    {
        try
        {
            foreach (var service in device.GetGattServices())
            {
                Log.Info("Service : [" + service.name + "]");
                foreach (var c in service.characteristics) Log.Info("Characteristic : [" + c.name + "]");
            }
            // Comes after the listing in the same try: if reading the services throws, there is no
            // subscription.
            device.Subscribe(m_Characteristic!);
        }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnConnectionFailed(DeviceHandle device)
    {
        Log.Info("Connection failed");
        Scan(device);
    }

    void OnCharacteristicChanged(DeviceHandle device, byte[] value, GattCharacteristic c)
    {
        Log.Info("Update valud for characteristic [" + c.name + "] of service [" + c.serviceName + "]");
        Log.Info("New value : [" + Bluetooth.AsciiText(value) + "]");
    }

    void OnServiceNotFound(DeviceHandle device, string service) => Log.Info("Service [" + service + "] not found");

    void OnCharacteristicNotFound(DeviceHandle device, string service, string characteristic) =>
        Log.Info("Characteristic [" + characteristic + "] of service [" + service + "] not found");

    /// <summary>Writes the text as ASCII to "FFA1".</summary>
    public void Write(string text)
    {
        try
        {
            if (m_Device == null) return;
            m_Device.WriteCharacteristic(m_Characteristic!, text);
            // Reached when the write did not throw, so the warning does not hold the text back.
            ExampleStage.WarnIfNotAscii(text);
        }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    protected override void OnGUI()
    {
        int w = Screen.width, h = Screen.height;
        // Integer pixels: at 1280 by 720 the field spans x 320 to 960 and the button starts at
        // 970.
        input = Gui.TextField(new Rect(w / 4, h / 10, w / 2, h / 10 - 10), input);
        if (Gui.Button(new Rect(3 * w / 4 + 10, h / 10, w / 5, h / 10), "Write") || Input.GetKeyDown(Key.Enter)) Write(input);
        // After the scene's own controls: the panel's buttons share their labels.
        if (m_Device != null) m_Panel.Draw(m_Device);
    }

    protected override void OnDestroy()
    {
        // The handle is shared and its events would keep calling this destroyed component, so the
        // handlers come off first, then the link closes.
        if (m_Device == null) return;
        m_Device.ScanEnded -= OnScanEnded;
        m_Device.Connected -= OnConnected;
        m_Device.ConnectionFailed -= OnConnectionFailed;
        m_Device.CharacteristicChanged -= OnCharacteristicChanged;
        m_Device.CharacteristicNotFound -= OnCharacteristicNotFound;
        m_Device.ServiceNotFound -= OnServiceNotFound;
        m_Device.Disconnect();
    }
}
