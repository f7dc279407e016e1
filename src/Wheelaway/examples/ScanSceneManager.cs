/*
 * Looks for a named LE module in a loop of scans, then shows its messages. The end of a scan leads
 * either to a connect, when the name is in the list, or to the next scan. A connection leads to
 * listing the services and listening, and each message then lands in received_message and the
 * text. Alongside this, Update keeps Bluetooth switched on and OnGUI draws the controls.
 */
namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// Scans for the serial module <see cref="deviceName"/> over Bluetooth LE, connects, lists its
/// services and shows what it sends; "Send text" sends the bytes 0 to 4. The sphere: black while
/// connecting without a scan, green connected, red failed, blue disconnected, yellow Bluetooth off.
/// </summary>
public sealed class ScanSceneManager : Component
{
    /// <summary>
    /// Raw byte values, not the characters "0" to "4".
    /// </summary>
    static readonly byte[] s_Text = [0x00, 0x01, 0x02, 0x03, 0x04];
    public static readonly Color Black = new(0, 0, 0, 1);

    public string deviceName = "HC-08";
    public Text? text;
    public SceneObject? sphere;
    public string received_message = "";
    DeviceHandle? m_Device;
    readonly DeviceHandlePanel m_Panel = new();
    readonly BluetoothSwitch m_Switch = new();

    public DeviceHandle? device => m_Device;

    protected override void Start()
    {
        try
        {
            Bluetooth.bleMode = true;
            m_Device = DeviceHandle.GetShared();
            m_Device.Connected += OnConnected;
            m_Device.ConnectionFailed += OnConnectionFailed;
            m_Device.DataReceived += OnDataReceived;
            m_Device.ScanEnded += OnScanEnded;
            m_Device.SetTerminatorBasedStream("\n");
            // False means no scan began, so the connect that OnScanEnded would make is made here
            // instead.
            if (m_Device.Scan()) SetText("start scan");
            else
            {
                ExampleStage.Paint(sphere, Black);
                // Connect takes no target, so the name has to be on the handle first.
                m_Device.deviceName = deviceName;
                m_Device.Connect();
            }
        }
        catch (BluetoothOffException e)
        {
            ExampleStage.Paint(sphere, manager.Yellow);
            Log.Error(e.Message);
            SetText(e.Message);
        }
    }

    void SetText(string s)
    {
        if (text != null) text.text = s;
    }

    void OnScanEnded(DeviceHandle device, IReadOnlyList<DeviceRecord> found)
    {
        SetText("Found " + found.Count + " devices");
        bool seen = false;
        foreach (var d in found.Where(d => d.name == deviceName))
        {
            Log.Info("FOUND!!");
            SetText(deviceName);
            device.deviceName = deviceName;
            // Set before Connect, so a connect that throws still counts as found and does not
            // start another scan.
            seen = true;
            try { device.Connect(); }
            catch (BluetoothException e) { Log.Error(e.Message); }
        }
        if (seen) return;
        // An empty list also ends up here: "Found 0 devices" is shown and the next scan starts.
        try { device.Scan(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnConnected(DeviceHandle device)
    {
        ExampleStage.Paint(sphere, manager.Green);
        try
        {
            foreach (var service in device.GetGattServices())
            {
                Log.Info("Service : " + service.name);
                foreach (var c in service.characteristics) Log.Info(c.name);
            }
            device.StartListening();
        }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnConnectionFailed(DeviceHandle device)
    {
        ExampleStage.Paint(sphere, manager.Red);
        Log.Info("Connection Failed");
    }

    void OnDataReceived(DeviceHandle device)
    {
        received_message = device.Read();
        SetText(received_message);
        // Logs the second of the current minute, 0 to 59, not the message.
        Log.Info(DateTime.Now.Second.ToString());
    }

    /// <summary>
    /// KeepOn returns at once when the handle is null or Bluetooth is already on, so calling it
    /// every frame costs little.
    /// </summary>
    protected override void Update() => m_Switch.KeepOn(m_Device);

    // The debug panel comes after the scene's own buttons: its buttons share their labels.
    protected override void OnGUI()
    {
        if (m_Device == null) return;
        Controls(m_Device);
        m_Panel.Draw(m_Device);
    }

    void Controls(DeviceHandle device)
    {
        if (device.isConnected) ExampleStage.LinkButtons(device, sphere, static d => d.SendData(s_Text));
    }

    protected override void OnDestroy()
    {
        if (m_Device == null) return;
        m_Device.Connected -= OnConnected;
        m_Device.ConnectionFailed -= OnConnectionFailed;
        m_Device.DataReceived -= OnDataReceived;
        // Left attached, this handler could start a new scan or connect after the scene is gone.
        m_Device.ScanEnded -= OnScanEnded;
        m_Device.Disconnect();
    }
}
