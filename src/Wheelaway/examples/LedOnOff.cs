namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>
/// Switches the LED of "HC-05" with the texts "O" and "F", and keeps a console of what happened:
/// it scans first (or connects at once when no scan can start), connects when the module is
/// paired, and writes every message received.
/// </summary>
public sealed class LedOnOff : Component
{
    public string received_message = "";
    /// <summary>The console text.</summary>
    public string tmp = "";
    DeviceHandle? m_Device;
    readonly DeviceHandlePanel m_Panel = new();

    void Write(string line) => tmp += ">" + line + "\n";

    protected override void Start()
    {
        try
        {
            Bluetooth.bleMode = false;
            m_Device = DeviceHandle.GetShared("HC-05");
            m_Device.deviceName = "HC-05";
            m_Device.Connected += OnConnected;
            m_Device.ConnectionFailed += OnConnectionFailed;
            m_Device.DataReceived += OnDataReceived;
            m_Device.ScanEnded += OnScanEnded;
            m_Device.SetTerminatorBasedStream("\n");
            if (!m_Device.Scan()) m_Device.Connect();
        }
        catch (BluetoothException e) { Fail(e); }
    }

    void Fail(BluetoothException e)
    {
        Log.Error(e.Message);
        Write(e.Message);
    }

    void OnScanEnded(DeviceHandle device, IReadOnlyList<DeviceRecord> found)
    {
        try
        {
            if (device.isPaired) device.Connect();
            else device.Scan();
        }
        catch (BluetoothException e) { Fail(e); }
    }

    void OnConnected(DeviceHandle device)
    {
        try { device.StartListening(); }
        catch (BluetoothException e) { Fail(e); }
    }

    void OnConnectionFailed(DeviceHandle device)
    {
        Log.Info("Connection Failed");
        Write("Connection Failed");
    }

    void OnDataReceived(DeviceHandle device)
    {
        received_message = device.Read();
        Log.Info(received_message);
        Write("Received : " + received_message);
    }

    void Send(string text, string note)
    {
        try
        {
            m_Device!.SendData(text);
            Write(note);
        }
        catch (BluetoothException e) { Fail(e); }
    }

    protected override void OnGUI()
    {
        int w = Screen.width, h = Screen.height;
        ShowConsole(w, h);
        if (m_Device == null) return;
        Controls(m_Device, w, h);
        // After the scene's own buttons: the panel's buttons share their labels.
        m_Panel.Draw(m_Device);
    }

    void Controls(DeviceHandle device, int w, int h)
    {
        Rect top = ExampleStage.TopCentre(w, h), bottom = ExampleStage.BottomCentre(w, h);
        if (!device.isConnected)
        {
            if (Gui.Button(bottom, "Connect") || Input.GetKeyDown(Key.C))
            {
                if (device.isPaired) Try(device.Connect);
                else Write("Cannot connect, device is not found, for bluetooth classic, pair the device\n\tFor BLE scan for nearby devices");
            }
            return;
        }
        if (Gui.Button(bottom, "Disconnect") || Input.GetKeyDown(Key.D))
        {
            device.Disconnect();
            Write("Disconnected");
        }
        if (Gui.Button(top, "Turn On") || Input.GetKeyDown(Key.O)) Send("O", "Sending O");
        if (Gui.Button(new Rect(w / 2 + w / 10, h / 10, w / 5, h / 10), "Turn Off") || Input.GetKeyDown(Key.F)) Send("F", "Sending F");
    }

    // The console lies between the "Turn On" / "Turn Off" row and the bottom button, the newest
    // line last; as many lines as its box holds at the screen's text size.
    void ShowConsole(int w, int h)
    {
        var lines = tmp.TrimEnd('\n').Split('\n');
        var box = new Rect(w / 4, h / 5 + 10, w / 2, h / 2);
        Gui.Box(box, "");
        float row = Gui.fontSize * TextMetrics.LineHeight;
        int fit = Math.Max(1, (int)((box.height - 12) / row));
        var rows = lines.SelectMany(l => TextMetrics.Lines(l, Gui.fontSize, box.width - 12)).TakeLast(fit);
        Gui.Label(new Rect(box.x + 6, box.y + 6, box.width - 12, box.height - 12), string.Join("\n", rows));
    }

    void Try(Action a)
    {
        try { a(); }
        catch (BluetoothException e) { Fail(e); }
    }

    protected override void OnDestroy()
    {
        if (m_Device == null) return;
        m_Device.Connected -= OnConnected;
        m_Device.ConnectionFailed -= OnConnectionFailed;
        m_Device.DataReceived -= OnDataReceived;
        m_Device.ScanEnded -= OnScanEnded;
        m_Device.Disconnect();
    }
}
