namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>
/// Two handles at once. The first scans; when it finds "HC-08" the second connects to it. Once the
/// first is connected (from its debug panel) the second scans for the rider's phone, connects to it
/// and follows its heart-rate service. The sphere shows the last link news: green connected, red
/// failed, blue disconnected, yellow Bluetooth off.
/// </summary>
public sealed class ScanScene2 : Component
{
    public const string PhoneName = SimExampleBoards.PhoneName;
    public const string Greeting = "Hello from the example scene";

    public Text? text;
    public SceneObject? sphere;
    public string received_message = "";
    DeviceHandle? m_First, m_Second;
    readonly DeviceHandlePanel m_Panel = new();
    readonly BluetoothSwitch m_Switch = new();

    public DeviceHandle? first => m_First;
    public DeviceHandle? second => m_Second;

    protected override void Start()
    {
        try
        {
            Bluetooth.bleMode = true;
            m_First = DeviceHandle.GetShared();
            m_First.Connected += OnConnected;
            m_First.ConnectionFailed += OnConnectionFailed;
            m_First.DataReceived += OnDataReceived;
            m_First.ScanEnded += OnFirstScanEnded;
            m_First.SetTerminatorBasedStream("\n");

            m_Second = DeviceHandle.Create();
            m_Second.Connected += OnConnected;
            m_Second.ConnectionFailed += OnConnectionFailed;
            m_Second.ScanEnded += OnSecondScanEnded;
            m_Second.CharacteristicChanged += OnCharacteristicChanged;
            m_Second.Subscribe(new GattService("180D", ["2A37", "2A38", "2A39"]));

            m_First.Scan();
            SetText("start scan");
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

    static void Try(Action a)
    {
        try { a(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnFirstScanEnded(DeviceHandle device, IReadOnlyList<DeviceRecord> found)
    {
        Log.Info("1 ended");
        bool seen = false;
        foreach (var d in found.Where(d => d.name == "HC-08"))
        {
            Log.Info("FOUND!!");
            SetText("HC-08");
            m_Second!.deviceName = "HC-08";
            Try(m_Second.Connect);
            seen = true;
        }
        if (!seen) Try(() => device.Scan());
    }

    void OnSecondScanEnded(DeviceHandle device, IReadOnlyList<DeviceRecord> found)
    {
        Log.Info("2 ended " + found.Count);
        if (found.Count == 0)
        {
            Try(() => device.Scan());
            return;
        }
        foreach (var d in found) Log.Info(d.name);
        bool seen = false;
        foreach (var d in found.Where(d => d.name == PhoneName))
        {
            Log.Info("FOUND!!");
            device.deviceName = PhoneName;
            Try(device.Connect);
            seen = true;
        }
        // As with the first handle: without the phone in sight, look again rather than stall.
        if (!seen) Try(() => device.Scan());
    }

    void OnConnected(DeviceHandle device)
    {
        ExampleStage.Paint(sphere, manager.Green);
        try
        {
            device.StartListening();
            if (device == m_First) m_Second!.Scan();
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
        Log.Info(DateTime.Now.Second.ToString());
    }

    void OnCharacteristicChanged(DeviceHandle device, byte[] value, GattCharacteristic c) =>
        Log.Info(c.name + " " + Bluetooth.AsciiText(value));

    protected override void Update() => m_Switch.KeepOn(m_First);

    // The debug panel comes after the scene's own buttons: its buttons share their labels.
    protected override void OnGUI()
    {
        if (m_First == null) return;
        Controls(m_First);
        m_Panel.Draw(m_First);
    }

    void Controls(DeviceHandle first)
    {
        if (first.isConnected) ExampleStage.LinkButtons(first, sphere, static d => d.SendData(Greeting));
    }

    protected override void OnDestroy()
    {
        if (m_First != null)
        {
            m_First.Connected -= OnConnected;
            m_First.ConnectionFailed -= OnConnectionFailed;
            m_First.DataReceived -= OnDataReceived;
            m_First.ScanEnded -= OnFirstScanEnded;
            m_First.Disconnect();
        }
        // The second handle is this scene's own: nobody else will take it up.
        m_Second?.Dispose();
    }
}

/// <summary>Switches Bluetooth on whenever it is off; a failure to do so is logged once, not every frame.</summary>
sealed class BluetoothSwitch
{
    string m_Last = "";

    public void KeepOn(DeviceHandle? device)
    {
        if (device == null || device.isBluetoothEnabled) return;
        try
        {
            device.EnableBluetooth();
            m_Last = "";
        }
        catch (BluetoothException e)
        {
            if (e.Message != m_Last) Log.Error(e.Message);
            m_Last = e.Message;
        }
    }
}
