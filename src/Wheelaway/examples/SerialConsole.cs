namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>
/// A serial console over Bluetooth LE: scan, pick a device from a grid, then send lines and see
/// what comes back. <see cref="Demo"/> takes its events on the main thread; <see cref="ScanAndConnect"/>
/// takes them at once on the Bluetooth thread.
/// <para>
/// The handlers and the GUI share the scanning and connecting flags, the console text and the
/// device list. All four are read and written only under one lock, and the GUI draws a frame from a
/// single snapshot taken under it, so a frame never sees the flags of one moment with the list or
/// the text of another. The flags are set before a scan or a connect is asked for (and cleared
/// again if the request fails at once): an answer that arrives before the request returns then
/// clears them after, never before.
/// </para>
/// </summary>
public abstract class SerialConsole : Component
{
    public const int Columns = 3, Rows = 9;

    readonly object m_Gate = new();
    bool m_Scanning, m_Connecting;
    string m_Data = "";
    IReadOnlyList<DeviceRecord> m_Devices = [];
    int m_Selected;
    protected DeviceHandle? m_Device;

    /// <summary>The input line (the GUI's alone: it is never touched by a handler).</summary>
    public string tmp = "";

    /// <summary>The state the GUI draws, all from one moment.</summary>
    public readonly record struct State(bool isScanning, bool isConnecting, string data, IReadOnlyList<DeviceRecord> devices);

    public State state
    {
        get { lock (m_Gate) return new State(m_Scanning, m_Connecting, m_Data, m_Devices); }
    }

    public bool isScanning => state.isScanning;
    public bool isConnecting => state.isConnecting;
    public string data => state.data;
    public IReadOnlyList<DeviceRecord> devices => state.devices;
    public DeviceHandle? device => m_Device;

    protected abstract bool immediate { get; }

    protected override void Start()
    {
        try
        {
            Bluetooth.bleMode = true;
            Bluetooth.immediateDelivery = immediate;
            m_Device = DeviceHandle.GetShared();
            m_Device.ScanEnded += OnScanEnded;
            m_Device.Connected += OnConnected;
            m_Device.ConnectionFailed += OnConnectionFailed;
            m_Device.DataReceived += OnDataReceived;
            m_Device.SetTerminatorBasedStream("\n");
        }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    protected virtual void OnScanEnded(DeviceHandle device, IReadOnlyList<DeviceRecord> found)
    {
        lock (m_Gate)
        {
            m_Scanning = false;
            m_Devices = found;
        }
    }

    void OnConnected(DeviceHandle device)
    {
        lock (m_Gate) m_Connecting = false;
        try { device.StartListening(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnConnectionFailed(DeviceHandle device)
    {
        lock (m_Gate) m_Connecting = false;
        Log.Info("Connection lost");
        // The reason, when the link gave one ("Connection lost" alone says nothing about a refusal).
        if (device.lastFailure.Length > 0) Log.Info(device.lastFailure);
    }

    void OnDataReceived(DeviceHandle device)
    {
        var message = device.Read();
        lock (m_Gate) m_Data += "\n<" + message;
    }

    public void StartScanning()
    {
        if (m_Device == null) return;
        lock (m_Gate) m_Scanning = true;
        bool started = false;
        try { started = m_Device.Scan(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
        if (!started) lock (m_Gate) m_Scanning = false;
    }

    public void ConnectTo(DeviceRecord record)
    {
        if (m_Device == null) return;
        m_Device.deviceName = record.name;
        lock (m_Gate) m_Connecting = true;
        try { m_Device.Connect(); }
        catch (BluetoothException e)
        {
            lock (m_Gate) m_Connecting = false;
            Log.Error(e.Message);
        }
    }

    public void Send()
    {
        if (m_Device == null) return;
        try { m_Device.SendData(tmp); }
        catch (BluetoothException e)
        {
            Log.Error(e.Message);
            return;
        }
        ExampleStage.WarnIfNotAscii(tmp);
        lock (m_Gate) m_Data += "\n>" + tmp;
        tmp = "";
    }

    /// <summary>Where device button <paramref name="index"/> of the grid goes (row by row, three to a row).</summary>
    public static Rect GridCell(int index, int w, int h)
    {
        int r = index / Columns, c = index % Columns + 1;
        return new Rect(c * w / 5 + 5, (r + 2) * h / 10 + 5, w / 5 - 10, h / 10 - 10);
    }

    protected override void OnGUI()
    {
        if (m_Device == null) return;
        int w = Screen.width, h = Screen.height;
        var s = state;
        var top = ExampleStage.TopCentre(w, h);
        bool connected = m_Device.isConnected;
        if (!connected && !s.isScanning && !s.isConnecting)
        {
            if (Gui.Button(top, "Start Scanning") || Input.GetKeyDown(Key.S)) StartScanning();
            DeviceGrid(s.devices, w, h);
        }
        else if (!connected && s.isScanning) Gui.TextArea(top, "Scanning...");
        else if (!connected) Gui.Label(top, "Connecting to " + m_Device.deviceName + "...");
        else Console(s, w, h);
    }

    void DeviceGrid(IReadOnlyList<DeviceRecord> found, int w, int h)
    {
        int shown = Math.Min(found.Count, Columns * Rows);
        if (shown == 0) return;
        // The arrows and Enter reach every button, the ones the screen cuts off too.
        m_Selected = Math.Clamp(m_Selected, 0, shown - 1);
        if (Input.GetKeyDown(Key.Right)) m_Selected = Math.Min(shown - 1, m_Selected + 1);
        if (Input.GetKeyDown(Key.Left)) m_Selected = Math.Max(0, m_Selected - 1);
        if (Input.GetKeyDown(Key.Down)) m_Selected = Math.Min(shown - 1, m_Selected + Columns);
        if (Input.GetKeyDown(Key.Up)) m_Selected = Math.Max(0, m_Selected - Columns);
        DeviceRecord? chosen = Input.GetKeyDown(Key.Enter) ? found[m_Selected] : null;
        for (int i = 0; i < shown; i++)
        {
            var cell = GridCell(i, w, h);
            if (i == m_Selected) Gui.Box(new Rect(cell.x - 3, cell.y - 3, cell.width + 6, cell.height + 6), "");
            if (ExampleStage.FittedButton(cell, CellLabel(found[i]))) chosen = found[i];
        }
        // The last row lies below the screen: name the chosen button where it can be read.
        var at = GridCell(m_Selected, w, h);
        if (at.y + at.height > h) Gui.Label(new Rect(5, h / 10, w / 5 - 10, h / 10), "Below the screen:\n" + CellLabel(found[m_Selected]) + "\nEnter connects");
        if (chosen != null) ConnectTo(chosen);
    }

    static string CellLabel(DeviceRecord d) => d.name + " - " + d.signalStrength;

    void Console(State s, int w, int h)
    {
        Gui.TextArea(new Rect(w / 4, h / 5, w / 2, 7 * h / 10), LastLines(s.data, (7 * h / 10 - 8) / 24));
        tmp = Gui.TextField(new Rect(w / 4, h / 10, w / 2, h / 10 - 10), tmp);
        bool send = Gui.Button(new Rect(3 * w / 4 + 10, h / 10, w / 5, h / 10), "Send") || Input.GetKeyDown(Key.Enter);
        bool disconnect = Gui.Button(new Rect(3 * w / 4 + 10, 8 * h / 10, w / 5, h / 10), "Disconnect") || Input.GetKeyDown(Key.F2);
        if (send) Send();
        if (disconnect) m_Device!.Disconnect();
    }

    static string LastLines(string text, int count)
    {
        int at = text.Length;
        for (int i = 0; i < count && at > 0; i++) at = text.LastIndexOf('\n', at - 1);
        return at <= 0 ? text : text[(at + 1)..];
    }

    protected override void OnDestroy()
    {
        if (m_Device == null) return;
        m_Device.ScanEnded -= OnScanEnded;
        m_Device.Connected -= OnConnected;
        m_Device.ConnectionFailed -= OnConnectionFailed;
        m_Device.DataReceived -= OnDataReceived;
        m_Device.Disconnect();
    }
}

/// <summary>The serial console with its events on the main thread.</summary>
public sealed class Demo : SerialConsole
{
    protected override bool immediate => false;
}
