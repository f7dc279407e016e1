namespace Wheelaway.Platform.Bluetooth;

using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

public sealed partial class DeviceHandle
{
    /// <summary>
    /// Draws the handle's state and a few controls in the immediate-mode GUI; call it from
    /// <c>OnGUI()</c>. By default it sits in the left fifth of the screen, clear of the example
    /// scenes' own controls. It shows the transport, mode, device name, link state and the last
    /// failure; buttons scan, connect or disconnect and switch Bluetooth on; a press on a device
    /// found by the last scan makes it the device to connect to. Failures of those buttons are
    /// shown in the panel, not thrown.
    /// </summary>
    public void DrawDebugPanel() => DrawDebugPanel(DefaultPanelRect());

    static Rect DefaultPanelRect()
    {
        float w = MathF.Max(180, Screen.width / 5f - 10), h = MathF.Min(Screen.height - 10, 360);
        return new Rect(5, 5, w, h);
    }

    public void DrawDebugPanel(Rect area)
    {
        const float line = 24, pad = 6;
        float x = area.x + pad, w = area.width - 2 * pad, y = area.y + line + 4;
        Gui.Box(area, "Bluetooth");
        bool on = isBluetoothEnabled;
        string state = m_Disposed ? "closed" : m_Connected ? "connected" : m_Connecting ? "connecting" : m_Scanning ? "scanning" : "idle";
        Gui.Label(new Rect(x, y, w, line), $"{SafeTransportName()} · {(isBle ? "LE" : "classic")} · {(on ? "on" : "off")}");
        y += line;
        Gui.Label(new Rect(x, y, w, line), $"{(m_DeviceName.Length == 0 ? "(no device)" : m_DeviceName)}: {state}");
        y += line;
        if (m_PanelNote.Length > 0 || lastFailure.Length > 0)
        {
            Gui.Label(new Rect(x, y, w, 2 * line), m_PanelNote.Length > 0 ? m_PanelNote : lastFailure);
            y += 2 * line;
        }
        if (m_Disposed) return;

        float half = (w - pad) / 2;
        if (!on)
        {
            if (Gui.Button(new Rect(x, y, w, line), "Enable")) Try(EnableBluetooth);
            return;
        }
        if (Gui.Button(new Rect(x, y, half, line), m_Scanning ? "Scanning..." : "Scan")) Try(() => Scan());
        if (m_Connected || m_Connecting)
        {
            if (Gui.Button(new Rect(x + half + pad, y, half, line), "Disconnect")) Disconnect();
        }
        else if (Gui.Button(new Rect(x + half + pad, y, half, line), "Connect")) Try(Connect);
        y += line + pad;

        var found = m_LastScan;
        for (int i = 0; i < found.Count && y + line <= area.yMax - pad; i++, y += line + 2)
        {
            var d = found[i];
            if (Gui.Button(new Rect(x, y, w, line), $"{d.name} {d.signalStrength}")) deviceName = d.name;
        }
    }

    string m_PanelNote = "";

    string SafeTransportName()
    {
        try { return transportName; }
        catch (Exception) { return "no transport"; }
    }

    void Try(Action a)
    {
        try
        {
            a();
            m_PanelNote = "";
        }
        catch (BluetoothException e) { m_PanelNote = e.Message; }
    }
}
