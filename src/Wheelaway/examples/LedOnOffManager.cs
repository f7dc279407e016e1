/*
 * Drives an LED module through the shared Bluetooth handle and mirrors its state in the scene.
 * Start prepares the handle without connecting; the public methods then act on it, and results
 * come back through the handle's events. A connection starts listening, after which incoming
 * messages repaint the LED, so the picture follows what the module reports and not what was sent.
 */
namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>
/// An LED on "HC-05" over classic serial, one byte per message: "1" lights the scene's LED red,
/// "0" greys it. The scene's buttons call <see cref="Connect"/>, <see cref="Disconnect"/> and
/// <see cref="sendData"/>; connect and disconnect swap which of the two buttons shows. The scene's
/// log tells what goes out and what comes back.
/// </summary>
public sealed class LedOnOffManager : Component
{
    public static readonly Color On = new(1, 0, 0, 1), Off = new(0.5f, 0.5f, 0.5f, 1);

    public SceneObject? connectBtn, disconnectBtn, led;
    DeviceHandle? m_Device;

    protected override void Start()
    {
        try
        {
            // The mode is a static setting that the LE scenes turn on, so it is set here before
            // the handle is obtained.
            Bluetooth.bleMode = false;
            m_Device = DeviceHandle.GetShared();
            m_Device.deviceName = "HC-05";
            m_Device.Connected += OnConnected;
            m_Device.ConnectionFailed += OnConnectionFailed;
            m_Device.DataReceived += OnDataReceived;
            // OnDataReceived compares whole messages with "1" and "0", which relies on this
            // length: "10" arriving together is framed as "1", then "0".
            m_Device.SetFixedLengthBasedStream(1);
        }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    public void Connect()
    {
        if (m_Device != null) Log.Info("Connecting to " + m_Device.deviceName);
        try { m_Device?.Connect(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    public void Disconnect()
    {
        // The buttons are reset below without waiting for an event from the handle.
        m_Device?.Disconnect();
        Log.Info("Disconnected");
        Show(connect: true);
    }

    public void sendData(string data)
    {
        try
        {
            if (m_Device == null) return;
            m_Device.SendData(data);
            Log.Info("Sent \"" + data + "\"");
        }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnConnected(DeviceHandle device)
    {
        // A failure to listen is logged and the buttons still swap, so the user can disconnect.
        try { device.StartListening(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
        Log.Info("Connected to " + device.deviceName);
        Show(connect: false);
    }

    void OnConnectionFailed(DeviceHandle device)
    {
        Log.Info("Failed to connect");
        Show(connect: true);
    }

    void OnDataReceived(DeviceHandle device)
    {
        var message = device.Read();
        Log.Info("Received \"" + message + "\"");
        if (message == "1") ExampleStage.Paint(led, On);
        else if (message == "0") ExampleStage.Paint(led, Off);
        else Log.Info("Received unknown message [" + message + "]");
    }

    void Show(bool connect)
    {
        connectBtn?.SetActive(connect);
        disconnectBtn?.SetActive(!connect);
    }

    protected override void OnDestroy()
    {
        if (m_Device == null) return;
        // The handlers come off before Disconnect, so no event it raises reaches a component being
        // destroyed.
        m_Device.Connected -= OnConnected;
        m_Device.ConnectionFailed -= OnConnectionFailed;
        m_Device.DataReceived -= OnDataReceived;
        m_Device.Disconnect();
    }
}
