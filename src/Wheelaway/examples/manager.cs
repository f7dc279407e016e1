namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

// The scene's component keeps the all-lower-case name the scene is known by.
#pragma warning disable CS8981
/// <summary>
/// A status sphere and a label for "HC-05": green while connected, red when the link failed, blue
/// after a disconnect, magenta when the module is not paired, yellow when Bluetooth could not be
/// reached at all. Messages go to the label; "Send text" sends five bytes.
/// </summary>
public sealed class manager : Component
#pragma warning restore CS8981
{
    public static readonly Color Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1),
        Magenta = new(1, 0, 1, 1), Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    static readonly byte[] s_Text = [0x00, 0x00, 0x55, 0x00, 0x55];

    public Text? text;
    public SceneObject? sphere;
    public string received_message = "";
    DeviceHandle? m_Device;
    readonly DeviceHandlePanel m_Panel = new();

    protected override void Start()
    {
        try
        {
            m_Device = DeviceHandle.GetShared("HC-05");
            m_Device.Connected += OnConnected;
            m_Device.ConnectionFailed += OnConnectionFailed;
            m_Device.DataReceived += OnDataReceived;
            m_Device.SetTerminatorBasedStream("\n");
            foreach (var d in m_Device.GetPairedDevices()) Log.Info(d.name + " " + d.address);
        }
        catch (BluetoothException e)
        {
            ExampleStage.Paint(sphere, Yellow);
            if (text != null) text.text = e.Message;
        }
    }

    void OnConnected(DeviceHandle device)
    {
        ExampleStage.Paint(sphere, Green);
        try { device.StartListening(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnConnectionFailed(DeviceHandle device)
    {
        ExampleStage.Paint(sphere, Red);
        Log.Info("Connection Failed");
    }

    void OnDataReceived(DeviceHandle device)
    {
        received_message = device.Read();
        if (text != null) text.text = received_message;
        Log.Info(received_message);
    }

    // The debug panel comes after the scene's own buttons: its buttons share their labels.
    protected override void OnGUI()
    {
        if (m_Device == null) return;
        Controls(m_Device);
        m_Panel.Draw(m_Device);
    }

    void Controls(DeviceHandle device)
    {
        if (device.isConnected)
        {
            ExampleStage.LinkButtons(device, sphere, static d => d.SendData(s_Text));
            return;
        }
        if (!Gui.Button(ExampleStage.TopCentre(Screen.width, Screen.height), "Connect") && !Input.GetKeyDown(Key.C)) return;
        if (!device.isPaired)
        {
            ExampleStage.Paint(sphere, Magenta);
            return;
        }
        try { device.Connect(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    protected override void OnDestroy()
    {
        if (m_Device == null) return;
        m_Device.Connected -= OnConnected;
        m_Device.ConnectionFailed -= OnConnectionFailed;
        m_Device.DataReceived -= OnDataReceived;
        m_Device.Disconnect();
    }
}
